/*
 * Checks the bridge between scene components and objects created from a separately loaded hotfix
 * module. The module's test types write each call into a text record, and TakeProbe returns that
 * record and empties it, so every expected string covers the calls since the last take. Containers
 * are bound to a module type by name, either when their object becomes active or by an explicit
 * call, and then forward engine callbacks to it. The last tests cover the main logic component,
 * which creates two module objects and passes on frames and application events.
 */
using Framework.ZephyrUI;
using Kiln;

namespace Frame.Tests;

public sealed class HotfixBridgeTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    /// <summary>
    /// The manager singleton and the static fields outlive the engine, so they are cleared here; a
    /// leftover module, instance or delegate would otherwise reach into the next test.
    /// </summary>
    public void Dispose()
    {
        mEngine.Dispose();
        HotfixManager.Instance.Reset();
        HotfixGameMainLogic.Instance = null;
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
    }

    /// <summary>A container named while its object is inactive, so its creation step finds the name.</summary>
    private static T Container<T>(string rObjectName, string rHotfixName, bool bNeedUpdate, List<KilnObject>? rObjects = null) where T : HotfixMBContainer
    {
        var so = new SceneObject(rObjectName);
        so.SetActive(false);
        T container = so.AddComponent<T>();
        container.mHotfixName = rHotfixName;
        container.mNeedUpdate = bNeedUpdate;
        if (rObjects != null) container.mObjects = rObjects;
        // Activation runs the creation step, so name, update flag and references must all be set
        // by now; with no list given, the container keeps the one it already has.
        so.SetActive(true);
        return container;
    }

    /// <summary>
    /// Trace for true: two steps give Start and two Updates, disabling gives OnDisable, and the
    /// step while disabled adds nothing. Enabling gives OnEnable and one more Update, then
    /// destruction gives OnDisable and OnDestroy. With false the same sequence remains without the
    /// Updates. The number after Awake matches the count of references handed over, here 1.
    /// </summary>
    [Theory]
    [InlineData(true, "Awake:A:1,OnEnable:A,Start:A,Update:A,Update:A,OnDisable:A,OnEnable:A,Update:A,OnDisable:A,OnDestroy:A")]
    [InlineData(false, "Awake:A:1,OnEnable:A,Start:A,OnDisable:A,OnEnable:A,OnDisable:A,OnDestroy:A")]
    public void Container_forwards_the_lifecycle_and_the_frame_tick_only_when_asked(bool needUpdate, string expected)
    {
        HotfixTestModuleFile.LoadFresh();
        var refs = new List<KilnObject> { new("self", null) };
        var container = Container<HotfixMBContainer>("A", "Hotfix.Test.ProbeMB", needUpdate, refs);
        Assert.Equal("Hotfix.Core.THotfixMB`1<Hotfix.Test.ProbeMB>", container.ParentType);
        mEngine.Step(2);
        container.Enabled = false;
        mEngine.Step();
        container.Enabled = true;
        mEngine.Step();

        // The module object holds the container's own list, not a copy.
        object mb = container.MBHotfixObject!.Object!;
        Assert.Same(refs, mb.GetType().GetProperty("HeldObjects")!.GetValue(mb));

        EngineObject.DestroyImmediate(container.SceneObject);
        Assert.Equal(expected, HotfixTestModuleFile.TakeProbe());
        Assert.Null(container.MBHotfixObject);
        Assert.Null(container.Objects);
        // Destruction empties the list in place as well as dropping it, so a caller that still
        // holds the same list sees its entries disappear.
        Assert.Empty(refs);
    }

    /// <summary>A default-order component that writes into the module's record, to show the container's order.</summary>
    private sealed class DefaultOrderRecorder : Behaviour
    {
        /// <summary>
        /// Goes through the same module record as the container's callbacks, so one string shows
        /// the order of both.
        /// </summary>
        public override void Start() => HotfixManager.Instance.InvokeStatic("Hotfix.Test.Probe", "Add", "Recorder.Start");
        public override void Update() => HotfixManager.Instance.InvokeStatic("Hotfix.Test.Probe", "Add", "Recorder.Update");
    }

    [Fact]
    public void Container_callbacks_run_after_those_of_default_order_components()
    {
        HotfixTestModuleFile.LoadFresh();
        var so = new SceneObject("E");
        so.SetActive(false);
        var container = so.AddComponent<HotfixMBContainer>();
        container.mHotfixName = "Hotfix.Test.ProbeMB";
        container.mNeedUpdate = true;
        so.AddComponent<DefaultOrderRecorder>(); // added after the container, still called first
        so.SetActive(true);
        // Discards the Awake and OnEnable entries from activation, leaving the record to the
        // single step below.
        HotfixTestModuleFile.TakeProbe();
        mEngine.Step();
        Assert.Equal("Recorder.Start,Start:E,Recorder.Update,Update:E", HotfixTestModuleFile.TakeProbe());
    }

    [Fact]
    public void Second_InitHotfixMB_changes_nothing_and_a_late_name_binds_through_Initialize()
    {
        HotfixTestModuleFile.LoadFresh();
        var so = new SceneObject("B");
        HotfixMBContainer container = so.AddComponent<HotfixMBContainer>();
        Assert.Null(container.MBHotfixObject); // created with no name: inert
        // Until a name is bound, ParentType still holds the unfilled format string.
        Assert.Equal(HotfixMBContainer.ParentTypeFormat, container.ParentType);

        container.Initialize("Hotfix.Test.ProbeMB", false);
        HotfixObject bound = container.MBHotfixObject!;
        // Once a module object exists, neither a changed name nor a repeated call replaces it, and
        // ParentType keeps the name that was bound first.
        container.mHotfixName = "Hotfix.Test.FailingMB";
        container.InitHotfixMB();
        container.Initialize("Hotfix.Test.FailingMB", true);
        Assert.Same(bound, container.MBHotfixObject);
        Assert.Equal("Hotfix.Core.THotfixMB`1<Hotfix.Test.ProbeMB>", container.ParentType);
        // A single Awake shows that the later calls created nothing. There is no OnEnable entry
        // because the component was already enabled when the binding came.
        Assert.Equal("Awake:B:0", HotfixTestModuleFile.TakeProbe());

        container.UpdateTex();
        Assert.Equal("UpdateTexture:B", HotfixTestModuleFile.TakeProbe());
    }

    [Fact]
    public void Container_without_a_module_stays_inert()
    {
        HotfixManager.Instance.Initialize(); // a host, no module
        var container = Container<HotfixMBContainer>("C", "Hotfix.Test.ProbeMB", true);
        mEngine.Step(2);
        container.UpdateTex();
        EngineObject.DestroyImmediate(container.SceneObject);
        Assert.Null(container.MBHotfixObject);
        Assert.NotNull(container.Objects); // nothing was bound, so nothing was released
    }

    [Fact]
    public void A_failing_module_hook_is_logged_and_the_next_frame_is_forwarded_again()
    {
        HotfixTestModuleFile.LoadFresh();
        using var log = new LogCapture();
        var container = Container<HotfixMBContainer>("D", "Hotfix.Test.FailingMB", true);
        mEngine.Step(3);
        // One entry per step: the exception is caught and logged within the frame, and the
        // container stays bound and keeps forwarding.
        Assert.Equal("Fail,Fail,Fail", HotfixTestModuleFile.TakeProbe());
        Assert.True(log.Has("module frame hook failed", LogType.Exception));
        Assert.NotNull(container.MBHotfixObject);
    }

    [Fact]
    public void View_container_forwards_no_lifecycle_until_the_module_binds_it()
    {
        HotfixTestModuleFile.LoadFresh();
        var view = Container<ViewContainer>("V", "Hotfix.Test.ProbeMB", true);
        Assert.Equal(ViewContainer.State.fixing, view.CurState);
        Assert.Equal(string.Empty, view.GUID + view.ViewName);
        mEngine.Step();
        Assert.Null(view.MBHotfixObject);

        // The name was set before activation, yet a view container waits for this explicit call,
        // so the step before it left no trace in the record.
        view.InitHotfixMB();
        mEngine.Step();
        view.Enabled = false;
        view.Enabled = true;
        EngineObject.DestroyImmediate(view.SceneObject);
        // Only creation (explicit) and the frame tick reach the module.
        Assert.Equal("Awake:V:0,Update:V", HotfixTestModuleFile.TakeProbe());
        // Unlike the plain container, a view container does not let go of its module object when
        // destroyed.
        Assert.NotNull(view.MBHotfixObject);
    }

    [Fact]
    public void Get_returns_the_first_reference_of_the_name_when_it_has_the_asked_type()
    {
        var so = new SceneObject("refs");
        var other = new SceneObject("other");
        var comp = so.AddComponent<HotfixCompContainer>();
        // The name "x" appears twice to show that the first entry wins. The type is tested on the
        // entry found: asking for a Transform named "x" gives null, and so does "X", because names
        // are case-sensitive.
        comp.Objects = new List<KilnObject> { new("x", so), new("x", other), new("t", so.Transform), new("none", null) };
        Assert.Same(so, comp.Get<SceneObject>("x"));
        Assert.Same(so.Transform, comp.Get<Transform>("t"));
        Assert.Null(comp.Get<Transform>("x"));
        Assert.Null(comp.Get<SceneObject>("X"));
        Assert.Null(comp.Get<SceneObject>("none"));

        var container = so.AddComponent<HotfixMBContainer>();
        container.Objects = comp.Objects;
        Assert.Same(so, container.Get<SceneObject>("x"));
        // A missing list counts as finding nothing and does not throw.
        container.Objects = null;
        Assert.Null(container.Get<SceneObject>("x"));
    }

    /// <summary>
    /// Leaves the component created but not initialized, so a test can look at the state before
    /// Initialize reads the two script names.
    /// </summary>
    private static HotfixGameMainLogic MainLogic(string rBattle)
    {
        var so = new SceneObject("Main");
        var main = so.AddComponent<HotfixGameMainLogic>();
        main.MainLogicScript = "Hotfix.Test.MainLogic";
        main.BattleScript = rBattle;
        return main;
    }

    [Fact]
    public void Main_logic_starts_in_order_and_receives_frames_and_application_events()
    {
        HotfixTestModuleFile.LoadFresh();
        HotfixGameMainLogic main = MainLogic("Hotfix.Test.Battle");
        Assert.Same(main, HotfixGameMainLogic.Instance);
        mEngine.Step(); // no module objects yet: hooks stay silent
        main.Initialize();
        // Both module objects are constructed before either is initialized, so each one's
        // Initialize runs when the other already exists.
        Assert.Equal("MainLogic.ctor,Battle.ctor,MainLogic.Initialize,Battle.Initialize", HotfixTestModuleFile.TakeProbe());

        mEngine.Step(3);
        object logic = main.MainLogicHotfixObj!.Object!;
        // Counts the three steps since Initialize; the step taken before it had no module object
        // to reach.
        Assert.Equal(3, logic.GetType().GetField("Frames")!.GetValue(logic));
        Assert.Equal("late,late,late", HotfixTestModuleFile.TakeProbe());

        // Without the late hook, the record below holds application events and the closing call,
        // with no "late" entries between them.
        HotfixGameMainLogic.lateUpdate = null;
        mEngine.SimulatePause(true);
        mEngine.SimulatePause(false);
        mEngine.SimulateFocus(false);
        mEngine.SimulateFocus(true);
        mEngine.SimulateQuit();
        EngineObject.DestroyImmediate(main.SceneObject);
        Assert.Equal("Pause:True,Pause:False,Focus:False,Focus:True,Quit,Close", HotfixTestModuleFile.TakeProbe());
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hotfix.Test.NoBattle")]
    public void An_unknown_battle_type_fails_after_the_main_logic_exists_but_before_it_starts(string battle)
    {
        HotfixTestModuleFile.LoadFresh();
        HotfixGameMainLogic main = MainLogic(battle);
        // The main logic object is created first, so the failed battle lookup leaves it
        // constructed and stored, but the exception comes before its Initialize call.
        Assert.Throws<TypeLoadException>(main.Initialize);
        Assert.NotNull(main.MainLogicHotfixObj);
        Assert.Null(main.BattleHotfixObj);
        Assert.Equal("MainLogic.ctor", HotfixTestModuleFile.TakeProbe());
    }

    [Fact]
    public void Without_a_host_the_main_logic_stays_unbound()
    {
        HotfixManager.Instance.Reset();
        HotfixGameMainLogic main = MainLogic("Hotfix.Test.Battle");
        // With no host, Initialize returns without binding or throwing, and the pause event that
        // follows finds no module object and is ignored.
        main.Initialize();
        mEngine.SimulatePause(true);
        Assert.Null(main.MainLogicHotfixObj);
        Assert.Null(main.BattleHotfixObj);
    }
}
