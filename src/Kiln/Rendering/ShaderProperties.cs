using System.Numerics;

namespace Kiln;

/// <summary>
/// A set of shader values by property id: floats, vectors (colours are vectors), matrices and textures.
/// Materials keep one; the global values are another.
/// </summary>
internal sealed class ShaderProperties
{
    public readonly Dictionary<int, float> Floats = new();
    public readonly Dictionary<int, Vector4> Vectors = new();
    public readonly Dictionary<int, Matrix4x4> Matrices = new();
    public readonly Dictionary<int, ITexture?> Textures = new();

    public void CopyFrom(ShaderProperties other)
    {
        Floats.Clear();
        Vectors.Clear();
        Matrices.Clear();
        Textures.Clear();
        foreach (var p in other.Floats) Floats[p.Key] = p.Value;
        foreach (var p in other.Vectors) Vectors[p.Key] = p.Value;
        foreach (var p in other.Matrices) Matrices[p.Key] = p.Value;
        foreach (var p in other.Textures) Textures[p.Key] = p.Value;
    }

    public void Clear()
    {
        Floats.Clear();
        Vectors.Clear();
        Matrices.Clear();
        Textures.Clear();
    }
}
