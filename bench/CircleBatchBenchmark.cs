using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Frame;

namespace Bench;

/// <summary>
/// One circle batch of 1,000 units (radius 0.5, seeded positions in a 40 by 40 square, so many overlap):
/// <list type="bullet">
/// <item>PlainLoop, the peer: a single-threaded loop over arrays of positions and radii, every pair once
/// with the same separation step (<see cref="PhysicsCalculate.CircleCheck"/>).</item>
/// <item>WorkerPass: the pair pass "CircleCalculateTread" runs over a pending batch, the same code called
/// on the benchmark thread (the service's infos in their list).</item>
/// <item>WorkerRoundTrip: the batch given to the running worker and awaited until its result callback;
/// the callback gives the list back for reuse. The worker turns once per 10 ms, so this is mostly its turn.</item>
/// </list>
/// Every operation starts from the same positions. The worker's own allocations per batch are read on the
/// worker in the callback and printed at the end of the round-trip run.
/// </summary>
[MemoryDiagnoser]
public class CircleBatchBenchmark
{
    private const int UNITS = 1000;
    private const float RADIUS = 0.5f;

    private Vector3[] mStart = Array.Empty<Vector3>();
    private Vector3[] mPlainPos = Array.Empty<Vector3>();
    private float[] mPlainRadius = Array.Empty<float>();
    private List<CircleCheckInfo> mInfos = new();
    private Action<List<CircleCheckInfo>> mPass = null!;
    private Action<List<CircleCheckInfo>> mOnBatch = null!;
    private readonly ManualResetEventSlim mDone = new(false);

    private long mWorkerBytesLast = -1, mWorkerBytesTotal, mWorkerBatches;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        mStart = new Vector3[UNITS];
        for (int i = 0; i < UNITS; i++) mStart[i] = new Vector3((float)random.NextDouble() * 40f, 0f, (float)random.NextDouble() * 40f);
        mPlainPos = new Vector3[UNITS];
        mPlainRadius = Enumerable.Repeat(RADIUS, UNITS).ToArray();
        mInfos = mStart.Select(p => new CircleCheckInfo(p, RADIUS)).ToList();

        MethodInfo pass = typeof(PhysicsCalculate).GetMethod("SeparateCircles", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(PhysicsCalculate), "SeparateCircles");
        mPass = pass.CreateDelegate<Action<List<CircleCheckInfo>>>();
        mOnBatch = OnBatch;
        PhysicsCalculate.Instance.StartThread();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PhysicsCalculate.Instance.StopThread();
        if (mWorkerBatches > 0)
            Console.WriteLine($"// worker thread allocated {mWorkerBytesTotal} B over {mWorkerBatches} batches after the first ({(double)mWorkerBytesTotal / mWorkerBatches:F1} B per batch)");
    }

    private void ResetInfos()
    {
        for (int i = 0; i < UNITS; i++) mInfos[i].pos = mStart[i];
    }

    [Benchmark(Baseline = true)]
    public Vector3 PlainLoop()
    {
        Array.Copy(mStart, mPlainPos, UNITS);
        Vector3[] pos = mPlainPos;
        float[] radius = mPlainRadius;
        for (int i = 0; i < pos.Length; i++)
            for (int j = i + 1; j < pos.Length; j++)
                PhysicsCalculate.CircleCheck(ref pos[i], ref pos[j], radius[i], radius[j]);
        return pos[0];
    }

    [Benchmark]
    public Vector3 WorkerPass()
    {
        ResetInfos();
        mPass(mInfos);
        return mInfos[0].pos;
    }

    [Benchmark]
    public Vector3 WorkerRoundTrip()
    {
        ResetInfos();
        mDone.Reset();
        PhysicsCalculate.AddCircleCheckTreadCalculate(mInfos, mOnBatch);
        if (!mDone.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the circle worker did not answer");
        return mInfos[0].pos;
    }

    private void OnBatch(List<CircleCheckInfo> rBatch)
    {
        PhysicsCalculate.ReleaseCircleCheckInfos(rBatch);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (mWorkerBytesLast >= 0)
        {
            mWorkerBytesTotal += bytes - mWorkerBytesLast;
            mWorkerBatches++;
        }
        mWorkerBytesLast = bytes;
        mDone.Set();
    }
}
