/*
 * Tests the queue that carries actions from any thread to the engine's main thread. Each test
 * starts a headless engine with frames of 0.1 s, queues work, then steps frames by hand, so the
 * thread that calls Step plays the main thread. Nothing queued runs until a frame is stepped,
 * which is why the tests count frames rather than wait on a clock. Except in the first test, a
 * Dispatcher has to exist before anything is queued.
 */
using Base;
using Kiln;

namespace Base.Tests;

public sealed class DispatcherTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 10);

    public void Dispose() => mEngine.Dispose();

    private const string NOT_INITIALIZED = "You need to call Initialize on the Main thread before using the Dispatcher";

    [Fact]
    public void UsingItBeforeInitializeLogsAndRaises()
    {
        using var log = new LogCapture();
        var e = Assert.Throws<InvalidOperationException>(() => Dispatcher.ToMainThread(() => { }));
        Assert.Equal(NOT_INITIALIZED, e.Message);
        // The misuse must be reported twice, once as the exception and exactly once in the log.
        Assert.Equal(1, log.CountExact(NOT_INITIALIZED));
        Assert.True(log.Any(l => l.Text == NOT_INITIALIZED && l.Type == LogType.Error));
    }

    [Fact]
    public void OneQueuedActionRunsPerFrameInOrderOnTheMainThread()
    {
        new SceneObject("Dispatcher").AddComponent<Dispatcher>();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // A copy for each pass, since a lambda that captured i itself would see its final
                // value.
                int n = i;
                Dispatcher.ToMainThread(() => { ran.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        worker.Start();
        // The worker ends before the first frame, so all three actions are waiting and the count
        // per frame is exact.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        for (int frame = 1; frame <= 3; frame++)
        {
            mEngine.Step();
            Assert.Equal(frame, ran.Count);
        }
        mEngine.Step();
        Assert.Equal(new List<int> { 0, 1, 2 }, ran);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void InitializeFindsOrCreatesTheDispatcherObject()
    {
        Dispatcher.Initialize();
        SceneObject? holder = SceneObject.Find("Dispatcher");
        Assert.NotNull(holder);
        Assert.Same(holder!.GetComponent<Dispatcher>(), Dispatcher.instance);
        // A second call must reuse the existing component, not add another.
        Dispatcher.Initialize();
        Assert.Single(holder.GetComponents<Dispatcher>());
        Assert.Single(EngineObject.FindObjectsOfType<Dispatcher>());
    }

    [Fact]
    public void TaskCompletesAfterTheActionAndCarriesItsError()
    {
        Dispatcher.Initialize();
        bool ran = false;
        Task ok = Task.Run(() => Dispatcher.TaskToMainThread(() => ran = true));
        // The error has to travel from the main thread back into the task, where it sits as the
        // inner exception of the aggregate.
        Task bad = Task.Run(() => Dispatcher.TaskToMainThread(() => throw new InvalidDataException("action failed")));

        mEngine.RunUntil(() => ok.IsCompleted && bad.IsCompleted, 200);
        Assert.True(ran);
        Assert.True(ok.IsCompletedSuccessfully);
        Assert.IsType<InvalidDataException>(bad.Exception!.InnerException);
    }

    [Fact]
    public void DelayedActionWaitsScaledTime()
    {
        Dispatcher.Initialize();
        bool ran = false;
        Dispatcher.ToMainThreadAfterDelay(1f, () => ran = true);
        // Set after queuing, so the delay must follow the scale in force while it runs. Four
        // frames give 4 x 0.1 x 2 = 0.8 s, still short of 1 s; unscaled time would need about ten
        // frames, beyond the range accepted below.
        Time.TimeScale = 2f;
        mEngine.Step(4);
        Assert.False(ran);
        int frames = mEngine.RunUntil(() => ran, 20);
        // 1 s of game time at double speed with 0.1 s frames: five frames after the queued step.
        Assert.InRange(frames, 1, 3);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheQueueGoesOn()
    {
        Dispatcher.Initialize();
        using var log = new LogCapture();
        bool second = false;
        Dispatcher.ToMainThread(() => throw new InvalidDataException("bad action"));
        Dispatcher.ToMainThread(() => second = true);
        // One action runs per frame, so the first step meets the throwing action and the second
        // step the one behind it.
        mEngine.Step(2);
        Assert.True(second);
        Assert.True(log.Any(l => l.Type == LogType.Exception && l.Text.Contains("bad action")));
    }
}
