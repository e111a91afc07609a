/*
 * Exercises coroutines on a Behaviour: nesting, stopping, the kinds of wait and failure.
 * StartCoroutine runs a routine up to its first yield at once, and engine steps then resume it
 * when its wait is over. The iterators write frame numbers or times into lists, and the tests
 * compare these with exact expected values, so the number of steps between assertions matters.
 * Frame 0 is the state before the first step.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

public class RoutineTests
{
    /// <summary>
    /// Empty because the tests need a Behaviour only as the owner of routines.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Static, since the iterators below are static and write to one common list; the test clears
    /// it before starting.
    /// </summary>
    private static readonly List<string> Trace = new();

    /// <summary>
    /// Yields plain enumerators rather than started coroutines, which makes the scheduler run them
    /// as nested routines.
    /// </summary>
    private static IEnumerator Outer()
    {
        Trace.Add("outer:" + Time.FrameCount);
        yield return Inner("a");
        Trace.Add("outer-after-a:" + Time.FrameCount);
        yield return Inner("b");
        Trace.Add("outer-end:" + Time.FrameCount);
    }

    private static IEnumerator Inner(string name)
    {
        Trace.Add(name + ":" + Time.FrameCount);
        yield return null;
        Trace.Add(name + "-end:" + Time.FrameCount);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndResumeTheirParent()
    {
        using var engine = HeadlessEngine.Start();
        Trace.Clear();
        Coroutine c = NewHost().StartCoroutine(Outer());
        Assert.Equal(new[] { "outer:0", "a:0" }, Trace); // first step runs at once
        engine.RunUntil(() => c.IsDone, 10);
        // Only the yield return null costs a frame. When Inner("a") ends in frame 1, the parent
        // resumes and Inner("b") begins in that same frame, so two nested routines take two frames
        // in all.
        Assert.Equal(new[] { "outer:0", "a:0", "a-end:1", "outer-after-a:1", "b:1", "b-end:2", "outer-end:2" }, Trace);
    }

    /// <summary>
    /// Adds the frame number at its start and on each resume. The loop has no end of its own, so
    /// -1, which cannot be a frame number, shows that the enumerator was disposed and its finally
    /// block ran.
    /// </summary>
    private static IEnumerator Ticker(List<int> ticks)
    {
        try
        {
            while (true)
            {
                ticks.Add(Time.FrameCount);
                yield return null;
            }
        }
        finally
        {
            ticks.Add(-1); // cleanup runs when the routine is stopped
        }
    }

    private static IEnumerator WaitFor(Coroutine other, List<string> log)
    {
        yield return other;
        log.Add("other done at " + Time.FrameCount);
    }

    [Fact]
    public void StoppingOneOrAllRoutines()
    {
        using var engine = HeadlessEngine.Start();
        Host host = NewHost();
        var first = new List<int>();
        var second = new List<int>();
        var log = new List<string>();
        Coroutine a = host.StartCoroutine(Ticker(first));
        Coroutine b = host.StartCoroutine(Ticker(second));
        // Waits on a coroutine that another caller stops, to show that stopping releases a waiter
        // just as finishing does.
        host.StartCoroutine(WaitFor(a, log));
        engine.Step(2);
        host.StopCoroutine(a);
        Assert.True(a.IsDone);
        engine.Step(2);
        // Tick 0 comes from the start and 1 and 2 from the two steps. The stop happens between
        // frames 2 and 3, so the waiter wakes in frame 3.
        Assert.Equal(new[] { 0, 1, 2, -1 }, first);
        Assert.Equal(new[] { "other done at 3" }, log);
        host.StopAllCoroutines();
        engine.Step();
        // Four steps ran before the stop, so the ticks end at 4 and the fifth step adds nothing.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, -1 }, second);
        Assert.True(b.IsDone);
        Assert.Equal(0, RoutineScheduler.Count);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesButDisablingTheBehaviourDoesNot()
    {
        using var engine = HeadlessEngine.Start();
        Host host = NewHost();
        var ticks = new List<int>();
        host.StartCoroutine(Ticker(ticks));
        host.Enabled = false;
        engine.Step(2);
        Assert.Equal(new[] { 0, 1, 2 }, ticks);
        host.SceneObject.SetActive(false);
        engine.Step();
        // The last step adds no tick, only the cleanup mark from deactivation is new.
        Assert.Equal(new[] { 0, 1, 2, -1 }, ticks);

        using var log = new LogCapture();
        // Starting on an inactive object does not throw or return null: it logs an error and hands
        // back a coroutine that is already done.
        Coroutine refused = host.StartCoroutine(Ticker(ticks));
        Assert.True(refused.IsDone);
        Assert.Single(log.OfType(LogType.Error));
    }

    private static IEnumerator Timed(YieldInstruction wait, List<float> doneAt)
    {
        yield return wait;
        // Unscaled time is recorded for both kinds of wait, so they can be compared in real
        // seconds.
        doneAt.Add(Time.UnscaledTime);
    }

    /// <summary>
    /// A scaled second takes 1 / timeScale real seconds. Scale 0 appears with the real-time wait
    /// alone, because scaled time would stand still and that wait would not end.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1.0f)]
    [InlineData(0.5f, false, 2.0f)]   // half speed: a scaled second takes two real ones
    [InlineData(2f, false, 0.5f)]
    [InlineData(0.5f, true, 1.0f)]    // real-time waits ignore the scale
    [InlineData(0f, true, 1.0f)]
    public void ScaledAndUnscaledWaitsUnderATimeScale(float timeScale, bool realtime, float expectedRealSeconds)
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        Time.TimeScale = timeScale;
        var doneAt = new List<float>();
        YieldInstruction wait = realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
        NewHost().StartCoroutine(Timed(wait, doneAt));
        engine.RunUntil(() => doneAt.Count == 1, 100);
        // Waits end on a frame, and a frame is 0.1 s, so the tolerance allows for slightly more
        // than one frame.
        Assert.Equal(expectedRealSeconds, doneAt[0], 0.11f);
    }

    /// <summary>
    /// Gives the test a handle on the base class's completion and progress calls, so it decides
    /// when the operation ends.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
        public void Report(float p) => SetProgress(p);
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Wait = true;
        public override bool KeepWaiting => Wait;
    }

    /// <summary>
    /// Passes through one wait after another and logs the frame in which each ends, so the list's
    /// length tells how far the routine has come.
    /// </summary>
    private static IEnumerator Sequence(List<string> log, ManualOperation op, Flag flag, Func<bool> until)
    {
        yield return new WaitUntil(until);
        log.Add("until " + Time.FrameCount);
        yield return new WaitWhile(() => Time.FrameCount < 5);
        log.Add("while " + Time.FrameCount);
        yield return flag;
        log.Add("custom " + Time.FrameCount);
        yield return op;
        log.Add("operation " + Time.FrameCount);
        yield return new WaitForEndOfFrame();
        log.Add("end of frame " + Time.FrameCount);
        yield return new WaitForFixedUpdate();
        log.Add("fixed " + Time.FrameCount + " " + Time.InFixedTimeStep);
    }

    [Fact]
    public void ConditionOperationEndOfFrameAndPhysicsWaits()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.02f);
        var log = new List<string>();
        var op = new ManualOperation();
        var flag = new Flag();
        bool go = false;
        var completedAt = new List<int>();
        op.Completed += _ => completedAt.Add(Time.FrameCount);
        NewHost().StartCoroutine(Sequence(log, op, flag, () => go));
        // Frames 1 and 2 pass with the condition false; it turns true before frame 3, where the
        // wait ends.
        engine.Step(2);
        go = true;
        engine.Step();
        Assert.Equal(new[] { "until 3" }, log);
        engine.RunUntil(() => log.Count == 2, 10);
        Assert.Equal("while 5", log[1]);
        // Frames 6 and 7 pass while the flag still holds the routine, so it resumes in frame 8.
        engine.Step(2);
        flag.Wait = false;
        engine.Step();
        Assert.Equal("custom 8", log[2]);
        op.Report(0.5f);
        Assert.Equal(0.5f, op.Progress);
        // Reporting progress must not end the wait, so after frames 9 and 10 the log still has
        // three entries.
        engine.Step(2);
        Assert.Equal(3, log.Count);
        // Completion from another thread: Completed is raised on the main thread inside a frame.
        var worker = new Thread(op.Finish);
        worker.Start();
        // Joining makes sure Finish was called before frame 11 starts; without it the expected
        // frame would depend on thread timing.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker did not end");
        engine.RunUntil(() => log.Count == 5, 3);
        Assert.Equal(new[] { "operation 11", "end of frame 11" }, log.Skip(3));
        Assert.Equal(new[] { 11 }, completedAt);
        engine.RunUntil(() => log.Count == 6, 3);
        // The end-of-frame wait resumes after frame 11's physics steps, so the next fixed update
        // falls in frame 12.
        Assert.Equal("fixed 12 True", log[5]);
        // A handler added after completion runs at once.
        int late = 0;
        op.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    private static IEnumerator Failing(List<string> log)
    {
        log.Add("before");
        yield return null;
        throw new InvalidOperationException("routine failed on purpose");
    }

    [Fact]
    public void AnErrorInARoutineEndsThatRoutineOnly()
    {
        using var engine = HeadlessEngine.Start();
        using var log = new LogCapture();
        Host host = NewHost();
        var steps = new List<string>();
        var ticks = new List<int>();
        Coroutine failing = host.StartCoroutine(Failing(steps));
        host.StartCoroutine(Ticker(ticks));
        engine.Step(3);
        Assert.True(failing.IsDone);
        Assert.Equal(new[] { "before" }, steps);
        // The other routine on the same host ticks through frame 3, with no -1, so the failure did
        // not stop it.
        Assert.Equal(new[] { 0, 1, 2, 3 }, ticks);
        var exception = Assert.Single(log.OfType(LogType.Exception));
        Assert.Equal("System.InvalidOperationException: routine failed on purpose", exception.Message);
        Assert.Contains(nameof(Failing), exception.Stack);
    }
}
