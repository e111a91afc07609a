using System.Text;
using System.Text.RegularExpressions;
using Kiln;

namespace Frame.Tests;

/// <summary>The monitor's memory log: samples recorded in the editor reach a tab-separated file written by its own thread.</summary>
public sealed class MonitorLogTests : IDisposable
{
    private const string Header = "时间\t总内存\t未使用内存\t纹理内存\t";

    private readonly HeadlessEngine mEngine;
    private readonly LogCapture mLog = new();
    private readonly string mFolder;

    public MonitorLogTests()
    {
        mEngine = HeadlessEngine.Start();
        mFolder = Path.Combine(Path.GetTempPath(), "monitor-log-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(mFolder, "Data"));
        Application.SetDataPath(Path.Combine(mFolder, "Data"));
    }

    public void Dispose()
    {
        mEngine.Dispose();
        mLog.Dispose();
        try { Directory.Delete(mFolder, true); }
        catch (IOException) { }
    }

    private string ProfileFolder => Path.Combine(mFolder, "Profile");

    /// <summary>A monitor in the editor, started (its clocks and log folder set) by one frame.</summary>
    private DlgFramesList EditorMonitor(int intervalMs)
    {
        Application.Platform = RuntimePlatform.WindowsEditor;
        var so = new SceneObject("monitor");
        DlgFramesList monitor = so.AddComponent<DlgFramesList>();
        monitor.writeFileIntervalTime = intervalMs;
        mEngine.Step();
        return monitor;
    }

    private static void Push(DlgFramesList monitor, int from, int count)
    {
        for (int i = from; i < from + count; i++) monitor.PushProfilerMsg("all" + i, "unused" + i, "tex" + i);
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20))) throw new TimeoutException(what);
    }

    private string[] Files() => Directory.Exists(ProfileFolder) ? Directory.GetFiles(ProfileFolder) : Array.Empty<string>();

    /// <summary>
    /// For waits: the samples in the one log file, or -1 while the file is not yet whole (the writer may have
    /// made it but not yet written its byte-order mark and header).
    /// </summary>
    private int SamplesWritten()
    {
        try { return ReadLog().Count; }
        catch (Xunit.Sdk.XunitException) { return -1; }
        catch (IOException) { return -1; }
    }

    /// <summary>The lines of the one log file, checked for its byte-order mark, header and sample form.</summary>
    private List<string> ReadLog()
    {
        string[] files = Files();
        Assert.Single(files);
        Assert.Matches("^\\d{4}-\\d\\d-\\d\\d\\.\\d\\d-\\d\\d-\\d\\d-\\d\\d\\.profiler$", Path.GetFileName(files[0]));
        byte[] bytes;
        using (var read = new FileStream(files[0], FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) bytes = ReadAll(read);
        Assert.True(bytes.AsSpan().StartsWith(Encoding.UTF8.GetPreamble()), "a new file starts with the byte-order mark");
        string[] lines = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3).Split(Environment.NewLine);
        Assert.Equal(Header, lines[0]);
        Assert.Equal(string.Empty, lines[^1]);
        var samples = new List<string>();
        for (int i = 1; i < lines.Length - 1; i++)
        {
            Match m = Regex.Match(lines[i], "^\\d\\d:\\d\\d:\\d\\d\\.\\d{3}\\t(.*)$");
            Assert.True(m.Success, "sample line \"" + lines[i] + "\"");
            samples.Add(m.Groups[1].Value);
        }
        return samples;
    }

    private static byte[] ReadAll(Stream s)
    {
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    private static List<string> Expected(params (int From, int Count)[] ranges)
    {
        var list = new List<string>();
        foreach (var (from, count) in ranges)
            for (int i = from; i < from + count; i++) list.Add("all" + i + "\tunused" + i + "\ttex" + i);
        return list;
    }

    [Fact]
    public void SamplesReachTheFileInOrderOnceEach()
    {
        DlgFramesList monitor = EditorMonitor(intervalMs: 600000);
        Assert.Equal(Path.GetFullPath(ProfileFolder).Replace('\\', '/') + "/", monitor.ProfilerRootPath);

        Push(monitor, 0, 5);
        monitor.RequestWritePass();
        WaitFor(() => monitor.PendingCount == 0 && Files().Length == 1 && SamplesWritten() == 5, "the first pass");
        // The records of the first pass are reused for the next samples; nothing is written twice.
        Push(monitor, 5, 2);
        monitor.RequestWritePass();
        WaitFor(() => SamplesWritten() == 7, "the second pass");
        Push(monitor, 7, 3);
        mEngine.Step();
        EngineObject.DestroyImmediate(monitor.SceneObject);

        // Destroying writes what still waited and closes the file.
        Assert.Equal(Expected((0, 10)), ReadLog());
        using (File.Open(Files()[0], FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        monitor.PushProfilerMsg("late", "late", "late");
        Assert.Equal(10, ReadLog().Count);
    }

    [Fact]
    public void AFullListDropsNewSamplesUntilTheWriterSwaps()
    {
        DlgFramesList monitor = EditorMonitor(intervalMs: 600000);
        Push(monitor, 0, 3000);
        Push(monitor, 3000, 5);
        Assert.Equal(3000, monitor.PendingCount);

        monitor.RequestWritePass();
        WaitFor(() => monitor.PendingCount == 0, "the swap");
        Push(monitor, 5000, 2);
        Assert.Equal(2, monitor.PendingCount);
        EngineObject.DestroyImmediate(monitor.SceneObject);
        Assert.Equal(Expected((0, 3000), (5000, 2)), ReadLog());
    }

    [Fact]
    public void AFailedWriteDropsItsBatchAndTheNextPassStartsANewFile()
    {
        // The log folder cannot be made: a file stands where it should be.
        File.WriteAllText(ProfileFolder, "in the way");
        DlgFramesList monitor = EditorMonitor(intervalMs: 600000);
        Push(monitor, 0, 3);
        monitor.RequestWritePass();
        WaitFor(() => mLog.Lines.Any(l => l.Type == LogType.Warning && l.Text.StartsWith("profiler log could not be written", StringComparison.Ordinal)),
            "the failure warning");
        Assert.Equal(0, monitor.PendingCount);

        // The process and the writer carry on; once the folder can be made, later samples are written, and the
        // failed samples' records (reused later) never come back as stale lines.
        File.Delete(ProfileFolder);
        Push(monitor, 10, 2);
        monitor.RequestWritePass();
        WaitFor(() => Files().Length == 1 && SamplesWritten() == 2, "the pass after the failure");
        Push(monitor, 20, 1);
        EngineObject.DestroyImmediate(monitor.SceneObject);
        Assert.Equal(Expected((10, 2), (20, 1)), ReadLog());
        Assert.Single(mLog.Lines, l => l.Type == LogType.Warning);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    public void OutsideTheEditorOrBeforePlayingNothingIsRecorded(RuntimePlatform platform, bool playing)
    {
        var so = new SceneObject("monitor");
        DlgFramesList monitor = so.AddComponent<DlgFramesList>();
        monitor.writeFileIntervalTime = 1;
        Application.Platform = platform;
        if (playing) mEngine.Step();
        Push(monitor, 0, 10);
        Assert.Equal(0, monitor.PendingCount);
        // real wait: a writer that must not start has nothing to signal; give a wrong one a moment to write.
        Assert.False(SpinWait.SpinUntil(() => Files().Length > 0, 50));
        EngineObject.DestroyImmediate(so);
        Assert.Empty(Files());
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "Profile")));
    }
}
