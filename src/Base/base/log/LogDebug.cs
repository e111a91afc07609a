using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kiln;

namespace Base;

/// <summary>
/// The log-file service: captures every engine log message (any thread) into rotating files under the
/// writable storage's "Log" folder through a background worker, and offers read-back, clean-up, FTP upload
/// and a named stopwatch. The start-up installs <see cref="HandleLog"/> on the engine's threaded log event.
/// </summary>
public sealed class LogDebug
{
    /// <summary>A log file longer than this is closed before the next batch.</summary>
    public const long MAX_SIZE = 0x500000;
    /// <summary>Clean-up acts only when the log folder holds at least this many files.</summary>
    public const uint MAX_FILE_COUNT = 50;
    /// <summary>Clean-up leaves MAX_FILE_COUNT - DELETE_FILE_COUNT files.</summary>
    public const uint DELETE_FILE_COUNT = 20;

    private static LogDebug? sInstance;
    private static ILogOperator? m_logOperator;
    private static readonly Dictionary<string, Stopwatch> watchDic = new();

    internal int maxCachedCount = 3000;
    internal int checkLogIntervalTime = 2000;
    internal bool isEditor;
    internal bool isPlaying;
    internal bool isPaused;
    internal string logRootPath = string.Empty;
    private volatile bool mEnableLogFile;

    /// <summary>A worker of this service alone (tests and benchmarks); the process-wide service uses <see cref="LogOpreator"/>.</summary>
    private readonly ILogOperator? mOwnOperator;
    /// <summary>Source of the local time that names new files.</summary>
    internal Func<DateTime> clock = () => DateTime.Now;

    private LogDebug()
    {
        Debuger.Assert(DELETE_FILE_COUNT < MAX_FILE_COUNT);
        isEditor = Application.IsEditor;
        isPlaying = Application.IsPlaying;
        GetLogFileRootPath();
    }

    /// <summary>A service with its own worker writing under <paramref name="rootPath"/>, independent of the process-wide one.</summary>
    internal LogDebug(string rootPath, bool playing = true)
    {
        isEditor = false;
        isPlaying = playing;
        logRootPath = rootPath.EndsWith('/') || rootPath.EndsWith('\\') ? rootPath : rootPath + "/";
        mOwnOperator = new ThreadLogOperator(this);
    }

    public static LogDebug Instance => sInstance ??= new LogDebug();

    /// <summary>The process-wide worker, created on first use; it is never replaced, even after <see cref="Destroy"/>.</summary>
    public static ILogOperator LogOpreator => m_logOperator ??= new ThreadLogOperator(null);

    internal ILogOperator Operator => mOwnOperator ?? LogOpreator;

    public bool EnableLogFile
    {
        get => mEnableLogFile;
        set => mEnableLogFile = value;
    }

    /// <summary>Most messages that may wait for the writer; a value of 0 or less is ignored.</summary>
    public int MAX_CACHED_COUNT
    {
        set { if (value > 0) maxCachedCount = value; }
    }

    /// <summary>Milliseconds the writer waits when it has nothing to write.</summary>
    public int CHECK_LOG_INTERVAL_TIME
    {
        get => checkLogIntervalTime;
        set => checkLogIntervalTime = value;
    }

    /// <summary>Handler of the engine's threaded log event.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (!mEnableLogFile) return;
        Operator.HandleLog(logString, stackTrace, type);
    }

    /// <summary>The log folder, with a trailing "/"; computed once.</summary>
    public string GetLogFileRootPath()
    {
        if (string.IsNullOrEmpty(logRootPath))
        {
            logRootPath = isEditor
                ? Path.GetFullPath(Application.DataPath) + "/../Log/"
                : Operator.GetRootPath();
        }
        return logRootPath;
    }

    /// <summary>A new log file path named from the local time: root + "yyyy-MM-dd.HH-mm-ss-ff" + ".log".</summary>
    public string GetLogFilePath()
    {
        return GetLogFileRootPath() + clock().ToString("yyyy-MM-dd.HH-mm-ss-ff", CultureInfo.InvariantCulture) + ".log";
    }

    public string? GetCurrentLogFilePath() => Operator.GetCurrentLogFilePath();

    public void DeleteOldLogFiles() => Operator.DeleteOldLogFiles();

    public void ReadFile(string filePath, Action<DebugFileInfo>? callback, bool shouldCompressZip = true)
        => Operator.ReadFile(filePath, callback, shouldCompressZip);

    public string ReadAllText2(string filePath, FileAccess fileAccess, FileShare shareMode)
        => Operator.ReadAllText2(filePath, fileAccess, shareMode);

    public void GetFiles(string path, Action<string[]>? callback) => Operator.GetFiles(path, callback);

    public static void DecompressFile(string zipFilePath, string saveFilePath) => LogOpreator.DecompressFile(zipFilePath, saveFilePath);

    public void SendFileToFtp(string filePath, string url, string ftpUserName, string ftpPassworld)
        => Operator.SendFileToFtp(filePath, url, ftpUserName, ftpPassworld);

    public static void KilnWebReqPostBytes(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback)
        => LogOpreator.KilnWebReqPostBytes(uri, fileName, data, size, callback);

    public static void KilnWebReqPostBytesWithFiled(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback, string filedName)
        => LogOpreator.KilnWebReqPostBytesWithFiled(uri, fileName, data, size, callback, filedName);

    public static byte[] GetBytes(string contents) => Encoding.UTF8.GetBytes(contents);

    /// <summary>Starts (restarts) the stopwatch of <paramref name="key"/>, or stops it and logs its elapsed milliseconds. Main thread only.</summary>
    public static void StopwatchTime(string key, bool start)
    {
        if (start)
        {
            if (!watchDic.TryGetValue(key, out Stopwatch? watch))
            {
                watch = new Stopwatch();
                watchDic[key] = watch;
            }
            watch.Reset();
            watch.Start();
            return;
        }
        if (watchDic.TryGetValue(key, out Stopwatch? known))
        {
            known.Stop();
            Debuger.Log(key + ": " + known.ElapsedMilliseconds);
        }
        else
        {
            Debuger.LogError("No key exists; key: " + key);
        }
    }

    public void OnApplicationPause(bool pauseStatus) => isPaused = pauseStatus;

    /// <summary>Forgets the service and ends its worker: what is pending is written, then file logging stays off.</summary>
    public void Destroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
        Operator.Destroy();
    }
}
