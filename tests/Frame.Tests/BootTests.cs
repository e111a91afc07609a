/*
 * Runs the boot scene, and small scenes built in code, on a headless engine and checks the state
 * that the boot components leave behind. LoadBootScene points the resources at the repository's
 * assets, registers the scene file as build index 0, loads it and steps the engine; the tests then
 * read the singletons and the components found in the scene. Much of what they touch is static, so
 * the constructor resets the GameScene fields before a test, and Dispose puts back the resources
 * root, takes off the log handler and empties the address caches after it. Each test starts its
 * own engine in a using declaration, so the engine is gone before Dispose runs.
 */
using System.Reflection;
using Base;
using Frame;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>The boot scene as shipped (assets/Scenes/boot.scene with the built-in resources of assets/Resources), run headless.</summary>
public class BootTests : IDisposable
{
    private readonly string mResources = Resources.RootPath;

    public BootTests()
    {
        // These fields are static and StartingInAnotherSceneGoesToTheBootSceneOnce leaves them
        // set. xUnit builds a new instance for each test, so the reset here keeps the result
        // independent of the order of tests.
        GameScene.RunInit = false;
        GameScene.FakeGame = false;
        GameScene.sceneName = string.Empty;
    }

    public void Dispose()
    {
        Resources.RootPath = mResources;
        // Removing a handler that is not subscribed does nothing, so this line suits both the test
        // that has already destroyed Init and those that leave it alive.
        Application.LogMessageReceivedThreaded -= LogDebug.Instance.HandleLog;
        ABPlatform.ResetCaches();
    }

    internal static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until a folder holds the solution file.
        // Parent is null at the root of the drive, which ends the loop and leads to the exception
        // instead of a wrong path.
        DirectoryInfo? d = new(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "BattleClient.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static int LogHandlerCount()
    {
        // A field-like event keeps its subscribers in a private static field of the same name, and
        // other classes may only add or remove handlers, hence the reflection. Giving the event
        // its own accessors would make GetField return null and break this count.
        FieldInfo field = typeof(Application).GetField(nameof(Application.LogMessageReceivedThreaded), BindingFlags.Static | BindingFlags.NonPublic)!;
        var handlers = (Delegate?)field.GetValue(null);
        int n = 0;
        // The field is null while nobody is subscribed, which counts as 0. A handler added twice
        // appears twice in the invocation list, so a double registration gives 2.
        if (handlers != null)
            foreach (Delegate d in handlers.GetInvocationList())
                if (d.Target == LogDebug.Instance && d.Method.Name == nameof(LogDebug.HandleLog)) n++;
        return n;
    }

    private static void LoadBootScene(HeadlessEngine engine)
    {
        string root = RepoRoot();
        Resources.RootPath = Path.Combine(root, "assets", "Resources");
        // Addresses cached by an earlier test may come from other build settings, so they are
        // dropped after the root has changed and before the scene starts.
        ABPlatform.ResetCaches();
        SceneAsset.LoadFile(Path.Combine(root, "assets", "Scenes", "boot.scene")).RegisterInBuild(0);
        SceneManager.LoadScene(0);
        engine.Step(2);
    }

    [Fact]
    public void BootSceneRunsTheStartOrderAndShowsTheLoadingScreen()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        LoadBootScene(engine);

        Init init = EngineObject.FindObjectOfType<Init>()!;
        // Steps 1 to 11 ran; step 12 awaits the resource update (no update server answers in this test).
        Assert.Equal(11, init.CompletedStep);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(1, LogHandlerCount());
        Assert.True(LogDebug.Instance.EnableLogFile);

        UIRoot ui = UIRoot.Instance!;
        foreach (SceneObject? layer in new[] { ui.HeadRoot, ui.DynamicRoot, ui.GlobalsRoot, ui.PopupLowRoot, ui.PopupNormalRoot, ui.PopupHightRoot })
            Assert.True(layer!.ActiveSelf, layer.Name + " is activated by the boot");
        Assert.False(ui.DebugerRoot!.ActiveSelf);
        Assert.NotNull(ui.RootCanvas);
        Assert.NotNull(ui.UIEventSystem);
        Assert.NotNull(ui.UICamera);
        // ScreenRect projects the bar through this camera, so the positions checked below are
        // meaningful only if the canvas uses the same one.
        Assert.Same(ui.UICamera, ui.RootCanvas!.WorldCamera);

        LoadingView view = LoadingView.Instance!;
        Assert.Same(view, GameLoading.Instance!.LoadingView);
        Assert.Equal("正在检查资源更新…", view.TextTips!.text);
        // Vertices show that the text was really laid out with a font, which the string alone
        // would not prove.
        Assert.True(view.TextTips.Vertices.Count > 0);
        Assert.Equal(string.Empty, view.versionText!.text);
        Assert.Equal("logo_cn", view.LOGO!.Sprite!.Name);
        Assert.Equal(new System.Numerics.Vector2(256, 128), view.LOGO.RectTransform.Size);
        // The bar is 800 wide in the middle of the 1280x720 screen; nothing has reported progress yet.
        Assert.Equal(0f, view.LoadingBar!.Value);
        Kiln.Rect bar = ScreenRect(view.LoadingBar.SceneObject, ui.UICamera);
        // The centred bar leaves (1280 - 800) / 2 = 240 on its left and ends at 240 + 800 = 1040.
        // Two decimals are compared because the corners pass through the camera's projection.
        Assert.Equal(240f, bar.XMin, 2);
        Assert.Equal(1040f, bar.XMax, 2);

        // Registering again never doubles the handler; destroying the boot component removes it.
        Init.InitDebuger();
        Assert.Equal(1, LogHandlerCount());
        // No engine step follows before the count, so the handler has to be removed within
        // DestroyImmediate itself.
        EngineObject.DestroyImmediate(init);
        Assert.Equal(0, LogHandlerCount());
    }

