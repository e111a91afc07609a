using System.Numerics;

namespace Kiln;

/// <summary>Ready-made meshes: a unit cube, a ground plane and a quad, wound so their outer sides are front faces.</summary>
public static class MeshPrimitives
{
    /// <summary>A cube of size 1 centred on the origin, four vertices per face (texture 0..1 on each).</summary>
    public static Mesh Cube()
    {
        var mesh = new Mesh { Name = "Cube" };
        var v = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var tris = new List<int>(36);
        // Each face: its normal and two axes across it, chosen so that (a, b, c) winds clockwise seen from outside.
        AddFace(v, uv, tris, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        AddFace(v, uv, tris, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        AddFace(v, uv, tris, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        AddFace(v, uv, tris, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        AddFace(v, uv, tris, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        AddFace(v, uv, tris, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        mesh.SetVertices(v);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>A flat square in x–z facing up, <paramref name="size"/> on a side, centred on the origin, in <paramref name="cells"/>² quads.</summary>
    public static Mesh Plane(float size = 10f, int cells = 1)
    {
        cells = Math.Max(1, cells);
        var mesh = new Mesh { Name = "Plane" };
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float u = (float)i / cells, w = (float)j / cells;
                v.Add(new Vector3((u - 0.5f) * size, 0f, (w - 0.5f) * size));
                uv.Add(new Vector2(u, w));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + cells + 1;
                // Seen from above (+y): a (near left), b (far left), b + 1 (far right) is clockwise.
                tris.Add(a); tris.Add(b); tris.Add(b + 1);
                tris.Add(b + 1); tris.Add(a + 1); tris.Add(a);
            }
        mesh.SetVertices(v);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>A unit quad in x–y centred on the origin, facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return mesh;
    }

    private static void AddFace(List<Vector3> v, List<Vector2> uv, List<int> tris, Vector3 normal, Vector3 right, Vector3 up)
    {
        // Seen from outside (looking along -normal) the face shows right to the right and up upwards when
        // right × up points along -normal in this left-handed frame; fix the axes so it does.
        if (Vector3.Dot(Vector3.Cross(up, right), normal) < 0f) right = -right;
        int n = v.Count;
        Vector3 c = normal * 0.5f, r = right * 0.5f, u = up * 0.5f;
        v.Add(c - r - u); uv.Add(new Vector2(0, 0));
        v.Add(c - r + u); uv.Add(new Vector2(0, 1));
        v.Add(c + r + u); uv.Add(new Vector2(1, 1));
        v.Add(c + r - u); uv.Add(new Vector2(1, 0));
        tris.Add(n); tris.Add(n + 1); tris.Add(n + 2);
        tris.Add(n + 2); tris.Add(n + 3); tris.Add(n);
    }
}
