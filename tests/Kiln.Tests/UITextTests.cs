using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

/// <summary>Texts with the built-in fixed metrics: Latin 0.5 of the size wide, CJK 1.0, a space 0.25, ascent 0.8, a line 1.0.</summary>
public class UITextTests
{
    private static TextGenerationSettings Settings(Vector2 extents, int size = 10, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        TextGenerationSettings s = TextGenerationSettings.Default;
        s.FontSize = size;
        s.GenerationExtents = extents;
        s.Pivot = Vector2.Zero; // positions from the lower-left corner of the rectangle
        s.TextAnchor = anchor;
        return s;
    }

    private static List<string> LineTexts(TextGenerator g, string text)
    {
        var lines = new List<string>();
        for (int i = 0; i < g.LineCount; i++)
        {
            int start = g.Lines[i].StartCharIdx;
            int end = i + 1 < g.LineCount ? g.Lines[i + 1].StartCharIdx : text.Length;
            lines.Add(text[start..end].TrimEnd(' ', '\n'));
        }
        return lines;
    }

    public static TheoryData<string, float, string[]> Wraps => new()
    {
        // 5 units per letter, 2.5 per space, 10 per CJK character
        { "aaaa bbbb cccc", 50f, new[] { "aaaa bbbb", "cccc" } },
        { "aaaa bbbb cccc", 40f, new[] { "aaaa", "bbbb", "cccc" } },
        { "aaaaaaaaaaaa", 30f, new[] { "aaaaaa", "aaaaaa" } },
        { "一二三四五六七", 30f, new[] { "一二三", "四五六", "七" } },
        { "ab\ncd", 100f, new[] { "ab", "cd" } },
        { "tip：正在检查资源更新", 60f, new[] { "tip：正在检", "查资源更新" } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void WrapsAtSpacesAndBetweenWideCharacters(string text, float width, string[] expected)
    {
        var g = new TextGenerator();
        g.Populate(text, Settings(new Vector2(width, 1000)));
        Assert.Equal(expected, LineTexts(g, text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 60f)]
    [InlineData(TextAnchor.LowerRight, 80f, 20f)]
    [InlineData(TextAnchor.UpperRight, 80f, 100f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 20f)]
    public void AlignsTheBlockInItsRectangle(TextAnchor anchor, float firstLeft, float firstTop)
    {
        // Two lines "abcd" (20 wide, 10 high each) in a 100x100 rectangle.
        var g = new TextGenerator();
        g.Populate("abcd\nabcd", Settings(new Vector2(100, 100), 10, anchor));
        UIVertex topLeft = g.Verts[0];
        Near(firstLeft, topLeft.Position.X, 1e-3f, "left of the first glyph");
        // The glyph's top is the line's top (the built-in glyph box spans the full ascent).
        Near(firstTop, topLeft.Position.Y, 1e-3f, "top of the first glyph");
        // Four vertices per glyph: upper left, upper right, lower right, lower left.
        Assert.Equal(topLeft.Position.X + 5f, g.Verts[1].Position.X);
        Assert.Equal(topLeft.Position.Y - 10f, g.Verts[2].Position.Y);
        Assert.Equal(topLeft.Position.X, g.Verts[3].Position.X);
    }

    [Fact]
    public void PreferredSizesMeasureTheTextUnwrappedAndWrapped()
    {
        using var engine = HeadlessEngine.Start();
        Canvas canvas = Canvas();
        RectTransform rt = Box(canvas.Transform, "Label", Vector2.Zero, new Vector2(50, 20));
        Text label = Add<Text>(rt);
        label.FontSize = 10;
        label.text = "aaaa bbbb cccc";
        Near(5 * 12 + 2 * 2.5f, label.PreferredWidth);
        Near(20f, label.PreferredHeight);   // two lines at a width of 50
        label.LineSpacing = 1.5f;
        Near(30f, label.PreferredHeight);
        rt.SizeDelta = new Vector2(40, 20);
        label.LineSpacing = 1f;
        Near(30f, label.PreferredHeight);   // three lines at 40
    }

    public static TheoryData<string, bool, int, int> RichTexts => new()
    {
        // text, tags produce vertices, vertex count, visible glyphs (non-empty quads)
        { "<color=red>ab</color>c", true, 4 * 22, 3 },
        { "<color=red>ab</color>c", false, 4 * 3, 3 },
        { "<b>x</b> <i>y</i>", true, 4 * 17, 2 },
        { "<b>x</b> <i>y</i>", false, 4 * 2, 2 },
        { "a<size=20>b</size>", true, 4 * 18, 2 },
        { "</b>x", true, 4 * 5, 5 },              // a closing tag with nothing open is text
        { "<color=nonsense>x", false, 4 * 17, 17 },  // an unknown colour is text
        { "a<quad size=20 width=2 />b", false, 4 * 3, 3 },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void RichTextTagsGiveVerticesOnlyWhenAsked(string text, bool tagsProduceVertices, int vertices, int visible)
    {
        var g = new TextGenerator();
        TextGenerationSettings s = Settings(new Vector2(1000, 100));
        s.TagsProduceVertices = tagsProduceVertices;
        g.Populate(text, s);
        Assert.Equal(vertices, g.VertexCount);
        int nonEmpty = 0;
        for (int i = 0; i < g.VertexCount; i += 4)
            if (g.Verts[i].Position != g.Verts[i + 2].Position) nonEmpty++;
        Assert.Equal(visible, nonEmpty);
    }

    [Fact]
    public void TagsSetColourSizeAndTheQuadPlaceholder()
    {
        var g = new TextGenerator();
        TextGenerationSettings s = Settings(new Vector2(1000, 100));
        const string text = "<color=#00FF0080>a</color>b<size=20>c</size><quad size=24 width=1.5 />";
        g.Populate(text, s);
        // With tags giving vertices, character i starts at vertex 4i.
        int a = text.IndexOf('a'), b = text.IndexOf('b'), c = text.IndexOf("c</size>", StringComparison.Ordinal), quad = text.IndexOf("<quad", StringComparison.Ordinal);
        Assert.Equal(new Color32(0, 255, 0, 128), g.Verts[4 * a].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[4 * b].Color);
        Near(10f, g.Verts[4 * c + 1].Position.X - g.Verts[4 * c].Position.X, 1e-3f, "a size-20 letter's width");
        UIVertex q0 = g.Verts[4 * quad], q1 = g.Verts[4 * quad + 1], q2 = g.Verts[4 * quad + 2];
        Near(36f, q1.Position.X - q0.Position.X, 1e-3f, "quad width");
        Near(24f, q0.Position.Y - q2.Position.Y, 1e-3f, "quad height");
        Near(20f, q0.Position.X, 1e-3f, "quad after a, b (5 each) and the size-20 c (10)");
        Assert.Equal(Vector2.Zero, q0.Uv0);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFitsAndTruncationDropsLines()
    {
        var g = new TextGenerator();
        TextGenerationSettings s = Settings(new Vector2(100, 30));
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 4;
        s.ResizeTextMaxSize = 40;
        g.Populate("abcdefghij", s); // 10 letters: 0.5·size·10 ≤ 100 and one line of size ≤ 30
        Assert.Equal(20, g.FontSizeUsedForBestFit);
        s.FontSize = 10;
        s.ResizeTextForBestFit = false;
        // Three lines of 10 in a 25-high rectangle: the third is cut.
        Assert.False(g.Populate("a\nb\nc", s with { GenerationExtents = new Vector2(100, 25) }));
        Assert.Equal(2, g.LineCount);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.True(g.Populate("a\nb\nc", s with { GenerationExtents = new Vector2(100, 25) }));
        Assert.Equal(3, g.LineCount);
    }

    [Fact]
    public void TextComponentRebuildsItsMeshAndModifiersAddToIt()
    {
        using var engine = HeadlessEngine.Start();
        Canvas canvas = Canvas();
        RectTransform rt = Box(canvas.Transform, "Label", Vector2.Zero, new Vector2(200, 40));
        Text label = Add<Text>(rt);
        label.TagsProduceVertices = false;
        label.text = "ab";
        engine.Step();
        Assert.Equal(8, label.Vertices.Count);
        Assert.Equal(12, label.Indices.Count);
        Shadow shadow = Add<Shadow>(rt);
        engine.Step();
        // The shadow copy comes first (drawn below), moved by the effect distance.
        Assert.Equal(24, label.Vertices.Count);
        Assert.Equal(label.Vertices[12].Position + new Vector3(1, -1, 0), label.Vertices[0].Position);
        Destroy(shadow);
        Add<Outline>(rt);
        engine.Step();
        Assert.Equal(12 * 5, label.Vertices.Count);
        label.text = "abcd";
        engine.Step();
        Assert.Equal(24 * 5, label.Vertices.Count);

        // A vertical gradient colours glyph tops with the top colour and bottoms with the bottom colour.
        EngineObject.DestroyImmediate(rt.SceneObject.GetComponent<Outline>());
        VerticalGradient gradient = Add<VerticalGradient>(rt);
        gradient.TopColor = new Color32(255, 0, 0, 255);
        gradient.BottomColor = new Color32(0, 0, 255, 255);
        engine.Step();
        Assert.Equal(gradient.TopColor, label.Vertices[0].Color);    // upper left of the first glyph
        Assert.Equal(gradient.BottomColor, label.Vertices[2].Color); // lower right
    }

    private static void Destroy(EngineObject o) => EngineObject.DestroyImmediate(o);
}
