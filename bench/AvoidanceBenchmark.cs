using System.Numerics;
using BenchmarkDotNet.Attributes;
using ThridLib.Pathfinding;

namespace Bench;

/// <summary>
/// One local-avoidance step (velocities of every agent, then the move) for 500 agents of radius 0.5: two sides
/// of 250 in blocks 20 units apart marching through each other and back, so each step has the crowding of a
/// battle line. Goals flip when reached; the setup runs 200 steps first so the crowd is already mixed.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class AvoidanceBenchmark
{
    private const int AGENTS = 500;
    private const float DT = 1f / 30;

    private RVOSimulator mSim = null!;
    private Vector2[] mHome = null!, mAway = null!;
    private bool[] mOut = null!;

    [GlobalSetup]
    public void Setup()
    {
        mSim = new RVOSimulator();
        mHome = new Vector2[AGENTS];
        mAway = new Vector2[AGENTS];
        mOut = new bool[AGENTS];
        for (int i = 0; i < AGENTS; i++)
        {
            int side = i % 2, k = i / 2;
            var home = new Vector2((k % 25) * 1.4f - 17f, (k / 25) * 1.4f + (side == 0 ? -24f : 10f));
            mHome[i] = home;
            mAway[i] = home + new Vector2(0f, side == 0 ? 34f : -34f);
            RVOAgent a = mSim.AddAgent(home);
            a.Radius = 0.5f;
            a.SetTarget(mAway[i], 3f, 3f);
            mOut[i] = true;
        }
        for (int s = 0; s < 200; s++) Step();
    }

    [Benchmark(Description = "500 agents, one step")]
    public int Step()
    {
        mSim.Step(DT);
        mSim.Integrate(DT);
        for (int i = 0; i < AGENTS; i++)
        {
            RVOAgent a = mSim.GetAgent(i);
            Vector2 goal = mOut[i] ? mAway[i] : mHome[i];
            if (Vector2.DistanceSquared(a.Position, goal) > 0.04f) continue;
            mOut[i] = !mOut[i];
            a.SetTarget(mOut[i] ? mAway[i] : mHome[i], 3f, 3f);
        }
        return mSim.AgentCount;
    }
}
