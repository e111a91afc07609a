/*
 * Times three ways to get the same tree of 501 objects: copying a live tree, instantiating a
 * loaded template, and loading the template again before instantiating it. Setup starts the
 * engine, loads the JSON that MakeJson writes and keeps one built tree as the source for the
 * copies. Each benchmark returns the root's child count as its result and destroys its tree at
 * once, so trees do not pile up between calls.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>A component with the usual mix of serialized fields, one reference among them.</summary>
public class BenchWidget : Behaviour
{
    /// <summary>
    /// MakeJson writes these field names as JSON keys, so a rename here needs the same change
    /// there.
    /// </summary>
    public int index;
    public float weight;
    public string label = "";
    public Vector3 offset;
    public Color tint;
    public List<int> steps = new();
    /// <summary>
    /// Groups point to the root's widget and leaves to their group's widget; the root's JSON sets
    /// none.
    /// </summary>
    public BenchWidget? owner;
}

/// <summary>
/// Instantiating a template of 500 objects (a root, 20 groups of 24 leaves, one component each with
/// seven fields and a reference), against copying an already built tree of the same shape.
/// Each operation builds the tree, runs its hooks, and destroys it again.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TemplateInstantiateBench
{
    private HeadlessEngine? mEngine;
    private ObjectTemplate mTemplate = null!;
    private SceneObject mBuilt = null!;

    /// <summary>
    /// Writes 1 + groups * (1 + leaves) objects: 20 and 24 give 501.
    /// </summary>
    public static string MakeJson(int groups, int leaves)
    {
        var sb = new StringBuilder("{ \"objects\": [ { \"id\": 1, \"name\": \"root\", \"components\": [ { \"id\": 2, \"type\": \"Bench.BenchWidget\" } ], \"children\": [");
        // Ids start above the root's 1 and 2, and each group takes two: 10 and 11, then 12 and 13.
        // Leaves get none, as nothing refers to them.
        int id = 10;
        for (int g = 0; g < groups; g++)
        {
            int groupComp = id + 1;
            sb.Append(g == 0 ? "" : ",").Append("{ \"id\": ").Append(id).Append(", \"name\": \"group").Append(g).Append("\", \"transform\": { \"position\": [").Append(g).Append(", 0, 0] }, ")
              .Append("\"components\": [ { \"id\": ").Append(groupComp).Append(", \"type\": \"Bench.BenchWidget\", \"fields\": { \"index\": ").Append(g).Append(", \"owner\": { \"ref\": 2 } } } ], \"children\": [");
            id += 2;
            for (int l = 0; l < leaves; l++)
            {
                sb.Append(l == 0 ? "" : ",").Append("{ \"name\": \"leaf").Append(l).Append("\", \"transform\": { \"position\": [0, ").Append(l).Append(", 0], \"scale\": [1, 1, 1] }, ")
                  .Append("\"components\": [ { \"type\": \"Bench.BenchWidget\", \"fields\": { \"index\": ").Append(l)
                  .Append(", \"weight\": 0.5, \"label\": \"leaf\", \"offset\": [1, 2, 3], \"tint\": [1, 1, 1, 1], \"steps\": [1, 2, 3], \"owner\": { \"ref\": ").Append(groupComp).Append(" } } } ] }");
            }
            sb.Append("] }");
        }
        return sb.Append("] } ] }").ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        mEngine = HeadlessEngine.Start();
        mTemplate = new ObjectTemplate("bench", Encoding.UTF8.GetBytes(MakeJson(20, 24)));
        // Stops the run if the tree's size has changed, since the figures would no longer compare.
        if (mTemplate.Data.ObjectCount != 501) throw new InvalidOperationException("template has " + mTemplate.Data.ObjectCount + " objects");
        mBuilt = mTemplate.Instantiate();
    }

    /// <summary>
    /// The engine is still null if Setup failed before starting it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => mEngine?.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyBuiltTree()
    {
        SceneObject copy = EngineObject.Instantiate(mBuilt);
        int n = copy.Transform.ChildCount;
        EngineObject.DestroyImmediate(copy);
        return n;
    }

    [Benchmark]
    public int InstantiateTemplate()
    {
        SceneObject root = mTemplate.Instantiate();
        int n = root.Transform.ChildCount;
        EngineObject.DestroyImmediate(root);
        return n;
    }

    [Benchmark]
    public int ParseAndInstantiate()
    {
        // Reuses the stored JSON, so writing the text is not part of the time.
        var fresh = new ObjectTemplate("bench", mTemplate.Json);
        SceneObject root = fresh.Instantiate();
        int n = root.Transform.ChildCount;
        EngineObject.DestroyImmediate(root);
        return n;
    }
}
