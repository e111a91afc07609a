/*
 * Pins down the order in which the engine calls behaviour hooks, and how the loop deals with
 * exceptions, fixed steps, hook lists and shutdown. Most ordering rules are entries in the
 * Scenarios table: HooksRunInEngineOrder looks an entry up by name, runs it against a fresh engine
 * and compares the joined Recorder.Log with the expected text. That log is static, so it must be
 * cleared before each run. The remaining tests use small behaviours of their own that count calls
 * or throw.
 */
using Kiln;

namespace Kiln.Tests;

public class LifecycleTests
{
    // Each scenario drives the engine and marks every frame with "|"; the expected text is the whole log.
    private static readonly Dictionary<string, (Action<HeadlessEngine> Run, string Expected)> Scenarios = new()
    {
        ["added to an active object"] = (engine =>
        {
            // Awake and OnEnable run inside AddComponent, before the first frame mark, while Start
            // waits for the first frame.
            new SceneObject("A").AddComponent<Recorder>();
            Frames(engine, 2);
        }, "A.Awake A.OnEnable | A.Start A.Update A.LateUpdate | A.Update A.LateUpdate"),

        ["disabled before the first frame, enabled later"] = (engine =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            // Disabling before the first frame puts Start off; it runs in the first frame after
            // the component is enabled.
            a.Enabled = false;
            Frames(engine, 1);
            a.Enabled = true;
            Frames(engine, 1);
        }, "A.Awake A.OnEnable A.OnDisable | A.OnEnable | A.Start A.Update A.LateUpdate"),

        ["activation of an inactive parent"] = (engine =>
        {
            var parent = new SceneObject("P");
            // Deactivated before the component is added, so even Awake waits until the parent
            // becomes active.
            parent.SetActive(false);
            parent.AddComponent<Recorder>();
            var child = new SceneObject("C");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Recorder>();
            var sleeper = new SceneObject("S");
            // Inactive in its own right, so activating the parent does not wake it and no S hook
            // appears in the log.
            sleeper.SetActive(false);
            sleeper.Transform.SetParent(parent.Transform);
            sleeper.AddComponent<Recorder>();
            Frames(engine, 1);
            parent.SetActive(true);
            Frames(engine, 1);
        }, "| P.Awake P.OnEnable C.Awake C.OnEnable | P.Start C.Start P.Update C.Update P.LateUpdate C.LateUpdate"),

        ["deactivation of a parent"] = (engine =>
        {
            var parent = new SceneObject("P");
            parent.AddComponent<Recorder>();
            var child = new SceneObject("C");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Recorder>();
            Frames(engine, 1);
            // Separates the hooks run by the deactivation from those of the frame before it.
            Recorder.Log.Add("off");
            parent.SetActive(false);
            Frames(engine, 1);
        }, "P.Awake P.OnEnable C.Awake C.OnEnable | P.Start C.Start P.Update C.Update P.LateUpdate C.LateUpdate off P.OnDisable C.OnDisable |"),

