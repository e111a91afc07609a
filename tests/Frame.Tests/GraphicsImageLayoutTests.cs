using System.Numerics;
using Frame;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// World-space image layouts of a 40x40 sprite with 10-pixel borders, placed in the left half of an 80x40
/// texture (so texture coordinates run 0..0.5 across and the border sits at 0.125 / 0.375 and 0.25 / 0.75).
/// </summary>
public class GraphicsImageLayoutTests
{
    private static readonly Texture2D Atlas = new("atlas", 80, 40);
    private static readonly Sprite Bordered = new("bordered", Atlas, new Rect(0, 0, 40, 40), new Vector2(0.5f), 100f, new Vector4(10, 10, 10, 10));
    private static readonly Sprite Plain = new("plain", Atlas, new Rect(0, 0, 40, 20), new Vector2(0.5f), 100f, Vector4.Zero);

    /// <summary>One quad as its lower-left and upper-right corners (vertices 0 and 2) with their texture coordinates.</summary>
    private readonly record struct Quad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

    private static List<Quad> Quads(VertexElement v)
    {
        var quads = new List<Quad>();
        for (int i = 0; i + 3 < v.VertexCount; i += 4)
            quads.Add(new Quad(v.Vertices[i].X, v.Vertices[i].Y, v.Vertices[i + 2].X, v.Vertices[i + 2].Y, v.UVs[i].X, v.UVs[i].Y, v.UVs[i + 2].X, v.UVs[i + 2].Y));
        return quads;
    }

