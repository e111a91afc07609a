/*
 * Exercises the UtilTool helpers that touch colours, scene objects, layers and the running
 * application. The test framework makes a new instance of the class for each test case, so each
 * case starts its own headless engine in mEngine and Dispose shuts it down; objects, layers and
 * the quit request do not carry over. Tests that expect an error open a log capture first and
 * count the exact message afterwards.
 */
using System.Numerics;
using Base;
using Kiln;

namespace Base.Tests;

public sealed class UtilToolSceneTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 60);

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// The pairs are red, green, blue, alpha, each divided by 255: 4D is 4 * 16 + 13 = 77. Small
    /// letters count as 0, so "#ff000080" has no red.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255)]
    [InlineData("#ff000080", 0f, 0f, 0f, 128f / 255)]
    [InlineData("#00FF7FFF", 0f, 1f, 127f / 255, 1f)]
    [InlineData("#1A2B3C4D", 26f / 255, 43f / 255, 60f / 255, 77f / 255)]
    public void ColourTextsAreReadAsCapitalHexPairs(string text, float r, float g, float b, float a)
    {
        Color c = UtilTool.ToColor(text);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(a, c.A, 5);
    }

    /// <summary>
    /// Needed are a leading # and eight digits; "FF0000800" has the right length of nine but no #.
    /// Null joins the message as empty text, so it logs the same line as "".
    /// </summary>
    [Theory]
    [InlineData("#FF0000")]
    [InlineData("FF0000800")]
    [InlineData("#FF00008000")]
    [InlineData("")]
    [InlineData(null)]
    public void MalformedColourTextGivesWhiteAndAnError(string? text)
    {
        using var log = new LogCapture();
        Assert.Equal(Color.White, UtilTool.ToColor(text));
        Assert.Equal(1, log.CountExact("颜色格式错误: " + text));
    }

    [Fact]
    public void PackedAndChannelColours()
    {
        Color packed = UtilTool.ToColor(0x80FF4000u);
        // Alpha is the top byte and red the lowest: 0x80FF4000 splits into alpha 128, blue 255,
        // green 64, red 0.
        Assert.Equal(new Color(0f, 64f / 255, 1f, 128f / 255), packed);
        Assert.Equal(new Color(1f, 0f, 51f / 255, 0f), UtilTool.ToColor(255, 0, 51, 0));
        Assert.Equal(packed, UtilTool.ToColor(new Color32(0, 64, 255, 128)));
        Assert.Equal(15, UtilTool.Get0XValue('F'));
        // A small letter or a character past F gives 0 instead of raising.
        Assert.Equal(0, UtilTool.Get0XValue('f'));
        Assert.Equal(0, UtilTool.Get0XValue('G'));
    }

    [Fact]
    public void TransformPathLeavesOutTheTopLevelObject()
    {
        var root = new SceneObject("Root");
        var a = UtilTool.CreateSceneObject(root, "A");
        var b = UtilTool.CreateSceneObject(a, "B");

        // The names run from below the top-level object down to the given one, so the top-level
        // object itself has an empty path.
        Assert.Equal("A/B", UtilTool.GetTransformPath(b.Transform));
        Assert.Equal("A", UtilTool.GetTransformPath(a.Transform));
        Assert.Equal("", UtilTool.GetTransformPath(root.Transform));
    }

    private sealed class Marker : Behaviour { }
    private sealed class Origin : Behaviour { }

    [Fact]
    public void ComponentsUntilOriginSkipNestedOriginsWithTheirSubtrees()
    {
        var top = new SceneObject("top", typeof(Origin), typeof(Marker));
        var child = UtilTool.CreateSceneObject(top, "child", typeof(Marker));
        var nested = UtilTool.CreateSceneObject(top, "nested", typeof(Origin), typeof(Marker));
        UtilTool.CreateSceneObject(nested, "underNested", typeof(Marker));
        var grandChild = UtilTool.CreateSceneObject(child, "grand", typeof(Marker));
        var last = UtilTool.CreateSceneObject(top, "last", typeof(Marker));

        // The start object's own marker counts although it carries an Origin; "nested" and
        // "underNested" drop out because an Origin further down cuts off its whole branch.
        var found = UtilTool.GetComponentsInChildrenUtilOrigin<Marker>(top.GetComponent<Origin>()!);

        // The order is depth first: "grand" was created after "nested" but comes before "last",
        // because its parent "child" is finished first.
        Assert.Equal(new[] { "top", "child", "grand", "last" }, found.ConvertAll(m => m.Name).ToArray());
        Assert.Same(grandChild.GetComponent<Marker>(), found[2]);
        Assert.Same(last.GetComponent<Marker>(), found[3]);
    }

    [Fact]
    public void CreatedObjectsHaveResetLocalTransformsAndTheTemplatesName()
    {
        var parent = new SceneObject("parent");
        // The parent is moved and scaled so that a reset of the local transform can be told from a
        // reset of the world transform.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = new SceneObject("tpl", typeof(Marker));
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(4, 4, 4);

        SceneObject copy = UtilTool.CreateSceneObject(template);
        SceneObject child = UtilTool.CreateSceneObject(template, parent);
        SceneObject plain = UtilTool.CreateSceneObject("plain", typeof(Marker));

        foreach (SceneObject go in new[] { copy, child, plain })
        {
            Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
            Assert.Equal(Vector3.One, go.Transform.LocalScale);
            Assert.NotNull(go.GetComponent<Marker>());
        }
        Assert.Equal("tpl", copy.Name);
        Assert.Equal("tpl", child.Name);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // A local position of zero lands on the parent's own place.
        Assert.Equal(new Vector3(10, 0, 0), child.Transform.Position);

        Vector3 world = UtilTool.TransformPoint2World(parent.Transform, new Vector3(1, 1, 1));
        // Scale comes first, then position: 1 * 2 + 10 = 12 on x, and 1 * 2 = 2 on y and z.
        Assert.Equal(new Vector3(12, 2, 2), world);
        Vector3 back = UtilTool.TransformWorld2Point(parent.Transform, world);
        // The way back divides floats, so it is compared within a tolerance.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), back) < 1e-5f);
    }

    [Fact]
    public void LayersReachDescendantsOnlyWhenAskedAndSafeDestroyIsImmediate()
    {
        var top = new SceneObject("top");
        var child = UtilTool.CreateSceneObject(top, "c");
        var grand = UtilTool.CreateSceneObject(child, "g");

        UtilTool.SetLayer(top, 5, false);
        // Without the flag the descendants keep layer 0.
        Assert.Equal(new[] { 5, 0, 0 }, new[] { top.Layer, child.Layer, grand.Layer });
        UtilTool.SetLayer(top, 8, true);
        Assert.Equal(new[] { 8, 8, 8 }, new[] { top.Layer, child.Layer, grand.Layer });

        // By name, through the engine's layer names; an unknown name changes nothing and says so.
        UtilTool.SetLayer(top, "UI", false);
        // "UI" resolves to layer 5 and touches the top object only; the descendants still have 8
        // from the call before.
        Assert.Equal(new[] { 5, 8, 8 }, new[] { top.Layer, child.Layer, grand.Layer });
        UtilTool.SetLayer(top, "Water", true);
        Assert.Equal(new[] { 4, 4, 4 }, new[] { top.Layer, child.Layer, grand.Layer });
        using (var log = new LogCapture())
        {
            UtilTool.SetLayer(top, "No Such Layer", true);
            // Layer names are case sensitive: "UI" was found above, "ui" is not.
            UtilTool.SetLayer(top, "ui", true);
            Assert.Equal(new[] { 4, 4, 4 }, new[] { top.Layer, child.Layer, grand.Layer });
            Assert.Equal(1, log.CountExact("SetLayer: there is no layer named \"No Such Layer\"", LogType.Error));
            Assert.Equal(1, log.CountExact("SetLayer: there is no layer named \"ui\"", LogType.Error));
        }

        UtilTool.SafeDestroy(child);
        // No engine frame runs between the call and this check, so the destruction cannot be
        // deferred; it takes the child's descendants along.
        Assert.True(child.IsDestroyed);
        Assert.True(grand.IsDestroyed);
        // Destroying an object again, or null, must pass quietly.
        UtilTool.SafeDestroy(child);
        UtilTool.SafeDestroy(null);
    }

    [Fact]
    public void AsyncExtractionReportsOnTheMainThread()
    {
        string dir = Path.Combine(mEngine.PersistentDataPath, "zip");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        string zipPath = Path.Combine(mEngine.PersistentDataPath, "a.zip");
        UtilTool.CreateZip(zipPath, null, dir, new List<string> { "a.txt" }, 5);

        int mainThread = Environment.CurrentManagedThreadId;
        int reportedOn = -1;
        bool? result = null;
        UtilTool.DecompressFileAsync(zipPath, Path.Combine(mEngine.PersistentDataPath, "out"), ok => { result = ok; reportedOn = Environment.CurrentManagedThreadId; });
        // The callback has to arrive on this same thread, so the test cannot block on a wait; it
        // keeps the engine running until the result is set.
        mEngine.RunUntil(() => result.HasValue, 2000);

        Assert.True(result);
        Assert.Equal(mainThread, reportedOn);
        // No deletion was asked for, so the archive stays after a successful extraction.
        Assert.True(File.Exists(zipPath));
    }

    [Fact]
    public void ExitAsksTheEngineToQuit()
    {
        UtilTool.ExitApplication();
        Assert.True(Application.IsQuitRequested);
    }
}
