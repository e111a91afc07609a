/*
 * Tests scene loading and object lookup through SceneManager and the static find methods. A scene
 * is registered with a builder callback, and loading it runs the callback to create its objects.
 * Loads asked for outside a frame take effect before the call returns, while those asked for
 * during an update wait for the end of that frame. Recorder.Log is shared static state, so it is
 * cleared right before the load whose callbacks are checked.
 */
using Kiln;

namespace Kiln.Tests;

public class SceneManagerTests
{
    [Fact]
    public void LoadingASceneReplacesTheOpenOnesButKeepsSurvivors()
    {
        using var engine = HeadlessEngine.Start();
        var built = new List<string>();
        SceneManager.AddScene("Boot", scene => { built.Add("Boot"); new SceneObject("boot-root").AddComponent<Recorder>(); });
        // The builder notes the active scene's name; "Battle:Battle" proves that the new scene is
        // already active when its objects are made, so they land in it.
        SceneManager.AddScene("Battle", scene => { built.Add("Battle:" + SceneManager.GetActiveScene().Name); new SceneObject("battle-root"); });
        SceneManager.LoadScene(0);
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);

        var keeper = new SceneObject("keeper");
        var keptChild = new SceneObject("kept-child");
        keptChild.Transform.SetParent(keeper.Transform);
        // Marking the parent is enough to carry the child along, as the path lookup after the load
        // shows.
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = SceneObject.Find("boot-root")!;
        // A step lets the startup callbacks run before the log is cleared, so that what remains
        // comes from the unload.
        engine.Step();
        Recorder.Log.Clear();

        SceneManager.LoadScene(1);
        Assert.Equal(new[] { "Boot", "Battle:Battle" }, built);
        Assert.Equal("Battle", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.False(EngineObject.IsAlive(doomed));
        Assert.Equal("boot-root.OnDisable boot-root.OnDestroy", string.Join(" ", Recorder.Log));
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.Same(keptChild, SceneObject.Find("keeper/kept-child"));
        Assert.NotNull(SceneObject.Find("battle-root"));
        Assert.Null(SceneObject.Find("boot-root"));
        Assert.Equal("DontDestroyOnLoad", keeper.Scene.Name);
    }

    [Fact]
    public void LoadsDuringAFrameHappenAtItsEndAndAdditiveLoadsKeepTheOpenScene()
    {
        using var engine = HeadlessEngine.Start();
        SceneManager.AddScene("A", _ => new SceneObject("a"));
        SceneManager.AddScene("B", _ => new SceneObject("b"));
        SceneManager.LoadScene("A");
        var loader = new SceneObject("loader").AddComponent<Recorder>();
        // The action clears itself after asking for the load; otherwise a later update would add
        // the scene again.
        loader.OnUpdateAction = () =>
        {
            SceneManager.LoadScene(1, LoadSceneMode.Additive);
            Assert.Equal("A", SceneManager.GetActiveScene().Name); // not yet
            loader.OnUpdateAction = null;
        };
        engine.Step();
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("b"));

        // No mode is given, and the result is a replacement: both open scenes go, including the
        // earlier copy of B, and one new B remains.
        SceneLoadOperation op = SceneManager.LoadSceneAsync("B");
        Assert.False(op.IsDone);
        engine.RunUntil(() => op.IsDone, 2);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Null(SceneObject.Find("a"));

        using var log = new LogCapture();
        // Just indexes 0 and 1 are registered. A bad index logs an error and leaves the open scene
        // in place.
        SceneManager.LoadScene(7);
        Assert.Single(log.OfType(LogType.Error));
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void FindByNameAndTypeSkipsInactiveObjects()
    {
        using var engine = HeadlessEngine.Start();
        var a = new SceneObject("x").AddComponent<Recorder>();
        var hidden = new SceneObject("hidden");
        var b = hidden.AddComponent<EarlyRecorder>();
        hidden.SetActive(false);
        Assert.Same(a, EngineObject.FindObjectOfType<Recorder>());
        Assert.Equal(new Recorder[] { a }, EngineObject.FindObjectsOfType<Recorder>());
        // EarlyRecorder is a kind of Recorder, so a search by type also finds derived components.
        // The search above missed it because its object is inactive, not because of its type.
        Assert.Equal(new Recorder[] { a, b }, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(a.SceneObject, SceneObject.Find("x"));
    }
}
