using System.Collections;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// One frame of the engine loop with 10,000 behaviours that have a frame update and 1,000 routines waiting
/// on the next frame, against the same work done by plain calls over arrays (the floor any loop pays).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class LoopBenchmark
{
    private const int BehaviourCount = 10_000;
    private const int RoutineCount = 1_000;

    private HeadlessEngine mEngine = null!;
    private Ticker[] mTickers = null!;
    private IEnumerator[] mIterators = null!;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        mEngine = HeadlessEngine.Start(1f / 60);
        mTickers = new Ticker[BehaviourCount];
        for (int i = 0; i < BehaviourCount; i++) mTickers[i] = new SceneObject("b" + i).AddComponent<Ticker>();
        var host = new SceneObject("routines").AddComponent<Ticker>();
        for (int i = 0; i < RoutineCount; i++) host.StartCoroutine(EveryFrame());
        mIterators = new IEnumerator[RoutineCount];
        for (int i = 0; i < RoutineCount; i++) mIterators[i] = EveryFrame();
        mEngine.Step(10); // reach the steady state: everything started and listed
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    [Benchmark(Baseline = true, Description = "plain calls over arrays")]
    public int DirectCalls()
    {
        Ticker[] tickers = mTickers;
        for (int i = 0; i < tickers.Length; i++) tickers[i].Update();
        IEnumerator[] iterators = mIterators;
        for (int i = 0; i < iterators.Length; i++) iterators[i].MoveNext();
        return tickers[0].Ticks;
    }

    [Benchmark(Description = "engine frame")]
    public int EngineFrame()
    {
        mEngine.Step();
        return Time.FrameCount;
    }
}
