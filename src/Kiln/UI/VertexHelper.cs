using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A UI mesh under construction: vertices and triangles. Graphics fill it, mesh modifiers rework it, and
/// the graphic keeps the result. Reused between rebuilds, so building a mesh does not allocate once the
/// lists have grown.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> mVertices = new(64);
    private readonly List<int> mIndices = new(96);

    public int CurrentVertCount => mVertices.Count;

    public int CurrentIndexCount => mIndices.Count;

    public void Clear()
    {
        mVertices.Clear();
        mIndices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => mVertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => mVertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        mIndices.Add(a);
        mIndices.Add(b);
        mIndices.Add(c);
    }

    /// <summary>Adds four vertices (lower left, upper left, upper right, lower right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = mVertices.Count;
        for (int i = 0; i < 4; i++) mVertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = mVertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => mVertices[index] = vertex;

    /// <summary>The mesh as a triangle list: three vertices per triangle (what stream-based modifiers work on).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < mIndices.Count; i++) stream.Add(mVertices[mIndices[i]]);
    }

    /// <summary>Replaces the mesh with a triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = mVertices.Count;
        for (int i = 0; i < stream.Count; i++)
        {
            mVertices.Add(stream[i]);
            mIndices.Add(start + i);
        }
    }

    /// <summary>Copies the mesh into the graphic's own lists.</summary>
    internal void FillMesh(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        indices.Clear();
        vertices.AddRange(mVertices);
        indices.AddRange(mIndices);
    }
}
