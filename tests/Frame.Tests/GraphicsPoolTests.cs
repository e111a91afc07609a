/*
 * Checks what survives a trip through the pools and how a VertexElement hands its data to a mesh.
 * Lists come back emptied and objects come back untouched, so whoever takes an object must reset
 * it. The pools are static and the identity checks expect the list freed last to be handed out
 * next, so an extra Alloc or Free of Vector3 lists between those steps would break them.
 */
using System.Numerics;
using Frame;
using Kiln;

namespace Frame.Tests;

public class GraphicsPoolTests
{
    [Fact]
    public void AFreedListComesBackEmptyWithItsCapacity()
    {
        List<Vector3> list = VertexListPool<Vector3>.Alloc();
        for (int i = 0; i < 100; i++) list.Add(new Vector3(i));
        int capacity = list.Capacity;
        VertexListPool<Vector3>.Free(list);
        List<Vector3> again = VertexListPool<Vector3>.Alloc();
        Assert.Same(list, again);
        Assert.Empty(again);
        // Emptying must not shrink the backing array: a list that grew to hold 100 vectors can be
        // refilled to that size without allocating again.
        Assert.Equal(capacity, again.Capacity);

        // Two users never share a list.
        List<Vector3> other = VertexListPool<Vector3>.Alloc();
        Assert.NotSame(again, other);
        VertexListPool<Vector3>.Free(other);
        VertexListPool<Vector3>.Free(again);

        HrefInfo info = ObjectPool<HrefInfo>.Get();
        info.Name = "kept";
        ObjectPool<HrefInfo>.Release(info);
        Assert.Equal("kept", ObjectPool<HrefInfo>.Get().Name); // released as it is: its user resets it
    }

    [Fact]
    public void AnElementFillsAMeshAndIsUnusableOnceFreed()
    {
        using var engine = HeadlessEngine.Start();
        var element = new VertexElement();
        element.AddVert(new Vector3(0, 0, 0), new Color32(1, 2, 3, 4), new Vector2(0, 0));
        element.AddVert(new Vector3(0, 1, 0), new Color32(1, 2, 3, 4), new Vector2(0, 1));
        element.AddVert(new Vector3(1, 1, 0), new Color32(1, 2, 3, 4), new Vector2(1, 1));
        element.AddTriangle(0, 1, 2);
        var mesh = new Mesh();
        element.SetMeshVertices(mesh);
        element.SetMeshIndices(mesh);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.Uv);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.Colors32[2]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);

        // Taken before Free so the next Alloc can be compared with it by identity; afterwards the
        // element no longer gives access to the pooled list.
        List<Vector3> vertices = element.Vertices;
        element.Free();
        Assert.Empty(element.Vertices);
        Assert.Empty(element.Indices);
        Assert.Same(vertices, VertexListPool<Vector3>.Alloc()); // back in the pool
        Assert.Throws<InvalidOperationException>(() => element.Clear());
        Assert.Throws<InvalidOperationException>(() => element.AddVert(Vector3.Zero, default, Vector2.Zero));
    }
}
