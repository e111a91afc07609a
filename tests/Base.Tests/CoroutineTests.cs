/*
 * Drives the coroutine manager, and the requests built on it, through a headless engine that is
 * stepped by hand. xUnit creates the class anew for each test, so each one starts its own engine,
 * initializes the manager and disposes the engine at the end. A start puts a handler on a carrier
 * object below the manager's root; when the routine ends, fails or is stopped, the carrier returns
 * to the pool and the handler is destroyed. The tests follow this through UnusedCount, IsAlive and
 * the tasks of the requests.
 */
using System.Collections;
using Base;
using Kiln;

namespace Base.Tests;

public sealed class CoroutineTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order before the constructor body, so the engine is up when the
    /// manager is fetched and initialized. A frame lasts 0.1 s.
    /// </summary>
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 10);
    private readonly CoroutineManager mManager = CoroutineManager.Instance;

    public CoroutineTests() => mManager.Initialize();

    public void Dispose() => mEngine.Dispose();

    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    private static IEnumerator Until(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }

    private static IEnumerator EndsAtOnce()
    {
        // Makes this an iterator whose first MoveNext already returns false.
        yield break;
    }

    private SceneObject Root => mManager.RootObj!;

    // Only ever called on a task that has completed.
    internal static T ResultOf<T>(Task<T> task)
    {
        // Result would block on an unfinished task, and no frame could run meanwhile to finish it.
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    [Fact]
    public void TenStartsOneAfterAnotherUseOneCarrier()
    {
        var carriers = new HashSet<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            CoroutineHandler handler = mManager.StartHandler(Frames(2));
            carriers.Add(handler.SceneObject);
            // Waits until the handler is gone, so the carrier is free again before the next start;
            // otherwise a second carrier would be needed.
            mEngine.RunUntil(() => !EngineObject.IsAlive(handler), 20);
        }

        Assert.Single(carriers);
        Assert.Equal(1, mManager.UnusedCount);
        Assert.Equal(1, Root.Transform.ChildCount);
    }

    [Fact]
    public void TenRunningAtOnceMakeTenCarriersThatAllReturnInactive()
    {
        bool release = false;
        var handlers = new List<CoroutineHandler>();
        for (int i = 0; i < 10; i++) handlers.Add(mManager.StartHandler(Until(() => release)));
        var carriers = new HashSet<SceneObject>();
        foreach (var handler in handlers) carriers.Add(handler.SceneObject);
        Assert.Equal(10, carriers.Count);
        mEngine.Step(3);
        Assert.All(handlers, h => Assert.True(h.IsRunning));

        release = true;
        mEngine.RunUntil(() => mManager.UnusedCount == 10, 20);
        // The wait stops as soon as the count reaches ten; one more frame lets the handlers'
        // destruction finish before GetComponent is checked.
        mEngine.Step();

        Assert.Equal("___CoroutineRoot", Root.Name);
        Assert.Equal(10, Root.Transform.ChildCount);
        foreach (SceneObject carrier in carriers)
        {
            Assert.Same(Root.Transform, carrier.Transform.Parent);
            Assert.Equal("coroutine", carrier.Name);
            Assert.False(carrier.ActiveSelf);
            Assert.Null(carrier.GetComponent<CoroutineHandler>());
        }
    }

    [Fact]
    public void RoutineEndingInItsFirstStepCompletesAndReturnsTheCarrierAFrameLater()
    {
        CoroutineHandler handler = mManager.StartHandler(EndsAtOnce());

        // The routine ends inside StartHandler, but the carrier stays out of the pool until the
        // next frame, so the caller can still inspect the handler.
        Assert.True(handler.IsCompleted);
        Assert.False(handler.IsRunning);
        Assert.True(handler.SceneObject.ActiveSelf);
        Assert.Equal(0, mManager.UnusedCount);

        SceneObject carrier = handler.SceneObject;
        mEngine.Step();
        Assert.Equal(1, mManager.UnusedCount);
        Assert.False(carrier.ActiveSelf);
        Assert.False(EngineObject.IsAlive(handler));
        Assert.Null(handler.Coroutine);
    }

    [Fact]
    public void StoppingTwiceOrAfterDestructionReturnsTheCarrierOnce()
    {
        CoroutineHandler handler = mManager.StartHandler(Frames(100));
        Assert.True(handler.IsRunning);

        mManager.Stop(handler);
        // A second Stop must not pool the carrier again, or two later starts would share one
        // object.
        mManager.Stop(handler);
        Assert.Equal(1, mManager.UnusedCount);
        // Stop returns the carrier at once but leaves these flags alone, so a stopped routine does
        // not pass for a completed one.
        Assert.True(handler.IsRunning);
        Assert.False(handler.IsCompleted);

        mEngine.Step();
        Assert.False(EngineObject.IsAlive(handler));
        mManager.Stop(handler);
        mManager.Stop(null);
        Assert.Equal(1, mManager.UnusedCount);

        // The next two starts must get two different carriers.
        var a = mManager.StartHandler(Frames(5));
        var b = mManager.StartHandler(Frames(5));
        Assert.NotSame(a.SceneObject, b.SceneObject);
    }

    [Fact]
    public void ACarrierDestroyedWhilePooledIsReplaced()
    {
        CoroutineHandler handler = mManager.StartHandler(EndsAtOnce());
        SceneObject carrier = handler.SceneObject;
        // The first of these frames returns the carrier to the pool, so the next line destroys it
        // while it is pooled.
        mEngine.Step(2);
        EngineObject.DestroyImmediate(carrier);

        CoroutineHandler next = mManager.StartHandler(Frames(1));
        Assert.NotSame(carrier, next.SceneObject);
        Assert.True(next.SceneObject.ActiveInHierarchy);
        Assert.Same(Root.Transform, next.SceneObject.Transform.Parent);
    }

    private static IEnumerator FailsAfterAFrame()
    {
        // Passing one frame first makes the exception arise in an engine step and not inside
        // StartHandler.
        yield return null;
        throw new InvalidDataException("routine broke");
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStillReturnsItsCarrier()
    {
        using var log = new LogCapture();
        CoroutineHandler handler = mManager.StartHandler(FailsAfterAFrame());
        mEngine.Step(3);

        Assert.Equal(1, mManager.UnusedCount);
        Assert.False(EngineObject.IsAlive(handler));
        Assert.True(log.Any(l => l.Type == LogType.Exception && l.Text.Contains("routine broke")));
    }

    private sealed class Waiter : CoroutineRequest<Waiter>
    {
    }

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// -1 means not resumed yet; the test waits for a value of zero or more.
        /// </summary>
        public int ResumedAt = -1;

        public IEnumerator WaitFor(Waiter waiter)
        {
            yield return waiter;
            ResumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void AnEngineRoutineWaitsOnARequestUntilItsRoutineCompletes()
    {
        var waiter = new Waiter().Start(Frames(3));
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartCoroutine(host.WaitFor(waiter));
        int started = Time.FrameCount;

        mEngine.RunUntil(() => host.ResumedAt >= 0, 20);
        // Frames(3) yields three times, so the host cannot resume earlier than three frames after
        // it began to wait.
        Assert.True(host.ResumedAt - started >= 3);
        Assert.True(waiter.Handler!.IsCompleted);

        var stopped = new Waiter().Start(Frames(100));
        stopped.Stop();
        mEngine.Step();
        // A stopped request must release whoever waits on it, although its routine never ran to
        // the end.
        Assert.False(stopped.KeepWaiting);
    }

    private sealed class FaultyRequest : AsyncRequest<FaultyRequest>
    {
        /// <summary>
        /// The routine throws before any SetResult, so the task depends on the request noticing
        /// that its routine is over.
        /// </summary>
        public Task<FaultyRequest> Send() => Start(FailsAfterAFrame(), null);
    }

    private sealed class SlowRequest : AsyncRequest<SlowRequest>
    {
        public bool Finished;
        public Task<SlowRequest> Send() => Start(Routine(), null);

        private IEnumerator Routine()
        {
            // The nested routine runs to its end before the next line, which leaves a span of
            // frames in which to cancel.
            yield return Frames(5);
            Finished = true;
            // Completes the task with the request itself. Finished is set first because the
            // awaiting code reads it from the result.
            SetResult(this);
        }
    }

    [Fact]
    public void RequestsCompleteWithThemselvesOnTheMainThreadAndStopWhenCancelled()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        var request = new SlowRequest();
        async Task<bool> Await()
        {
            var result = await request.Send();
            resumedOn = Environment.CurrentManagedThreadId;
            return result.Finished;
        }
        Task<bool> awaiting = Await();
        mEngine.RunUntil(() => awaiting.IsCompleted, 20);
        Assert.True(ResultOf(awaiting));
        // The code after the await must run on the thread that steps the engine, since the
        // engine's objects are used from there.
        Assert.Equal(mainThread, resumedOn);

        var cancelled = new SlowRequest();
        Task<SlowRequest> task = cancelled.Send();
        mEngine.Step();
        cancelled.Stop();
        Assert.True(task.IsCanceled);
        // Ten frames are more than the routine's five, so Finished would be true by now had it
        // kept running.
        mEngine.Step(10);
        Assert.False(cancelled.Finished);
        Assert.False(EngineObject.IsAlive(cancelled.Handler));
        // Stopping again is harmless and leaves the task cancelled.
        cancelled.Stop();
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void ARequestWhoseRoutineFailsFaultsInsteadOfHanging()
    {
        using var log = new LogCapture();
        Task<FaultyRequest> task = new FaultyRequest().Send();
        mEngine.RunUntil(() => task.IsCompleted, 20);
        Assert.True(task.IsFaulted);
        // The task carries an InvalidOperationException, not the InvalidDataException the routine
        // threw; that one goes to the log.
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    [Fact]
    public void ARequestWhoseCarrierIsDestroyedFaultsInsteadOfHanging()
    {
        var request = new SlowRequest();
        Task<SlowRequest> task = request.Send();
        mEngine.Step();
        // The carrier is a child of the root and dies with it, so the routine can never set a
        // result. The task must fault, or the awaiting code would wait forever.
        EngineObject.DestroyImmediate(Root);
        mEngine.RunUntil(() => task.IsCompleted, 20);
        Assert.True(task.IsFaulted);

        // The next start makes a fresh root and carrier.
        CoroutineHandler next = mManager.StartHandler(Frames(1));
        Assert.True(next.SceneObject.ActiveInHierarchy);
        Assert.NotSame(next, request.Handler);
    }

    [Fact]
    public void WaitsFollowTheFrameAndScaledTime()
    {
        bool endOfFrame = false;
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so the
        // flag is set when Step returns; on the thread pool it could come later.
        WaitAsync.WaitForEndOfFrame().ContinueWith(_ => endOfFrame = true, TaskContinuationOptions.ExecuteSynchronously);
        Assert.False(endOfFrame);
        mEngine.Step();
        Assert.True(endOfFrame);

        Time.TimeScale = 0.5f;
        int start = Time.FrameCount;
        Task<WaitAsync.WaitForSecondsRequest> wait = WaitAsync.WaitForSeconds(1f);
        int frames = mEngine.RunUntil(() => wait.IsCompleted, 100);
        // 1 s of game time at half speed with 0.1 s frames: about 20 frames, never fewer than 19.
        Assert.InRange(frames, 19, 22);
        Assert.Equal(1f, ResultOf(wait).Time);
        // The scale is static and would otherwise carry over to later code.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void StartGivesTheEngineHandleAndWorksBeforeInitialize()
    {
        // The constructor has already called Initialize, so destroying the root recreates the
        // state in which Start has to make one itself.
        EngineObject.DestroyImmediate(Root);
        Coroutine? routine = mManager.Start(Frames(2));
        Assert.NotNull(routine);
        Assert.True(EngineObject.IsAlive(mManager.RootObj));
        mEngine.RunUntil(() => routine!.IsDone, 10);
    }
}
