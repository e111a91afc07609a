using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The UI draw pass: every canvas's graphics as textured triangles through the back end's immediate batch
/// (<see cref="UIBatch"/>), vertices moved by each graphic's world matrix into screen pixels, colours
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
        UIBatch.Begin();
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
                    UIBatch.SetClip(scissor, item.Clipped, item.Clip, height);
                    scissor = item.Clipped;
                    current = item.Clip;
                }
                if (g.Material != null && UIMaterialDraw.Draw(g, item.Alpha, Screen.Width, height)) continue;
                DrawGraphic(g, item.Alpha, height);
            }
        }
        UIBatch.End(scissor);
    }

    private static void DrawGraphic(Graphic g, float alpha, int height)
    {
        List<int> indices = g.mIndices;
        if (indices.Count == 0) return;
        Matrix4x4 m = g.Transform.LocalToWorldMatrix;
        Color tint = g.Tint;
        UIBatch.DrawTriangles(g.mVertices, indices, m, tint.R, tint.G, tint.B, tint.A * alpha, g.TextureId, height);
    }
}
