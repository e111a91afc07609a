/*
 * Checks how EmojiText turns chat markup into placeholder quads and clickable links, and how
 * EmojiManager draws the pictures over those placeholders. The constructor builds one scene for
 * each test: canvas, event system, one SpriteGraphic per picture set, and the manager. Setting a
 * text's markup converts it at once, so strings and vertex numbers can be checked straight away;
 * corners, link boxes and drawn meshes need frames stepped by mEngine.Step. Vertex numbers come in
 * two forms, one counting every character and one only the visible ones, and TagsProduceVertices
 * tells which applies to the current layout.
 */
using System.Numerics;
using Frame;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>
/// Emoji texts on a screen-space canvas (one canvas unit per screen pixel) under a manager with three picture
/// sets: set 0 with picture "x", set 1 with "smile" and "sad", set 2 with an animated "blink". Texts use the
/// project's font file.
/// </summary>
public sealed class GraphicsEmojiTests : IDisposable
{
    /// <summary>
    /// Static, so the font file is read once and not again for each test instance.
    /// </summary>
    private static readonly byte[] FontFile = File.ReadAllBytes(Path.Combine(BootTests.RepoRoot(), "assets", "fonts", "wqy-microhei.ttf"));

    private readonly HeadlessEngine mEngine;
    private readonly Font mFont;
    private readonly EmojiManager mManager;

    public GraphicsEmojiTests()
    {
        // Input state outlives a test, so it is cleared here and again in Dispose; a button left
        // down would disturb the click tests.
        Input.ResetState();
        mEngine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        mFont = new Font("wqy", FontFile);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // Needed by Click: without an event system and input module, simulated mouse input would
        // reach no text.
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        SceneObject root = Child(canvas.Transform, "Chat", new Vector2(800, 600)).SceneObject;
        var graphics = new List<SpriteGraphic>();
        foreach (string record in new[] { Record(0, true, "x"), Record(1, true, "smile", "sad"), Record(2, false, "blink") })
        {
            SpriteAsset set = SpriteAsset.FromRecord(record, new Texture2D("atlas", 128, 64));
            SpriteGraphic g = Child(root.Transform, "Set" + set.Id, new Vector2(800, 600)).SceneObject.AddComponent<SpriteGraphic>();
            g.SpriteAsset = set;
            graphics.Add(g);
        }
        // The list of graphics is complete, each with its picture set, before Initialize runs.
        mManager = root.AddComponent<EmojiManager>();
        mManager._spriteGraphics = graphics;
        mManager.Initialize();
    }

    public void Dispose()
    {
        mEngine.Dispose();
        Input.ResetState();
    }

    /// <summary>A stored picture-set record: each named picture one 32x32 frame, side by side along the bottom row.</summary>
    private static string Record(int id, bool isStatic, params string[] tags)
    {
        var groups = tags.Select((t, i) => "{\"tag\":\"" + t + "\",\"width\":" + (t == "sad" ? "1.5" : "1") + ",\"frames\":[{\"id\":0,\"rect\":[" + 32 * i + ",0,32,32]}]}");
        return "{\"id\":" + id + ",\"isStatic\":" + (isStatic ? "true" : "false") + ",\"row\":1,\"column\":4,\"speed\":5,\"groups\":[" + string.Join(",", groups) + "]}";
    }

    /// <summary>
    /// Anchors and pivot sit at the centre, so SizeDelta is the real size and the child is centred
    /// on its parent.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.Transform.SetParent(parent, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Font and size are set before the markup because assigning it converts it, and the quad size
    /// in the result (24 here) is fixed then.
    /// </summary>
    private EmojiText Text(string markup, Vector2 size)
    {
        RectTransform rt = Child(mManager.Transform, "Line", size);
        EmojiText text = rt.SceneObject.AddComponent<EmojiText>();
        text.Font = mFont;
        text.FontSize = 20;
        text.text = markup;
        return text;
    }

