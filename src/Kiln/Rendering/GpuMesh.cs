namespace Kiln;

/// <summary>A mesh's buffers on the graphics device, with the staging arrays reused between uploads.</summary>
internal sealed class GpuMesh
{
    public uint Vao, PositionVbo, UvVbo, ColorVbo, Ebo;
    public int VertexCapacity, IndexCapacity;
    public int Revision = -1;

    /// <summary>Too many vertices for 16-bit indices: the triangles are expanded into a plain vertex stream.</summary>
    public bool Flat;

    public int[] SubMeshStart = new int[1];
    public int[] SubMeshCount = new int[1];

    public ushort[] Indices = Array.Empty<ushort>();
    public System.Numerics.Vector3[] FlatPositions = Array.Empty<System.Numerics.Vector3>();
    public System.Numerics.Vector2[] Uvs = Array.Empty<System.Numerics.Vector2>();
    public Color32[] Colors = Array.Empty<Color32>();
}
