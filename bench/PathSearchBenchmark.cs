using System.Numerics;
using BenchmarkDotNet.Attributes;
using ThridLib.Pathfinding;

namespace Bench;

/// <summary>
/// Path search on a 256 × 256 grid with 30 % of the cells blocked at random (seeded), over 32 fixed pairs of
/// cells that are connected and at least 200 steps apart. The peer is a plain breadth-first search over the
/// same four-way grid (the cheapest search that finds shortest step counts); A* runs on the same four-way grid,
/// and on the eight-way grid with and without the line-of-sight smoothing a full request adds.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PathSearchBenchmark
{
    private const int SIZE = 256;
    private const int PAIRS = 32;

    private GridGraph mFour = null!, mEight = null!;
    private (int Start, int Goal)[] mPairs = null!;
    private readonly AStarSearch mSearch = new();
    private readonly List<int> mNodes = new();
    private readonly List<Vector3> mPoints = new(), mCorners = new();
    private int[] mStamp = null!, mQueue = null!;
    private int mGeneration;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(20261225);
        mFour = new GridGraph(SIZE, SIZE, 1f, Vector3.Zero, GridConnection.Four);
        mEight = new GridGraph(SIZE, SIZE, 1f, Vector3.Zero, GridConnection.Eight);
        for (int z = 0; z < SIZE; z++)
            for (int x = 0; x < SIZE; x++)
                if (rng.NextDouble() < 0.3)
                {
                    mFour.SetWalkable(x, z, false);
                    mEight.SetWalkable(x, z, false);
                }
        mStamp = new int[SIZE * SIZE];
        mQueue = new int[SIZE * SIZE];
        var pairs = new List<(int, int)>();
        while (pairs.Count < PAIRS)
        {
            int s = rng.Next(SIZE * SIZE), g = rng.Next(SIZE * SIZE);
            if (!mFour.IsWalkable(s) || !mFour.IsWalkable(g)) continue;
            if (BreadthFirst(s, g) >= 200) pairs.Add((s, g));
        }
        mPairs = pairs.ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PAIRS, Description = "breadth-first, 4-way")]
    public int BreadthFirstFour()
    {
        int sum = 0;
        foreach ((int s, int g) in mPairs) sum += BreadthFirst(s, g);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = PAIRS, Description = "A*, 4-way")]
    public int AStarFour() => SearchAll(mFour);

    [Benchmark(OperationsPerInvoke = PAIRS, Description = "A*, 8-way")]
    public int AStarEight() => SearchAll(mEight);

    private int SearchAll(GridGraph grid)
    {
        int sum = 0;
        foreach ((int s, int g) in mPairs)
        {
            mSearch.Search(grid, s, g, mNodes);
            sum += mNodes.Count;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = PAIRS, Description = "A*, 8-way + smoothing")]
    public int AStarEightSmoothed()
    {
        int sum = 0;
        foreach ((int s, int g) in mPairs)
        {
            mSearch.Search(mEight, s, g, mNodes);
            mPoints.Clear();
            foreach (int n in mNodes) mPoints.Add(mEight.GetPosition(n));
            PathSmoother.Smooth(mEight, mPoints, mCorners);
            sum += mCorners.Count;
        }
        return sum;
    }

    /// <summary>Steps from start to goal (−1 when unreachable): a queue in an array, visited marks stamped per search, stops at the goal.</summary>
    private int BreadthFirst(int start, int goal)
    {
        int stamp = ++mGeneration;
        int[] seen = mStamp, queue = mQueue;
        int head = 0, tail = 0, levelEnd = 1, depth = 0;
        queue[tail++] = start;
        seen[start] = stamp;
        while (head < tail)
        {
            int n = queue[head++];
            if (n == goal) return depth;
            int x = n % SIZE, z = n / SIZE;
            if (x > 0) Visit(n - 1);
            if (x < SIZE - 1) Visit(n + 1);
            if (z > 0) Visit(n - SIZE);
            if (z < SIZE - 1) Visit(n + SIZE);
            if (head == levelEnd)
            {
                depth++;
                levelEnd = tail;
            }
        }
        return -1;

        void Visit(int m)
        {
            if (seen[m] == stamp || !mFour.IsWalkable(m)) return;
            seen[m] = stamp;
            queue[tail++] = m;
        }
    }
}
