/*
 * Walks the uniforms a shader declares and uploads a value for each one that has a location in the
 * given variant. Bind serves the four matrix ids from its arguments, then lets the declared type
 * decide which dictionary to search, first in the material and then in Shader.sGlobals.
 * DefaultVector supplies the last resort for vector types. Each located uniform is given a value
 * on every call, so a draw does not depend on what an earlier material set.
 */
using System.Numerics;

namespace Kiln;

/// <summary>
/// Gives a compiled variant its uniforms for one draw: the object matrices, then every uniform the shader
/// declares from the material, else the global values, else a neutral default (white for textures and for
/// colours named "...Color", (1, 1, 0, 0) for texture transforms, the texture's size for "..._TexelSize").
/// </summary>
internal static class MaterialBinder
{
    private static readonly int sMvp = Shader.PropertyToID("mvp");
    private static readonly int sModel = Shader.PropertyToID("matModel");
    private static readonly int sView = Shader.PropertyToID("matView");
    private static readonly int sProjection = Shader.PropertyToID("matProjection");

    public static void Bind(ShaderVariant v, Material? material, in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection)
    {
        Shader shader = v.Shader;
        // Advances only for samplers that have a location, so the texture units in use stay
        // consecutive from 0.
        int unit = 0;
        ShaderProperties globals = Shader.sGlobals;
        ShaderProperties? own = material?.mProperties;
        Shader.UniformInfo[] uniforms = shader.mUniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            Shader.UniformInfo u = uniforms[i];
            int loc = GpuDevice.Location(v, u.Id, u.Name);
            if (loc < 0) continue;
            // System.Numerics multiplies row vectors from the left, so the model matrix is applied
            // first and projection last. Values stored under these four ids in a material or
            // globally are not read.
            if (u.Id == sMvp) { GpuDevice.SetMatrix(loc, model * view * projection); continue; }
            if (u.Id == sModel) { GpuDevice.SetMatrix(loc, model); continue; }
            if (u.Id == sView) { GpuDevice.SetMatrix(loc, view); continue; }
            if (u.Id == sProjection) { GpuDevice.SetMatrix(loc, projection); continue; }
            switch (u.Type)
            {
                case "sampler2D":
                {
                    ITexture? t = null;
                    if (own == null || !own.Textures.TryGetValue(u.Id, out t)) globals.Textures.TryGetValue(u.Id, out t);
                    // A missing texture still takes a unit and binds white.
                    GpuDevice.SetTexture(loc, unit++, t == null ? GpuDevice.WhiteTexture : GpuDevice.TextureId(t));
                    break;
                }
                case "mat4":
                {
                    if (own == null || !own.Matrices.TryGetValue(u.Id, out Matrix4x4 m))
                        if (!globals.Matrices.TryGetValue(u.Id, out m)) m = Matrix4x4.Identity;
                    GpuDevice.SetMatrix(loc, m);
                    break;
                }
                case "float":
                case "int":
                {
                    if (own == null || !own.Floats.TryGetValue(u.Id, out float f))
                        if (!globals.Floats.TryGetValue(u.Id, out f)) f = 0f;
                    // Both types are looked up among the floats, matching Material.SetInt; an int
                    // travels in X with its type name.
                    if (u.Type == "float") GpuDevice.SetFloat(loc, f);
                    else GpuDevice.SetVector(loc, new Vector4(f, 0, 0, 0), "int");
                    break;
                }
                default:
                {
                    if (own == null || !own.Vectors.TryGetValue(u.Id, out Vector4 value))
                        if (!globals.Vectors.TryGetValue(u.Id, out value)) value = DefaultVector(u, material);
                    GpuDevice.SetVector(loc, value, u.Type);
                    break;
                }
            }
        }
        GpuDevice.ActiveUnit0();
    }

    private static Vector4 DefaultVector(in Shader.UniformInfo u, Material? material)
    {
        // Derived from the texture the sampler would use, material before global: 256 by 128 gives
        // (1/256, 1/128, 256, 128). With neither present the result is zero, even though the
        // sampler itself gets white.
        if (u.TexelSizeOf >= 0)
        {
            ITexture? t = material?.GetTexture(u.TexelSizeOf);
            if (t == null) Shader.sGlobals.Textures.TryGetValue(u.TexelSizeOf, out t);
            return t != null ? new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height) : Vector4.Zero;
        }
        // The match is case-sensitive and on the end of the name: "_BaseColor" gets white, "_Tint"
        // falls through to zero.
        if (u.Name.EndsWith("Color", StringComparison.Ordinal)) return Vector4.One;
        if (u.Name.EndsWith("_ST", StringComparison.Ordinal)) return new Vector4(1, 1, 0, 0);
        return Vector4.Zero;
    }
}
