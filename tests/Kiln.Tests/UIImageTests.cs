/*
 * Checks the meshes that images generate in their sliced, filled, simple and tiled modes.
 * MakeImage builds a centred image, assigns the sprite and mode and runs one frame; the tests then
 * read Vertices, or the total from MeshArea, and compare positions, texture coordinates and
 * covered area. Vertex positions are local to the rectangle's centre, so an image 200 wide runs
 * from -100 to 100. Properties are often changed afterwards without another Step, so the tests
 * rely on the mesh being up to date whenever it is read.
 */
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

public class UIImageTests
{
    /// <summary>
    /// Needs a running engine, since it steps one frame after the sprite and mode are set.
    /// </summary>
    private static Image MakeImage(HeadlessEngine engine, Vector2 size, Sprite? sprite, Image.Type type)
    {
        Canvas canvas = Canvas();
        RectTransform rt = Box(canvas.Transform, "Image", Vector2.Zero, size);
        Image image = Add<Image>(rt);
        image.Sprite = sprite;
        image.ImageType = type;
        engine.Step();
        return image;
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndStretchesTheCentre()
    {
        using var engine = HeadlessEngine.Start();
        // 32x16 sprite, borders left 6, bottom 4, right 8, top 2, on a 200x40 rectangle.
        Image image = MakeImage(engine, new Vector2(200, 40), Sprite(32, 16, new Vector4(6, 4, 8, 2)), Image.Type.Sliced);
        IReadOnlyList<UIVertex> v = image.Vertices;
        // A three by three grid of separate quads with four vertices each.
        Assert.Equal(9 * 4, v.Count);
        // Sorted sets reduce the vertices to the distinct grid lines in ascending order. Equality
        // is exact, so quads sharing a line must use the very same number.
        var xs = new SortedSet<float>();
        var ys = new SortedSet<float>();
        var us = new SortedSet<float>();
        var vs = new SortedSet<float>();
        foreach (UIVertex vert in v)
        {
            xs.Add(vert.Position.X);
            ys.Add(vert.Position.Y);
            us.Add(vert.Uv0.X);
            vs.Add(vert.Uv0.Y);
        }
        // The borders keep their pixel size: -100 + 6 is -94 and 100 - 8 is 92, with everything
        // between them stretched.
        Assert.Equal(new[] { -100f, -94f, 92f, 100f }, xs);
        Assert.Equal(new[] { -20f, -16f, 18f, 20f }, ys);
        // Texture coordinates are the borders over the sprite's size: 6 / 32 on the left and (32 -
        // 8) / 32 on the right.
        Assert.Equal(new[] { 0f, 6f / 32, 24f / 32, 1f }, us);
        Assert.Equal(new[] { 0f, 4f / 16, 14f / 16, 1f }, vs);

        // Without the centre, eight pieces; smaller than its borders, the borders shrink in proportion.
        image.FillCenter = false;
        Assert.Equal(8 * 4, image.Vertices.Count);
        // 7 is half of the 14 that the left and right borders need, so they shrink to 3 and 4 and
        // meet at -3.5 + 3 = -0.5.
        image.RectTransform.SizeDelta = new Vector2(7, 40);
        image.FillCenter = true;
        float minX = float.MaxValue, maxX = float.MinValue;
        var inner = new SortedSet<float>();
        foreach (UIVertex vert in image.Vertices) { inner.Add(vert.Position.X); minX = MathF.Min(minX, vert.Position.X); maxX = MathF.Max(maxX, vert.Position.X); }
        Assert.Equal(-3.5f, minX);
        Assert.Equal(3.5f, maxX);
        Assert.Contains(-3.5f + 7f * 6f / 14f, inner);
    }

    /// <summary>
    /// Mixes methods, origins and both directions, with an empty and a complete fill as the limits.
    /// The covered share must equal the amount whatever the origin or direction.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, float> Fills => new()
    {
        // method, origin, clockwise, amount, expected fraction of the rectangle covered
        { Image.FillMethod.Horizontal, 0, true, 0.25f, 0.25f },
        { Image.FillMethod.Vertical, 1, true, 0.6f, 0.6f },
        { Image.FillMethod.Radial360, 0, true, 0.5f, 0.5f },
        { Image.FillMethod.Radial360, 2, false, 0.25f, 0.25f },
        { Image.FillMethod.Radial360, 1, true, 0.125f, 0.125f },
        { Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f },
        { Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f },
        { Image.FillMethod.Radial90, 2, false, 1f, 1f },
        { Image.FillMethod.Radial360, 3, true, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledImageCoversTheFilledPart(Image.FillMethod method, int origin, bool clockwise, float amount, float fraction)
    {
        using var engine = HeadlessEngine.Start();
        // A square, so that every radial sweep covers exactly its share of the area.
        Image image = MakeImage(engine, new Vector2(100, 100), Sprite(64, 64, Vector4.Zero), Image.Type.Filled);
        image.Method = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        // The full square is 10000, so an amount of 0.125 must cover 1250: the triangle from the
        // centre to the middle of an edge and on to a corner, with legs of 50 and 50.
        Near(fraction * 10000f, MeshArea(image), 1f, "covered area");
    }

    [Fact]
    public void FillStartsAtItsOriginAndTurnsTheRightWay()
    {
        using var engine = HeadlessEngine.Start();
        Image image = MakeImage(engine, new Vector2(100, 100), Sprite(64, 64, Vector4.Zero), Image.Type.Filled);
        image.Method = Image.FillMethod.Horizontal;
        image.FillOrigin = 1; // right
        image.FillAmount = 0.3f;
        // 30 percent of 100 is 30, so the fill begins at 50 - 30 = 20; the small slack allows for
        // rounding.
        foreach (UIVertex v in image.Vertices) Assert.True(v.Position.X >= 20f - 1e-3f, "a right-origin fill stays at the right: " + v.Position);

        // Radial 360 from the bottom, a quarter clockwise: the lower-left quadrant (clockwise from the bottom heads left).
        image.Method = Image.FillMethod.Radial360;
        image.FillOrigin = 0;
        image.FillClockwise = true;
        image.FillAmount = 0.25f;
        foreach (UIVertex v in image.Vertices) Assert.True(v.Position.X <= 1e-3f && v.Position.Y <= 1e-3f, "outside the lower-left quadrant: " + v.Position);
        // Only the direction changes, which mirrors the quarter across the vertical axis.
        image.FillClockwise = false;
        foreach (UIVertex v in image.Vertices) Assert.True(v.Position.X >= -1e-3f && v.Position.Y <= 1e-3f, "outside the lower-right quadrant: " + v.Position);
    }

    [Fact]
    public void SimpleImageMapsTheSpriteRectAndKeepsItsAspectWhenAsked()
    {
        using var engine = HeadlessEngine.Start();
        var texture = new Texture2D("atlas", 128, 64);
        var sprite = new Sprite("part", texture, new Rect(32, 16, 64, 32), new Vector2(0.5f), 100f, Vector4.Zero);
        Image image = MakeImage(engine, new Vector2(300, 100), sprite, Image.Type.Simple);
        IReadOnlyList<UIVertex> v = image.Vertices;
        // The sprite starts at (32, 16) in a 128x64 texture, giving 0.25 on both axes, and ends at
        // (96, 48), giving 0.75. Vertex 0 is the lower-left corner and vertex 2 the upper-right.
        Assert.Equal(new Vector2(0.25f, 0.25f), v[0].Uv0);
        Assert.Equal(new Vector2(0.75f, 0.75f), v[2].Uv0);
        Assert.Equal(new Vector3(-150, -50, 0), v[0].Position);
        // A 2:1 sprite in a 3:1 rectangle keeps 2:1, centred: 200x100.
        image.PreserveAspect = true;
        Assert.Equal(new Vector3(-100, -50, 0), image.Vertices[0].Position);
        Assert.Equal(new Vector3(100, 50, 0), image.Vertices[2].Position);
        image.SetNativeSize();
        // The native size is that of the sprite's own rectangle, not of the whole 128x64 texture.
        Assert.Equal(new Vector2(64, 32), image.RectTransform.Size);
    }

    [Fact]
    public void TiledImageRepeatsTheSpriteAndCutsTheLastTile()
    {
        using var engine = HeadlessEngine.Start();
        Image image = MakeImage(engine, new Vector2(50, 20), Sprite(20, 20, Vector4.Zero), Image.Type.Tiled);
        // 2.5 tiles across, one row.
        Assert.Equal(3 * 4, image.Vertices.Count);
        // The tiles start at -25, -5 and 15, so only the right edge at 25 passes the filter; the
        // last tile shows 10 of its 20 pixels, which is 0.5.
        float maxU = 0f;
        foreach (UIVertex v in image.Vertices) if (v.Position.X > 24f) maxU = MathF.Max(maxU, v.Uv0.X);
        Near(0.5f, maxU, 1e-4f, "the cut tile's texture coordinate");
        // 50 x 20 is 1000, so the tiles together cover the rectangle's area without running past
        // its edge.
        Near(1000f, MeshArea(image), 0.01f);
    }
}
