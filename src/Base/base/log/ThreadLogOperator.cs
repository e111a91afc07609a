using System.IO.Compression;
using System.Text;
using Kiln;

namespace Base;

/// <summary>
/// The log worker: callers append to a pending list under a lock; one background writer swaps it with
/// the writing list and writes that batch to the open log file, so producers never wait for the disk.
/// A read-back thread serves <see cref="ReadFile"/> and hands results to the main thread.
/// </summary>
public sealed class ThreadLogOperator : BaseLogOperator, IBatchFileSource
{
    private static readonly string[] sKindNames = { "Error", "Assert", "Warning", "Log", "Exception" };
    /// <summary>How many suffixed names ("_1" .. ) are tried when a file of the same hundredth already exists.</summary>
    private const int MAX_NAME_SUFFIX = 999;

    private readonly object pushLogLock = new();
    private readonly Dictionary<string, long> fileMap = new();
    private Thread? readThread;
    private readonly List<DebugFileInfo> readingFileSet = new();
    private readonly List<DebugFileInfo> mainThreadFileSet = new();
    private readonly object readInfoSetLock = new();
    private readonly object mainThreadLock = new();
    private readonly BatchFileWriter mWriter;
    /// <summary>The writer thread while it runs (read under <c>logSetLock</c>).</summary>
    private Thread? writeThread => mWriter.Thread;
    private List<LogInfo> logSet = new();
    private List<LogInfo> logWritingSet = new();
    private readonly object logSetLock = new();
    private readonly object logFileWriteLock = new();
    private volatile bool bDestroyLog;

    private readonly LogDebug? mOwner;
    private LogDebug? mService;
    private readonly Action mMainThreadReadCallBack;
    private Task mCleanup = Task.CompletedTask;
    private readonly object mCleanupLock = new();

    // Counters for diagnostics and tests; written under logSetLock / by the writer only.
    private long mDroppedCount;
    private long mAcceptedCount;
    private long mWrittenCount;

    /// <param name="owner">The service whose settings this worker follows; none means the process-wide <see cref="LogDebug.Instance"/>.</param>
    internal ThreadLogOperator(LogDebug? owner)
    {
        mOwner = owner;
        mService = owner;
        mMainThreadReadCallBack = MainThreadReadCallBack;
        mWriter = new BatchFileWriter(this, logSetLock, logFileWriteLock, "LogWriter", LogDebug.MAX_SIZE, bRetry: true, bWaitFirst: false);
    }

    private LogDebug Service => mService ??= mOwner ?? LogDebug.Instance;

    internal long DroppedCount { get { lock (logSetLock) return mDroppedCount; } }
    internal long AcceptedCount { get { lock (logSetLock) return mAcceptedCount; } }
    internal long WriteFailureCount => mWriter.FailureCount;
    internal long WrittenCount => Interlocked.Read(ref mWrittenCount);
    internal int PendingCount { get { lock (logSetLock) return logSet.Count; } }
    internal int WritingCount { get { lock (logSetLock) return logWritingSet.Count; } }
    internal int WaitingReadCount { get { lock (readInfoSetLock) return readingFileSet.Count; } }
    internal object FileWriteLockForTests => logFileWriteLock;
    internal object MainThreadLockForTests => mainThreadLock;
    internal Task LastCleanup { get { lock (mCleanupLock) return mCleanup; } }

    // ---------------------------------------------------------------- capture

    public override void HandleLog(string logString, string stackTrace, LogType type)
    {
        lock (pushLogLock)
        {
            PushLog(logString, stackTrace, type);
        }
    }

    private void PushLog(string logString, string stackTrace, LogType type)
    {
        if (bDestroyLog) return;
        LogDebug service = Service;
        if (!service.isPlaying || !service.EnableLogFile) return;
        lock (logSetLock)
        {
            // Checked again under the lock: once the writer's final pass has taken the lists, nothing more
            // may be accepted, or it would be lost (or start a second writer).
            if (bDestroyLog) return;
            int count = logSet.Count;
            int limit = service.maxCachedCount;
            if (count >= limit)
            {
                mDroppedCount++;
                return;
            }
            logSet.Add(new LogInfo(logString ?? string.Empty, stackTrace ?? string.Empty, type));
            mAcceptedCount++;
            if (writeThread == null) mWriter.EnsureStarted();
            else if (count + 1 == (limit + 1) >> 1)
            {
                // Half full: wake an idle writer now instead of at the end of its sleep, so a burst is
                // written before the list fills and later messages are dropped.
                mWriter.Wake();
            }
        }
    }

    // ---------------------------------------------------------------- writer

    bool IBatchFileSource.TakeBatch(bool bFinal)
    {
        if (bFinal && logWritingSet.Count > 0)
        {
            // A kept batch goes first so capture order holds.
            logWritingSet.AddRange(logSet);
            logSet.Clear();
            return true;
        }
        if (logSet.Count == 0) return false;
        (logSet, logWritingSet) = (logWritingSet, logSet);
        return true;
    }

