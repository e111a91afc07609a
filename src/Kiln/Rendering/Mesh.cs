using System.Numerics;

namespace Kiln;

/// <summary>
/// Triangles to draw: positions, first texture coordinates, 32-bit colours, and one triangle list per
/// sub-mesh (each drawn with the renderer's material of the same index). Setting lists copies them into
/// buffers the mesh keeps, so a dynamic mesh rebuilt every frame at a steady size allocates nothing; the
/// renderer uploads the mesh to the graphics device on its next draw after a change. Missing texture
/// coordinates read as zero and missing colours as white.
/// </summary>
public sealed class Mesh : EngineObject
{
    internal readonly List<Vector3> mVertices = new();
    internal readonly List<Vector2> mUv = new();
    internal readonly List<Color32> mColors = new();
    internal readonly List<List<int>> mSubMeshes = new() { new List<int>() };
    private int mSubMeshCount = 1;
    private Bounds mBounds;

    // Upload state, owned by the renderer.
    internal GpuMesh? mGpu;

    public Mesh() => Name = string.Empty;

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it sent.</summary>
    public int Revision { get; private set; }

    /// <summary>Hint that the mesh changes often: its device buffers are updated in place.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => mVertices.Count;

    public int SubMeshCount
    {
        get => mSubMeshCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (mSubMeshes.Count < value) mSubMeshes.Add(new List<int>());
            for (int i = value; i < mSubMeshCount; i++) mSubMeshes[i].Clear();
            mSubMeshCount = value;
            Changed();
        }
    }

    public Bounds Bounds { get => mBounds; set => mBounds = value; }

    public Vector3[] Vertices
    {
        get => mVertices.ToArray();
        set { mVertices.Clear(); if (value != null) mVertices.AddRange(value); RecalculateBounds(); Changed(); }
    }

    public Vector2[] Uv
    {
        get => mUv.ToArray();
        set { mUv.Clear(); if (value != null) mUv.AddRange(value); Changed(); }
    }

    public Color32[] Colors32
    {
        get => mColors.ToArray();
        set { mColors.Clear(); if (value != null) mColors.AddRange(value); Changed(); }
    }

    public Color[] Colors
    {
        get
        {
            var c = new Color[mColors.Count];
            for (int i = 0; i < c.Length; i++) c[i] = mColors[i];
            return c;
        }
        set
        {
            mColors.Clear();
            if (value != null)
                foreach (Color c in value) mColors.Add(c);
            Changed();
        }
    }

    /// <summary>Triangles of sub-mesh 0 (setting makes the mesh one sub-mesh).</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public void SetVertices(List<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        mVertices.Clear();
        mVertices.AddRange(vertices);
        RecalculateBounds();
        Changed();
    }

    /// <summary>Sets the texture coordinates of a channel; only channel 0 is kept.</summary>
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        if (channel != 0) return;
        mUv.Clear();
        mUv.AddRange(uvs);
        Changed();
    }

    public void SetColors(List<Color32> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        mColors.Clear();
        mColors.AddRange(colors);
        Changed();
    }

    public void SetColors(List<Color> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        mColors.Clear();
        for (int i = 0; i < colors.Count; i++) mColors.Add(colors[i]);
        Changed();
    }

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(mVertices); }
    public void GetUVs(int channel, List<Vector2> into) { into.Clear(); if (channel == 0) into.AddRange(mUv); }
    public void GetColors(List<Color32> into) { into.Clear(); into.AddRange(mColors); }

    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (!CheckTriangles(triangles.AsSpan(), submesh)) return;
        List<int> list = mSubMeshes[submesh];
        list.Clear();
        list.AddRange(triangles);
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (!CheckTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), submesh)) return;
        List<int> list = mSubMeshes[submesh];
        list.Clear();
        list.AddRange(triangles);
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)mSubMeshCount) throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "the mesh has " + mSubMeshCount + " sub-meshes");
        return mSubMeshes[submesh].ToArray();
    }

    public void GetTriangles(List<int> into, int submesh)
    {
        into.Clear();
        if ((uint)submesh < (uint)mSubMeshCount) into.AddRange(mSubMeshes[submesh]);
    }

    /// <summary>Index count of a sub-mesh.</summary>
    public int GetIndexCount(int submesh) => (uint)submesh < (uint)mSubMeshCount ? mSubMeshes[submesh].Count : 0;

    /// <summary>Empties the mesh (vertices, coordinates, colours, triangles); buffers keep their capacity.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        mVertices.Clear();
        mUv.Clear();
        mColors.Clear();
        for (int i = 0; i < mSubMeshes.Count; i++) mSubMeshes[i].Clear();
        mBounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (mVertices.Count == 0)
        {
            mBounds = default;
            return;
        }
        Vector3 min = mVertices[0], max = mVertices[0];
        for (int i = 1; i < mVertices.Count; i++)
        {
            min = Vector3.Min(min, mVertices[i]);
            max = Vector3.Max(max, mVertices[i]);
        }
        mBounds = default;
        mBounds.SetMinMax(min, max);
    }

    private bool CheckTriangles(ReadOnlySpan<int> triangles, int submesh)
    {
        if ((uint)submesh >= (uint)mSubMeshCount)
        {
            Debug.LogError("Mesh '" + Name + "': sub-mesh " + submesh + " is out of range (" + mSubMeshCount + " sub-meshes)");
            return false;
        }
        if (triangles.Length % 3 != 0)
        {
            Debug.LogError("Mesh '" + Name + "': the triangle list length " + triangles.Length + " is not a multiple of 3");
            return false;
        }
        int count = mVertices.Count;
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)count)
            {
                Debug.LogError("Mesh '" + Name + "': triangle index " + triangles[i] + " is out of bounds (" + count + " vertices)");
                return false;
            }
        }
        return true;
    }

    private void Changed() => Revision++;

    protected internal override void OnObjectDestroyed() => GpuDevice.Release(this);
}
