/*
 * Drives the two physics workers with real threads and checks what they compute, on which thread
 * they answer, and what happens to work queued around a stop or start. Work goes in through
 * PhysicsCalculate, a callback runs on the worker, and results the test reads on the main thread
 * are posted through Dispatcher and arrive while mEngine.RunUntil steps frames. PhysicsCalculate
 * keeps its workers, colliders and pending lists between tests, so the constructor and Dispose
 * reset them. Tests that need a settled pending count stop the workers first or hold one inside
 * its callback.
 */
using System.Numerics;
using Base;
using Frame;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// The two workers of the physics service: circle batches separated on "CircleCalculateTread", queued box
/// checks answered on "BoxColliderCalculateTread", results carried to the main thread through the
/// dispatcher. Every wait is bounded; the workers are stopped after each test.
/// </summary>
public sealed class GeometryPhysicsWorkerTests : IDisposable
{
    /// <summary>
    /// Upper limit for one blocking wait on a thread or event, so that a stuck worker fails the
    /// test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Upper limit in engine frames for results that come through the dispatcher; those need frames
    /// to be stepped, so a plain blocking wait would not see them.
    /// </summary>
    private const int MAX_FRAMES = 4000;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up before the
    /// dispatcher is initialised and the workers start.
    /// </summary>
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    public GeometryPhysicsWorkerTests()
    {
        Dispatcher.Initialize();
        PhysicsCalculate.InitBoxCollider(new List<BoxCollider>());
        PhysicsCalculate.Instance.StartThread();
    }

    /// <summary>
    /// The workers are joined before the collider list is replaced and the engine goes, so no
    /// worker is still using either. A test that has stopped them itself may still come through
    /// here, because StopWorkers accepts missing threads.
    /// </summary>
    public void Dispose()
    {
        StopWorkers();
        PhysicsCalculate.InitBoxCollider(new List<BoxCollider>());
        mEngine.Dispose();
    }

    /// <summary>Stops both workers and waits (bounded) until they have left.</summary>
    internal static void StopWorkers()
    {
        // Read before StopThread, because both properties are null afterwards, as the last two
        // asserts check, and there would be nothing left to join.
        Thread? box = PhysicsCalculate.Instance.BoxColliderThread, circle = PhysicsCalculate.CircleThread;
        PhysicsCalculate.Instance.StopThread();
        Assert.True(box == null || box.Join(WAIT), "the box worker did not stop");
        Assert.True(circle == null || circle.Join(WAIT), "the circle worker did not stop");
        Assert.Null(PhysicsCalculate.Instance.BoxColliderThread);
        Assert.Null(PhysicsCalculate.CircleThread);
    }

    /// <summary>Collects processed batches on the main thread, as the game logic would.</summary>
    private sealed class BatchReceiver
    {
        public readonly List<List<CircleCheckInfo>> Batches = new();
        public readonly List<string?> Threads = new();
        public readonly List<Vector3[]> Positions = new();

        public void OnWorker(List<CircleCheckInfo> batch)
        {
            // Taken here and not in the action below, where the name would be that of the main
            // thread.
            string? thread = Thread.CurrentThread.Name;
            // A copy of the positions as the worker hands them over, to compare later with what
            // the units hold by then.
            Vector3[] positions = batch.Select(i => i.pos).ToArray();
            Dispatcher.ToMainThread(() =>
            {
                Batches.Add(batch);
                Threads.Add(thread);
                Positions.Add(positions);
            });
        }
    }

