using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.UI;

namespace Bench;

/// <summary>
/// The UI's per-frame work headless (fitting, layout and mesh checks, the drawing lists) for a canvas of
/// 2,000 images and 500 labels of 20 characters that do not change, against the same engine frame with an
/// empty scene (the loop's own floor); and rebuilding one 200-character label (text generation and mesh).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UICanvasBenchmark
{
    public const int Images = 2000;
    public const int Labels = 500;

    private HeadlessEngine mEngine = null!;
    private Text mLong = null!;
    private string[] mTexts = null!;
    private int mFlip;
    private bool mWithCanvas;

    [Params(false, true)]
    public bool Canvas { get; set; }

    /// <summary>Builds the benchmark canvas under a new root (also used by the window benchmark).</summary>
    public static void BuildCanvas(Font? font)
    {
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var rng = new Random(7);
        for (int i = 0; i < Images; i++)
        {
            var so = new SceneObject("img" + i, typeof(RectTransform));
            so.Transform.SetParent(root.Transform, false);
            var rt = (RectTransform)so.Transform;
            rt.AnchoredPosition = new Vector2(rng.Next(-600, 600), rng.Next(-330, 330));
            rt.SizeDelta = new Vector2(rng.Next(8, 60), rng.Next(8, 60));
            so.AddComponent<Image>().Color = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1f);
        }
        for (int i = 0; i < Labels; i++)
        {
            var so = new SceneObject("txt" + i, typeof(RectTransform));
            so.Transform.SetParent(root.Transform, false);
            var rt = (RectTransform)so.Transform;
            rt.AnchoredPosition = new Vector2(rng.Next(-550, 550), rng.Next(-340, 340));
            rt.SizeDelta = new Vector2(220, 24);
            Text t = so.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 16;
            t.text = "label " + i.ToString("D4") + " 正在检查资源";
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        mEngine = HeadlessEngine.Start(1f / 60, 1280, 720);
        mWithCanvas = Canvas;
        if (mWithCanvas) BuildCanvas(null);
        var so = new SceneObject("long", typeof(RectTransform));
        ((RectTransform)so.Transform).SizeDelta = new Vector2(600, 400);
        mLong = so.AddComponent<Text>();
        mTexts = new string[2];
        for (int k = 0; k < 2; k++)
        {
            var chars = new char[200];
            for (int i = 0; i < 200; i++) chars[i] = i % 9 == 8 ? ' ' : (char)('a' + (i + k) % 26);
            mTexts[k] = new string(chars);
        }
        mEngine.Step(5); // everything built, listed and drawn once
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    [Benchmark(Description = "engine frame")]
    public int Frame()
    {
        mEngine.Step();
        return Time.FrameCount;
    }

    [Benchmark(Description = "rebuild a 200-character text")]
    public int RebuildText()
    {
        mLong.text = mTexts[mFlip ^= 1];
        mLong.RebuildIfDirty();
        return mLong.Vertices.Count;
    }
}
