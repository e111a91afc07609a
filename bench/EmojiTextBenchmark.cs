/*
 * Builds a small UI scene with an emoji line and a plain text of the same box, font and size, then
 * rebuilds one of them per benchmark call. Setup generates two markup variants, passes them
 * through the emoji text and keeps what it reads back as input for the plain text, so the plain
 * side does no conversion. Both benchmarks share one flip index and call the rebuild directly,
 * without stepping the engine.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Frame;
using Kiln;
using Kiln.UI;

namespace Bench;

/// <summary>
/// Converting and laying out one emoji text of 200 characters with 10 pictures and 2 links (markup conversion,
/// text generation, placeholder corners, link boxes and underlines, the report to the manager), against
/// laying out a plain UI text of the same converted content.
/// </summary>
[MemoryDiagnoser]
public class EmojiTextBenchmark
{
    private HeadlessEngine mEngine = null!;
    private EmojiText mEmoji = null!;
    private Text mPlain = null!;
    private string[] mMarkups = null!;
    private string[] mConverted = null!;
    /// <summary>
    /// Index, 0 or 1, of the variant assigned last; both benchmarks toggle it before use.
    /// </summary>
    private int mFlip;

    /// <summary>A markup of 200 characters as typed: words around 10 pictures of set 1 and 2 links.</summary>
    public static string Markup(int variant)
    {
        string[] pictures = { "smile", "sad", "laugh", "wink", "heart" };
        var tags = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // The five names are used twice. The link tags follow pictures 4 and 9 and become
            // [-1#Shop1] and [-2#Shop2], which makes 12 tags in all.
            tags.Add("[1#" + pictures[i % pictures.Length] + "]");
            if (i == 4 || i == 9) tags.Add("[-" + (i / 5 + 1) + "#Shop" + (i / 5 + 1) + "]");
        }
        // The tags take 104 characters (84 for pictures, 20 for links), which leaves 96 for
        // filler. A longer tag shortens the filler and the total stays 200.
        int words = 200 - tags.Sum(t => t.Length);
        var sb = new StringBuilder();
        for (int t = 0; t < tags.Count; t++)
        {
            // Cumulative share of filler due before tag t: 8 characters for the first, 16 for the
            // second, 96 for the last. Multiplying before dividing makes the last target equal
            // words exactly, whatever the rounding.
            int target = (t + 1) * words / tags.Count;
            // Subtracting the tags already written leaves the filler count alone. Variant and t
            // shift the letters, so the first piece is "abcde gh" for variant 0 and "bcdef hi" for
            // variant 1.
            for (int c = 0; sb.Length - tags.Take(t).Sum(x => x.Length) < target; c++)
                sb.Append(c % 6 == 5 ? ' ' : (char)('a' + (c + variant + t) % 26));
            sb.Append(tags[t]);
        }
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        mEngine = HeadlessEngine.Start(1f / 60, 1280, 720);
        Font font = GraphicsRebuildBenchmark.LoadFont();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("Chat", typeof(RectTransform));
        root.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(600, 400);
        var setObject = new SceneObject("Set1", typeof(RectTransform));
        setObject.Transform.SetParent(root.Transform, false);
        SpriteGraphic graphic = setObject.AddComponent<SpriteGraphic>();
        // Each tag gets one 32 x 32 frame, side by side in the texture: wink, index 3, starts at x
        // = 96. The tags must match the names used in Markup.
        var groups = string.Join(",", new[] { "smile", "sad", "laugh", "wink", "heart" }.Select((t, i) => "{\"tag\":\"" + t + "\",\"frames\":[{\"rect\":[" + 32 * i + ",0,32,32]}]}"));
        graphic.SpriteAsset = SpriteAsset.FromRecord("{\"id\":1,\"groups\":[" + groups + "]}", new Texture2D("faces", 256, 64));
        EmojiManager manager = root.AddComponent<EmojiManager>();
        // The graphic is added to the list before Initialize runs, so the manager has the set when
        // it starts.
        manager._spriteGraphics.Add(graphic);
        manager.Initialize();

        var line = new SceneObject("Line", typeof(RectTransform));
        line.Transform.SetParent(root.Transform, false);
        ((RectTransform)line.Transform).SizeDelta = new Vector2(600, 400);
        mEmoji = line.AddComponent<EmojiText>();
        mEmoji.Font = font;
        mEmoji.FontSize = 20;
        var plain = new SceneObject("Plain", typeof(RectTransform));
        plain.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)plain.Transform).SizeDelta = new Vector2(600, 400);
        mPlain = plain.AddComponent<Text>();
        mPlain.Font = font;
        mPlain.FontSize = 20;

        mMarkups = new[] { Markup(0), Markup(1) };
        mConverted = new string[2];
        for (int k = 0; k < 2; k++)
        {
            // The property takes markup and gives back converted text, so reading it right after
            // the assignment yields the plain text's input.
            mEmoji.text = mMarkups[k];
            mConverted[k] = mEmoji.text;
        }
        mEngine.Step(3);
        // Stops the run if the markup was not recognised in full, since the timings would then
        // describe a different text.
        if (Shape.Pictures != 10 || Shape.Links != 2) throw new InvalidOperationException("the benchmark text has " + Shape + " pictures, links and characters");
        Console.WriteLine("// emoji text: " + Shape.Length + " characters of markup, 10 pictures, 2 links");
        // Two calls each go through both variants, so first-use work happens before measuring, and
        // the flip index ends at 0 again.
        Emoji();
        Emoji();
        Plain();
        Plain();
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    /// <summary>Pictures and links of the benchmark text (checked once before measuring).</summary>
    public (int Pictures, int Links, int Length) Shape => (mEmoji.SpriteInfos.Count, mEmoji.HrefInfos.Count, mEmoji.Markup.Length);

    [Benchmark(Description = "emoji text: convert + lay out", Baseline = true)]
    public int Emoji()
    {
        // Toggling gives successive calls different markups, so no call is measured on an
        // unchanged text.
        mEmoji.text = mMarkups[mFlip ^= 1];
        mEmoji.RebuildIfDirty();
        return mEmoji.Vertices.Count;
    }

    [Benchmark(Description = "plain UI text: lay out the converted text")]
    public int Plain()
    {
        mPlain.text = mConverted[mFlip ^= 1];
        // Rebuilding here puts the layout inside the measured call instead of leaving it to a
        // later engine frame.
        mPlain.RebuildIfDirty();
        return mPlain.Vertices.Count;
    }
}
