using System.Globalization;
using System.Text;
using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// The performance monitor: labels with the frame rate (every <c>_fpsDelay</c> seconds of real time), the
/// processor use (after each second of processor time) and the memory figures (every <c>_indexCount</c>
/// frames). Missing labels are skipped. In the editor it also keeps a tab-separated memory log fed by
/// <see cref="PushProfilerMsg"/> and written by one background thread every <c>writeFileIntervalTime</c> ms.
/// </summary>
public sealed class DlgFramesList : Behaviour
{
    public const int Kb = 1024;
    public const int Mb = 1048576;

    /// <summary>A log file longer than this is closed before the next pass and a new one started.</summary>
    public const long MAX_SIZE = 0x500000;

    private const string FileTimeFormat = "yyyy-MM-dd.HH-mm-ss-ff";
    private const string SampleTimeFormat = "HH:mm:ss.fff";
    private const string FileExtension = ".profiler";
    private const int WriterBufferChars = 65536;
    private const int WriterJoinMilliseconds = 10000;

    public Text? fpsText;
    public Text? heapSizeText;
    public Text? usedSizeText;
    public Text? allocatedMemoryText;
    public Text? reservedMemoryText;
    public Text? unusedReservedMemoryText;
    public Text? cpuText;
    public Text? warningText;

    /// <summary>
    /// The development collection endpoint that <see cref="SendData2Sever"/> posts to (its root path), set in the
    /// screen template; empty sends nothing.
    /// </summary>
    public string collectServerUrl = string.Empty;

    private int _index = 1;
    private int _indexCount = 100;
    private int _framesIndex;
    private float _fps;
    private float _curTime;
    private float _lastTime;
    private float _fpsDelay;
    private TimeSpan _preCpuTime;
    private TimeSpan _curCpuTime;

    private string profilerRootPath = string.Empty;
    private volatile bool bDestroyLog;
    internal int writeFileIntervalTime = 2000;
    internal int maxCachedCount = 3000;
    private readonly BatchFileWriter mWriter;
    /// <summary>The writer (read under <c>profilerDataLock</c>).</summary>
    private Thread? writeThread => mWriter.Thread;
    private List<ProfilerData> profilerProduceData = new();
    private List<ProfilerData> profilerConsumeData = new();
    private int mProduceCount;
    private readonly object profilerDataLock = new();
    private readonly object fileWriteLock = new();
    private bool mWriteFailed;
    private bool mWarnedEndpoint;

    public DlgFramesList()
    {
        mWriter = new BatchFileWriter(new WriterSource(this), profilerDataLock, fileWriteLock, "profiler writer", MAX_SIZE, bRetry: false, bWaitFirst: true);
    }

    /// <summary>The last frame-rate figure.</summary>
    public float Fps => _fps;

    /// <summary>The folder of the memory log files (ends with "/"); set when the component starts.</summary>
    public string ProfilerRootPath => profilerRootPath;

    public override void Awake()
    {
        // Placed by its anchors (a screen corner): bring the position in line with the template's anchored values.
        (Transform as RectTransform)?.ForceUpdateRectTransforms();
    }

    public override void Start()
    {
        _fpsDelay = 0.5f;
        _curTime = _lastTime = Time.RealtimeSinceStartup;
        _preCpuTime = _curCpuTime = Environment.CpuUsage.TotalTime;
        InitLogFileRootPath();
    }

    public override void Update()
    {
        _index++;
        if (_index >= _indexCount)
        {
            RefreshMemory();
            _index = 0;
        }

        _curCpuTime = Environment.CpuUsage.TotalTime;
        if ((_curCpuTime - _preCpuTime).TotalMilliseconds >= 1000d) RefreshCpu();

        _framesIndex++;
        _curTime = Time.RealtimeSinceStartup;
        if (_curTime - _lastTime > _fpsDelay) RefreshFps();
    }

    public override void OnDestroy()
    {
        bDestroyLog = true;
        // Bounded, so a writer stuck on a dead disk cannot hang the main thread for good.
        mWriter.Stop(WriterJoinMilliseconds);
    }

