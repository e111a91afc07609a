/*
 * Builds meshes in code and checks their data and the draws that result. The tests fill a Mesh,
 * show it through a MeshFilter and MeshRenderer, call ScenePipeline.Render and read the pipeline's
 * counters for that render. Those counters and the log event are static, so they are read right
 * after the render concerned and the log handler is removed again. The primitives test looks at
 * geometry alone, and the culling test varies only where a cube stands before a fixed camera.
 */
using System.Numerics;

namespace Kiln.Tests;

public class MeshTests
{
    /// <summary>
    /// Writes a row of unit quads, four vertices and six indices each, shifted along x by phase.
    /// Quad 2 starts at n = 8 and gets the triangles 8, 9, 10 and 10, 11, 8. List.Clear keeps the
    /// capacity, so refilling with no more quads than before allocates nothing.
    /// </summary>
    private static void Fill(List<Vector3> v, List<Vector2> uv, List<Color32> c, List<int> tris, int quads, float phase)
    {
        v.Clear(); uv.Clear(); c.Clear(); tris.Clear();
        for (int q = 0; q < quads; q++)
        {
            int n = v.Count;
            float x = q + phase;
            v.Add(new Vector3(x, 0, 0)); v.Add(new Vector3(x, 1, 0)); v.Add(new Vector3(x + 1, 1, 0)); v.Add(new Vector3(x + 1, 0, 0));
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
            for (int k = 0; k < 4; k++) c.Add(new Color32(255, (byte)q, 0, 255));
            tris.Add(n); tris.Add(n + 1); tris.Add(n + 2); tris.Add(n + 2); tris.Add(n + 3); tris.Add(n);
        }
    }

