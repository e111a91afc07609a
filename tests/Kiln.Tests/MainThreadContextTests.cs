/*
 * Checks on which thread, and when, work given to a MainThreadContext runs. The engine's own
 * context is driven from the test thread through HeadlessEngine: other threads post or send, and
 * nothing runs until the test steps a frame. A context made with CreateForLoop is instead bound to
 * a thread that pumps it by hand. Signals and joins order the threads, so the plain lists they
 * fill need no lock.
 */
using Kiln;

namespace Kiln.Tests;

public class MainThreadContextTests
{
    private sealed class AsyncUser : Behaviour
    {
        public readonly List<string> Steps = new();
        public int MainThread;
        public bool Done;

        public override void Start()
        {
            // Set before Run, because Describe compares against it. Run executes synchronously up
            // to its first await, so the "start" step is recorded inside Start.
            MainThread = Environment.CurrentManagedThreadId;
            _ = Run();
        }

        private async Task Run()
        {
            Steps.Add(Describe("start"));
            // The lambda returns the id of the pool thread it ran on. Comparing that with
            // MainThread shows the work left the main thread, while Describe shows the
            // continuation came back.
            int worker = await Task.Run(() => Environment.CurrentManagedThreadId);
            Steps.Add(Describe("after worker") + (worker != MainThread ? " (worker elsewhere)" : " (worker on main!)"));
            // real wait: a timer's completion, from the pool, is what this step resumes from
            #pragma warning disable RS0030 // the real wait the comment above names
            await Task.Delay(20);
            #pragma warning restore RS0030
            Steps.Add(Describe("after delay"));
            // Yield resumes through the current synchronization context. Without one the
            // continuation would go to the thread pool and be recorded as "other".
            await Task.Yield();
            Steps.Add(Describe("after yield"));
            // Set last, so the list is complete when RunUntil sees it.
            Done = true;
        }

        private string Describe(string step)
            => step + (Environment.CurrentManagedThreadId == MainThread ? " main" : " other") + (EngineLoop.InFrame ? " in-frame" : " outside");
    }

    [Fact]
    public void AwaitResumesOnTheMainThreadInsideAFrame()
    {
        using var engine = HeadlessEngine.Start();
        var user = new SceneObject("async").AddComponent<AsyncUser>();
        engine.RunUntil(() => user.Done, 1000);
        Assert.Equal(new[]
        {
            "start main in-frame",
            "after worker main in-frame (worker elsewhere)",
            "after delay main in-frame",
            "after yield main in-frame",
        }, user.Steps);
    }

    [Fact]
    public void PostsFromOtherThreadsRunInOrderInTheNextFrame()
    {
        using var engine = HeadlessEngine.Start();
        var seen = new List<(int Value, int Frame, bool OnMain)>();
        int main = Environment.CurrentManagedThreadId;
        var context = MainThreadContext.Instance;
        var poster = new Thread(() =>
        {
            // The value travels as the state argument. A lambda capturing i would share one
            // variable and read 5 in all the callbacks, since they run after the loop has ended.
            for (int i = 0; i < 5; i++)
                context.Post(s => seen.Add(((int)s!, Time.FrameCount, Environment.CurrentManagedThreadId == main)), i);
        });
        poster.Start();
        // Joining first guarantees that the five posts are queued before the single step below.
        Assert.True(poster.Join(TimeSpan.FromSeconds(10)), "the poster did not end");
        Assert.Empty(seen);
        engine.Step();
        // No frame ran before that step, so the callbacks see frame count 1.
        Assert.Equal(new[] { (0, 1, true), (1, 1, true), (2, 1, true), (3, 1, true), (4, 1, true) }, seen);

        // Send from a worker blocks until the main thread has run it in a frame, and carries its failure back.
        int sentFrame = 0;
        Task sent = Task.Run(() => context.Send(_ => sentFrame = Time.FrameCount, null));
        engine.RunUntil(() => sent.IsCompleted, 1000);
        // Frame 1 is already used up. The exact frame depends on when the pool starts the worker,
        // hence a lower bound only.
        Assert.True(sentFrame >= 2);
        Task failing = Task.Run(() => context.Send(_ => throw new InvalidOperationException("boom"), null));
        engine.RunUntil(() => failing.IsCompleted, 1000);
        // The task wraps what Send rethrew in an AggregateException, so the type to check is the
        // inner one.
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
    }
}

public class MainThreadRoleTests
{
    [Fact]
    public void NoThreadKeepsTheMainRoleAfterTheHarnessIsDisposed()
    {
        // A disposed harness must not leave its thread's id behind: ids of ended threads are handed out again.
        using (HeadlessEngine.Start()) Assert.True(MainThreadContext.IsMainThread);
        Assert.False(MainThreadContext.IsMainThread);
        // Starts as true so that a lambda that never assigned it would fail the test.
        bool workerIsMain = true;
        var worker = new Thread(() => workerIsMain = MainThreadContext.IsMainThread);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker did not end");
        Assert.False(workerIsMain);
    }
}

public class LoopContextTests
{
    [Fact]
    public void ALoopContextRunsItsPostsOnItsOwnThreadOnly()
    {
        MainThreadContext loop = MainThreadContext.CreateForLoop();
        var ran = new List<(int Value, int Thread)>();
        int loopThread = -1;
        Exception? wrongPump = null;
        using var bound = new ManualResetEventSlim();
        using var stop = new ManualResetEventSlim();
        var owner = new Thread(() =>
        {
            // Written before bound is set, so the test thread can read it after its wait.
            loopThread = Environment.CurrentManagedThreadId;
            loop.BindToCurrentThread();
            bound.Set();
            while (!stop.IsSet)
            {
                loop.RunPending();
                loop.WaitForPost(50);
            }
            // Runs what was posted between the last pump and the check of stop.
            loop.RunPending();
        });
        owner.Start();
        Assert.True(bound.Wait(TimeSpan.FromSeconds(10)));

        // Posts wait for the loop's own pump; a send from elsewhere blocks until the loop has run it.
        loop.Post(_ => ran.Add((1, Environment.CurrentManagedThreadId)), null);
        // Posts run in order, so when Send returns the earlier post has run as well.
        loop.Send(_ => ran.Add((2, Environment.CurrentManagedThreadId)), null);
        // Caught by hand rather than asserted here, so that the owner thread is still told to stop
        // when no exception comes.
        try { loop.RunPending(); }
        catch (InvalidOperationException e) { wrongPump = e; }
        stop.Set();
        // The empty post wakes the loop from its wait. It must follow stop.Set, or the loop could
        // wake, find stop unset and wait again.
        loop.Post(static _ => { }, null);
        Assert.True(owner.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { (1, loopThread), (2, loopThread) }, ran);
        Assert.NotNull(wrongPump);
        // The engine's own context is pumped by the engine's loop alone and belongs to its main thread.
        Assert.Throws<InvalidOperationException>(() => MainThreadContext.Instance.RunPending());
        Assert.Throws<InvalidOperationException>(() => MainThreadContext.Instance.BindToCurrentThread());
    }
}
