namespace Base;

/// <summary>
/// What a <see cref="BatchFileWriter"/> writes: the owner keeps its own pending and writing lists (guarded by
/// the writer's list lock) and knows how to open its files and put a batch into one.
/// </summary>
public interface IBatchFileSource
{
    /// <summary>
    /// Called under the list lock: swaps the pending list into the writing list (on the final pass, adding the
    /// pending records behind a batch kept from a failed write). False when there is nothing to write.
    /// </summary>
    bool TakeBatch(bool bFinal);

    /// <summary>Writes the writing list (outside the list lock, under the file lock); raises when the disk refuses.</summary>
    void WriteBatch(StreamWriter rWriter);

    /// <summary>
    /// Called under the list lock once the writer is done with a batch: written, or (<paramref name="bWritten"/>
    /// false) refused and let go. The owner clears its writing list. A batch kept for a retry is not ended.
    /// </summary>
    void EndBatch(bool bWritten, Exception? rError);

    /// <summary>Opens a new file to write to; returns its stream, the text writer over it and its path.</summary>
    (FileStream Stream, StreamWriter Writer, string Path) OpenFile();

    /// <summary>Milliseconds the writer idles between passes.</summary>
    int IntervalMilliseconds { get; }
}
