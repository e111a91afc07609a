/*
 * Keeps four parallel lists in which index i is the same row: a world-space bar and name, and a UI
 * image and text with equal sprite, font and font size. Setup creates the objects and both
 * versions of each name; a benchmark then flips between two states, assigns new fill amounts or
 * texts and rebuilds at once, without an engine step. Each returns its vertex total, which uses
 * the rebuilt geometry and so keeps the work alive. The ratios of all four refer to WorldSpace,
 * including those of the two that leave out the texts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frame;
using Kiln;
using Kiln.UI;

namespace Bench;

/// <summary>
/// One frame's rebuild of 500 world-space health bars (a filled layout whose amount changed) and 500 names
/// (a text that changed) through <see cref="Image3DRenderer"/> and <see cref="Text3DRenderer"/>, against
/// the same quads and texts rebuilt as the UI toolkit's own <see cref="Image"/> and <see cref="Text"/>
/// graphics. Headless, with the project's font; the texts are made before the run, so a rebuild allocates
/// only what the layout itself does.
/// </summary>
[MemoryDiagnoser]
public class GraphicsRebuildBenchmark
{
    /// <summary>
    /// Also the offset between the two halves of the name texts, so the lists and that array must
    /// keep using the same value.
    /// </summary>
    public const int Count = 500;

    private HeadlessEngine mEngine = null!;
    private readonly List<Image3DRenderer> mBars = new();
    private readonly List<Text3DRenderer> mNames = new();
    private readonly List<Image> mImages = new();
    private readonly List<Text> mTexts = new();
    /// <summary>
    /// Entries 0 to 499 are the texts for flip 0, entries 500 to 999 those for flip 1.
    /// </summary>
    private string[] mNameTexts = null!;
    /// <summary>
    /// Current state, 0 or 1, shared by all benchmarks and toggled at the start of each call.
    /// </summary>
    private int mFlip;

    /// <summary>
    /// Climbs from the executable's folder to the one holding the solution file, because the font
    /// is stored relative to the repository root. Past the drive root d becomes null and the call
    /// throws. EmojiTextBenchmark loads its font here too.
    /// </summary>
    internal static Font LoadFont()
    {
        DirectoryInfo? d = new(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "BattleClient.slnx"))) d = d.Parent;
        if (d == null) throw new InvalidOperationException("repository root not found");
        return new Font("wqy", File.ReadAllBytes(Path.Combine(d.FullName, "assets", "fonts", "wqy-microhei.ttf")));
    }

    [GlobalSetup]
    public void Setup()
    {
        mEngine = HeadlessEngine.Start(1f / 60, 1280, 720);
        Font font = LoadFont();
        var texture = new Texture2D("bar", 4, 4);
        var sprite = new Sprite("bar", texture, new Rect(0, 0, 4, 4), new Vector2(0.5f), 100f, Vector4.Zero);
        var material = new Material(Shader.Find("Kiln/Transparent")!);
        mNameTexts = new string[2 * Count];
        // Both halves name the same units with a different health formula: row 7 reads "Unit 007
        // HP 93" at index 7 and "Unit 007 HP 57" at index 507. D3 keeps the unit number at three
        // digits.
        for (int i = 0; i < 2 * Count; i++) mNameTexts[i] = "Unit " + (i % Count).ToString("D3") + " HP " + (i < Count ? 100 - i % 50 : 50 + i % 50);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Count; i++)
        {
            Image3DRenderer bar = new SceneObject("bar" + i).AddComponent<Image3DRenderer>();
            bar.Sprite = sprite;
            bar.Mat = material;
            bar.ImageLayout.Width = 100;
            bar.ImageLayout.Height = 12;
            // Filled horizontally like the UI images below, so that a changed fill amount means
            // comparable geometry work on both sides.
            bar.ImageLayout.ImageType = ImageLayout.Type.Filled;
            bar.ImageLayout.ImageFillMethod = ImageLayout.FillMethod.Horizontal;
            // Builds the bar once after its layout is complete; the benchmarks later call only the
            // geometry rebuild.
            bar.RebuildSprite();
            mBars.Add(bar);
            Text3DRenderer name = new SceneObject("name" + i).AddComponent<Text3DRenderer>();
            name.Mat = material;
            name.TextLayout!.FontData.m_Font = font;
            name.TextLayout.FontData.m_FontSize = 16;
            name.TextLayout.Text = mNameTexts[i];
            name.RebuildText();
            mNames.Add(name);

            var img = new SceneObject("img" + i, typeof(RectTransform));
            // All UI graphics hang under the one canvas, while the world-space objects have no
            // parent.
            img.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)img.Transform).SizeDelta = new Vector2(100, 12);
            Image image = img.AddComponent<Image>();
            image.Sprite = sprite;
            image.ImageType = Image.Type.Filled;
            image.Method = Image.FillMethod.Horizontal;
            mImages.Add(image);
            var txt = new SceneObject("txt" + i, typeof(RectTransform));
            txt.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)txt.Transform).SizeDelta = new Vector2(200, 50);
            Text text = txt.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 16;
            text.TagsProduceVertices = false;
            // Starts with the flip 0 text, as the world-space name does.
            text.text = mNameTexts[i];
            mTexts.Add(text);
        }
        mEngine.Step(3);
        // Both halves of the name texts once, so every glyph is in the atlas before measuring.
        WorldSpace();
        // The second call returns the flip to 0, so the UI pair below also passes through both
        // states.
        WorldSpace();
        UIToolkit();
        UIToolkit();
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    [Benchmark(Description = "world-space: 500 bars + 500 names", Baseline = true)]
    public int WorldSpace()
    {
        // The flip is read once per call, so all rows of one frame use the same state.
        int flip = mFlip ^= 1, vertices = 0;
        for (int i = 0; i < Count; i++)
        {
            Image3DRenderer bar = mBars[i];
            // The two states run in opposite directions: bar 0 goes between 0.25 and 0.75, bar 100
            // between 0.35 and 0.65. The amount stays within 0.25 to 0.75, so no bar is empty or
            // full.
            bar.ImageLayout.FillAmount = flip == 0 ? 0.25f + i * 0.001f : 0.75f - i * 0.001f;
            bar.RebuildGemotry();
            Text3DRenderer name = mNames[i];
            // Picks the row's text from the half of the current state: row 7 uses entry 7 or 507.
            // The strings exist already, so no formatting is measured.
            name.TextLayout!.Text = mNameTexts[flip * Count + i];
            name.RebuildGemotry();
            // The meshes are read after their rebuild, which is why they are taken as non-null.
            vertices += bar.Mesh!.VertexCount + name.Mesh!.VertexCount;
        }
        return vertices;
    }

    [Benchmark(Description = "UI toolkit: 500 images + 500 texts")]
    public int UIToolkit()
    {
        int flip = mFlip ^= 1, vertices = 0;
        for (int i = 0; i < Count; i++)
        {
            Image image = mImages[i];
            image.FillAmount = flip == 0 ? 0.25f + i * 0.001f : 0.75f - i * 0.001f;
            // Rebuilds only if the graphic is marked as changed, so the new amount has to be
            // assigned first.
            image.RebuildIfDirty();
            Text text = mTexts[i];
            text.text = mNameTexts[flip * Count + i];
            text.RebuildIfDirty();
            vertices += image.Vertices.Count + text.Vertices.Count;
        }
        return vertices;
    }

    [Benchmark(Description = "world-space: 500 bars")]
    public int Bars()
    {
        // Same fill amounts as in WorldSpace without the names; the difference between the two is
        // the cost of the texts.
        int flip = mFlip ^= 1, vertices = 0;
        for (int i = 0; i < Count; i++)
        {
            Image3DRenderer bar = mBars[i];
            bar.ImageLayout.FillAmount = flip == 0 ? 0.25f + i * 0.001f : 0.75f - i * 0.001f;
            bar.RebuildGemotry();
            vertices += bar.Mesh!.VertexCount;
        }
        return vertices;
    }

    [Benchmark(Description = "UI toolkit: 500 images")]
    public int Images()
    {
        // UI counterpart of Bars, with the same amounts per row, so these two compare directly.
        int flip = mFlip ^= 1, vertices = 0;
        for (int i = 0; i < Count; i++)
        {
            Image image = mImages[i];
            image.FillAmount = flip == 0 ? 0.25f + i * 0.001f : 0.75f - i * 0.001f;
            image.RebuildIfDirty();
            vertices += image.Vertices.Count;
        }
        return vertices;
    }
}
