using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// The geometry of one mesh under construction, in lists taken from <see cref="VertexListPool{T}"/>: it is
/// cleared before each rebuild, filled, copied into the mesh (vertices first, then indices) and freed with
/// its owner. Positions, texture coordinates and colours always have the same length.
/// </summary>
public sealed class VertexElement
{
    public List<Vector3> Vertices { get; private set; }
    public List<Vector2> UVs { get; private set; }
    public List<Color32> Colors { get; private set; }
    public List<int> Indices { get; private set; }
    private bool mFreed;

    public VertexElement()
    {
        Vertices = VertexListPool<Vector3>.Alloc();
        UVs = VertexListPool<Vector2>.Alloc();
        Colors = VertexListPool<Color32>.Alloc();
        Indices = VertexListPool<int>.Alloc();
    }

    /// <summary>Number of vertices added so far.</summary>
    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        CheckAlive();
        Vertices.Clear();
        UVs.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    public void AddVert(Vector3 rPosition, Color32 rColor, Vector2 rUV0)
    {
        CheckAlive();
        Vertices.Add(rPosition);
        Colors.Add(rColor);
        UVs.Add(rUV0);
    }

    public void AddTriangle(int nIndex0, int nIndex1, int nIndex2)
    {
        CheckAlive();
        Indices.Add(nIndex0);
        Indices.Add(nIndex1);
        Indices.Add(nIndex2);
    }

    /// <summary>Positions, first texture coordinates and colours into the mesh (the mesh copies them into buffers it keeps).</summary>
    public void SetMeshVertices(Mesh rMesh)
    {
        CheckAlive();
        rMesh.SetVertices(Vertices);
        rMesh.SetUVs(0, UVs);
        rMesh.SetColors(Colors);
    }

    /// <summary>The indices as the triangle list of sub-mesh 0; call after <see cref="SetMeshVertices"/> (which already sized the bounds).</summary>
    public void SetMeshIndices(Mesh rMesh)
    {
        CheckAlive();
        rMesh.SetTriangles(Indices, 0, false);
    }

    /// <summary>Returns the four lists to their pools; the element is unusable afterwards.</summary>
    public void Free()
    {
        if (mFreed) return;
        mFreed = true;
        VertexListPool<Vector3>.Free(Vertices);
        VertexListPool<Vector2>.Free(UVs);
        VertexListPool<Color32>.Free(Colors);
        VertexListPool<int>.Free(Indices);
        Vertices = EmptyOf<Vector3>.List;
        UVs = EmptyOf<Vector2>.List;
        Colors = EmptyOf<Color32>.List;
        Indices = EmptyOf<int>.List;
    }

    private void CheckAlive()
    {
        if (mFreed) throw new InvalidOperationException("the vertex element was freed; its lists went back to the pools");
    }

    // Read-only stand-ins after Free, so the fields are empty without being handed to two owners.
    private static class EmptyOf<T>
    {
        public static readonly List<T> List = new(0);
    }
}
