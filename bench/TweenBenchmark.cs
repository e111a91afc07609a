using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using ThridLib.Tweening;

namespace Bench;

/// <summary>
/// One update of 1,000 running tweens of transforms' local positions (back-and-forth for ever, so they never
/// finish), against the same 1,000 positions interpolated with the same ease by a plain loop over arrays.
/// Both write through the transform's property, so the difference is the tweens' own bookkeeping.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class TweenBenchmark
{
    private const int COUNT = 1_000;
    private const float DT = 1f / 60;
    private const float DURATION = 2f;

    private HeadlessEngine mEngine = null!;
    private Transform[] mPlain = null!;
    private Vector3[] mStart = null!, mEnd = null!;
    private double mPlainTime;

    [GlobalSetup]
    public void Setup()
    {
        mEngine = HeadlessEngine.Start(DT);
        mPlain = new Transform[COUNT];
        mStart = new Vector3[COUNT];
        mEnd = new Vector3[COUNT];
        for (int i = 0; i < COUNT; i++)
        {
            var tweened = new SceneObject("t" + i);
            tweened.Transform.TweenLocalPosition(new Vector3(i, 1, 0), DURATION).SetEase(Ease.OutQuad)
                .SetLoops(-1, LoopType.Yoyo).SetUpdate(UpdateType.Manual);
            mPlain[i] = new SceneObject("p" + i).Transform;
            mEnd[i] = new Vector3(i, 1, 0);
        }
        Tweens.ManualUpdate(DT, DT);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.KillAll();
        mEngine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain loop, 1,000 values")]
    public Vector3 PlainLoop()
    {
        mPlainTime += DT;
        double pass = mPlainTime / DURATION;
        int loop = (int)pass;
        float t = (float)(pass - loop);
        if ((loop & 1) == 1) t = 1f - t;
        float eased = 1f - (1f - t) * (1f - t);
        Transform[] plain = mPlain;
        for (int i = 0; i < plain.Length; i++) plain[i].LocalPosition = mStart[i] + (mEnd[i] - mStart[i]) * eased;
        return plain[COUNT - 1].LocalPosition;
    }

    [Benchmark(Description = "1,000 running tweens")]
    public void Tweened() => Tweens.ManualUpdate(DT, DT);
}