    [Fact]
    public void KnownPicturesBecomePlaceholdersAndUnknownTagsStayAsTyped()
    {
        // Covers the four outcomes: a known picture, a known set without that picture, an unknown
        // set, and a missing number, which means set 0 with or without the minus sign.
        EmojiText text = Text("hi [1#smile] and [1#sad]! [1#frown] [7#smile] [#x][-#x]", new Vector2(700, 100));
        Assert.Equal("hi <quad size=24 width=1 /> and <quad size=24 width=1.5 />! [1#frown] [7#smile] <quad size=24 width=1 /><quad size=24 width=1 />", text.text);
        Assert.Equal("hi [1#smile] and [1#sad]! [1#frown] [7#smile] [#x][-#x]", text.Markup);
        Assert.Equal(new[] { (1, "smile"), (1, "sad"), (0, "x"), (0, "x") }, text.SpriteInfos.Select(s => (s.Id, s.Tag)));
        SpriteTagInfo smile = text.SpriteInfos[0], sad = text.SpriteInfos[1];
        // Vertex numbers: every character counts (tags included), or only visible ones (spaces do not).
        Assert.Equal((4 * 3, 4 * 2), (smile.Index, smile.NewIndex));
        Assert.Equal(4 * text.text.IndexOf("<quad size=24 width=1.5", StringComparison.Ordinal), sad.Index);
        // After the smile come its own quad and the three letters of "and": 8 + 4 + 12 = 24.
        Assert.Equal(smile.NewIndex + 4 + 4 * 3, sad.NewIndex);
        Assert.Equal(new Vector2(36, 24), sad.Size);
        Assert.Equal(new Vector2(0, 0.5f), smile.UVs[0]); // the first frame's upper-left corner

        mEngine.Step();
        mEngine.Step();
        mEngine.Step();
        // The first frame converted the stored markup again (with records from the pools).
        smile = text.SpriteInfos[0];
        sad = text.SpriteInfos[1];
        // Each placeholder's corners are a 24-unit square (36 wide for the wider picture) on the text's line, and
        // the set's graphic draws its pictures exactly there.
        AssertSquare(smile, 24);
        AssertSquare(sad, 36);
        // Two pictures of four vertices each in set 1; the two spellings of "x" give the same for
        // set 0.
        Assert.Equal(8, mManager.DrawnVertexCount(1));
        Assert.Equal(8, mManager.DrawnVertexCount(0));
        SpriteGraphic graphic = mManager.GraphicOf(1)!;
        MeshInfo drawn = graphic.MeshInfo!;
        for (int k = 0; k < 4; k++)
        {
            // Pos is in world space, the mesh in the graphic's local space, so the corner is
            // converted before comparing.
            Vector3 expected = Vector3.Transform(smile.Pos[k], graphic.Transform.WorldToLocalMatrix);
            Assert.True(Vector3.Distance(expected, drawn.Vertices[k]) < 1e-3f, $"picture corner {k}: {drawn.Vertices[k]}, placeholder {expected}");
            Assert.Equal(smile.UVs[k], drawn.UVs[k]);
        }
        // The placeholder quads are drawn transparent, with their texture coordinates cleared.
        IReadOnlyList<UIVertex> verts = text.Vertices;
        int first = text.TagsProduceVertices ? smile.Index : smile.NewIndex;
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(0, verts[first + k].Color.A);
            Assert.Equal(Vector2.Zero, verts[first + k].Uv0);
        }
    }

    /// <summary>
    /// Takes the extent of the placeholder's corners, so their order does not matter. The height is
    /// 24 for each picture; only the width varies.
    /// </summary>
    private static void AssertSquare(SpriteTagInfo info, float width)
    {
        float minX = info.Pos.Min(p => p.X), maxX = info.Pos.Max(p => p.X), minY = info.Pos.Min(p => p.Y), maxY = info.Pos.Max(p => p.Y);
        Assert.True(MathF.Abs(maxX - minX - width) < 0.01f && MathF.Abs(maxY - minY - 24) < 0.01f, $"{info.Tag}: {minX}..{maxX} x {minY}..{maxY}");
    }

    /// <summary>
    /// The same markup is laid out wide and narrow to reach both numberings. A transparent vertex
    /// at the chosen index shows that the right quad was found; with the wrong number it would be
    /// an ordinary letter.
    /// </summary>
    [Theory]
    [InlineData(700f, 100f)] // fits on one line: only visible characters give vertices
    [InlineData(150f, 200f)] // wraps: every character gives vertices
    public void PlaceholdersAreFoundInEitherVertexNumbering(float width, float height)
    {
        EmojiText text = Text("one [1#smile] two three four [1#sad] five", new Vector2(width, height));
        mEngine.Step();
        mEngine.Step();
        Assert.Equal(width < 200, text.TagsProduceVertices);
        AssertSquare(text.SpriteInfos[0], 24);
        AssertSquare(text.SpriteInfos[1], 36);
        IReadOnlyList<UIVertex> verts = text.Vertices;
        foreach (SpriteTagInfo info in text.SpriteInfos)
            Assert.Equal(0, verts[text.TagsProduceVertices ? info.Index : info.NewIndex].Color.A);
    }

    [Fact]
    public void ALinkIsABlueUnderlinedSpanAndAClickOnItRaisesItsId()
    {
        EmojiText text = Text("go to [-5#Shop] now", new Vector2(600, 60));
        Assert.Equal("go to <color=blue>[Shop]</color> now", text.text);
        HrefInfo link = Assert.Single(text.HrefInfos);
        Assert.Equal((5, "Shop", ""), (link.Id, link.Name, link.HrefValue));
        // "go to " is 6 characters and the colour tag 12, so "[" is character 18. "[Shop]" has 6
        // characters, so the last vertex is 4 * 24 - 1 = 95.
        Assert.Equal((4 * 18, 4 * 24 - 1), (link.StartIndex, link.EndIndex));
        // Only "goto" is visible before the link: 16. The six visible characters of "[Shop]" take
        // 24 vertices, so the last one is 16 + 24 - 1 = 39.
        Assert.Equal((4 * 4, 4 * 4 + 4 * 4 + 7), (link.NewStartIndex, link.NewEndIndex));
        var clicks = new List<(string, int)>();
        text.OnHrefClick += (value, id) => clicks.Add((value, id));
        mEngine.Step();

        Rect box = Assert.Single(link.Boxes);
        Assert.True(box.Width > 30 && box.Height > 10, "box " + box);
        // The underline: the last quad of the text, blue, 0.2 font sizes high along the bottom of the box.
        IReadOnlyList<UIVertex> verts = text.Vertices;
        UIVertex[] line = verts.Skip(verts.Count - 4).ToArray();
        Assert.All(line, v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
        // Corners run upper left, upper right, lower right, lower left. The height of 4 is 0.2 *
        // 20.
        Assert.Equal(new Vector3(box.XMin, box.YMin + 4, 0), line[0].Position);
        Assert.Equal(new Vector3(box.XMax, box.YMin, 0), line[2].Position);

        // A click through the event system: on the link it raises the event, beside it nothing.
        Vector3 onLink = text.Transform.TransformPoint(new Vector3(box.Center, 0));
        Click(new Vector2(onLink.X, onLink.Y));
        Assert.Equal(new[] { ("", 5) }, clicks);
        Vector3 beside = text.Transform.TransformPoint(new Vector3(box.XMin - 40, box.Center.Y, 0));
        Click(new Vector2(beside.X, beside.Y));
        Assert.Single(clicks);
    }

    /// <summary>
    /// Moves, presses and releases in separate frames, so the input module sees the pointer in
    /// place before the press and each button change by itself.
    /// </summary>
    private void Click(Vector2 screen)
    {
        InputSimulation.MousePosition = screen;
        mEngine.Step();
        InputSimulation.SetMouseButton(0, true);
        mEngine.Step();
        InputSimulation.SetMouseButton(0, false);
        mEngine.Step();
    }

    /// <summary>
    /// The narrow text forces a break inside the link. The underlines are the last 8 vertices, 4
    /// per box in the order of the boxes, and corner 3 of each quad is its lower left.
    /// </summary>
    [Fact]
    public void ALinkWrappedOverTwoLinesGetsTwoBoxesAndTwoUnderlines()
    {
        EmojiText text = Text("see [-2#the long way round] please", new Vector2(160, 120));
        mEngine.Step();
        HrefInfo link = Assert.Single(text.HrefInfos);
        Assert.Equal(2, link.Boxes.Count);
        Assert.True(link.Boxes[1].YMax <= link.Boxes[0].YMin + 0.5f, "the second box lies on the next line");
        IReadOnlyList<UIVertex> verts = text.Vertices;
        Assert.All(verts.Skip(verts.Count - 8), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
        for (int b = 0; b < 2; b++)
        {
            UIVertex lowerLeft = verts[verts.Count - 8 + 4 * b + 3];
            Assert.Equal(new Vector3(link.Boxes[b].XMin, link.Boxes[b].YMin, 0), lowerLeft.Position);
        }
    }

    [Fact]
    public void ChangingSetsRemovesTheOldPicturesAndHidingATextHidesItsPictures()
    {
        EmojiText first = Text("[1#smile][1#sad]", new Vector2(400, 60));
        EmojiText second = Text("[1#smile]", new Vector2(400, 60));
        mEngine.Step();
        mEngine.Step();
        // Both texts draw into the one graphic of set 1: three pictures, 12 vertices.
        Assert.Equal(12, mManager.DrawnVertexCount(1));

        // The graphic of set 1 must be rebuilt although this text no longer uses it, or its two
        // old pictures would remain.
        first.text = "[2#blink] only";
        mEngine.Step();
        mEngine.Step();
        Assert.Equal(4, mManager.DrawnVertexCount(1)); // the second text's picture stays
        Assert.Equal(4, mManager.DrawnVertexCount(2));

        first.Enabled = false;
        mEngine.Step();
        Assert.Equal(0, mManager.DrawnVertexCount(2));
        first.Enabled = true;
        mEngine.Step();
        mEngine.Step();
        Assert.Equal(4, mManager.DrawnVertexCount(2));

        // The second text was the last user of set 1, so destroying it must empty that graphic.
        EngineObject.DestroyImmediate(second.SceneObject);
        mEngine.Step();
        Assert.Equal(0, mManager.DrawnVertexCount(1));
    }

    [Fact]
    public void TheSameMarkupTwiceConvertsOnceAndAnEmptyOneClearsTheText()
    {
        EmojiText text = Text("a [1#smile] b", new Vector2(400, 60));
        string converted = text.text;
        SpriteTagInfo info = text.SpriteInfos[0];
        text.text = "a [1#smile] b";
        // Same object, not just equal text: a second conversion would have built a new string and
        // new records.
        Assert.Same(converted, text.text);
        Assert.Same(info, text.SpriteInfos[0]);

        text.text = "";
        Assert.Equal("", text.text);
        Assert.Empty(text.SpriteInfos);
        // Compared by value, as the empty text came between and the markup has to be converted
        // anew.
        text.text = "a [1#smile] b";
        Assert.Equal(converted, text.text);
    }

    [Fact]
    public void ThePictureSetMaterialAnimatesOnlyAnimatedSets()
    {
        Material still = mManager.GraphicOf(1)!.Material!;
        Material moving = mManager.GraphicOf(2)!.Material!;
        Assert.Equal("Hidden/UI/Emoji", still.Shader.Name);
        Assert.False(still.IsKeywordEnabled("EMOJI_ANIMATION"));
        Assert.True(moving.IsKeywordEnabled("EMOJI_ANIMATION"));
        // The values come from the record's column count of 4 and speed of 5.
        Assert.Equal((4f, 5f), (moving.GetFloat("_CellAmount"), moving.GetFloat("_Speed")));
        // A keyword enabled on the material has an effect only if the shader declares it, so both
        // sides are checked.
        Assert.Contains("EMOJI_ANIMATION", moving.Shader.Keywords);
        Assert.Same(mManager.GraphicOf(2)!.SpriteAsset!.TexSource, moving.MainTexture);
    }
}