    // ---- labels ----

    private void RefreshMemory()
    {
        if (heapSizeText != null) heapSizeText.text = "堆内存 : " + RuntimeMemory.ManagedHeapSize / Mb + " Mb";
        if (usedSizeText != null) usedSizeText.text = "使用大小 : " + RuntimeMemory.ManagedUsedSize / Mb + " Mb";
        if (allocatedMemoryText != null) allocatedMemoryText.text = "Kiln分配 : " + RuntimeMemory.TotalAllocatedMemory / Mb + " Mb";
        if (reservedMemoryText != null) reservedMemoryText.text = "总内存 : " + RuntimeMemory.TotalReservedMemory / Mb + " Mb";
        if (unusedReservedMemoryText != null) unusedReservedMemoryText.text = "未使用内存 : " + RuntimeMemory.TotalUnusedReservedMemory / Mb + " Mb";
    }

    private void RefreshCpu()
    {
        double value = (_curCpuTime - _preCpuTime).TotalMilliseconds / 1000d / Environment.ProcessorCount * 100d;
        _preCpuTime = _curCpuTime;
        if (cpuText != null) cpuText.text = "CpuValue : " + value.ToString("f2", CultureInfo.InvariantCulture) + " %";
    }

    private void RefreshFps()
    {
        _fps = _framesIndex / (_curTime - _lastTime);
        _framesIndex = 0;
        _lastTime = _curTime;
        if (fpsText != null) fpsText.text = "FPS : " + _fps.ToString("f2", CultureInfo.InvariantCulture);
    }

    // ---- memory log ----

    /// <summary>
    /// Records one memory sample for the log, stamped with the local time. Only in the editor while playing; a
    /// sample beyond the <c>maxCachedCount</c> waiting ones is dropped. Starts the writer on first use.
    /// </summary>
    public void PushProfilerMsg(string memAll, string unusedMem, string textureMem)
    {
        if (bDestroyLog || !Application.IsPlaying || !Application.IsEditor) return;
        string time = DateTime.Now.ToString(SampleTimeFormat, CultureInfo.InvariantCulture);
        lock (profilerDataLock)
        {
            if (mProduceCount < maxCachedCount)
            {
                ProfilerData record;
                if (mProduceCount < profilerProduceData.Count) record = profilerProduceData[mProduceCount];
                else
                {
                    record = new ProfilerData();
                    profilerProduceData.Add(record);
                }
                record.Time = time;
                record.TotalReservedMemory = memAll ?? string.Empty;
                record.TotalUnusedReservedMemory = unusedMem ?? string.Empty;
                record.TextureMem = textureMem ?? string.Empty;
                record.bNew = true;
                mProduceCount++;
            }
            if (writeThread == null) mWriter.EnsureStarted();
        }
    }

    /// <summary>Asks the writer for a pass now instead of at the end of its interval.</summary>
    internal void RequestWritePass() => mWriter.Wake();

    /// <summary>Samples waiting in the produce list.</summary>
    internal int PendingCount
    {
        get { lock (profilerDataLock) return mProduceCount; }
    }

    private sealed class WriterSource : IBatchFileSource
    {
        private readonly DlgFramesList mOwner;

        public WriterSource(DlgFramesList rOwner) => mOwner = rOwner;

        public int IntervalMilliseconds => mOwner.writeFileIntervalTime;

        /// <summary>Swaps the produce and consume lists when samples wait.</summary>
        public bool TakeBatch(bool bFinal)
        {
            DlgFramesList o = mOwner;
            if (o.mProduceCount == 0) return false;
            (o.profilerProduceData, o.profilerConsumeData) = (o.profilerConsumeData, o.profilerProduceData);
            o.mProduceCount = 0;
            return true;
        }

