/*
 * Builds the mesh and the hit test of a sprite drawn in a rectangle. When Graphic rebuilds a dirty
 * mesh it calls OnPopulateMesh, which picks a generator from the image type; these turn the
 * sprite's pixel rectangle and borders into texture coordinates and emit quads through AddQuad, or
 * a triangle fan for radial fills. Property setters only mark the mesh dirty, so several changes
 * before the next rebuild cost one build. The layout properties report sizes taken from the
 * sprite. Separately, Graphic.Raycast calls IsRaycastLocationValid, which maps the pointer back to
 * a sprite pixel and compares its opacity with the threshold.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Shows a sprite: stretched (simple, optionally keeping its aspect), nine-sliced (borders kept, centre
/// stretched), tiled, or filled (part of it, horizontally, vertically or radially over 90, 180 or 360 degrees).
/// Without a sprite it is a plain rectangle of its colour. Hit tests can require a minimum opacity of the
/// sprite's pixel under the pointer.
/// </summary>
public class Image : Graphic, ICanvasRaycastFilter, ILayoutElement
{
    /// <summary>
    /// Sliced takes effect only when the sprite has a border and otherwise draws like Simple;
    /// without a sprite no type matters, since the base class draws its plain quad.
    /// </summary>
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

    /// <summary>Fill origins: horizontal Left/Right; vertical Bottom/Top; radial 90 a corner; radial 180 / 360 an edge.</summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    /// <summary>
    /// The numbers of the edges differ between the half and the full circle: 1 is Left here but
    /// Right in Origin360. The fill origin is stored as a bare int, so switching the method while
    /// keeping the origin can move the fill to another edge.
    /// </summary>
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] private Sprite? mSprite;
    [SerializeField] private Type mType = Type.Simple;
    [SerializeField] private bool mPreserveAspect;
    [SerializeField] private bool mFillCenter = true;
    [SerializeField] private FillMethod mFillMethod = FillMethod.Radial360;
    [SerializeField] private float mFillAmount = 1f;
    [SerializeField] private bool mFillClockwise = true;
    [SerializeField] private int mFillOrigin;
    [SerializeField] private float mAlphaHitTestMinimumThreshold;

    /// <summary>
    /// Scratch for the rim points of RadialFan, shared by every image, so its content holds only
    /// during one call. A fan uses at most six entries: the start point, four corners and the end
    /// point.
    /// </summary>
    private static readonly Vector2[] sPoints = new Vector2[8];

    public Sprite? Sprite
    {
        get => mSprite;
        // The preferred size comes from the sprite, so a new one marks the layout dirty as well as
        // the mesh.
        set { if (!ReferenceEquals(mSprite, value)) { mSprite = value; SetAllDirty(); } }
    }

    public Type ImageType { get => mType; set { if (mType != value) { mType = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => mPreserveAspect; set { if (mPreserveAspect != value) { mPreserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => mFillCenter; set { if (mFillCenter != value) { mFillCenter = value; SetVerticesDirty(); } } }
    public FillMethod Method { get => mFillMethod; set { if (mFillMethod != value) { mFillMethod = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Clamping comes before the comparison, so setting 1.5 on an image already at 1 causes no
    /// rebuild.
    /// </summary>
    public float FillAmount { get => mFillAmount; set { value = Mathf.Clamp01(value); if (mFillAmount != value) { mFillAmount = value; SetVerticesDirty(); } } }
    public bool FillClockwise { get => mFillClockwise; set { if (mFillClockwise != value) { mFillClockwise = value; SetVerticesDirty(); } } }
    public int FillOrigin { get => mFillOrigin; set { if (mFillOrigin != value) { mFillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>A hit needs the sprite's pixel under the pointer to be at least this opaque (0: the rectangle is enough).</summary>
    public float AlphaHitTestMinimumThreshold { get => mAlphaHitTestMinimumThreshold; set => mAlphaHitTestMinimumThreshold = value; }

    public bool HasBorder => mSprite != null && mSprite.Border != Vector4.Zero;

    internal override uint TextureId => GpuDevice.UITextureId(mSprite?.Texture);

    /// <summary>Sizes the rectangle to the sprite's pixel size (divided by its pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (mSprite == null) return;
        Vector2 size = NativeSize;
        RectTransform rt = RectTransform;
        // With both anchors at one point the rectangle no longer stretches with its parent, and
        // the size delta alone gives its size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    private Vector2 NativeSize
    {
        get
        {
            if (mSprite == null) return Vector2.Zero;
            // 100 pixels per unit is the neutral scale: a 64 pixel wide sprite at 200 gives a ppu
            // of 2 and a width of 32. Zero or negative values count as 100, which also keeps the
            // division below valid.
            float ppu = mSprite.PixelsPerUnit > 0f ? mSprite.PixelsPerUnit / 100f : 1f;
            return mSprite.Rect.Size / ppu;
        }
    }

    /// <summary>
    /// Sliced and tiled images ask for room for their left and right borders, so that a layout need
    /// not squeeze them; the other types can shrink to nothing.
    /// </summary>
    public float MinWidth => mType is Type.Sliced or Type.Tiled && mSprite != null ? mSprite.Border.X + mSprite.Border.Z : 0f;
    public float MinHeight => mType is Type.Sliced or Type.Tiled && mSprite != null ? mSprite.Border.Y + mSprite.Border.W : 0f;
    public float PreferredWidth => NativeSize.X;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;

    /// <summary>Texture coordinates of the sprite's rectangle (x0, y0, x1, y1); the whole texture without a sprite.</summary>
    private Vector4 OuterUv()
    {
        // Pixel edges divided by the texture size give the coordinates: a sprite from x 32 to 96
        // in a 128 pixel wide texture spans 0.25 to 0.75.
        if (mSprite?.Texture is not { } tex) return new Vector4(0f, 0f, 1f, 1f);
        Rect r = mSprite.Rect;
        return new Vector4(r.XMin / tex.Width, r.YMin / tex.Height, r.XMax / tex.Width, r.YMax / tex.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (mSprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (mType)
        {
            // A sliced image without borders falls through to the default case. Only the simple
            // and filled forms go through DrawingRect, so preserving the aspect has no effect on
            // sliced or tiled drawing.
            case Type.Sliced when HasBorder: GenerateSliced(vh); break;
            case Type.Tiled: GenerateTiled(vh); break;
            case Type.Filled: GenerateFilled(vh); break;
            default: GenerateSimple(vh, DrawingRect()); break;
        }
    }

    /// <summary>The rectangle to draw in: the whole rectangle, or the largest centred part with the sprite's aspect.</summary>
    private Rect DrawingRect()
    {
        Rect r = GetPixelAdjustedRect();
        if (!mPreserveAspect || mSprite == null) return r;
        Vector2 native = mSprite.Rect.Size;
        // An empty sprite or rectangle has no usable ratio, so the rectangle is returned as it is
        // instead of dividing by zero.
        if (native.X <= 0f || native.Y <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float spriteRatio = native.X / native.Y, rectRatio = r.Width / r.Height;
        Vector2 pivot = RectTransform.Pivot;
        // The sprite is relatively wider than the rectangle, so the full width is kept and the
        // height reduced. A 200x100 sprite in a 100x100 rectangle gets a height of 50. The pivot
        // shares out the spare 50: 0.5 centres the image, 0 keeps it at the bottom.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void GenerateSimple(VertexHelper vh, Rect r)
    {
        Vector4 uv = OuterUv();
        AddQuad(vh, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    private void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        Color32 c = Color;
        // Triangle indices count from the start of the whole mesh, so the vertex count is taken
        // before this quad adds its own four; sliced and tiled images add many quads to one
        // helper.
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Borders in canvas units, shrunk proportionally when the rectangle is smaller than both borders together.</summary>
    private Vector4 AdjustedBorders(Rect r)
    {
        // The sprite is not null here, because OnPopulateMesh leaves before any generator runs
        // when there is none.
        Vector4 b = mSprite!.Border;
        float ppu = mSprite.PixelsPerUnit > 0f ? mSprite.PixelsPerUnit / 100f : 1f;
        b /= ppu;
        float h = b.X + b.Z, v = b.Y + b.W;
        // Both borders shrink by one factor so that they just meet: 30 and 10 in a width of 20
        // give k = 0.5, hence 15 and 5, and the centre column becomes empty. The test for a
        // positive sum prevents division by zero.
        if (h > r.Width && h > 0f) { float k = r.Width / h; b.X *= k; b.Z *= k; }
        if (v > r.Height && v > 0f) { float k = r.Height / v; b.Y *= k; b.W *= k; }
        return b;
    }

    private void GenerateSliced(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Vector4 outer = OuterUv();
        Vector4 inner = InnerUv(outer);
        Vector4 b = AdjustedBorders(r);
        // Four cut positions per axis, with matching texture coordinates, make a grid of nine
        // cells; cell (x, y) lies between entries x and x + 1, and y and y + 1.
        Span<float> xs = stackalloc float[4] { r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax };
        Span<float> ys = stackalloc float[4] { r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax };
        Span<float> us = stackalloc float[4] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[4] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!mFillCenter && x == 1 && y == 1) continue;
                // A missing border, or a centre squeezed out by the borders, leaves a cell without
                // area, which adds no quad.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private Vector4 InnerUv(Vector4 outer)
    {
        if (mSprite?.Texture is not { } tex) return outer;
        // The sprite's own pixel borders are used, not the adjusted ones: when a border is shrunk
        // on screen it still shows its whole strip of the texture, only smaller.
        Vector4 b = mSprite.Border;
        return new Vector4(outer.X + b.X / tex.Width, outer.Y + b.Y / tex.Height, outer.Z - b.Z / tex.Width, outer.W - b.W / tex.Height);
    }

    private void GenerateTiled(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Vector4 outer = OuterUv();
        Vector4 inner = InnerUv(outer);
        Vector4 b = HasBorder ? AdjustedBorders(r) : Vector4.Zero;
        float ppu = mSprite!.PixelsPerUnit > 0f ? mSprite.PixelsPerUnit / 100f : 1f;
        Vector4 rawBorder = mSprite.Border;
        // One tile is the part of the sprite inside its borders, in canvas units: 64 pixels with
        // borders of 16 on each side at 100 pixels per unit give a tile width of 32.
        float tileW = (mSprite.Rect.Width - rawBorder.X - rawBorder.Z) / ppu;
        float tileH = (mSprite.Rect.Height - rawBorder.Y - rawBorder.W) / ppu;
        float x0 = r.XMin + b.X, x1 = r.XMax - b.Z, y0 = r.YMin + b.Y, y1 = r.YMax - b.W;
        // Borders that use up the whole sprite leave no tile to repeat, so one tile then spans the
        // area. If the size is still not positive, the area itself is empty and the check below
        // ends the method, which also keeps the loops from running with a zero step.
        if (tileW <= 0f) tileW = x1 - x0;
        if (tileH <= 0f) tileH = y1 - y0;
        // Borders are added before the early return, so they are drawn even when the centre is
        // switched off.
        if (HasBorder) AddTiledBorders(vh, r, b, outer, inner, x0, x1, y0, y1);
        if (!mFillCenter || tileW <= 0f || tileH <= 0f) return;
        // Keep the mesh bounded: tiles smaller than a 64th of the area's side are stretched instead.
        tileW = MathF.Max(tileW, (x1 - x0) / 64f);
        tileH = MathF.Max(tileH, (y1 - y0) / 64f);
        // Tiles start at the bottom left, and CutTile ends the last one in each direction at the
        // area's edge. The small tolerance stops accumulated rounding from adding a sliver of a
        // tile at the end.
        for (float y = y0; y < y1 - 1e-4f; y += tileH)
        {
            float yTop = SpriteFill.CutTile(y, tileH, y1, inner.Y, inner.W, out float vTop);
            for (float x = x0; x < x1 - 1e-4f; x += tileW)
            {
                float xRight = SpriteFill.CutTile(x, tileW, x1, inner.X, inner.Z, out float uRight);
                AddQuad(vh, new Vector2(x, y), new Vector2(xRight, yTop), new Vector2(inner.X, inner.Y), new Vector2(uRight, vTop));
            }
        }
    }

    private void AddTiledBorders(VertexHelper vh, Rect r, Vector4 b, Vector4 outer, Vector4 inner, float x0, float x1, float y0, float y1)
    {
        // Corners and edges as in the sliced form; only the centre repeats.
        Span<float> xs = stackalloc float[4] { r.XMin, x0, x1, r.XMax };
        Span<float> ys = stackalloc float[4] { r.YMin, y0, y1, r.YMax };
        Span<float> us = stackalloc float[4] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[4] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                // The centre is left out whatever the fill setting says, because GenerateTiled
                // decides on it and draws it itself.
                if (x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private void GenerateFilled(VertexHelper vh)
    {
        if (mFillAmount <= 0.001f) return;
        Rect r = DrawingRect();
        Vector4 uv = OuterUv();
        if (mFillMethod == FillMethod.Horizontal || mFillMethod == FillMethod.Vertical)
        {
            float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
            float u0 = uv.X, u1 = uv.Z, v0 = uv.Y, v1 = uv.W;
            // Positions and texture coordinates are passed together so that the fill uncovers part
            // of the picture rather than squeezing it. Origin 1 is Right for the horizontal and
            // Top for the vertical fill, so one test serves both.
            if (mFillMethod == FillMethod.Horizontal) SpriteFill.CutLinear(ref x0, ref x1, ref u0, ref u1, mFillAmount, mFillOrigin == 1);
            else SpriteFill.CutLinear(ref y0, ref y1, ref v0, ref v1, mFillAmount, mFillOrigin == 1);
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }
        // A fan this close to complete covers practically the whole rectangle, so a single quad
        // replaces it.
        if (mFillAmount >= 0.999f)
        {
            GenerateSimple(vh, r);
            return;
        }
        RadialFan(vh, r, uv);
    }

    /// <summary>
    /// A radial fill as a triangle fan from the centre of the sweep (the rectangle's centre, the middle of the
    /// origin edge, or the origin corner) through the rectangle's outline between the start and end angles.
    /// </summary>
    private void RadialFan(VertexHelper vh, Rect r, Vector4 uv)
    {
        Vector2 centre;
        float start; // angle in degrees, counter-clockwise from +x, where the fill begins
        float sweep;
        bool cw = mFillClockwise;
        // Keeps the origin within 0 to 3, for example 5 becomes 1, so the last arm of each switch
        // below stands for 3 alone.
        int o = mFillOrigin & 3;
        switch (mFillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                float a90 = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f }; // first edge counter-clockwise
                // a90 is where the quarter turn inside the rectangle begins counter-clockwise.
                // From the bottom left corner that turn runs from 0 to 90 degrees, so a clockwise
                // fill starts at the other end, at 90, and goes back towards 0.
                start = cw ? a90 + 90f : a90;
                sweep = 90f * mFillAmount;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                float a180 = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                // As with the quarter turn, a clockwise fill starts at the far end of the half
                // circle: from the bottom edge at 180 degrees instead of 0.
                start = cw ? a180 + 180f : a180;
                sweep = 180f * mFillAmount;
                break;
            default:
                centre = r.Center;
                // A full turn starts and ends on the same ray, the one towards the origin edge, so
                // the direction needs no shift of the start.
                start = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f * mFillAmount;
                break;
        }
        float dir = cw ? -1f : 1f;
        int count = 0;
        sPoints[count++] = RayToEdge(r, centre, start);
        // Corners passed by the sweep, in sweep order.
        Span<float> deltas = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int corners = 0;
        for (int k = 0; k < 4; k++)
        {
            Vector2 corner = k switch { 0 => new(r.XMax, r.YMax), 1 => new(r.XMin, r.YMax), 2 => new(r.XMin, r.YMin), _ => new(r.XMax, r.YMin) };
            Vector2 d = corner - centre;
            // In a quarter fill one corner is the centre of the fan itself and has no direction.
            if (d.LengthSquared() < 1e-8f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Degrees travelled from the start to the corner in the direction of the sweep.
            // Clockwise from the top of a square (start 90, dir -1), the top right corner at 45
            // gives 45, while the top left at 135 gives -45, which wraps to 315.
            float delta = Wrap360((angle - start) * dir);
            // Corners beyond the sweep are not covered, and those on its first or last ray would
            // duplicate the points RayToEdge supplies.
            if (delta <= 1e-4f || delta >= sweep - 1e-4f) continue;
            int j = corners++;
            // Insertion sort that moves both arrays in step. The fan needs its rim in sweep order;
            // otherwise its triangles would overlap and leave gaps.
            while (j > 0 && deltas[j - 1] > delta) { deltas[j] = deltas[j - 1]; order[j] = order[j - 1]; j--; }
            deltas[j] = delta;
            order[j] = k;
        }
        for (int k = 0; k < corners; k++)
        {
            int c = order[k];
            // The numbering of the corners must match the switch in the loop above, since order
            // stores only the index k.
            sPoints[count++] = c switch { 0 => new(r.XMax, r.YMax), 1 => new(r.XMin, r.YMax), 2 => new(r.XMin, r.YMin), _ => new(r.XMax, r.YMin) };
        }
        sPoints[count++] = RayToEdge(r, centre, start + dir * sweep);

        Color32 col = Color;
        int first = vh.CurrentVertCount;
        // The centre is the fan's first vertex and the rim points follow it, so each neighbouring
        // pair of rim points forms one triangle with the centre: count points give count - 1
        // triangles.
        vh.AddVert(new Vector3(centre, 0f), col, UvAt(r, uv, centre));
        for (int k = 0; k < count; k++) vh.AddVert(new Vector3(sPoints[k], 0f), col, UvAt(r, uv, sPoints[k]));
        for (int k = 0; k < count - 1; k++) vh.AddTriangle(first, first + 1 + k, first + 2 + k);
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of its left operand in C#, so -45 stays -45 and needs a
        // full turn added to become 315.
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    private static Vector2 UvAt(Rect r, Vector4 uv, Vector2 p)
    {
        // Each point gets the coordinate it would have in the full quad, so a partial fill shows
        // the picture undistorted. A side without length maps to the lower coordinate.
        float fx = r.Width > 0f ? (p.X - r.XMin) / r.Width : 0f, fy = r.Height > 0f ? (p.Y - r.YMin) / r.Height : 0f;
        return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy);
    }

    /// <summary>Where a ray from <paramref name="from"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 RayToEdge(Rect r, Vector2 from, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // The cosine of 90 degrees comes out as a tiny non-zero number in floats. For a ray going
        // up from a point on the left edge, a tiny negative dx would make the distance to that
        // edge zero, and the ray would end where it began.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        // The nearest side the ray heads for limits t. From the centre of a 100x50 rectangle at 45
        // degrees, the top is about 35.4 away and the right side about 70.7, so the ray ends at
        // the top, 25 to the right of the centre.
        float t = float.PositiveInfinity;
        if (dx > 0f) t = MathF.Min(t, (r.XMax - from.X) / dx);
        if (dx < 0f) t = MathF.Min(t, (r.XMin - from.X) / dx);
        if (dy > 0f) t = MathF.Min(t, (r.YMax - from.Y) / dy);
        if (dy < 0f) t = MathF.Min(t, (r.YMin - from.Y) / dy);
        if (float.IsInfinity(t) || t < 0f) t = 0f;
        // Clamping removes rounding that could put the point slightly outside the rectangle.
        return new Vector2(Mathf.Clamp(from.X + dx * t, r.XMin, r.XMax), Mathf.Clamp(from.Y + dy * t, r.YMin, r.YMax));
    }

    /// <summary>With a threshold set, only pixels of the sprite at least that opaque accept the pointer.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera)
    {
        // Graphic.Raycast asks the filters on ancestors too, so a threshold on this image also
        // applies to hits on graphics below it in the hierarchy.
        if (mAlphaHitTestMinimumThreshold <= 0f) return true;
        // No pixel is more opaque than 1, so such a threshold refuses every hit.
        if (mAlphaHitTestMinimumThreshold > 1f) return false;
        if (mSprite?.Texture is not { } tex) return true;
        Vector2 local = ScreenToLocal(screenPoint);
        Rect r = GetPixelAdjustedRect();
        float a = local.X - r.XMin, b = local.Y - r.YMin;
        Rect sr = mSprite.Rect;
        float x, y;
        if (mType == Type.Sliced && HasBorder)
        {
            Vector4 bd = mSprite.Border;
            x = MapSliced(a, r.Width, bd.X, bd.Z, sr.X, sr.Width);
            y = MapSliced(b, r.Height, bd.Y, bd.W, sr.Y, sr.Height);
        }
        else
        {
            // The offset scales from the rectangle to the sprite: 25 in a width of 100, on a
            // sprite 64 pixels wide starting at x 32, gives pixel 48.
            x = sr.X + (r.Width > 0f ? a * sr.Width / r.Width : 0f);
            y = sr.Y + (r.Height > 0f ? b * sr.Height / r.Height : 0f);
        }
        // Without readable pixels the opacity is unknown, so the error is logged and the hit
        // counts as on the plain rectangle.
        if (!tex.IsReadable || tex.IsUnloaded)
        {
            Debug.LogError("the texture " + tex.Name + " of " + Name + " is not readable for the alpha hit test");
            return true;
        }
        // Opacity is compared in steps of 1/255: a threshold of 0.5 accepts a stored alpha of 128
        // (0.502) but not 127 (0.498).
        float alpha = tex.GetPixelBytes((int)MathF.Floor(x), (int)MathF.Floor(y)).A / 255f;
        return alpha >= mAlphaHitTestMinimumThreshold;
    }

    /// <summary>A position along a nine-sliced axis mapped back to the sprite's pixels (borders one to one, the centre scaled).</summary>
    public static float MapSliced(float a, float size, float low, float high, float origin, float spriteSize)
    {
        // With size 100, borders of 10 and a 40 pixel sprite at origin 0, position 5 maps to 5,
        // position 95 to 35 (measured back from the far end), and position 50 to 10 + 40 / 80 * 20
        // = 20.
        if (a < low) return origin + a;
        if (a > size - high) return origin + spriteSize - (size - a);
        float centre = size - low - high;
        // When the borders leave no centre, the position maps to the inner edge of the low border
        // instead of dividing by zero.
        return low + origin + (centre > 0f ? (a - low) / centre * (spriteSize - low - high) : 0f);
    }
}