    /// <summary>Nothing is logged from here: the writer must not feed itself.</summary>
    void IBatchFileSource.WriteBatch(StreamWriter writer)
    {
        List<LogInfo> batch = logWritingSet;
        string newLine = Environment.NewLine;
        for (int i = 0; i < batch.Count; i++)
        {
            LogInfo info = batch[i];
            int kind = (int)info.type;
            writer.Write((uint)kind < (uint)sKindNames.Length ? sKindNames[kind] : info.type.ToString());
            writer.Write(info.logString);
            writer.Write(newLine);
            writer.Write(info.stackTrace);
            writer.Write(newLine);
        }
    }

    void IBatchFileSource.EndBatch(bool bWritten, Exception? rError)
    {
        if (bWritten) Interlocked.Add(ref mWrittenCount, logWritingSet.Count);
        logWritingSet.Clear();
    }

    int IBatchFileSource.IntervalMilliseconds => Service.checkLogIntervalTime;

    /// <summary>
    /// Opens a new log file named from the local time. When a file of that name already exists (two files
    /// in the same hundredth of a second, or a second process), "_1", "_2" ... is added before ".log", so a
    /// rotated file is never appended to, nor another writer's file shared.
    /// </summary>
    (FileStream Stream, StreamWriter Writer, string Path) IBatchFileSource.OpenFile()
    {
        string path = Service.GetLogFilePath();
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        string stem = path.EndsWith(".log", StringComparison.Ordinal) ? path.Substring(0, path.Length - 4) : path;
        for (int suffix = 0; ; suffix++)
        {
            string candidate = suffix == 0 ? path : stem + "_" + suffix + ".log";
            FileStream stream;
            try
            {
                stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1);
            }
            catch (IOException) when (suffix < MAX_NAME_SUFFIX && File.Exists(candidate))
            {
                continue;
            }
            try
            {
                // A new, empty file: the writer puts the UTF-8 byte-order mark first.
                return (stream, new StreamWriter(stream, new UTF8Encoding(true), 65536), candidate);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
    }

    public override string? GetCurrentLogFilePath() => mWriter.CurrentPath;

    public override void Destroy()
    {
        bDestroyLog = true;
        Thread? reader;
        lock (readInfoSetLock) reader = readThread;
        if (reader != null && reader != Thread.CurrentThread) reader.Join();
        mWriter.Stop();
    }

    // ---------------------------------------------------------------- paths

    public override string GetRootPath()
    {
        return GetPersistentRelativeUrl().Replace("file://", string.Empty) + "/Log/";
    }

    private static string GetPersistentRelativeUrl()
    {
        string folder;
        if (Application.IsEditor)
            folder = Directory.GetCurrentDirectory().Replace("\\", "/");
        else if (Application.Platform == RuntimePlatform.IPhonePlayer || Application.IsMobilePlatform)
            folder = Application.PersistentDataPath;
        else if (Application.Platform == RuntimePlatform.WindowsPlayer)
            folder = Application.DataPath + "/PersistentAssets";
        else
            folder = Application.PersistentDataPath;
        return "file://" + folder;
    }

    // ---------------------------------------------------------------- clean-up

    public override void DeleteOldLogFiles()
    {
        lock (mCleanupLock)
        {
            // Runs never overlap: they share fileMap.
            mCleanup = mCleanup.ContinueWith(_ => DeleteOldLogFilesBody(), TaskScheduler.Default);
        }
    }

    private void DeleteOldLogFilesBody()
    {
        try
        {
            fileMap.Clear();
            string root = Service.GetLogFileRootPath();
            if (!Directory.Exists(root)) return;
            string[] files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            if (files.Length < LogDebug.MAX_FILE_COUNT) return;
            foreach (string file in files)
                fileMap[file] = File.GetLastAccessTimeUtc(file).Ticks;
            Array.Sort(files, (a, b) => fileMap[a].CompareTo(fileMap[b]));
            int deleteCount = (int)(files.Length + LogDebug.DELETE_FILE_COUNT - LogDebug.MAX_FILE_COUNT);
            string? current = mWriter.CurrentPath;
            string? currentFull = current == null ? null : Path.GetFullPath(current);
            for (int i = 0; i < files.Length && deleteCount > 0; i++)
            {
                // The file being written stays: deleting it would lose what is still to come.
                if (currentFull != null && Path.GetFullPath(files[i]) == currentFull) continue;
                try { File.Delete(files[i]); } catch (Exception) { /* in use or gone: leave it */ }
                deleteCount--;
            }
        }
        catch (Exception e)
        {
            Debuger.LogWarning("log clean-up failed: " + e.Message);
        }
    }

    // ---------------------------------------------------------------- read-back

    public override void ReadFile(string filePath, Action<DebugFileInfo>? callback, bool shouldCompressZip = true)
    {
        if (callback == null || bDestroyLog || string.IsNullOrEmpty(filePath)) return;
        lock (readInfoSetLock)
        {
            for (int i = 0; i < readingFileSet.Count; i++)
            {
                DebugFileInfo waiting = readingFileSet[i];
                if (waiting.filePath == filePath && Equals(waiting.callback, callback)) return;
            }
            readingFileSet.Add(new DebugFileInfo { filePath = filePath, callback = callback, shouldCompressZip = shouldCompressZip });
            if (readThread == null)
            {
                readThread = new Thread(ThreadReadFile) { IsBackground = true, Name = "LogReader" };
                readThread.Start();
            }
        }
    }

    private void ThreadReadFile()
    {
        while (true)
        {
            DebugFileInfo info;
            lock (readInfoSetLock)
            {
                if (readingFileSet.Count == 0)
                {
                    readThread = null;
                    return;
                }
                info = readingFileSet[0];
                readingFileSet.RemoveAt(0);
            }
            ReadOne(info);
            lock (mainThreadLock) mainThreadFileSet.Add(info);
            try
            {
                Dispatcher.ToMainThread(mMainThreadReadCallBack);
            }
            catch (InvalidOperationException)
            {
                // No dispatcher yet (it has logged why): the record waits and goes out with the next post.
            }
            if (bDestroyLog)
            {
                lock (readInfoSetLock)
                {
                    if (readThread == Thread.CurrentThread) readThread = null;
                }
                return;
            }
        }
    }

    private void ReadOne(DebugFileInfo info)
    {
        string path = info.filePath;
        byte[] raw;
        try
        {
            if (!File.Exists(path))
            {
                info.errCode = 1901;
                info.size = 0;
                info.content = new byte[1];
                info.errorDes = "can not find file:" + path.Replace(Service.GetLogFileRootPath(), string.Empty).Replace("\\", "/");
                return;
            }
            // Others may keep reading and writing: the file being written can be read back.
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var memory = new MemoryStream())
            {
                stream.CopyTo(memory);
                raw = memory.ToArray();
            }
        }
        catch (Exception e)
        {
            info.errCode = 1;
            info.size = 0;
            info.content = new byte[1];
            info.errorDes = e.ToString();
            Debuger.LogError(e.Message + "\n" + e.Source + "\n" + e.StackTrace);
            return;
        }
        info.errCode = 0;
        if (!info.shouldCompressZip)
        {
            info.content = raw;
            info.size = raw.Length;
            return;
        }
        try
        {
            info.content = mCompress(raw);
            info.size = info.content.Length;
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message + "\n" + e.Source + "\n" + e.StackTrace);
            info.content = new byte[1];
            info.size = 1;
        }
    }

    /// <summary>The read-back's compression step; a test puts a failing one in to reach the failure path.</summary>
    internal Func<byte[], byte[]> mCompress = Gzip;

    private static byte[] Gzip(byte[] raw)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(raw, 0, raw.Length);
        return memory.ToArray();
    }

    /// <summary>On the main thread: hands every finished read to its callback, in order.</summary>
    private void MainThreadReadCallBack()
    {
        lock (mainThreadLock)
        {
            for (int i = 0; i < mainThreadFileSet.Count; i++)
            {
                DebugFileInfo info = mainThreadFileSet[i];
                try { info.callback?.Invoke(info); }
                catch (Exception e) { Kiln.Debug.LogException(e); }
            }
            mainThreadFileSet.Clear();
        }
    }

    // ---------------------------------------------------------------- other file work

    public override string ReadAllText2(string filePath, FileAccess fileAccess, FileShare shareMode)
    {
        using var stream = new FileStream(filePath, FileMode.Open, fileAccess, shareMode);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public override void GetFiles(string path, Action<string[]>? callback)
    {
        string[] files = Directory.GetFiles(path);
        callback?.Invoke(files);
    }

    public override void DecompressFile(string zipFilePath, string saveFilePath)
    {
        try
        {
            using var input = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new FileStream(saveFilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            byte[] buffer = new byte[2048];
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
                output.Write(buffer, 0, read);
        }
        catch (Exception e)
        {
            Debuger.LogError("DecompressFile failed: " + e.Message);
        }
    }

    public override void SendFileToFtp(string filePath, string url, string ftpUserName, string ftpPassworld)
    {
        byte[] data;
        using (var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var memory = new MemoryStream())
        {
            stream.CopyTo(memory);
            data = memory.ToArray();
        }
        FtpUpload.Store(url, ftpUserName, ftpPassworld, data);
    }

    // The form post beside these is not started by the framework; both calls are kept as no-ops.
    public override void KilnWebReqPostBytes(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback) { }

    public override void KilnWebReqPostBytesWithFiled(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback, string filedName) { }
}
