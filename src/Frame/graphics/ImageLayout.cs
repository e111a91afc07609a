/*
 * Turns a sprite and a target size into quads held in one VertexElement, which SetMeshVertices and
 * SetMeshIndices then pass to a mesh. GenerateSprite picks a builder by ImageType, and each
 * builder empties the element before appending quads through AddQuad, so a build replaces the
 * previous one. Filled images go through static scratch corners: SetCorners or SetPart writes
 * them, RadialCut reshapes them in place, and AddQuad reads them out before the next part
 * overwrites them.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// Builds a sprite's geometry in the local x–y plane, origin at the lower-left corner, one unit per sprite
/// pixel at the sprite's natural size: simple, nine-sliced, tiled (the last row and column cut to fit) or filled
/// (a horizontal or vertical bar, or a radial wipe over 90, 180 or 360 degrees). Changing a field rebuilds
/// nothing; <see cref="GenerateSprite"/> does.
/// </summary>
public sealed class ImageLayout
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>
    /// These numbers equal the corner indices written by SetCorners, because a Radial90 fill passes
    /// FillOrigin straight to RadialCut as the corner. Renumbering them would move the pivot.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    /// <summary>
    /// GenerateFilledSprite does arithmetic on these numbers: even values split the rectangle into
    /// left and right halves, odd values into lower and upper ones.
    /// </summary>
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    /// <summary>
    /// The numbers run counter-clockwise from the bottom; the quarter order in GenerateFilledSprite
    /// depends on that.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    // A tiled span holds at most this many tiles a side; smaller tiles are stretched, so the mesh stays bounded.
    private const int MAX_TILES = 256;

    // Scratch corners shared by all layouts (main thread only).
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];
    /// <summary>
    /// Position corners of the quad being filled, with s_Uv holding the matching texture corners.
    /// RadialCut changes both in place, so they must be written again before each part.
    /// </summary>
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    public float Width = 100f;
    public float Height = 100f;
    public Color Color = Color.White;
    public Type ImageType = Type.Simple;
    public FillMethod ImageFillMethod = FillMethod.Horizontal;
    public OriginHorizontal ImageOriginHorizontal;
    public OriginVertical ImageOriginVertical;
    public Origin90 ImageOrigin90;
    public Origin180 ImageOrigin180;
    public Origin360 ImageOrigin360;
    /// <summary>
    /// Applied by simple and filled builds, and by a sliced build that falls back to a simple one.
    /// </summary>
    public bool IsPreserveAspect;
    public bool IsFillCenter = true;
    public float FillAmount = 1f;
    public bool IsClockwise = true;
    /// <summary>
    /// Read by GenerateFilledSprite as the number of an origin in the enum that matches the fill
    /// method, so the same value means different sides: 1 is Right for Horizontal, Top for Vertical
    /// and Left for Radial180.
    /// </summary>
    public int FillOrigin;
    public VertexElement VertexElement = new();

    /// <summary>Builds the layout of <see cref="ImageType"/>; nothing without a sprite.</summary>
    public void GenerateSprite(Sprite? rSprite)
    {
        // Returns before any clearing, so the vertices of the last build stay in VertexElement.
        if (rSprite == null) return;
        switch (ImageType)
        {
            case Type.Sliced: GenerateSlicedSprite(rSprite); break;
            case Type.Tiled: GenerateTiledSprite(rSprite); break;
            case Type.Filled: GenerateFilledSprite(rSprite); break;
            default: GenerateSimpleSprite(rSprite); break;
        }
    }

    public void SetMeshVertices(Mesh rMesh) => VertexElement.SetMeshVertices(rMesh);

    public void SetMeshIndices(Mesh rMesh) => VertexElement.SetMeshIndices(rMesh);

    /// <summary>Shrinks <see cref="Width"/> or <see cref="Height"/> of this layout to the sprite's aspect.</summary>
    public void CalcAspect(Sprite rSprite, bool bShouldPreserveAspect)
    {
        if (!bShouldPreserveAspect) return;
        Vector2 size = rSprite.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        float a = size.X / size.Y;
        // A sprite wider than the box keeps Width and lowers Height, otherwise Width is lowered.
        // With a 200 by 100 sprite in a 100 by 100 box, the ratio 2 exceeds 1 and Height becomes
        // 50. The result overwrites the fields, so later builds start from the reduced size.
        if (a > Width / Height) Height = Width * (1f / a);
        else Width = a * Height;
    }

    public void GenerateSimpleSprite(Sprite rSprite)
    {
        // Must run before the quad is added, since it may change the Width and Height used there.
        CalcAspect(rSprite, IsPreserveAspect);
        VertexElement.Clear();
        Vector4 outer = rSprite.OuterUV;
        AddQuad(Vector2.Zero, new Vector2(Width, Height), new Vector2(outer.X, outer.Y), new Vector2(outer.Z, outer.W));
    }

    public void GenerateSlicedSprite(Sprite rSprite)
    {
        Vector4 border = rSprite.Border;
        if (border == Vector4.Zero)
        {
            GenerateSimpleSprite(rSprite);
            return;
        }
        Vector4 margin = rSprite.Padding, outer = rSprite.OuterUV, inner = rSprite.InnerUV;
        // Four x and four y cut positions form a 3 by 3 grid. Borders keep their sprite size and
        // only the middle stretches: with no padding, borders of 10 and a Width of 100, the
        // columns run 0 to 10, 10 to 90 and 90 to 100.
        s_VertScratch[0] = new Vector2(margin.X, margin.Y);
        s_VertScratch[1] = new Vector2(border.X, border.Y);
        s_VertScratch[2] = new Vector2(Width - border.Z, Height - border.W);
        s_VertScratch[3] = new Vector2(Width - margin.Z, Height - margin.W);
        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);
        VertexElement.Clear();
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // The index i walks columns and j walks rows, so 1, 1 is the middle cell; skipping
                // it leaves a hollow frame.
                if (!IsFillCenter && i == 1 && j == 1) continue;
                AddQuad(new Vector2(s_VertScratch[i].X, s_VertScratch[j].Y), new Vector2(s_VertScratch[i + 1].X, s_VertScratch[j + 1].Y),
                    new Vector2(s_UVScratch[i].X, s_UVScratch[j].Y), new Vector2(s_UVScratch[i + 1].X, s_UVScratch[j + 1].Y));
            }
        }
    }

    public void GenerateTiledSprite(Sprite rSprite)
    {
        Vector4 b = rSprite.Border, outer = rSprite.OuterUV, inner = rSprite.InnerUV;
        Vector2 size = rSprite.Rect.Size;
        float xMin = b.X, xMax = Width - b.Z, yMin = b.Y, yMax = Height - b.W;
        float tw = size.X - b.X - b.Z;
        // Borders that use up the whole sprite width leave no middle to repeat, so one tile spans
        // the entire inner width.
        if (tw == 0f) tw = xMax - xMin;
        float th = size.Y - b.Y - b.W;
        if (th == 0f) th = yMax - yMin;
        // Raises the tile size when the span would need too many tiles: a span of 1024 with tiles
        // of 2 gets tiles of 4.
        tw = MathF.Max(tw, (xMax - xMin) / MAX_TILES);
        th = MathF.Max(th, (yMax - yMin) / MAX_TILES);
        VertexElement.Clear();
        // A step of zero or less would keep the loops below from ever reaching their end. The
        // element is already cleared, so the result is empty.
        if (tw <= 0f || th <= 0f) return;

        if (IsFillCenter)
        {
            for (float y1 = yMin; y1 < yMax; y1 += th)
            {
                // Returns the tile's upper edge, limited to yMax, and the texture coordinate
                // belonging to it, so a cut tile shows part of the picture instead of a squeezed
                // whole.
                float y2 = SpriteFill.CutTile(y1, th, yMax, inner.Y, inner.W, out float top);
                for (float x1 = xMin; x1 < xMax; x1 += tw)
                {
                    float x2 = SpriteFill.CutTile(x1, tw, xMax, inner.X, inner.Z, out float right);
                    AddQuad(new Vector2(x1, y1), new Vector2(x2, y2), new Vector2(inner.X, inner.Y), new Vector2(right, top));
                }
            }
        }
        // Without borders there are no edges or corners to draw, and the tiles above already cover
        // the rectangle.
        if (b == Vector4.Zero) return;
        // Left and right edges repeat with the same vertical step as the middle, so their pattern
        // lines up with its rows. They are drawn even when IsFillCenter is off.
        for (float y1 = yMin; y1 < yMax; y1 += th)
        {
            float y2 = SpriteFill.CutTile(y1, th, yMax, inner.Y, inner.W, out float top);
            AddQuad(new Vector2(0f, y1), new Vector2(xMin, y2), new Vector2(outer.X, inner.Y), new Vector2(inner.X, top));
            AddQuad(new Vector2(xMax, y1), new Vector2(Width, y2), new Vector2(inner.Z, inner.Y), new Vector2(outer.Z, top));
        }
        for (float x1 = xMin; x1 < xMax; x1 += tw)
        {
            float x2 = SpriteFill.CutTile(x1, tw, xMax, inner.X, inner.Z, out float right);
            AddQuad(new Vector2(x1, 0f), new Vector2(x2, yMin), new Vector2(inner.X, outer.Y), new Vector2(right, inner.Y));
            AddQuad(new Vector2(x1, yMax), new Vector2(x2, Height), new Vector2(inner.X, inner.W), new Vector2(right, outer.W));
        }
        // The four corners are drawn once each at border size, without tiling.
        AddQuad(new Vector2(0f, 0f), new Vector2(xMin, yMin), new Vector2(outer.X, outer.Y), new Vector2(inner.X, inner.Y));
        AddQuad(new Vector2(xMax, 0f), new Vector2(Width, yMin), new Vector2(inner.Z, outer.Y), new Vector2(outer.Z, inner.Y));
        AddQuad(new Vector2(0f, yMax), new Vector2(xMin, Height), new Vector2(outer.X, inner.W), new Vector2(inner.X, outer.W));
        AddQuad(new Vector2(xMax, yMax), new Vector2(Width, Height), new Vector2(inner.Z, inner.W), new Vector2(outer.Z, outer.W));
    }

    public void GenerateFilledSprite(Sprite rSprite)
    {
        VertexElement.Clear();
        // Comes after the clear, so an amount near zero yields no geometry instead of the previous
        // fill.
        if (FillAmount < 0.001f) return;
        CalcAspect(rSprite, IsPreserveAspect);
        Vector4 outer = rSprite.OuterUV;
        float x0 = 0f, y0 = 0f, x1 = Width, y1 = Height;
        float t0 = outer.X, s0 = outer.Y, t1 = outer.Z, s1 = outer.W;
        // A linear fill shortens the position range and the texture range together, so the picture
        // is cropped, not squeezed. The last argument selects the right or top origin.
        if (ImageFillMethod == FillMethod.Horizontal) SpriteFill.CutLinear(ref x0, ref x1, ref t0, ref t1, FillAmount, FillOrigin == 1);
        else if (ImageFillMethod == FillMethod.Vertical) SpriteFill.CutLinear(ref y0, ref y1, ref s0, ref s1, FillAmount, FillOrigin == 1);

        SetCorners(s_Xy, x0, y0, x1, y1);
        SetCorners(s_Uv, t0, s0, t1, s1);

        // A radial fill of 1 or more needs no cutting and falls through to the single quad at the
        // end, as linear fills do.
        if (FillAmount < 1f && ImageFillMethod != FillMethod.Horizontal && ImageFillMethod != FillMethod.Vertical)
        {
            if (ImageFillMethod == FillMethod.Radial90)
            {
                if (RadialCut(s_Xy, s_Uv, FillAmount, IsClockwise, FillOrigin)) AddQuad(s_Xy, s_Uv);
            }
            else if (ImageFillMethod == FillMethod.Radial180)
            {
                // A half turn is two quarter turns about the middle of the origin side, one in
                // each half of the rectangle.
                for (int side = 0; side < 2; side++)
                {
                    // Chooses which half this pass takes: the left or upper one when true, the
                    // right or lower one otherwise. Origins Top and Right swap the halves, so that
                    // side 0 is the first half reached by a clockwise wipe.
                    bool first = side == (FillOrigin > 1 ? 1 : 0);
                    float fx0 = 0f, fx1 = 1f, fy0 = 0f, fy1 = 1f;
                    if (FillOrigin == 0 || FillOrigin == 2)
                    {
                        if (first) fx1 = 0.5f;
                        else fx0 = 0.5f;
                    }
                    else if (first) fy0 = 0.5f;
                    else fy1 = 0.5f;
                    SetPart(x0, y0, x1, y1, t0, s0, t1, s1, fx0, fy0, fx1, fy1);
                    // Spreads the amount over both halves in wipe order. Clockwise at 0.75, side 0
                    // gets 1.5, clamped to 1, and side 1 gets 0.5; counter-clockwise swaps the
                    // two.
                    float val = IsClockwise ? FillAmount * 2f - side : FillAmount * 2f - (1 - side);
                    // The corner formula picks the corner of this half that lies at the middle of
                    // the origin side. For Bottom, the left half turns about its corner 3 and the
                    // right half about its corner 0.
                    if (RadialCut(s_Xy, s_Uv, Mathf.Clamp01(val), IsClockwise, (side + FillOrigin + 3) % 4)) AddQuad(s_Xy, s_Uv);
                }
            }
            else
            {
                // The quarters go clockwise from the lower left: lower left, upper left, upper
                // right, lower right.
                for (int corner = 0; corner < 4; corner++)
                {
                    float fx0 = corner < 2 ? 0f : 0.5f, fx1 = corner < 2 ? 0.5f : 1f;
                    float fy0 = corner == 0 || corner == 3 ? 0f : 0.5f, fy1 = corner == 0 || corner == 3 ? 0.5f : 1f;
                    SetPart(x0, y0, x1, y1, t0, s0, t1, s1, fx0, fy0, fx1, fy1);
                    // Position of this quarter in a clockwise wipe from the origin. For Right, the
                    // lower-right quarter (3) gets (3 + 1) % 4 = 0 and fills first.
                    int k = (corner + FillOrigin) % 4;
                    // Each quarter takes one unit of four times the amount. Clockwise at 0.6 the
                    // total is 2.4, so positions 0 and 1 are full, position 2 gets 0.4 and
                    // position 3 is clamped to 0 and adds no quad.
                    float val = IsClockwise ? FillAmount * 4f - k : FillAmount * 4f - (3 - k);
                    // The corner diagonally opposite the quarter's own index is the centre of the
                    // whole rectangle, which is the pivot.
                    if (RadialCut(s_Xy, s_Uv, Mathf.Clamp01(val), IsClockwise, (corner + 2) % 4)) AddQuad(s_Xy, s_Uv);
                }
            }
            return;
        }
        AddQuad(s_Xy, s_Uv);
    }

    // Corners in the order (x0, y0), (x0, y1), (x1, y1), (x1, y0).
    private static void SetCorners(Vector3[] rCorners, float x0, float y0, float x1, float y1)
    {
        rCorners[0] = new Vector3(x0, y0, 0f);
        rCorners[1] = new Vector3(x0, y1, 0f);
        rCorners[2] = new Vector3(x1, y1, 0f);
        rCorners[3] = new Vector3(x1, y0, 0f);
    }

    /// <summary>The scratch quad as the part (fractions of the rectangle) of the rectangle and of its texture rectangle.</summary>
    private static void SetPart(float x0, float y0, float x1, float y1, float t0, float s0, float t1, float s1, float fx0, float fy0, float fx1, float fy1)
    {
        // Starts from the whole rectangle's bounds, not from the scratch corners, so the cut made
        // for one part does not carry into the next.
        SetCorners(s_Xy, Mathf.LerpUnclamped(x0, x1, fx0), Mathf.LerpUnclamped(y0, y1, fy0), Mathf.LerpUnclamped(x0, x1, fx1), Mathf.LerpUnclamped(y0, y1, fy1));
        SetCorners(s_Uv, Mathf.LerpUnclamped(t0, t1, fx0), Mathf.LerpUnclamped(s0, s1, fy0), Mathf.LerpUnclamped(t0, t1, fx1), Mathf.LerpUnclamped(s0, s1, fy1));
    }

    /// <summary>A quad from two corners: (min.x, min.y), (min.x, max.y), (max.x, max.y), (max.x, min.y).</summary>
    public void AddQuad(Vector2 rPosMin, Vector2 rPosMax, Vector2 rUVMin, Vector2 rUVMax)
    {
        VertexElement v = VertexElement;
        // Read before the vertices are added, because it becomes the index of the first new one.
        int n = v.VertexCount;
        Color32 c = Color;
        v.AddVert(new Vector3(rPosMin.X, rPosMin.Y, 0f), c, new Vector2(rUVMin.X, rUVMin.Y));
        v.AddVert(new Vector3(rPosMin.X, rPosMax.Y, 0f), c, new Vector2(rUVMin.X, rUVMax.Y));
        v.AddVert(new Vector3(rPosMax.X, rPosMax.Y, 0f), c, new Vector2(rUVMax.X, rUVMax.Y));
        v.AddVert(new Vector3(rPosMax.X, rPosMin.Y, 0f), c, new Vector2(rUVMax.X, rUVMin.Y));
        v.AddTriangle(n, n + 1, n + 2);
        v.AddTriangle(n + 2, n + 3, n);
    }

    /// <summary>A quad from four corners and their texture coordinates, in the given order.</summary>
    public void AddQuad(Vector3[] rQuadPositions, Vector3[] rQuadUVs)
    {
        VertexElement v = VertexElement;
        int n = v.VertexCount;
        Color32 c = Color;
        for (int i = 0; i < 4; i++) v.AddVert(rQuadPositions[i], c, new Vector2(rQuadUVs[i].X, rQuadUVs[i].Y));
        v.AddTriangle(n, n + 1, n + 2);
        v.AddTriangle(n + 2, n + 3, n);
    }

    /// <summary>
    /// Cuts a quad (positions and texture coordinates alike) to the part a wipe of <paramref name="fill"/> of a
    /// quarter turn around corner <paramref name="corner"/> covers; false when nothing is left.
    /// </summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        // Wraps any integer into 0 to 3, negative ones included: -1 becomes 3.
        corner &= 3;
        // Going clockwise from corners 0 and 2 starts at the vertical side, from corners 1 and 3
        // at the horizontal side. After this flip, invert means that the kept part touches the
        // vertical side, whichever corner is the pivot.
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 0.999f) return true;
        float angle = Mathf.Clamp01(fill);
        // The angle is measured from the horizontal side, so a part touching the vertical side
        // begins at the complement: a fill of 0.25 puts the edge at 67.5 degrees.
        if (invert) angle = 1f - angle;
        angle *= 1.5707964f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // Positions and texture coordinates get the same fractions, which keeps the picture
        // undistorted as it is wiped.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>Moves the corners of one quad for a wipe whose edge has direction (<paramref name="cos"/>, <paramref name="sin"/>).</summary>
    public static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        // Indices counted from the pivot: i0 stays fixed, i2 is diagonally opposite, and i1 and i3
        // are the neighbours.
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        // Odd pivots have i1 along the horizontal side and i3 along the vertical one; even pivots
        // have them the other way round, hence the mirrored branches.
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                // Dividing by the larger value extends the edge to the rectangle's border, leaving
                // the fraction at which it crosses the far horizontal side. The divisor cannot be
                // zero here.
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Mathf.LerpUnclamped(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Mathf.LerpUnclamped(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // Runs for every angle and moves the last neighbour onto the edge. If a branch above
            // already moved two corners, this one lands on i2 and the quad becomes a triangle.
            if (!invert) xy[i3].X = Mathf.LerpUnclamped(xy[i0].X, xy[i2].X, cos);
            else xy[i1].Y = Mathf.LerpUnclamped(xy[i0].Y, xy[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                // Below 45 degrees the edge meets the far vertical side at this fraction of the
                // height. For pivot 0 and a counter-clockwise fill of 0.25 (22.5 degrees) it is
                // about 0.41, and i1 and i2 both end at that height on the right side.
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i1].Y = Mathf.LerpUnclamped(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    // Past 45 degrees a part touching the vertical side is a thin triangle, so i2
                    // slides along the far horizontal side and i3 follows it. At 67.5 degrees both
                    // end about 0.41 of the way across.
                    xy[i2].X = Mathf.LerpUnclamped(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // With invert and an angle of 0 the fraction is 0, so i3 stays where it was and the
            // full quad remains.
            if (invert) xy[i3].Y = Mathf.LerpUnclamped(xy[i0].Y, xy[i2].Y, sin);
            else xy[i1].X = Mathf.LerpUnclamped(xy[i0].X, xy[i2].X, cos);
        }
    }
}