    private static void Same(Quad expected, Quad actual, string what)
    {
        float[] e = { expected.X0, expected.Y0, expected.X1, expected.Y1, expected.U0, expected.V0, expected.U1, expected.V1 };
        float[] a = { actual.X0, actual.Y0, actual.X1, actual.Y1, actual.U0, actual.V0, actual.U1, actual.V1 };
        for (int i = 0; i < 8; i++) Assert.True(MathF.Abs(e[i] - a[i]) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Every quad is two triangles over its four vertices, and the three vertex lists agree in length.</summary>
    private static void WellFormed(VertexElement v)
    {
        Assert.Equal(v.Vertices.Count, v.UVs.Count);
        Assert.Equal(v.Vertices.Count, v.Colors.Count);
        Assert.Equal(v.VertexCount / 4 * 6, v.Indices.Count);
        for (int q = 0; q < v.VertexCount / 4; q++)
            Assert.Equal(new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 3, 4 * q }, v.Indices.GetRange(6 * q, 6));
    }

    [Fact]
    public void SlicedKeepsTheBordersAndStretchesTheMiddleColumnsOuterRowsInner()
    {
        var layout = new ImageLayout { ImageType = ImageLayout.Type.Sliced, Width = 100, Height = 60, Color = new Color(1, 0, 0, 1) };
        layout.GenerateSprite(Bordered);
        WellFormed(layout.VertexElement);
        List<Quad> q = Quads(layout.VertexElement);
        Assert.Equal(9, q.Count);
        float[] xs = { 0, 10, 90, 100 }, ys = { 0, 10, 50, 60 }, us = { 0, 0.125f, 0.375f, 0.5f }, vs = { 0, 0.25f, 0.75f, 1 };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                Same(new Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]), q[i * 3 + j], $"cell column {i} row {j}");
        Assert.All(layout.VertexElement.Colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));

        layout.IsFillCenter = false;
        layout.GenerateSprite(Bordered);
        q = Quads(layout.VertexElement);
        Assert.Equal(8, q.Count);
        Assert.DoesNotContain(q, c => c.X0 == 10 && c.Y0 == 10);

        // Without a border the sliced layout is the simple quad.
        layout.GenerateSprite(Plain);
        Same(new Quad(0, 0, 100, 60, 0, 0, 0.5f, 0.5f), Assert.Single(Quads(layout.VertexElement)), "borderless sliced");
    }

    [Fact]
    public void TiledRepeatsTheCentreAndCutsTheLastRowAndColumnWithTheirTextureCoordinates()
    {
        // Tiles of 20x20 in a 55x35 centre (10..65 by 10..45): three columns, the last 15 wide; two rows, the last 15 high.
        var layout = new ImageLayout { ImageType = ImageLayout.Type.Tiled, Width = 75, Height = 55 };
        layout.GenerateSprite(Bordered);
        WellFormed(layout.VertexElement);
        List<Quad> q = Quads(layout.VertexElement);
        Assert.Equal(6 + 4 + 6 + 4, q.Count);
        const float cutU = 0.125f + 0.25f * 15f / 20f, cutV = 0.25f + 0.5f * 15f / 20f;
        // Centre, row by row.
        Same(new Quad(10, 10, 30, 30, 0.125f, 0.25f, 0.375f, 0.75f), q[0], "first tile");
        Same(new Quad(50, 10, 65, 30, 0.125f, 0.25f, cutU, 0.75f), q[2], "cut last column");
        Same(new Quad(10, 30, 30, 45, 0.125f, 0.25f, 0.375f, cutV), q[3], "cut last row");
        Same(new Quad(50, 30, 65, 45, 0.125f, 0.25f, cutU, cutV), q[5], "corner tile cut both ways");
        // Left and right edges per row, then bottom and top edges per column.
        Same(new Quad(0, 30, 10, 45, 0, 0.25f, 0.125f, cutV), q[8], "left edge, cut row");
        Same(new Quad(65, 30, 75, 45, 0.375f, 0.25f, 0.5f, cutV), q[9], "right edge, cut row");
        Same(new Quad(50, 0, 65, 10, 0.125f, 0, cutU, 0.25f), q[14], "bottom edge, cut column");
        Same(new Quad(50, 45, 65, 55, 0.125f, 0.75f, cutU, 1), q[15], "top edge, cut column");
        // The corners.
        Same(new Quad(0, 0, 10, 10, 0, 0, 0.125f, 0.25f), q[16], "lower left");
        Same(new Quad(65, 0, 75, 10, 0.375f, 0, 0.5f, 0.25f), q[17], "lower right");
        Same(new Quad(0, 45, 10, 55, 0, 0.75f, 0.125f, 1), q[18], "upper left");
        Same(new Quad(65, 45, 75, 55, 0.375f, 0.75f, 0.5f, 1), q[19], "upper right");

        layout.IsFillCenter = false;
        layout.GenerateSprite(Bordered);
        Assert.Equal(14, Quads(layout.VertexElement).Count);
    }

    [Theory]
    [InlineData(ImageLayout.FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 60, 0, 0, 0.125f, 1)]
    [InlineData(ImageLayout.FillMethod.Horizontal, 1, 0.25f, 75, 0, 100, 60, 0.375f, 0, 0.5f, 1)]
    [InlineData(ImageLayout.FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 30, 0, 0, 0.5f, 0.5f)]
    [InlineData(ImageLayout.FillMethod.Vertical, 1, 0.5f, 0, 30, 100, 60, 0, 0.5f, 0.5f, 1)]
    [InlineData(ImageLayout.FillMethod.Horizontal, 0, 1f, 0, 0, 100, 60, 0, 0, 0.5f, 1)]
    public void BarsFillFromTheirOrigin(ImageLayout.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var layout = new ImageLayout { ImageType = ImageLayout.Type.Filled, ImageFillMethod = method, FillOrigin = origin, FillAmount = amount, Width = 100, Height = 60 };
        layout.GenerateSprite(Bordered);
        WellFormed(layout.VertexElement);
        Same(new Quad(x0, y0, x1, y1, u0, v0, u1, v1), Assert.Single(Quads(layout.VertexElement)), $"{method} from {origin} at {amount}");
    }

    /// <summary>Angle in degrees, counter-clockwise from +x, of <paramref name="p"/> seen from <paramref name="pivot"/>, in [0, 360).</summary>
    private static float Angle(Vector2 p, Vector2 pivot)
    {
        float a = MathF.Atan2(p.Y - pivot.Y, p.X - pivot.X) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>
    /// The wedge a radial fill should cover: its pivot, the direction it starts from and how far it sweeps.
    /// Clockwise fills sweep with decreasing angle.
    /// </summary>
    private static (Vector2 Pivot, float Start, float Sweep) Wedge(ImageLayout.FillMethod method, int origin, bool clockwise, float w, float h)
    {
        switch (method)
        {
            case ImageLayout.FillMethod.Radial90:
            {
                // Corners BottomLeft, TopLeft, TopRight, BottomRight, each seeing the inside over 90 degrees from 'low'.
                Vector2 pivot = origin switch { 0 => new(0, 0), 1 => new(0, h), 2 => new(w, h), _ => new(w, 0) };
                float low = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                return (pivot, clockwise ? low + 90f : low, 90f);
            }
            case ImageLayout.FillMethod.Radial180:
            {
                // Edges Bottom, Left, Top, Right; the pivot is the edge's middle.
                Vector2 pivot = origin switch { 0 => new(w / 2, 0), 1 => new(0, h / 2), 2 => new(w / 2, h), _ => new(w, h / 2) };
                float low = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                return (pivot, clockwise ? low + 180f : low, 180f);
            }
            default:
                return (new Vector2(w / 2, h / 2), origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f }, 360f);
        }
    }

    private static bool InTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Each radial method at each origin, both directions and several amounts: a grid of points over the rectangle
    /// is covered by exactly one quad inside the expected wedge and by none outside it (points within 2 degrees of
    /// the wedge's edges are not judged), and every vertex's texture coordinate is its position mapped onto the
    /// sprite's texture rectangle.
    /// </summary>
    [Fact]
    public void RadialFillsCoverTheirWedgeAtAnyAmountOriginAndDirection()
    {
        var failures = new List<string>();
        foreach (ImageLayout.FillMethod method in new[] { ImageLayout.FillMethod.Radial90, ImageLayout.FillMethod.Radial180, ImageLayout.FillMethod.Radial360 })
            for (int origin = 0; origin < 4; origin++)
                foreach (bool clockwise in new[] { true, false })
                    foreach (float amount in new[] { 0.1f, 0.3f, 0.5f, 0.62f, 0.8f, 0.95f })
                    {
                        // Halves of a radial 180 fill are squares, so angles in texture space equal angles in space.
                        float w = method == ImageLayout.FillMethod.Radial180 && origin % 2 == 0 ? 200 : 100;
                        float h = method == ImageLayout.FillMethod.Radial180 && origin % 2 == 1 ? 200 : 100;
                        var layout = new ImageLayout { ImageType = ImageLayout.Type.Filled, ImageFillMethod = method, FillOrigin = origin, IsClockwise = clockwise, FillAmount = amount, Width = w, Height = h };
                        layout.GenerateSprite(Bordered);
                        string name = $"{method} origin {origin} {(clockwise ? "clockwise" : "counter-clockwise")} {amount}";
                        VertexElement v = layout.VertexElement;
                        WellFormed(v);
                        for (int i = 0; i < v.VertexCount; i++)
                        {
                            Vector3 p = v.Vertices[i];
                            Vector2 expect = new(p.X / w * 0.5f, p.Y / h);
                            if (Vector2.Distance(expect, v.UVs[i]) > 1e-4f) failures.Add($"{name}: vertex {p} has texture coordinate {v.UVs[i]}, expected {expect}");
                        }
                        var (pivot, start, sweep) = Wedge(method, origin, clockwise, w, h);
                        float covered = sweep * amount;
                        for (float gx = 2.5f; gx < w; gx += 5f)
                            for (float gy = 2.5f; gy < h; gy += 5f)
                            {
                                var pt = new Vector2(gx, gy);
                                float a = Angle(pt, pivot);
                                float along = clockwise ? (start - a + 720f) % 360f : (a - start + 720f) % 360f;
                                if (MathF.Abs(along - covered) < 2f || along < 2f || along > 358f) continue;
                                bool inside = along < covered;
                                int hits = 0;
                                for (int q = 0; q + 3 < v.VertexCount; q += 4)
                                    if (InTriangle(pt, v.Vertices[q], v.Vertices[q + 1], v.Vertices[q + 2]) || InTriangle(pt, v.Vertices[q + 2], v.Vertices[q + 3], v.Vertices[q])) hits++;
                                if (inside ? hits != 1 : hits != 0) failures.Add($"{name}: point {pt} at {along:F1} degrees along the sweep is covered {hits} times");
                            }
                    }
        Assert.True(failures.Count == 0, failures.Count + " faults, first: " + string.Join("\n", failures.Take(8)));
    }

    [Fact]
    public void TinyFillDrawsNothingAndAFullQuarterIsTheWholeQuad()
    {
        var layout = new ImageLayout { ImageType = ImageLayout.Type.Filled, ImageFillMethod = ImageLayout.FillMethod.Radial360, FillAmount = 0.0005f, Width = 50, Height = 50 };
        layout.GenerateSprite(Bordered);
        Assert.Equal(0, layout.VertexElement.VertexCount);

        layout.ImageFillMethod = ImageLayout.FillMethod.Radial90;
        layout.FillAmount = 1f;
        layout.GenerateSprite(Bordered);
        Same(new Quad(0, 0, 50, 50, 0, 0, 0.5f, 1), Assert.Single(Quads(layout.VertexElement)), "full radial 90");
    }

    [Fact]
    public void PreservingTheAspectChangesTheLayoutsOwnSize()
    {
        // The plain sprite is twice as wide as high.
        var layout = new ImageLayout { Width = 100, Height = 100, IsPreserveAspect = true };
        layout.GenerateSprite(Plain);
        Assert.Equal((100f, 50f), (layout.Width, layout.Height));
        Same(new Quad(0, 0, 100, 50, 0, 0, 0.5f, 0.5f), Assert.Single(Quads(layout.VertexElement)), "aspect kept");

        // A later layout without the flag keeps the changed size; a taller box shrinks the width instead.
        layout.IsPreserveAspect = false;
        layout.Height = 200;
        layout.GenerateSprite(Plain);
        Same(new Quad(0, 0, 100, 200, 0, 0, 0.5f, 0.5f), Assert.Single(Quads(layout.VertexElement)), "flag off");
        layout.Width = 100;
        layout.Height = 10;
        layout.CalcAspect(Plain, true);
        Assert.Equal((20f, 10f), (layout.Width, layout.Height));

        // Filled layouts apply the rule too; sliced ones do not.
        var filled = new ImageLayout { ImageType = ImageLayout.Type.Filled, ImageFillMethod = ImageLayout.FillMethod.Horizontal, FillAmount = 0.5f, Width = 80, Height = 80, IsPreserveAspect = true };
        filled.GenerateSprite(Plain);
        Same(new Quad(0, 0, 40, 40, 0, 0, 0.25f, 0.5f), Assert.Single(Quads(filled.VertexElement)), "filled with aspect");
    }

    [Fact]
    public void RendererFillsItsMeshAndMaterialAndSizesItselfFromTheSprite()
    {
        using var engine = HeadlessEngine.Start();
        var material = new Material(Shader.Find("Kiln/Transparent")!);
        var go = new SceneObject("bar");
        Image3DRenderer image = go.AddComponent<Image3DRenderer>();
        Assert.NotNull(image.Mesh);
        Assert.Equal(0, image.Mesh!.VertexCount);
        image.Sprite = Bordered;
        image.Mat = material;
        image.ImageColor = new Color(0, 1, 0, 1);
        image.SetSpriteNativeSize();
        Assert.True(image.HasBorder());
        image.ImageLayout.ImageType = ImageLayout.Type.Sliced;
        image.RebuildSprite();
        Assert.Equal(36, image.Mesh.VertexCount);
        Assert.Equal(54, image.Mesh.GetIndexCount(0));
        Assert.Same(Atlas, material.MainTexture);
        Assert.Equal(new Color(0, 1, 0, 1), material.Color);
        Assert.Same(material, go.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(ShadowCastingMode.Off, go.GetComponent<MeshRenderer>()!.ShadowCastingMode);

        // Changing a field rebuilds nothing until asked.
        image.ImageLayout.ImageType = ImageLayout.Type.Simple;
        Assert.Equal(36, image.Mesh.VertexCount);
        image.RebuildGemotry();
        Assert.Equal(4, image.Mesh.VertexCount);

        image.ImageLayout.IsPreserveAspect = true;
        image.AspectRatioSprite_Width(0.5f);
        Assert.Equal((1f, 1f), (image.ImageLayout.Width, image.ImageLayout.Height));
        image.Sprite = Plain;
        image.AspectRatioSprite_Height(30f);
        Assert.Equal((60f, 30f), (image.ImageLayout.Width, image.ImageLayout.Height));

        Mesh mesh = image.Mesh;
        EngineObject.DestroyImmediate(go);
        Assert.False(EngineObject.IsAlive(mesh));
        Assert.Null(material.MainTexture);
    }
}
