using System.Buffers;
using System.Threading.Channels;

namespace Frame;

/// <summary>
/// Writes a download's blocks to its file on a worker of its own, so the transfer thread goes on receiving
/// (and hashing) the next block while the last one is written: a bundle then costs about the longer of its
/// transfer and its write instead of both. At most <see cref="MaxQueuedBlocks"/> blocks wait to be written;
/// a transfer that outruns the disk waits for room. A failed write is raised by the next call.
/// </summary>
internal sealed class BundleBlockWriter : IDisposable
{
    /// <summary>Blocks queued for the file at most (each at most the transfer's block size).</summary>
    public const int MaxQueuedBlocks = 8;

    private readonly FileStream mFile;
    private readonly Channel<(byte[] Block, int Length)> mQueue =
        Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(MaxQueuedBlocks) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task mWorker;
    private bool bClosed;

    public BundleBlockWriter(FileStream rFile)
    {
        mFile = rFile;
        mWorker = Task.Run(WriteQueued);
    }

    /// <summary>Queues a copy of <paramref name="rBlock"/>; raises the error of a write that failed.</summary>
    public void Write(ReadOnlySpan<byte> rBlock)
    {
        if (mWorker.IsFaulted) mWorker.GetAwaiter().GetResult();
        byte[] copy = ArrayPool<byte>.Shared.Rent(rBlock.Length);
        rBlock.CopyTo(copy);
        if (mQueue.Writer.TryWrite((copy, rBlock.Length))) return;
        // The disk is behind: wait for room, or for the worker to stop on an error.
        ValueTask queued = mQueue.Writer.WriteAsync((copy, rBlock.Length));
        try
        {
            if (!queued.IsCompleted) Task.WaitAny(queued.AsTask(), mWorker);
            if (mWorker.IsFaulted) mWorker.GetAwaiter().GetResult();
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(copy);
            throw;
        }
    }

    /// <summary>Writes what is queued and closes the file; raises the error of a write that failed.</summary>
    public void Finish()
    {
        Close();
        mWorker.GetAwaiter().GetResult();
        mFile.Dispose();
    }

    /// <summary>Stops writing, drops what is queued and closes the file; raises nothing.</summary>
    public void Dispose()
    {
        Close();
        try { mWorker.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        try { mFile.Dispose(); }
        catch (IOException) { }
    }

    private void Close()
    {
        if (bClosed) return;
        bClosed = true;
        mQueue.Writer.TryComplete();
    }

    private async Task WriteQueued()
    {
        ChannelReader<(byte[] Block, int Length)> reader = mQueue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out (byte[] Block, int Length) item))
                {
                    try { mFile.Write(item.Block, 0, item.Length); }
                    finally { ArrayPool<byte>.Shared.Return(item.Block); }
                }
            }
        }
        finally
        {
            // After a failure, what is still queued only goes back to the pool.
            while (reader.TryRead(out (byte[] Block, int Length) left)) ArrayPool<byte>.Shared.Return(left.Block);
        }
    }
}
