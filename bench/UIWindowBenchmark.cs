using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Frames per second in a real window (run it under Xvfb): the benchmark canvas (2,000 images and 500
/// labels) drawn by the UI pass, against the same rectangles and texts drawn straight through Raylib's
/// immediate calls (DrawRectangle, DrawTextEx with a loaded font) by a plain render pass, the floor of any
/// UI on this window library. Each invocation opens the window, runs 300 frames unthrottled and closes it;
/// the result is frames per second measured over the last 240 frames. The peer calls the drawing library
/// directly on purpose: bare immediate calls are the floor the engine's UI pass is measured against.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class UIWindowBenchmark
{
    private const int Frames = 300;
    private const int Measured = 240;

    private static double RunWindow(Action boot)
    {
        var clock = new Stopwatch();
        int frame = 0;
        void Count()
        {
            frame++;
            if (frame == Frames - Measured) clock.Start();
        }
        var options = new EngineHostOptions { Frames = Frames, Width = 1280, Height = 720, Title = "ui bench" };
        using IDisposable counter = WindowPasses.Register(int.MaxValue, "bench frame counter", Count);
        EngineHost.Run(options, () =>
        {
            Application.TargetFrameRate = 100000;
            boot();
        });
        clock.Stop();
        using var reset = HeadlessEngine.Start();
        return Measured / clock.Elapsed.TotalSeconds;
    }

    private static Kiln.Font LoadFont()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Data", "Resources", "Fonts", "wqy-microhei.ttf");
        if (!File.Exists(path))
        {
            DirectoryInfo? d = new(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "BattleClient.slnx"))) d = d.Parent;
            path = Path.Combine(d!.FullName, "assets", "fonts", "wqy-microhei.ttf");
        }
        return new Kiln.Font("wqy-microhei", File.ReadAllBytes(path));
    }

    [Benchmark(Description = "UI pass: frames per second")]
    public double UiCanvas()
    {
        double fps = RunWindow(() => UICanvasBenchmark.BuildCanvas(LoadFont()));
        Console.WriteLine("// UI canvas: " + fps.ToString("F1") + " frames per second");
        return fps;
    }

    [Benchmark(Baseline = true, Description = "Raylib immediate calls: frames per second")]
    public double RaylibDirect()
    {
        IDisposable? pass = null;
        double fps = RunWindow(() =>
        {
            var rng = new Random(7);
            var rects = new (int X, int Y, int W, int H, Raylib_cs.Color C)[UICanvasBenchmark.Images];
            for (int i = 0; i < rects.Length; i++)
            {
                int x = rng.Next(-600, 600), y = rng.Next(-330, 330), w = rng.Next(8, 60), h = rng.Next(8, 60);
                rects[i] = (640 + x - w / 2, 360 - y - h / 2, w, h, new Raylib_cs.Color((byte)(rng.NextSingle() * 255), (byte)(rng.NextSingle() * 255), (byte)(rng.NextSingle() * 255), (byte)255));
            }
            var labels = new (string T, Vector2 P)[UICanvasBenchmark.Labels];
            var codepoints = new HashSet<int>();
            for (int i = 0; i < labels.Length; i++)
            {
                int x = rng.Next(-550, 550), y = rng.Next(-340, 340);
                labels[i] = ("label " + i.ToString("D4") + " 正在检查资源", new Vector2(640 + x - 110, 360 - y - 12));
                foreach (char c in labels[i].T) codepoints.Add(c);
            }
            int[] cps = codepoints.ToArray();
            Kiln.Font kf = LoadFont();
            Raylib_cs.Font font;
            unsafe
            {
                byte[] ext = { (byte)'.', (byte)'t', (byte)'t', (byte)'f', 0 };
                fixed (byte* e = ext)
                fixed (byte* data = kf.Data)
                fixed (int* cp = cps)
                    font = Raylib.LoadFontFromMemory((sbyte*)e, data, kf.Data.Length, 16, cp, cps.Length);
            }
            pass = WindowPasses.Register(1000, "bench raylib direct", () =>
            {
                for (int i = 0; i < rects.Length; i++) Raylib.DrawRectangle(rects[i].X, rects[i].Y, rects[i].W, rects[i].H, rects[i].C);
                for (int i = 0; i < labels.Length; i++) Raylib.DrawTextEx(font, labels[i].T, labels[i].P, 16, 0, Raylib_cs.Color.White);
            });
        });
        pass?.Dispose();
        Console.WriteLine("// Raylib direct: " + fps.ToString("F1") + " frames per second");
        return fps;
    }
}