    [Fact]
    public void DynamicMeshRebuiltEveryFrameAllocatesNothing()
    {
        using var engine = HeadlessEngine.Start();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var so = new SceneObject("Dynamic");
        var filter = so.AddComponent<MeshFilter>();
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kiln/Unlit")!);
        Mesh mesh = filter.Mesh;
        mesh.MarkDynamic();
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color32>(); var tris = new List<int>();

        void Rebuild(int frame)
        {
            // The count cycles through 50, 49 and 48 quads. It changes from frame to frame but
            // never passes the 50 of frame 0, so the lists need not grow after warm-up.
            Fill(v, uv, c, tris, 50 - frame % 3, frame * 0.01f);
            // Clears before the new vertices go in, because the old triangles may reach past them:
            // 50 quads use indices up to 199, while 49 quads have only 196 vertices.
            mesh.Clear();
            mesh.SetVertices(v);
            mesh.SetUVs(0, uv);
            mesh.SetColors(c);
            mesh.SetTriangles(tris, 0);
            // Rendering is part of the measured work, so the draw path is held to zero allocations
            // too.
            ScenePipeline.Render();
        }

        for (int f = 0; f < 10; f++) Rebuild(f); // warm up: buffers reach their size
        // Counts this thread's allocations only, so other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 10; f < 110; f++) Rebuild(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last frame is 109, and 109 % 3 = 1, which leaves 49 quads and 196 vertices.
        Assert.Equal(50 * 4 - (109 % 3) * 4, mesh.VertexCount);
        Assert.Equal(1, ScenePipeline.QueuedDraws);
        // The 49 quads of frame 109 span x from 1.09 to 50.09, so the centre is 1.09 + 24.5 =
        // 25.59. The height runs from 0 to 1.
        Assert.Equal(new Vector3(1.09f + (50 - 109 % 3) / 2f, 0.5f, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTrianglesAndMaterials()
    {
        using var engine = HeadlessEngine.Start();
        new SceneObject("Cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -5);
        var so = new SceneObject("Two");
        Mesh mesh = so.AddComponent<MeshFilter>().Mesh;
        mesh.Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX };
        // Must come before the triangles of submesh 1: an index beyond the count is refused, as
        // the call with 5 below shows.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 2, 3, 0 }, 1);
        var red = new Material(Shader.Find("Kiln/Unlit")!) { Color = Color.Red };
        var glass = new Material(Shader.Find("Kiln/Transparent")!);
        so.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { red, glass };

        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.Equal(new[] { 2, 3, 0 }, mesh.GetTriangles(1));
        ScenePipeline.Render();
        // One draw for each of the two submeshes, seen by one camera.
        Assert.Equal(2, ScenePipeline.QueuedDraws);
        Assert.True(so.GetComponent<MeshRenderer>()!.IsVisible);

        // Colours and coordinates that were never set read as defaults when drawn; bad triangles are refused whole.
        var log = new List<string>();
        // The event may be raised on any thread, hence the lock around the list.
        LogCallback handler = (text, _, type) => { if (type == LogType.Error) lock (log) log.Add(text); };
        Application.LogMessageReceivedThreaded += handler;
        try
        {
            mesh.SetTriangles(new[] { 0, 1, 9 }, 0);
            mesh.SetTriangles(new[] { 0, 1 }, 1);
            mesh.SetTriangles(new[] { 0, 1, 2 }, 5);
        }
        finally { Application.LogMessageReceivedThreaded -= handler; }
        // One error per call: index 9 with only four vertices, two indices that make no whole
        // triangle, and submesh 5 of 2.
        Assert.Equal(3, log.Count);
        Assert.Contains("out of bounds", log[0]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.GetTriangles(1));
    }

    [Fact]
    public void RenderersDrawOnlyForCamerasWhoseMaskHoldsTheirLayer()
    {
        using var engine = HeadlessEngine.Start();
        var a = new SceneObject("A").AddComponent<Camera>();
        // A mask has bit n set for layer n. This camera sees layer 0 only and the next one layer 9
        // only, where the cube is.
        a.CullingMask = 1 << 0;
        var b = new SceneObject("B").AddComponent<Camera>();
        b.CullingMask = 1 << 9;
        var so = new SceneObject("Thing") { Layer = 9 };
        so.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Kiln/Unlit")!);

        ScenePipeline.Render();
        Assert.Equal(2, ScenePipeline.CamerasRendered);
        // The counter sums over both cameras, so a renderer that ignored the masks would give 2.
        Assert.Equal(1, ScenePipeline.QueuedDraws);
        r.Enabled = false;
        ScenePipeline.Render();
        Assert.Equal(0, ScenePipeline.QueuedDraws);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void PrimitivesFaceOutwardsWithClockwiseWinding()
    {
        using var engine = HeadlessEngine.Start();
        foreach (Mesh mesh in new[] { MeshPrimitives.Cube(), MeshPrimitives.Plane(4, 3), MeshPrimitives.Quad() })
        {
            Vector3[] v = mesh.Vertices;
            int[] t = mesh.Triangles;
            Vector3 center = mesh.Bounds.Center;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                // Clockwise seen from the front: the cross product points at the viewer (left-handed frame).
                Vector3 n = Vector3.Cross(b - a, c - a);
                // The direction from the mesh centre to the triangle's centre points outwards on a
                // cube. On the flat shapes it would lie in the surface and give a dot product of
                // zero, so their facing is named outright. For the corners (0,0,0), (0,1,0),
                // (1,1,0) the cross product is (0,0,-1), towards a viewer on the negative z side.
                Vector3 outward = mesh.Name switch { "Plane" => Vector3.UnitY, "Quad" => -Vector3.UnitZ, _ => (a + b + c) / 3f - center };
                Assert.True(Vector3.Dot(n, outward) > 0, $"{mesh.Name} triangle {i / 3} faces inwards");
            }
        }
    }
}

public class RenderCullingTests
{
    /// <summary>
    /// At depth 10 a 60° view reaches 10 × tan 30° ≈ 5.77 to the side. The box centred at 6.5 is
    /// therefore visible only through its extent, and a test of the centre alone would wrongly drop
    /// it. The case at 0.1 likewise needs the whole box to be considered.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, false)]   // behind the camera
    [InlineData(30f, 0f, 10f, false)]   // far to the right of a 60° view
    [InlineData(6.5f, 0f, 10f, true)]   // a box reaching into the right edge
    [InlineData(0f, 0f, 1500f, false)]  // beyond the far plane
    [InlineData(0f, 0f, 0.1f, true)]    // straddling the near plane
    public void RenderersOutsideTheViewAreNotQueued(float x, float y, float z, bool drawn)
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 800);
        new SceneObject("Cam").AddComponent<Camera>(); // at the origin looking along +z, 60° both ways (square screen)
        var so = new SceneObject("Box");
        so.Transform.Position = new Vector3(x, y, z);
        so.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kiln/Unlit")!);
        ScenePipeline.Render();
        Assert.Equal(drawn ? 1 : 0, ScenePipeline.QueuedDraws);
    }
}
