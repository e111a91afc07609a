using System.Numerics;
using Raylib_cs;

namespace Kiln.UI;

/// <summary>
/// The window library's immediate batch as the UI pass uses it: textured triangles in screen pixels (y flipped
/// for the window), colours multiplied by a tint, clipping through the scissor, and shaped masks through the
/// stencil: a mask's graphic raises the stencil by one where it covers (its mesh, and its texture where that is
/// not transparent), what it holds draws where the stencil equals the masks' depth, and the graphic drawn once
/// more lowers it again.
/// </summary>
internal static class UIBatch
{
    // Texels at or below this opacity are outside a mask's shape.
    private const string ClipVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string ClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a <= 0.01) discard;
            finalColor = texel * colDiffuse * fragColor;
        }
        """;

    private static Raylib_cs.Shader sClip;
    private static bool sClipLoaded;

    /// <summary>Flushes what was batched before, clears the stencil and turns culling off: mesh modifiers may mirror triangles, so the UI draws both windings.</summary>
    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        StencilGl.Clear();
    }

    /// <summary>Flushes and draws from now on where the stencil equals <paramref name="depth"/> (0: everywhere, no test).</summary>
    public static void SetStencil(int depth)
    {
        Rlgl.DrawRenderBatchActive();
        if (depth == 0) StencilGl.Off();
        else StencilGl.Test(depth, StencilGl.Keep);
    }

    /// <summary>
    /// Flushes and makes the next triangles a mask's shape inside the masks at <paramref name="depth"/>:
    /// raising the stencil there to depth + 1 (<paramref name="raise"/>) or lowering it back to depth; they
    /// show only when <paramref name="visible"/>. <see cref="EndMask"/> ends it.
    /// </summary>
    public static void BeginMask(int depth, bool raise, bool visible)
    {
        Rlgl.DrawRenderBatchActive();
        StencilGl.Test(raise ? depth : depth + 1, raise ? StencilGl.Incr : StencilGl.Decr);
        StencilGl.ColourWrites(visible);
        if (!sClipLoaded)
        {
            sClipLoaded = true;
            sClip = Raylib.LoadShaderFromMemory(ClipVertex, ClipFragment);
            if (StencilGl.WindowStencilBits() == 0) Debug.LogWarning("the window has no stencil buffer: UI masks do not clip what they hold");
        }
        if (sClip.Id != 0) Raylib.BeginShaderMode(sClip);
    }

    public static void EndMask()
    {
        Rlgl.DrawRenderBatchActive();
        if (sClip.Id != 0) Raylib.EndShaderMode();
        StencilGl.ColourWrites(true);
    }

    /// <summary>Frees the mask shader before the device goes (a later window loads it afresh).</summary>
    public static void DeviceClosing()
    {
        if (sClip.Id != 0 && sClip.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(sClip);
        sClip = default;
        sClipLoaded = false;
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
        StencilGl.Off();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Flushes what was batched and sets every pixel of the window to <paramref name="c"/>; depth is left as it is.</summary>
    public static void ClearColour(Color32 c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.DisableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Batches indexed triangles moved by <paramref name="m"/> into pixels (projective: divided by w), sampling <paramref name="texture"/> (0: white).</summary>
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
        Vector4 p = Vector4.Transform(new Vector4(v.Position, 1f), m);
        float w = p.W > 1e-6f ? p.W : 1e-6f;
        Color32 c = v.Color;
        Rlgl.Color4ub((byte)(c.R * tr), (byte)(c.G * tg), (byte)(c.B * tb), (byte)(c.A * ta));
        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
        Rlgl.Vertex2f(p.X / w, height - p.Y / w);
    }
}
