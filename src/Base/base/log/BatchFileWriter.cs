namespace Base;

/// <summary>
/// One background thread that writes batches to rotating files: producers fill the source's pending list under
/// the list lock; the writer swaps it out under that lock and writes it outside it (under the file lock), so
/// producers never wait for the disk. A file past the size limit is closed before the next batch and a new one
/// opened. A batch the disk refused is either kept and tried again after one interval with a fresh file, or let
/// go, as the owner chooses. The two locks are never held together.
/// </summary>
public sealed class BatchFileWriter
{
    private readonly IBatchFileSource mSource;
    private readonly object mListLock;
    private readonly object mFileLock;
    private readonly string mThreadName;
    private readonly long mMaxSize;
    private readonly bool bRetryFailedBatch;
    private readonly bool bWaitBeforeBatch;

    private Thread? mThread;
    private volatile bool bStopping;
    private bool bWakeRequested;
    private bool bKeptBatch;
    private long mFailureCount;
    private FileStream? mFile;
    private StreamWriter? mWriter;
    private volatile string? mCurrentPath;

    /// <param name="rListLock">The lock that guards the source's lists (the writer waits on it between passes).</param>
    /// <param name="rFileLock">The lock that guards the open file.</param>
    /// <param name="bRetry">Keep a refused batch and try it again (true), or let it go (false).</param>
    /// <param name="bWaitFirst">Each pass first idles one interval and then takes what collected (true); otherwise a
    /// batch is taken as soon as there is one and the writer idles only when there is none.</param>
    public BatchFileWriter(IBatchFileSource rSource, object rListLock, object rFileLock, string rThreadName, long nMaxSize, bool bRetry, bool bWaitFirst)
    {
        mSource = rSource;
        mListLock = rListLock;
        mFileLock = rFileLock;
        mThreadName = rThreadName;
        mMaxSize = nMaxSize;
        bRetryFailedBatch = bRetry;
        bWaitBeforeBatch = bWaitFirst;
    }

    /// <summary>The writer thread while it runs (read under the list lock).</summary>
    public Thread? Thread => mThread;

    /// <summary>Path of the file being written, or null when none is open.</summary>
    public string? CurrentPath => mCurrentPath;

    /// <summary>Batches the disk refused so far.</summary>
    public long FailureCount => Interlocked.Read(ref mFailureCount);

    /// <summary>Starts the writer thread when none runs. Call under the list lock.</summary>
    public void EnsureStarted()
    {
        if (mThread != null || bStopping) return;
        mThread = new Thread(Loop) { IsBackground = true, Name = mThreadName };
        mThread.Start();
    }

    /// <summary>Ends the writer's current idle wait now (a pass is due).</summary>
    public void Wake()
    {
        lock (mListLock)
        {
            bWakeRequested = true;
            Monitor.PulseAll(mListLock);
        }
    }

    /// <summary>
    /// Has the writer write what is pending and end; waits for it up to <paramref name="nJoinMilliseconds"/>
    /// (-1: for as long as it takes), then closes the file.
    /// </summary>
    public void Stop(int nJoinMilliseconds = Timeout.Infinite)
    {
        bStopping = true;
        Thread? writer;
        lock (mListLock)
        {
            writer = mThread;
            Monitor.PulseAll(mListLock);
        }
        if (writer != null && writer != System.Threading.Thread.CurrentThread) writer.Join(nJoinMilliseconds);
        lock (mFileLock) CloseFile();
    }

    private void Loop()
    {
        while (true)
        {
            if (bStopping)
            {
                FinalPass();
                return;
            }
            lock (mListLock)
            {
                if (bKeptBatch || bWaitBeforeBatch)
                {
                    IdleLocked();
                    if (bStopping) continue;
                    if (!bKeptBatch && !mSource.TakeBatch(false)) continue;
                }
                else if (!mSource.TakeBatch(false))
                {
                    IdleLocked();
                    continue;
                }
            }
            Exception? error = WriteOnce();
            lock (mListLock)
            {
                bKeptBatch = error != null && bRetryFailedBatch;
                if (!bKeptBatch) mSource.EndBatch(error == null, error);
            }
        }
    }

    private void IdleLocked()
    {
        if (!bWakeRequested && !bStopping)
        {
            // A zero or negative interval would spin or, for -1, wait for ever.
            int ms = mSource.IntervalMilliseconds;
            Monitor.Wait(mListLock, ms < 1 ? 1 : ms);
        }
        bWakeRequested = false;
    }

    private void FinalPass()
    {
        bool take;
        lock (mListLock) take = mSource.TakeBatch(true) || bKeptBatch;
        Exception? error = null;
        if (take)
        {
            error = WriteOnce();
            // One retry with a fresh file: the process may be ending, so nothing waits longer.
            if (error != null && bRetryFailedBatch) error = WriteOnce();
        }
        lock (mListLock)
        {
            bKeptBatch = false;
            if (take) mSource.EndBatch(error == null, error);
            if (mThread == System.Threading.Thread.CurrentThread) mThread = null;
        }
    }

    /// <summary>Writes the source's batch, rotating first; on failure drops the file so the next try opens a new one.</summary>
    private Exception? WriteOnce()
    {
        lock (mFileLock)
        {
            try
            {
                if (mFile != null && mFile.Position > mMaxSize) CloseFile();
                if (mFile == null)
                {
                    (FileStream stream, StreamWriter writer, string path) = mSource.OpenFile();
                    mFile = stream;
                    mWriter = writer;
                    mCurrentPath = path;
                }
                mSource.WriteBatch(mWriter!);
                mWriter!.Flush();
                return null;
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref mFailureCount);
                CloseFile();
                return e;
            }
        }
    }

    /// <summary>Closes the open file, if any. Call under the file lock.</summary>
    private void CloseFile()
    {
        StreamWriter? writer = mWriter;
        FileStream? file = mFile;
        mWriter = null;
        mFile = null;
        mCurrentPath = null;
        try { writer?.Dispose(); } catch (Exception) { /* the disk refused the rest; the batch is the owner's */ }
        try { file?.Dispose(); } catch (Exception) { }
    }
}
