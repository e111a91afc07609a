using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Draws a graphic that carries a <see cref="Graphic.Material"/> through that material's shader (its keywords
/// pick the variant) instead of the UI batch: the graphic's mesh in screen pixels (its canvas's world-to-screen matrix as the view), its texture as _MainTex,
/// vertex colours times the tint and the canvas groups' opacity. The UI batch is flushed first and its state
/// restored afterwards, so clipping and drawing order are kept.
/// </summary>
internal static class UIMaterialDraw
{
    // One mesh per graphic drawn this way; meshes of destroyed graphics are destroyed (with their device buffers) by the sweep.
    private static readonly Dictionary<Graphic, Mesh> sMeshes = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> sGone = new();
    private static int sSweepFrame;
    private static readonly List<Vector3> sPositions = new();
    private static readonly List<Vector2> sUvs = new();
    private static readonly List<Color32> sColors = new();
    private static readonly int sMainTex = Shader.PropertyToID("_MainTex");

    /// <summary>Draws <paramref name="g"/> with its material; false when it has none that can draw (the batch draws it).</summary>
    public static bool Draw(Graphic g, float alpha, in Matrix4x4 toScreen, int width, int height)
    {
        Material? material = g.Material;
        if (material == null || material.IsDestroyed || g.mIndices.Count == 0) return false;
        ShaderVariant v = material.GetVariant(0);
        if (!GpuDevice.Compile(v)) return false;
        Mesh mesh = Fill(g, alpha);
        GpuDevice.BeginDirect();
        if (!GpuDevice.Prepare(mesh)) return true;
        ShaderPass pass = material.Shader.GetPass(0);
        GpuDevice.UseProgram(v);
        GpuDevice.ApplyState(pass, false);
        Matrix4x4 projection = Matrix4x4.CreateOrthographicOffCenter(0f, width, 0f, height, -10000f, 10000f);
        MaterialBinder.Bind(v, material, g.Transform.LocalToWorldMatrix, toScreen, projection);
        uint texture = g.TextureId;
        int loc = GpuDevice.Location(v, sMainTex, "_MainTex");
        if (loc >= 0) GpuDevice.SetTexture(loc, 0, texture != 0 ? texture : GpuDevice.WhiteTexture);
        GpuDevice.DrawSubMesh(mesh, 0);
        GpuDevice.EndProgram();
        GpuDevice.EndDirect();
        // The UI batch draws both windings without depth: give it that state back.
        GpuDevice.ApplyState(pass, true);
        return true;
    }

    /// <summary>The graphic's triangles as a mesh of its own, vertex colours already tinted.</summary>
    internal static Mesh Fill(Graphic g, float alpha)
    {
        Sweep();
        if (!sMeshes.TryGetValue(g, out Mesh? mesh) || mesh.IsDestroyed)
        {
            mesh = new Mesh { Name = g.Name + " (UI material)" };
            mesh.MarkDynamic();
            sMeshes[g] = mesh;
        }
        Color tint = g.Tint;
        List<UIVertex> vertices = g.mVertices;
        sPositions.Clear();
        sUvs.Clear();
        sColors.Clear();
        for (int i = 0; i < vertices.Count; i++)
        {
            UIVertex u = vertices[i];
            sPositions.Add(u.Position);
            sUvs.Add(u.Uv0);
            sColors.Add(new Color32((byte)(u.Color.R * tint.R), (byte)(u.Color.G * tint.G), (byte)(u.Color.B * tint.B), (byte)(u.Color.A * tint.A * alpha)));
        }
        mesh.Clear();
        mesh.SetVertices(sPositions);
        mesh.SetUVs(0, sUvs);
        mesh.SetColors(sColors);
        mesh.SetTriangles(g.mIndices, 0);
        return mesh;
    }

    /// <summary>Once a frame: drops the meshes of graphics that were destroyed.</summary>
    private static void Sweep()
    {
        if (sSweepFrame == Time.FrameCount) return;
        sSweepFrame = Time.FrameCount;
        foreach (KeyValuePair<Graphic, Mesh> pair in sMeshes)
            if (pair.Key.IsDestroyed) sGone.Add(pair.Key);
        for (int i = 0; i < sGone.Count; i++)
        {
            if (sMeshes.Remove(sGone[i], out Mesh? mesh)) EngineObject.DestroyImmediate(mesh);
        }
        sGone.Clear();
    }

    /// <summary>Meshes held for graphics drawn through their material.</summary>
    internal static int MeshCount => sMeshes.Count;
}
