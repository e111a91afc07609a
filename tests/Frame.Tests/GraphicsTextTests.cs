/*
 * Checks that a Text3DRenderer turns laid-out glyphs into mesh quads, and that it redoes them when
 * its font's atlas is rebuilt. Each test starts its own headless engine and builds labels through
 * a shared helper, which sets the layout's fields first and then asks for a rebuild, since
 * changing a field leaves the mesh alone. Mesh.Revision serves as the witness for whether a mesh
 * was written again.
 */
using System.Numerics;
using Frame;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>World-space texts laid out with the project's font file.</summary>
public class GraphicsTextTests
{
    private static readonly byte[] FontFile = File.ReadAllBytes(Path.Combine(BootTests.RepoRoot(), "assets", "fonts", "wqy-microhei.ttf"));

    /// <summary>
    /// The rebuild comes last because it reads the material, font, text and size set above it; the
    /// returned label already has a filled mesh.
    /// </summary>
    private static Text3DRenderer Label(string name, Font? font, string text, Material material)
    {
        var go = new SceneObject(name);
        Text3DRenderer label = go.AddComponent<Text3DRenderer>();
        label.Mat = material;
        label.TextLayout!.FontData.m_Font = font;
        label.TextLayout.Text = text;
        label.TextLayout.FontData.m_FontSize = 20;
        label.RebuildText();
        return label;
    }

    [Fact]
    public void GlyphQuadsBecomeTheMeshAndAnEmptyTextAnEmptyMesh()
    {
        using var engine = HeadlessEngine.Start();
        var font = new Font("wqy", FontFile);
        var material = new Material(Shader.Find("Kiln/Transparent")!);
        Text3DRenderer label = Label("name", font, "Hero 勇者", material);
        label.TextLayout!.FontColor = new Color(1, 1, 0, 1);
        label.RebuildText();
        Mesh mesh = label.Mesh!;
        // Six visible characters (the space gives no quad), four vertices and two triangles each.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.GetIndexCount(0));
        // The first twelve indices are two quads; the second repeats the first pattern shifted by
        // 4, the number of vertices per glyph.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, mesh.Triangles[..12]);
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(255, 255, 0, 255), c));
        Assert.IsType<FontTexture>(material.MainTexture);
        Assert.Same(font, ((FontTexture)material.MainTexture!).Font);
        // Laid out from the lower-left corner of the box, the first line at its top.
        Vector3[] v = mesh.Vertices;
        Assert.All(v, p => Assert.InRange(p.X, 0f, label.TextLayout.Extents.X));
        // The first glyph's first vertex has to lie within one font size, 20 units, of the box's
        // top edge.
        Assert.InRange(v[0].Y, label.TextLayout.Extents.Y - 20f, label.TextLayout.Extents.Y);

        // A new text is laid out only when asked.
        label.TextLayout.Text = string.Empty;
        Assert.Equal(24, mesh.VertexCount);
        label.RebuildGemotry();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.GetIndexCount(0));

        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        label.Alignment = TextAnchor.MiddleCenter;
        Assert.Equal(TextAnchor.MiddleCenter, label.TextLayout.FontData.m_Alignment);
    }

    [Fact]
    public void ARebuiltAtlasRebuildsEveryEnabledTextOfThatFontOnly()
    {
        using var engine = HeadlessEngine.Start();
        // Two Font objects over the same bytes: the atlas belongs to the Font object and not to
        // the file content, so filling one leaves the other's texts valid.
        var full = new Font("filling", FontFile);
        var other = new Font("other", FontFile);
        var material = new Material(Shader.Find("Kiln/Transparent")!);
        Text3DRenderer a = Label("a", full, "abc", material);
        Text3DRenderer b = Label("b", full, "xyz", material);
        Text3DRenderer c = Label("c", other, "abc", material);
        Text3DRenderer off = Label("off", full, "abc", material);
        // Disabled after its first layout, so it has a mesh whose revision can be seen to stay
        // put.
        off.Enabled = false;
        int ra = a.Mesh!.Revision, rb = b.Mesh!.Revision, rc = c.Mesh!.Revision, rOff = off.Mesh!.Revision;
        Vector2 uvBefore = a.Mesh.Uv[0];
        var notified = new List<Font>();
        void Record(Font f) => notified.Add(f);
        // The event is static, so the handler is removed in the finally block; otherwise a failed
        // request would leave it attached for later tests.
        FontTexture.TextureRebuilt += Record;
        try
        {
            // Glyphs of 500 pixels fill the 2048-pixel atlas after about 25: it starts over and the notice follows.
            FontFace.Of(full).RequestCharacters("一二三四五六七八九十百千万亿天地人和山水日月星云风雨雪花草木金银铜铁石土火光明暗", 500, FontStyle.Normal);
        }
        finally
        {
            FontTexture.TextureRebuilt -= Record;
        }
        // One notice for 40 characters: about 25 fit before the atlas starts over, and the
        // remaining 15 or so fit in the new one.
        Assert.Equal(new[] { full }, notified);
        Assert.NotEqual(ra, a.Mesh.Revision);
        Assert.NotEqual(rb, b.Mesh.Revision);
        Assert.Equal(rc, c.Mesh.Revision);
        Assert.Equal(rOff, off.Mesh.Revision);
        Assert.Equal(12, a.Mesh.VertexCount);
        Assert.NotEqual(uvBefore, a.Mesh.Uv[0]); // the glyph was placed again in the new atlas
    }
}