    /// <summary>The rectangle's corners on the screen, seen through the camera that places the canvas.</summary>
    private static Kiln.Rect ScreenRect(SceneObject so, Camera? camera)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)so.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so they serve as minimum and maximum. This
        // holds only for a rectangle that is neither rotated nor flipped.
        System.Numerics.Vector2 a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        System.Numerics.Vector2 b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return Kiln.Rect.MinMaxRect(a.X, a.Y, b.X, b.Y);
    }

    [Fact]
    public void SetEventSystemEnableTurnsUIInputOffAndOn()
    {
        using var engine = HeadlessEngine.Start();
        LoadBootScene(engine);
        UIRoot.Instance!.SetEventSystemEnable(false);
        Assert.False(UIRoot.Instance.UIEventSystem!.Enabled);
        // Switching off must also clear the current event system, not just the component's flag;
        // switching on must bring back the same instance.
        Assert.Null(EventSystem.Current);
        UIRoot.Instance.SetEventSystemEnable(true);
        Assert.Same(UIRoot.Instance.UIEventSystem, EventSystem.Current);
    }

    [Fact]
    public void StartingInAnotherSceneGoesToTheBootSceneOnce()
    {
        using var engine = HeadlessEngine.Start();
        int bootBuilds = 0;
        // The builder counts its calls, so a second trip to the boot scene would show as 2. The
        // scene holds only a marker, which keeps the real boot out of this test.
        SceneManager.RegisterScene(0, "Boot", _ => { bootBuilds++; new SceneObject("BootMarker"); });
        SceneManager.RegisterScene(1, "Battle", _ => new SceneObject("Battle").AddComponent<GameScene>());
        SceneManager.LoadScene(1);
        engine.Step(3);
        Assert.True(GameScene.RunInit);
        Assert.True(GameScene.FakeGame);
        Assert.Equal("Battle", GameScene.sceneName);
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, bootBuilds);

        // Later scenes with the component stay where they are.
        SceneManager.LoadScene(1);
        engine.Step(3);
        Assert.Equal("Battle", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, bootBuilds);
        Assert.NotNull(EngineObject.FindObjectOfType<GameScene>());
    }

    [Fact]
    public void MainUpdateSurvivesSceneChangesAndTheFirstInstanceWins()
    {
        using var engine = HeadlessEngine.Start();
        SceneManager.RegisterScene(0, "A", _ => new SceneObject("MainUpdate").AddComponent<MainUpdate>());
        SceneManager.RegisterScene(1, "B", _ => new SceneObject("Other"));
        SceneManager.LoadScene(0);
        engine.Step();
        MainUpdate first = MainUpdate.Instance!;
        SceneManager.LoadScene(1);
        engine.Step();
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(first, MainUpdate.Instance);
        SceneManager.LoadScene(0); // a second MainUpdate is created but does not replace the first
        engine.Step();
        Assert.Same(first, MainUpdate.Instance);
        // Two live components show that the second one really was created, so the check above does
        // not pass merely because the scene built nothing.
        Assert.Equal(2, EngineObject.FindObjectsOfType<MainUpdate>().Length);
    }
}
