using System.Numerics;
using Raylib_cs;

namespace Kiln.UI;

/// <summary>
/// The UI draw pass: every canvas's graphics as textured triangles through the window library's immediate
/// batch, vertices moved by each graphic's world matrix into screen pixels (y flipped for the window), colours
/// multiplied by the graphic's tint (textures are uploaded with rows bottom-up, so texture coordinates pass unchanged) and its canvas groups' opacity, clipped by masks with the scissor.
/// </summary>
internal static class UIRenderer
{
    public static void Draw()
    {
        List<Canvas> canvases = UIRuntime.Ordered;
        int height = Screen.Height;
        bool scissor = false;
        Rect current = default;
        // Mesh modifiers may mirror triangles; the UI draws both windings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            List<CanvasRenderItem> items = canvases[ci].mItems;
            for (int i = 0; i < items.Count; i++)
            {
                CanvasRenderItem item = items[i];
                Graphic g = item.Graphic;
                if (!EngineObject.IsAlive(g) || item.Alpha <= 0f) continue;
                if (item.Clipped != scissor || (item.Clipped && item.Clip != current))
                {
                    Rlgl.DrawRenderBatchActive();
                    if (scissor) Raylib.EndScissorMode();
                    scissor = item.Clipped;
                    current = item.Clip;
                    if (scissor)
                        Raylib.BeginScissorMode((int)MathF.Floor(current.XMin), height - (int)MathF.Ceiling(current.YMax),
                            (int)MathF.Ceiling(current.Width), (int)MathF.Ceiling(current.Height));
                }
                if (g.Material != null && UIMaterialDraw.Draw(g, item.Alpha, Screen.Width, height)) continue;
                DrawGraphic(g, item.Alpha, height);
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawGraphic(Graphic g, float alpha, int height)
    {
        List<UIVertex> vertices = g.mVertices;
        List<int> indices = g.mIndices;
        if (indices.Count == 0) return;
        Matrix4x4 m = g.Transform.LocalToWorldMatrix;
        Color tint = g.Tint;
        float tr = tint.R, tg = tint.G, tb = tint.B, ta = tint.A * alpha;
        uint texture = g.TextureId;
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        // Quads mode keeps the batch in one draw call per texture; each triangle is sent as a quad with its last vertex repeated.
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            Emit(vertices[indices[i]], m, tr, tg, tb, ta, height);
            Emit(vertices[indices[i + 2]], m, tr, tg, tb, ta, height);
            Emit(vertices[indices[i + 1]], m, tr, tg, tb, ta, height);
            Emit(vertices[indices[i + 1]], m, tr, tg, tb, ta, height);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(in UIVertex v, in Matrix4x4 m, float tr, float tg, float tb, float ta, int height)
    {
        Vector3 p = Vector3.Transform(v.Position, m);
        Color32 c = v.Color;
        Rlgl.Color4ub((byte)(c.R * tr), (byte)(c.G * tg), (byte)(c.B * tb), (byte)(c.A * ta));
        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }
}