        /// <summary>Each record from the first while it is new; the records are reused, so the first old one ends the batch.</summary>
        public void WriteBatch(StreamWriter rWriter)
        {
            List<ProfilerData> list = mOwner.profilerConsumeData;
            for (int next = 0; next < list.Count; next++)
            {
                ProfilerData record = list[next];
                if (!record.bNew) break;
                rWriter.Write(record.Time);
                rWriter.Write('\t');
                rWriter.Write(record.TotalReservedMemory);
                rWriter.Write('\t');
                rWriter.Write(record.TotalUnusedReservedMemory);
                rWriter.Write('\t');
                rWriter.WriteLine(record.TextureMem);
                record.bNew = false;
            }
        }

        /// <summary>
        /// A full disk or a folder that cannot be made must not end the process (this is a background thread):
        /// a refused batch is dropped, and the next pass starts a new file.
        /// </summary>
        public void EndBatch(bool bWritten, Exception? rError)
        {
            DlgFramesList o = mOwner;
            if (bWritten)
            {
                o.mWriteFailed = false;
                return;
            }
            List<ProfilerData> list = o.profilerConsumeData;
            for (int next = 0; next < list.Count && list[next].bNew; next++) list[next].bNew = false;
            if (!o.mWriteFailed) Debuger.LogWarning("profiler log could not be written: " + rError?.Message);
            o.mWriteFailed = true;
        }

        public (FileStream Stream, StreamWriter Writer, string Path) OpenFile()
        {
            string path = mOwner.GetLogFilePath();
            mOwner.CheckValidPath(path);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            try
            {
                var writer = new StreamWriter(stream, Encoding.UTF8, WriterBufferChars);
                writer.WriteLine("时间\t总内存\t未使用内存\t纹理内存\t");
                return (stream, writer, path);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
    }

    /// <summary>A new log file's path: the root, the local time ("yyyy-MM-dd.HH-mm-ss-ff") and ".profiler".</summary>
    public string GetLogFilePath()
    {
        if (profilerRootPath.Length == 0) InitLogFileRootPath();
        return profilerRootPath + DateTime.Now.ToString(FileTimeFormat, CultureInfo.InvariantCulture) + FileExtension;
    }

    /// <summary>
    /// The log folder: "../Profile/" beside the engine's data folder in the editor (the only place the log is
    /// kept); the persistent folder's "Profile/" elsewhere.
    /// </summary>
    public void InitLogFileRootPath()
    {
        string root = Application.IsEditor ? Application.DataPath + "/../Profile/" : Application.PersistentDataPath + "/Profile/";
        profilerRootPath = Path.GetFullPath(root).Replace('\\', '/');
        if (!profilerRootPath.EndsWith('/')) profilerRootPath += "/";
    }

    /// <summary>Creates the folder of <paramref name="filePath"/> when it is missing.</summary>
    public void CheckValidPath(string filePath)
    {
        string? folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    // ---- collection endpoint ----

    /// <summary>
    /// Posts one sample as a form ("textureMem", "totalReservedMemory", "totalUnusedReservedMemory") to the root
    /// path of <see cref="collectServerUrl"/>. The request is not awaited and its outcome is not looked at.
    /// </summary>
    public void SendData2Sever(string allMem, string unusedMem, string textureMem)
    {
        string? url = CollectRootUrl();
        if (url == null) return;
        var form = new WWWForm();
        form.AddField("textureMem", textureMem ?? string.Empty);
        form.AddField("totalReservedMemory", allMem ?? string.Empty);
        form.AddField("totalUnusedReservedMemory", unusedMem ?? string.Empty);
        var request = WebRequest.Post(url, form);
        request.SendWebRequest().Completed += _ => request.Dispose();
    }

    private string? CollectRootUrl()
    {
        if (Uri.TryCreate(collectServerUrl?.Trim(), UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.GetLeftPart(UriPartial.Authority) + "/";
        if (!mWarnedEndpoint)
        {
            mWarnedEndpoint = true;
            Debuger.LogWarning("profiler samples are not sent: the collection endpoint \"" + collectServerUrl + "\" is not an http(s) address");
        }
        return null;
    }
}