        ["destroy requested during a frame"] = (engine =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            var b = new SceneObject("B").AddComponent<Recorder>();
            Frames(engine, 1);
            // Destroy waits for the end of the frame, so B still gets its Update and LateUpdate
            // before OnDisable and OnDestroy. The action clears itself so that it runs once.
            a.OnUpdateAction = () => { EngineObject.Destroy(b.SceneObject); a.OnUpdateAction = null; };
            Frames(engine, 2);
        }, "A.Awake A.OnEnable B.Awake B.OnEnable | A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate"
           + " | A.Update B.Update A.LateUpdate B.LateUpdate B.OnDisable B.OnDestroy | A.Update A.LateUpdate"),

        ["destroy at once during a frame"] = (engine =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            var b = new SceneObject("B").AddComponent<Recorder>();
            Frames(engine, 1);
            // DestroyImmediate runs B's last hooks inside A's Update, and B gets no Update
            // although its turn was still to come in that frame.
            a.OnUpdateAction = () => { EngineObject.DestroyImmediate(b.SceneObject); a.OnUpdateAction = null; };
            Frames(engine, 1);
        }, "A.Awake A.OnEnable B.Awake B.OnEnable | A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate"
           + " | A.Update B.OnDisable B.OnDestroy A.LateUpdate"),

        ["component added during a frame starts the next frame"] = (engine =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            Frames(engine, 1);
            // N wakes at once inside A's Update but gets no LateUpdate in that frame. Its Start
            // comes in the next frame, ahead of every Update.
            a.OnUpdateAction = () => { new SceneObject("N").AddComponent<Recorder>(); a.OnUpdateAction = null; };
            Frames(engine, 2);
        }, "A.Awake A.OnEnable | A.Start A.Update A.LateUpdate | A.Update N.Awake N.OnEnable A.LateUpdate"
           + " | N.Start A.Update N.Update A.LateUpdate N.LateUpdate"),

        ["execution order beats creation order"] = (engine =>
        {
            // Awake and OnEnable follow creation order, since they run inside AddComponent. Start,
            // Update and LateUpdate follow execution order, and each phase finishes for all three
            // objects before the next begins.
            new SceneObject("L").AddComponent<LateRecorder>();
            new SceneObject("D").AddComponent<Recorder>();
            new SceneObject("E").AddComponent<EarlyRecorder>();
            Frames(engine, 1);
        }, "L.Awake L.OnEnable D.Awake D.OnEnable E.Awake E.OnEnable | E.Start D.Start L.Start E.Update D.Update L.Update E.LateUpdate D.LateUpdate L.LateUpdate"),

        ["destroying a never-activated component runs no hook"] = (engine =>
        {
            var o = new SceneObject("A");
            o.SetActive(false);
            var a = o.AddComponent<Recorder>();
            // The component goes before its object was ever active, so there is no Awake for
            // OnDisable or OnDestroy to answer, and the later activation finds nothing to wake.
            EngineObject.DestroyImmediate(a);
            o.SetActive(true);
            Frames(engine, 1);
        }, "|"),

        ["destroying a disabled component skips OnDisable"] = (engine =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            // OnDisable runs here, so the destruction that follows adds just OnDestroy.
            a.Enabled = false;
            EngineObject.DestroyImmediate(a);
            Frames(engine, 1);
        }, "A.Awake A.OnEnable A.OnDisable A.OnDestroy |"),

        ["application events reach active enabled behaviours only"] = (engine =>
        {
            new SceneObject("A").AddComponent<Recorder>();
            new SceneObject("B").AddComponent<Recorder>().Enabled = false;
            var c = new SceneObject("C");
            c.AddComponent<Recorder>();
            c.SetActive(false);
            // Drops the hooks of the setup, including those from disabling B and deactivating C,
            // so the log holds application events alone.
            Recorder.Log.Clear();
            engine.SimulatePause(true);
            engine.SimulatePause(false);
            engine.SimulateFocus(false);
            engine.SimulateQuit();
        }, "A.Pause:True A.Pause:False A.Focus:False A.Quit"),
    };

    /// <summary>
    /// Passes names instead of the scenarios themselves, because a delegate does not serialize as
    /// test data, and so that each scenario is reported under a readable name.
    /// </summary>
    public static TheoryData<string> ScenarioNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in Scenarios.Keys) data.Add(name);
        return data;
    }

    /// <summary>
    /// The mark is written before the step, so hooks that a scenario causes between two calls
    /// appear at the end of the previous frame's section.
    /// </summary>
    private static void Frames(HeadlessEngine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Recorder.Log.Add("|");
            engine.Step();
        }
    }

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void HooksRunInEngineOrder(string scenario)
    {
        using var engine = HeadlessEngine.Start();
        Recorder.Log.Clear();
        Scenarios[scenario].Run(engine);
        Assert.Equal(Scenarios[scenario].Expected, string.Join(" ", Recorder.Log));
    }

    /// <summary>
    /// Counts before it throws, so Updates shows how often the loop called it despite the failures.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public int Updates;
        public override void Update()
        {
            Updates++;
            throw new InvalidOperationException("update failed on purpose");
        }
        public override void Start() => throw new ArgumentException("start failed on purpose");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    [Fact]
    public void AnExceptionInAHookIsLoggedAndTheLoopCarriesOn()
    {
        using var engine = HeadlessEngine.Start();
        using var log = new LogCapture();
        var thrower = new SceneObject("T").AddComponent<Thrower>();
        var counter = new SceneObject("C").AddComponent<Counter>();
        engine.Step(3);

        // A throwing Start or Update does not stop later updates of the same behaviour, nor those
        // of the other object.
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, counter.Updates);
        var exceptions = log.OfType(LogType.Exception);
        // One exception from Start, which is not tried again, and three from Update.
        Assert.Equal(4, exceptions.Count);
        Assert.Equal("System.ArgumentException: start failed on purpose", exceptions[0].Message);
        Assert.Equal("System.InvalidOperationException: update failed on purpose", exceptions[1].Message);
        Assert.Contains(nameof(Thrower.Update), exceptions[1].Stack);
    }

    /// <summary>
    /// Records the delta time seen inside FixedUpdate, which must be the fixed step and not the
    /// frame time.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public readonly List<float> DeltaTimes = new();
        public override void FixedUpdate() => DeltaTimes.Add(Time.DeltaTime);
    }

    /// <summary>
    /// The step count is frames times scaled frame time divided by the fixed step: 10 * 0.1 / 0.02
    /// = 50, and 25 at half speed. In the last row each frame of 1 second counts as a third, so
    /// three frames give 1 / 0.05 = 20 steps and not 60. A third does not divide evenly by 0.05, so
    /// the remainder has to carry over between frames.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 0.1f, 10, 50)]   // five steps per frame
    [InlineData(0.02f, 0.5f, 0.1f, 10, 25)] // half speed: half the steps
    [InlineData(0.02f, 0f, 0.1f, 10, 0)]    // paused time: no steps
    [InlineData(0.05f, 1f, 1f, 3, 20)]      // long frames are clamped to a third of a second
    public void PhysicsStepsFollowScaledTime(float fixedStep, float timeScale, float frameTime, int frames, int expectedSteps)
    {
        using var engine = HeadlessEngine.Start(frameTime);
        Time.FixedDeltaTime = fixedStep;
        Time.TimeScale = timeScale;
        var counter = new SceneObject("F").AddComponent<FixedCounter>();
        engine.Step(frames);
        Assert.Equal(expectedSteps, counter.DeltaTimes.Count);
        Assert.All(counter.DeltaTimes, d => Assert.Equal(fixedStep, d));
    }

    /// <summary>
    /// Plain overrides no hook and Counter overrides Update alone, so six behaviours leave one
    /// entry in the update list and none in the other two.
    /// </summary>
    [Fact]
    public void HooksAreOnlyListedForTypesThatOverrideThem()
    {
        using var engine = HeadlessEngine.Start();
        for (int i = 0; i < 5; i++) new SceneObject("plain" + i).AddComponent<Plain>();
        new SceneObject("counter").AddComponent<Counter>();
        engine.Step();
        Assert.Equal(1, Lifecycle.UpdateList.Count);
        Assert.Equal(0, Lifecycle.LateUpdateList.Count);
        Assert.Equal(0, Lifecycle.FixedUpdateList.Count);
    }

    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void DisposingTheHarnessDestroysEverythingIncludingSurvivors()
    {
        Recorder keeper;
        using (var engine = HeadlessEngine.Start())
        {
            keeper = new SceneObject("K").AddComponent<Recorder>();
            // Marks the object to survive scene changes, which must not save it from the disposal
            // of the engine.
            EngineObject.DontDestroyOnLoad(keeper);
            engine.Step();
            // Cleared inside the using block, so the log afterwards holds just what disposal
            // caused.
            Recorder.Log.Clear();
        }
        Assert.Equal("K.OnDisable K.OnDestroy", string.Join(" ", Recorder.Log));
        // The C# reference is still there, but the engine object behind it counts as destroyed.
        Assert.False(EngineObject.IsAlive(keeper));
        // A second engine must start clean: no object is left from the first, and the frame count
        // is back at 0.
        using var next = HeadlessEngine.Start();
        Assert.Null(SceneObject.Find("K"));
        Assert.Equal(0, Time.FrameCount);
    }
}
