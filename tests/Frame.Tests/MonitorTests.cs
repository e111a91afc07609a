using System.Globalization;
using System.Text.RegularExpressions;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>The performance monitor's labels, from its shipped template, with the engine stepped at 60 frames a second.</summary>
public sealed class MonitorTests : IDisposable
{
    private readonly string mPreviousRoot = Resources.RootPath;
    private readonly HeadlessEngine mEngine;
    private readonly LogCapture mLog = new();

    public MonitorTests()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "BattleClient.slnx"))) dir = Path.GetDirectoryName(dir)!;
        mEngine = HeadlessEngine.Start(frameTime: 1f / 60, screenWidth: 1280, screenHeight: 720);
        Resources.RootPath = Path.Combine(dir, "assets", "Resources");
    }

    public void Dispose()
    {
        mEngine.Dispose();
        Resources.RootPath = mPreviousRoot;
        mLog.Dispose();
    }

    private static DlgFramesList ShowMonitor()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        ObjectTemplate template = Resources.Load<ObjectTemplate>("Prefabs/uidebug_frames")
                                  ?? throw new InvalidOperationException("the monitor template is missing");
        return template.Instantiate(canvas.Transform).GetComponent<DlgFramesList>()
               ?? throw new InvalidOperationException("the template carries no monitor");
    }

    private static long Figure(Text? label, string prefix)
    {
        Assert.NotNull(label);
        Match m = Regex.Match(label!.text, "^" + Regex.Escape(prefix) + " : (\\d+) Mb$");
        Assert.True(m.Success, "label text \"" + label.text + "\"");
        return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void LabelsAfter100Frames()
    {
        // 64 MiB of pixels, so the figures have something of the engine's to show.
        var texture = new Texture2D("big", 4096, 4096);
        // Written once, so its pages are in the working set: fresh zero pages are not until touched.
        var pixels = new byte[4096 * 4096 * 4];
        Array.Fill(pixels, (byte)1);
        texture.SetPixelData(pixels);
        pixels = null;
        DlgFramesList monitor = ShowMonitor();

        // The memory labels first appear on the 99th frame.
        mEngine.Step(98);
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)monitor.Transform).GetWorldCorners(corners);
        Assert.Equal(new System.Numerics.Vector3(1264, 704, 0), corners[2]);
        Assert.Equal(string.Empty, monitor.heapSizeText!.text);
        Assert.Equal(string.Empty, monitor.reservedMemoryText!.text);
        mEngine.Step(2);

        // Figures every half second of real time: frames 32, 63 and 94; the last two cover 31 frames each.
        Assert.Equal("FPS : 60.00", monitor.fpsText!.text);
        Assert.Equal(60f, monitor.Fps, 2);

        long heap = Figure(monitor.heapSizeText, "堆内存");
        long used = Figure(monitor.usedSizeText, "使用大小");
        long allocated = Figure(monitor.allocatedMemoryText, "Kiln分配");
        long reserved = Figure(monitor.reservedMemoryText, "总内存");
        long unused = Figure(monitor.unusedReservedMemoryText, "未使用内存");
        Assert.True(used >= 64 && allocated >= 64, "the texture's pixels are on the managed heap: used " + used + ", allocated " + allocated);
        Assert.True(heap >= 64, "heap " + heap);
        Assert.True(reserved >= allocated, "the working set holds the heap in use: " + reserved + " < " + allocated);
        Assert.InRange(unused, Math.Max(0, reserved - allocated - 2), reserved - allocated + 2);
        Assert.InRange(reserved, Environment.WorkingSet / DlgFramesList.Mb - 256, Environment.WorkingSet / DlgFramesList.Mb + 256);

        // Processor use appears only after a second of processor time, and the warning line is never written.
        Assert.Matches("^(|CpuValue : \\d+\\.\\d\\d %)$", monitor.cpuText!.text);
        Assert.Equal(string.Empty, monitor.warningText!.text);
        Assert.DoesNotContain(mLog.Lines, l => l.Type is LogType.Error or LogType.Exception);
        GC.KeepAlive(texture);
    }

    [Fact]
    public void ProcessorLabelAfterASecondOfProcessorTime()
    {
        DlgFramesList monitor = ShowMonitor();
        mEngine.Step();
        TimeSpan start = Environment.CpuUsage.TotalTime;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double sink = 0;
        // Burn processor time on this thread (bounded in real time) until more than a second has gone by.
        while ((Environment.CpuUsage.TotalTime - start).TotalMilliseconds < 1100 && watch.Elapsed.TotalSeconds < 60)
            for (int i = 1; i < 100000; i++) sink += Math.Sqrt(i);
        Assert.True(sink > 0);
        mEngine.Step();

        Match m = Regex.Match(monitor.cpuText!.text, "^CpuValue : (\\d+\\.\\d\\d) %$");
        Assert.True(m.Success, "cpu label \"" + monitor.cpuText.text + "\"");
        double value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // At least 1.1 s of processor time over all processors, as a percentage of one second.
        Assert.True(value >= 110.0 / Environment.ProcessorCount - 0.01, "cpu " + value);

        // The next figure waits for another second of processor time.
        string shown = monitor.cpuText.text;
        mEngine.Step();
        Assert.Equal(shown, monitor.cpuText.text);
    }

    [Fact]
    public void MissingLabelsAreSkipped()
    {
        var so = new SceneObject("monitor", typeof(RectTransform));
        var fps = new SceneObject("fps", typeof(RectTransform));
        fps.Transform.SetParent(so.Transform, false);
        DlgFramesList monitor = so.AddComponent<DlgFramesList>();
        monitor.fpsText = fps.AddComponent<Text>();
        mEngine.Step(200);
        Assert.Equal("FPS : 60.00", monitor.fpsText.text);
        Assert.DoesNotContain(mLog.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TextureMemoryCountsLiveTexturesOnly()
    {
        long before = Texture2D.TotalTextureMemory;
        var a = new Texture2D("a", 256, 128);
        var b = new Texture2D("b", 64, 64, new byte[64 * 64 * 4]);
        Assert.Equal(before + 256 * 128 * 4 + 64 * 64 * 4, Texture2D.TotalTextureMemory);
        Assert.Equal(Texture2D.TotalTextureMemory, RuntimeMemory.TextureMemory);
        a.Unload();
        a.Unload();
        Assert.Equal(before + 64 * 64 * 4, Texture2D.TotalTextureMemory);
        EngineObject.DestroyImmediate(b);
        Assert.Equal(before, Texture2D.TotalTextureMemory);
    }
}
