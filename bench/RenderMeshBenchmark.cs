/*
 * Compares the frame time of three scenes to separate the cost of many draws from the cost of the
 * triangles. Setup opens the window and fills the scene chosen by Scene, Frame advances it by one
 * frame, and Cleanup prints the counters before closing the window. Both filled scenes get their
 * geometry from AddPatch, which keeps their triangles equal.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// One window frame (under the virtual display) of a perspective camera over 2,000 separate meshes of 100
/// triangles each, against the same 200,000 triangles as one mesh (one draw call) and against an empty
/// scene (the window's own cost per frame). Needs DISPLAY (Xvfb).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 32)]
public class RenderMeshBenchmark
{
    /// <summary>
    /// Setup compares these strings literally; a value matching neither filled scene leaves only
    /// the camera.
    /// </summary>
    [Params("empty", "one mesh", "2000 meshes")]
    public string Scene { get; set; } = "2000 meshes";

    private WindowSession mSession = null!;

    [GlobalSetup]
    public void Setup()
    {
        Application.TargetFrameRate = 100_000; // unpaced: measure the frame, not the wait
        mSession = WindowSession.Open(new EngineHostOptions { Width = 960, Height = 540, Resizable = false, Title = "bench" });
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 40, -60);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FarClipPlane = 500f;
        var material = new Material(Shader.Find("Kiln/Unlit")!) { Color = new Color(0.8f, 0.5f, 0.2f, 1f) };
        if (Scene == "2000 meshes")
        {
            for (int i = 0; i < 2000; i++)
            {
                var so = new SceneObject("m" + i);
                so.Transform.Position = new Vector3(i % 50 * 2f - 50f, 0, i / 50 * 2f - 40f);
                // Each object gets a Mesh of its own although the shapes are identical; sharing
                // one would no longer test separate meshes. The transform places the patch, so its
                // vertices stay around the origin.
                so.AddComponent<MeshFilter>().SharedMesh = Patch(Vector3.Zero);
                so.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
        }
        else if (Scene == "one mesh")
        {
            var all = new Mesh { Name = "all" };
            var v = new List<Vector3>(); var t = new List<int>();
            // Here the same grid offsets are baked into the vertices. The result has 2000 × 66 =
            // 132,000 vertices, more than a 16-bit index can address.
            for (int i = 0; i < 2000; i++) AddPatch(v, t, new Vector3(i % 50 * 2f - 50f, 0, i / 50 * 2f - 40f));
            all.SetVertices(v);
            all.SetTriangles(t, 0);
            var so = new SceneObject("one");
            so.AddComponent<MeshFilter>().SharedMesh = all;
            so.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        mSession.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + Scene + ": " + ScenePipeline.DrawCalls + " draw calls, " + ScenePipeline.Triangles + " triangles per frame");
        mSession.Dispose();
    }

    [Benchmark(Description = "one frame")]
    public bool Frame() => mSession.Step();

    /// <summary>A 1.6 × 1.6 patch of 5 × 10 quads: 100 triangles, 66 vertices, slightly domed.</summary>
    private static Mesh Patch(Vector3 at)
    {
        var mesh = new Mesh();
        var v = new List<Vector3>(); var t = new List<int>();
        AddPatch(v, t, at);
        mesh.SetVertices(v);
        mesh.SetTriangles(t, 0);
        return mesh;
    }

    /// <summary>
    /// Appends to both lists, so calls can be chained to build one larger mesh.
    /// </summary>
    private static void AddPatch(List<Vector3> v, List<int> t, Vector3 at)
    {
        // Indices count from the vertices already present, so this must be read before adding any.
        int start = v.Count;
        for (int j = 0; j <= 5; j++)
            for (int i = 0; i <= 10; i++)
            {
                float x = i * 0.16f - 0.8f, z = j * 0.32f - 0.8f;
                // Height follows 0.5 - 0.3r², falling to 0.116 at the corners.
                v.Add(at + new Vector3(x, 0.5f - 0.3f * (x * x + z * z), z));
            }
        for (int j = 0; j < 5; j++)
            for (int i = 0; i < 10; i++)
            {
                // A row holds 11 vertices, so b lies one row beyond a. The last quad (j = 4, i =
                // 9) has a = start + 53 and b + 1 = start + 65, the final vertex. Both triangles
                // wind the same way, facing up.
                int a = start + j * 11 + i, b = a + 11;
                t.Add(a); t.Add(b); t.Add(b + 1);
                t.Add(b + 1); t.Add(a + 1); t.Add(a);
            }
    }
}