    [Fact]
    public void WorkersAreNamedAndStopAndStartAgain()
    {
        Assert.Equal(PhysicsCalculate.BOX_THREAD_NAME, PhysicsCalculate.Instance.BoxColliderThread?.Name);
        Assert.Equal(PhysicsCalculate.CIRCLE_THREAD_NAME, PhysicsCalculate.CircleThread?.Name);
        Assert.Equal("BoxColliderCalculateTread", PhysicsCalculate.BOX_THREAD_NAME);
        Assert.Equal("CircleCalculateTread", PhysicsCalculate.CIRCLE_THREAD_NAME);
        Assert.True(PhysicsCalculate.CircleThread!.IsBackground);

        // Both properties must hold new threads after a full stop, as a finished thread cannot be
        // started again.
        StopWorkers();
        PhysicsCalculate.Instance.StartThread();
        Thread first = PhysicsCalculate.CircleThread!;
        Assert.True(first.IsAlive);

        // Stop and start at once: whichever way the worker's next turn falls, one worker runs afterwards.
        PhysicsCalculate.Instance.StopThread();
        PhysicsCalculate.Instance.StartThread();
        var receiver = new BatchReceiver();
        // The batch coming back is what shows that a worker is still taking work after the quick
        // restart; a stop request left over from before could otherwise end the new worker too.
        PhysicsCalculate.AddCircleCheckTreadCalculate(new List<CircleCheckInfo> { new(Vector3.Zero, 1f) }, receiver.OnWorker);
        mEngine.RunUntil(() => receiver.Batches.Count == 1, MAX_FRAMES);
    }

