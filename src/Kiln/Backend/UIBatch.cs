using System.Numerics;
using Raylib_cs;

namespace Kiln.UI;

/// <summary>
/// The window library's immediate batch as the UI pass uses it: textured triangles in screen pixels (y flipped
/// for the window), colours multiplied by a tint, clipping through the scissor.
/// </summary>
internal static class UIBatch
{
    /// <summary>Flushes what was batched before and turns culling off: mesh modifiers may mirror triangles, so the UI draws both windings.</summary>
    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Flushes and changes the clip: <paramref name="clip"/> (UI pixels, y up) when <paramref name="clipped"/>, none otherwise.</summary>
    public static void SetClip(bool wasClipped, bool clipped, Rect clip, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (wasClipped) Raylib.EndScissorMode();
        if (clipped)
            Raylib.BeginScissorMode((int)MathF.Floor(clip.XMin), height - (int)MathF.Ceiling(clip.YMax),
                (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    public static void End(bool clipped)
    {
        Rlgl.DrawRenderBatchActive();
        if (clipped) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Batches indexed triangles moved by <paramref name="m"/> into pixels, sampling <paramref name="texture"/> (0: white).</summary>
    public static void DrawTriangles(List<UIVertex> vertices, List<int> indices, in Matrix4x4 m, float tr, float tg, float tb, float ta, uint texture, int height)
    {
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
