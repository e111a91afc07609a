using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>Pooled picture geometry: vertex lists taken from the vertex-list pools on first use.</summary>
public sealed class MeshInfo
{
    public List<Vector3> Vertices = null!;
    public List<Vector2> UVs = null!;
    public List<Color> Colors = null!;
    public List<int> Triangles = null!;
    public bool visable = true;
    public bool listsInitalized;

    /// <summary>Takes the lists when missing, then empties them.</summary>
    public void Reset()
    {
        if (!listsInitalized)
        {
            Vertices = VertexListPool<Vector3>.Alloc();
            UVs = VertexListPool<Vector2>.Alloc();
            Colors = VertexListPool<Color>.Alloc();
            Triangles = VertexListPool<int>.Alloc();
            listsInitalized = true;
        }
        Vertices.Clear();
        UVs.Clear();
        Colors.Clear();
        Triangles.Clear();
    }

    /// <summary>Gives the lists back to their pools.</summary>
    public void Release()
    {
        if (!listsInitalized) return;
        VertexListPool<Vector3>.Free(Vertices);
        VertexListPool<Vector2>.Free(UVs);
        VertexListPool<Color>.Free(Colors);
        VertexListPool<int>.Free(Triangles);
        Vertices = null!;
        UVs = null!;
        Colors = null!;
        Triangles = null!;
        listsInitalized = false;
    }
}