    /// <summary>
    /// The three pairs stand 15 or more apart along x, so each unit can only meet its own partner.
    /// The worker moves the caller's own CircleCheckInfo objects, which is why the results are read
    /// from the local variables.
    /// </summary>
    [Fact]
    public void BatchIsSeparatedPairwiseOnTheWorkerAndReachesTheMainThread()
    {
        object tagA = new(), tagB = new();
        var coincidentA = new CircleCheckInfo(new Vector3(5f, 0f, 5f), 0.5f, tagA);
        var coincidentB = new CircleCheckInfo(new Vector3(5f, 0f, 5f), 0.5f, tagB);
        var touchingA = new CircleCheckInfo(new Vector3(20f, 0f, 0f), 1f);
        var touchingB = new CircleCheckInfo(new Vector3(22f, 0f, 0f), 1f);
        var overlapA = new CircleCheckInfo(new Vector3(40f, 0f, 0f), 1f);
        var overlapB = new CircleCheckInfo(new Vector3(41f, 0f, 0f), 1f);
        var batch = new List<CircleCheckInfo> { coincidentA, coincidentB, touchingA, touchingB, overlapA, overlapB };
        var receiver = new BatchReceiver();
        int main = Environment.CurrentManagedThreadId;

        PhysicsCalculate.AddCircleCheckTreadCalculate(batch, receiver.OnWorker);
        mEngine.RunUntil(() => receiver.Batches.Count == 1, MAX_FRAMES);
        Assert.Equal(main, Environment.CurrentManagedThreadId);
        Assert.Equal(PhysicsCalculate.CIRCLE_THREAD_NAME, receiver.Threads[0]);
        // Compared element by element: the batch holds the given units in the order they were
        // added.
        Assert.Equal(batch, receiver.Batches[0]);
        Assert.Same(tagA, coincidentA.obj);
        Assert.Same(tagB, coincidentB.obj);

        // Coincident: parted along (0.8, 0, 0.8) normalised, by s - |(0.8, 0, 0.8)| + 0.015 and 0.02.
        float n = MathF.Sqrt(0.5f), push = 1f - MathF.Sqrt(1.28f) + 0.015f;
        AssertNear(new Vector3(5f + n * push, 0f, 5f + n * push), coincidentA.pos);
        AssertNear(new Vector3(5f - n * 0.02f, 0f, 5f - n * 0.02f), coincidentB.pos);
        // Touching (distance equal to the sum of the radii): left alone.
        Assert.Equal(new Vector3(20f, 0f, 0f), touchingA.pos);
        Assert.Equal(new Vector3(22f, 0f, 0f), touchingB.pos);
        // Overlapping by 1: the first is pushed 1.015 away, the second backs off 0.02.
        AssertNear(new Vector3(40f - 1.015f, 0f, 0f), overlapA.pos);
        AssertNear(new Vector3(41.02f, 0f, 0f), overlapB.pos);
        // Equal to the copy made in the callback, so no position changed after the batch was
        // handed over.
        Assert.Equal(batch.Select(i => i.pos), receiver.Positions[0]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Calls the pair test directly, without a worker. It takes both positions by reference, moves
    /// them only on contact, and returns whether there was one.
    /// </summary>
    [Fact]
    public void CircleCheckOnItsOwn()
    {
        // Within the square of reach but outside the circle: no contact.
        Vector3 a = new(0f, 0f, 0f), b = new(1.5f, 0f, 1.5f);
        Assert.False(PhysicsCalculate.CircleCheck(ref a, ref b, 1f, 1f));
        Assert.Equal(Vector3.Zero, a);
        // Height counts in the distance, not in the push.
        Vector3 low = new(0f, 0f, 0f), high = new(0.5f, 3f, 0f);
        Assert.False(PhysicsCalculate.CircleCheck(ref low, ref high, 1f, 1f));
        // Distance 1 and reach 2 overlap by 1, so the first is pushed 1 + 0.015 along -x while its
        // height stays 5.
        Vector3 c = new(0f, 5f, 0f), d = new(1f, 5f, 0f);
        Assert.True(PhysicsCalculate.CircleCheck(ref c, ref d, 1f, 1f));
        Assert.Equal(5f, c.Y);
        Assert.Equal(-1.015f, c.X, 5);
        // A position that is not a number is no contact and does not spread.
        Vector3 nan = new(float.NaN, 0f, 0f), e = new(0f, 0f, 0f);
        Assert.False(PhysicsCalculate.CircleCheck(ref nan, ref e, 1f, 1f));
        Assert.Equal(Vector3.Zero, e);
    }

    [Fact]
    public void UnitsGivenWhileABatchIsBeingHandledGoToTheNextBatch()
    {
        using var gate = new ManualResetEventSlim(false);
        using var inFirstCallback = new ManualResetEventSlim(false);
        var delivered = new List<List<CircleCheckInfo>>();
        // Runs on the worker. The first call signals that it has begun and then holds the worker
        // until the test opens the gate; later calls only record their batch.
        void Receive(List<CircleCheckInfo> batch)
        {
            lock (delivered) delivered.Add(batch);
            if (delivered.Count == 1)
            {
                inFirstCallback.Set();
                Assert.True(gate.Wait(WAIT));
            }
        }

        // Units 10 apart with radius 1 never touch, so this test is about grouping alone.
        var first = Enumerable.Range(0, 3).Select(i => new CircleCheckInfo(new Vector3(i * 10f, 0f, 0f), 1f)).ToList();
        var second = Enumerable.Range(0, 2).Select(i => new CircleCheckInfo(new Vector3(100f + i * 10f, 0f, 0f), 1f)).ToList();
        PhysicsCalculate.AddCircleCheckTreadCalculate(first, Receive);
        // Without this wait the second group could be added before the worker takes the first, and
        // both would come in one batch.
        Assert.True(inFirstCallback.Wait(WAIT));
        // The worker holds the first batch in its callback: these wait for its next turn.
        PhysicsCalculate.AddCircleCheckTreadCalculate(second, Receive);
        Assert.Equal(2, PhysicsCalculate.PendingCircleCount);
        gate.Set();
        // The second delivery also means the worker has left the gate, so the two events are no
        // longer in use when they are disposed.
        Assert.True(SpinWait.SpinUntil(() => { lock (delivered) return delivered.Count == 2; }, WAIT));
        Assert.Equal(first, delivered[0]);
        Assert.Equal(second, delivered[1]);
    }

    [Fact]
    public void UnitsPouringInDuringBatchesAreEachDeliveredOnce()
    {
        // Batches of 1,500 keep the worker in its pair pass for a while; a second thread keeps adding
        // units meanwhile. Whatever the interleaving, every unit comes back exactly once.
        const int bursts = 40, perBurst = 50;
        // Keyed by object identity, so units are told apart even if they should compare equal.
        var seen = new Dictionary<CircleCheckInfo, int>(ReferenceEqualityComparer.Instance);
        int total = 0;
        // Passed with every add, so it makes no difference whose callback a mixed batch is given
        // to. The worker writes the counts while the test thread polls them, hence the lock.
        void Receive(List<CircleCheckInfo> batch)
        {
            lock (seen)
            {
                foreach (CircleCheckInfo info in batch)
                {
                    seen[info] = seen.GetValueOrDefault(info) + 1;
                    total++;
                }
            }
            // Must come last: giving the list back empties it and lets it carry a later batch.
            PhysicsCalculate.ReleaseCircleCheckInfos(batch);
        }

        // The fixed seed repeats the positions from run to run; only the thread timing varies. All
        // units are made before the feeder starts, so one thread alone uses the generator.
        var random = new Random(3);
        List<CircleCheckInfo> MakeUnits(int count, float spread)
            => Enumerable.Range(0, count).Select(_ => new CircleCheckInfo(new Vector3((float)random.NextDouble() * spread, 0f, (float)random.NextDouble() * spread), 0.5f)).ToList();
        List<CircleCheckInfo> big1 = MakeUnits(1500, 60f), big2 = MakeUnits(1500, 60f);
        List<List<CircleCheckInfo>> small = Enumerable.Range(0, bursts).Select(_ => MakeUnits(perBurst, 60f)).ToList();

        var feeder = new Thread(() =>
        {
            foreach (List<CircleCheckInfo> burst in small) PhysicsCalculate.AddCircleCheckTreadCalculate(burst, Receive);
        });
        PhysicsCalculate.AddCircleCheckTreadCalculate(big1, Receive);
        feeder.Start();
        PhysicsCalculate.AddCircleCheckTreadCalculate(big2, Receive);
        Assert.True(feeder.Join(WAIT));

        // 2 * 1500 + 40 * 50 = 5000. The total catches lost units, while the number of keys and
        // the count per key catch repeated ones.
        int expected = 3000 + bursts * perBurst;
        Assert.True(SpinWait.SpinUntil(() => { lock (seen) return total >= expected; }, WAIT), "not every unit came back");
        lock (seen)
        {
            Assert.Equal(expected, total);
            Assert.Equal(expected, seen.Count);
            Assert.All(seen.Values, count => Assert.Equal(1, count));
        }
    }

    [Fact]
    public void BatchListsGivenBackAreReused()
    {
        var receiver = new BatchReceiver();
        var units = new List<CircleCheckInfo> { new(Vector3.Zero, 1f) };
        PhysicsCalculate.AddCircleCheckTreadCalculate(units, receiver.OnWorker);
        mEngine.RunUntil(() => receiver.Batches.Count == 1, MAX_FRAMES);
        List<CircleCheckInfo> firstList = receiver.Batches[0];
        PhysicsCalculate.ReleaseCircleCheckInfos(firstList);
        // Given back twice on purpose: if it were stored twice, it would carry the fourth batch as
        // well as the third, which the last assert rules out.
        PhysicsCalculate.ReleaseCircleCheckInfos(firstList);
        Assert.Empty(firstList);

        // The pending list was made at the first exchange; the one given back is the pending list after the
        // second, so it carries the third batch.
        PhysicsCalculate.AddCircleCheckTreadCalculate(units, receiver.OnWorker);
        // Each batch is awaited before the next add, so that every add makes exactly one exchange
        // of lists.
        mEngine.RunUntil(() => receiver.Batches.Count == 2, MAX_FRAMES);
        PhysicsCalculate.AddCircleCheckTreadCalculate(units, receiver.OnWorker);
        mEngine.RunUntil(() => receiver.Batches.Count == 3, MAX_FRAMES);
        Assert.NotSame(firstList, receiver.Batches[1]);
        Assert.Same(firstList, receiver.Batches[2]);
        PhysicsCalculate.AddCircleCheckTreadCalculate(units, receiver.OnWorker);
        mEngine.RunUntil(() => receiver.Batches.Count == 4, MAX_FRAMES);
        Assert.NotSame(firstList, receiver.Batches[3]);
    }

    [Fact]
    public void LastCallersCallbackReceivesTheBatchAndACallbackErrorIsLogged()
    {
        using var log = new LogCapture();
        var receiver = new BatchReceiver();
        var units = new List<CircleCheckInfo> { new(Vector3.Zero, 1f) };
        // With no worker running, both adds below stay pending until StartThread drops them.
        StopWorkers();
        PhysicsCalculate.AddCircleCheckTreadCalculate(units, _ => throw new InvalidOperationException("first caller"));
        PhysicsCalculate.AddCircleCheckTreadCalculate(units, receiver.OnWorker);
        PhysicsCalculate.Instance.StartThread();
        // Starting clears what was pending.
        Assert.Equal(0, PhysicsCalculate.PendingCircleCount);

        PhysicsCalculate.AddCircleCheckTreadCalculate(units, _ => throw new InvalidOperationException("broken receiver"));
        // Waiting for the log entry keeps the next add from replacing the throwing callback before
        // the worker has called it. The batch after it then shows that the worker outlives the
        // exception.
        Assert.True(SpinWait.SpinUntil(() => log.Has("broken receiver"), WAIT));
        PhysicsCalculate.AddCircleCheckTreadCalculate(units, receiver.OnWorker);
        mEngine.RunUntil(() => receiver.Batches.Count == 1, MAX_FRAMES);
        Assert.False(log.Has("first caller"));
    }

    [Fact]
    public void BadBatchesAreRefusedWhole()
    {
        Assert.Throws<ArgumentNullException>(() => PhysicsCalculate.AddCircleCheckTreadCalculate(null!, null));
        // Stopped so that a count of 0 can only mean that nothing was added, not that a worker has
        // already taken it. The valid unit in front of the null must not be kept either.
        StopWorkers();
        var units = new List<CircleCheckInfo> { new(Vector3.Zero, 1f), null! };
        Assert.Throws<ArgumentException>(() => PhysicsCalculate.AddCircleCheckTreadCalculate(units, null));
        Assert.Equal(0, PhysicsCalculate.PendingCircleCount);
    }

    [Fact]
    public void QueuedBoxChecksAreAnsweredOnTheBoxWorker()
    {
        var holder = new SceneObject("wall");
        BoxCollider wall = holder.AddComponent<BoxCollider>();
        wall.Size = new Vector3(4f, 1f, 4f);
        PhysicsCalculate.AddBoxCollider(wall);

        var results = new List<(Vector3 Position, string? Thread)>();
        // Unlike circle units, box requests are not merged: three requests with their own
        // callbacks give three answers.
        for (int i = 0; i < 3; i++)
        {
            float x = 1.5f + i * 0.1f;
            PhysicsCalculate.Instance.QueueBoxCheckTreadCalculate(new Vector3(x, 1f, 0f), 1f, p =>
            {
                string? thread = Thread.CurrentThread.Name;
                Dispatcher.ToMainThread(() => results.Add((p, thread)));
            });
        }
        mEngine.RunUntil(() => results.Count == 3, MAX_FRAMES);
        Assert.All(results, r => Assert.Equal(PhysicsCalculate.BOX_THREAD_NAME, r.Thread));
        // The starts at 1.5, 1.6 and 1.7 end at the same place: half the wall's width of 4 plus
        // the radius of 1.
        Assert.All(results, r => Assert.Equal(new Vector3(3f, 1f, 0f), r.Position));
        Assert.Equal(0, PhysicsCalculate.Instance.PendingBoxCheckCount);

        // Requests left when the workers stop are dropped by the next start, not answered late.
        StopWorkers();
        bool answered = false;
        PhysicsCalculate.Instance.QueueBoxCheckTreadCalculate(Vector3.Zero, 1f, _ => answered = true);
        // The request stays counted because no worker is left to take it.
        Assert.Equal(1, PhysicsCalculate.Instance.PendingBoxCheckCount);
        PhysicsCalculate.Instance.StartThread();
        Assert.Equal(0, PhysicsCalculate.Instance.PendingBoxCheckCount);
        Assert.False(answered);
    }
}
