using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The UI draw pass: every canvas's graphics as textured triangles through the back end's immediate batch
/// (<see cref="UIBatch"/>), vertices moved by each graphic's world matrix into screen pixels (through the
/// camera for a canvas a camera places), colours multiplied by the graphic's tint (textures are uploaded with
/// rows bottom-up, so texture coordinates pass unchanged) and its canvas groups' opacity, clipped by
/// rectangle masks with the scissor and by shaped masks with the stencil. A plain opaque panel over the whole
/// window of an overlay canvas is drawn as a clear of its colour (<see cref="CoversWindow"/>).
/// </summary>
internal static class UIRenderer
{
    /// <summary>Graphics of the last frame drawn as a clear of the window (see <see cref="CoversWindow"/>).</summary>
    public static int CoverClears { get; private set; }

    public static void Draw()
    {
        CoverClears = 0;
        List<Canvas> canvases = UIRuntime.Ordered;
        int height = Screen.Height;
        bool scissor = false;
        Rect current = default;
        int stencil = 0;
        UIBatch.Begin();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            List<CanvasRenderItem> items = canvases[ci].mItems;
            if (items.Count == 0) continue;
            Matrix4x4 toScreen = canvases[ci].WorldToScreen;
            for (int i = 0; i < items.Count; i++)
            {
                CanvasRenderItem item = items[i];
                Graphic g = item.Graphic;
                if (!EngineObject.IsAlive(g) || item.Alpha <= 0f) continue;
                if (item.Clipped != scissor || (item.Clipped && item.Clip != current))
                {
                    UIBatch.SetClip(scissor, item.Clipped, item.Clip, height);
                    scissor = item.Clipped;
                    current = item.Clip;
                }
                if (item.Pass != MaskPass.None)
                {
                    UIBatch.BeginMask(item.StencilDepth, item.Pass == MaskPass.Raise, item.Pass == MaskPass.Raise && item.Visible);
                    DrawGraphic(g, item.Alpha, toScreen, height);
                    UIBatch.EndMask();
                    // The mask left the stencil test set for its own pass: the next graphic sets it afresh.
                    stencil = -1;
                    continue;
                }
                if (item.StencilDepth != stencil)
                {
                    UIBatch.SetStencil(item.StencilDepth);
                    stencil = item.StencilDepth;
                }
                if (g.Material != null && UIMaterialDraw.Draw(g, item.Alpha, toScreen, Screen.Width, height)) continue;
                if (!item.Clipped && item.StencilDepth == 0 && CoversWindow(g, item.Alpha, toScreen, Screen.Width, height, out Color32 colour))
                {
                    UIBatch.ClearColour(colour);
                    CoverClears++;
                    continue;
                }
                DrawGraphic(g, item.Alpha, toScreen, height);
            }
        }
        UIBatch.End(scissor);
    }

    /// <summary>
    /// True for a plain opaque rectangle over the whole window (a screen's background panel): one colour, no
    /// texture, full opacity, two triangles that cover its box. Filled through the batch it leaves exactly
    /// <paramref name="colour"/> in every pixel, which a clear gives for a fraction of the cost (above all on
    /// software rasterizers, where a full-window fill is a large part of a frame).
    /// </summary>
    internal static bool CoversWindow(Graphic g, float alpha, in Matrix4x4 toScreen, int width, int height, out Color32 colour)
    {
        colour = default;
        List<UIVertex> vertices = g.mVertices;
        List<int> indices = g.mIndices;
        Color tint = g.Tint;
        if (vertices.Count != 4 || indices.Count != 6 || g.TextureId != 0 || tint.A * alpha != 1f) return false;
        Color32 c = vertices[0].Color;
        if (c.A != 255 || vertices[1].Color != c || vertices[2].Color != c || vertices[3].Color != c) return false;

        // Into pixels as the batch takes them: through the canvas's camera where one places it (divided by w).
        Matrix4x4 m = g.Transform.LocalToWorldMatrix * toScreen;
        Span<Vector2> p = stackalloc Vector2[4];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector4 h = Vector4.Transform(new Vector4(vertices[i].Position, 1f), m);
            if (h.W <= 0f) return false;
            var w = new Vector2(h.X / h.W, h.Y / h.W);
            p[i] = w;
            x0 = MathF.Min(x0, w.X);
            y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X);
            y1 = MathF.Max(y1, w.Y);
        }
        // A rasterised fill covers a pixel when it covers the pixel's centre: a hundredth of a pixel of rounding
        // from the camera's projection still covers every one.
        if (x0 > COVER_SLACK || y0 > COVER_SLACK || x1 < width - COVER_SLACK || y1 < height - COVER_SLACK) return false;
        // Each vertex on its own corner of the box (bit 0: right, bit 1: top) ...
        int seen = 0;
        Span<int> corner = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            bool left = p[i].X == x0, right = p[i].X == x1, bottom = p[i].Y == y0, top = p[i].Y == y1;
            if (!(left || right) || !(bottom || top)) return false;
            corner[i] = (right ? 1 : 0) | (top ? 2 : 0);
            seen |= 1 << corner[i];
        }
        if (seen != 0b1111) return false;
        // ... and two triangles that leave out opposite corners, so they meet along a diagonal and fill the box.
        int left0 = Omitted(indices, 0, corner), left1 = Omitted(indices, 3, corner);
        if (left0 < 0 || left1 < 0 || (left0 ^ left1) != 3) return false;
        colour = new Color32((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), 255);
        return true;
    }

    private const float COVER_SLACK = 0.01f;

    /// <summary>The corner a triangle of the rectangle leaves out, or -1 when it repeats a vertex or leaves the mesh.</summary>
    private static int Omitted(List<int> indices, int first, Span<int> corner)
    {
        int a = indices[first], b = indices[first + 1], c = indices[first + 2];
        if ((uint)a > 3u || (uint)b > 3u || (uint)c > 3u || a == b || b == c || a == c) return -1;
        return 6 - corner[a] - corner[b] - corner[c];
    }

    private static void DrawGraphic(Graphic g, float alpha, in Matrix4x4 toScreen, int height)
    {
        List<int> indices = g.mIndices;
        if (indices.Count == 0) return;
        Matrix4x4 m = g.Transform.LocalToWorldMatrix * toScreen;
        Color tint = g.Tint;
        UIBatch.DrawTriangles(g.mVertices, indices, m, tint.R, tint.G, tint.B, tint.A * alpha, g.TextureId, height);
    }
}
