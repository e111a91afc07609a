namespace ThridLib.Pathfinding;

/// <summary>
/// A* over an <see cref="INavGraph"/>. With the graph's admissible heuristic the node path found has the
/// least total link cost. One instance keeps its buffers between searches (per-node arrays stamped with a
/// search number instead of cleared), so a search allocates nothing once the buffers have grown to the
/// graph. Not thread-safe: each worker thread owns its own instance.
/// </summary>
public sealed partial class AStarSearch
{
    private const int CANCEL_CHECK_INTERVAL = 512;

    private readonly NodeHeap mOpen = new();
    private float[] mG = Array.Empty<float>();
    private int[] mParent = Array.Empty<int>();
    private int[] mSeen = Array.Empty<int>();     // == mStamp: mG and mParent hold this search's values
    private int[] mClosed = Array.Empty<int>();   // == mStamp: expanded in this search
    private int[] mNeighbours = Array.Empty<int>();
    private float[] mCosts = Array.Empty<float>();
    private int mStamp;

    /// <summary>Nodes expanded by the last search.</summary>
    public int ExpandedCount { get; private set; }

    /// <summary>Cost of the path found by the last search.</summary>
    public float PathCost { get; private set; }

    /// <summary>Finds the cheapest node path from <paramref name="start"/> to <paramref name="goal"/>; <paramref name="path"/> gets it, start first.</summary>
    public SearchOutcome Search(INavGraph graph, int start, int goal, List<int> path) => Search(graph, start, goal, path, null);

    internal SearchOutcome Search(INavGraph graph, int start, int goal, List<int> path, PathResult? request)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(path);
        int count = graph.NodeCount;
        if ((uint)start >= (uint)count) throw new ArgumentOutOfRangeException(nameof(start), start, "no such node");
        if ((uint)goal >= (uint)count) throw new ArgumentOutOfRangeException(nameof(goal), goal, "no such node");
        path.Clear();
        ExpandedCount = 0;
        PathCost = 0f;
        if (!graph.IsWalkable(start) || !graph.IsWalkable(goal)) return SearchOutcome.NoPath;
        Prepare(count, graph.MaxNeighbours);
        if (graph is GridGraph grid) return SearchGrid(grid, start, goal, path, request);
        int stamp = mStamp;
        float[] g = mG;
        int[] parent = mParent, seen = mSeen, closed = mClosed;
        Span<int> neighbours = mNeighbours;
        Span<float> costs = mCosts;

        Open(start, graph.Heuristic(start, goal));
        for (int node; (node = NextOpen()) >= 0;)
        {
            if (node == goal) return Finish(goal, path);
            if (!Close(node, request)) return SearchOutcome.Cancelled;
            float gNode = g[node];
            int links = graph.GetNeighbours(node, neighbours, costs);
            for (int i = 0; i < links; i++)
            {
                int next = neighbours[i];
                if (closed[next] == stamp) continue;
                float gNext = gNode + costs[i];
                if (seen[next] == stamp && gNext >= g[next]) continue;
                seen[next] = stamp;
                g[next] = gNext;
                parent[next] = node;
                mOpen.Push(next, gNext + graph.Heuristic(next, goal), gNext);
            }
        }
        return SearchOutcome.NoPath;
    }

    private void Open(int start, float estimate)
    {
        mOpen.Clear();
        mG[start] = 0f;
        mParent[start] = -1;
        mSeen[start] = mStamp;
        mOpen.Push(start, estimate, 0f);
    }

    /// <summary>The open node with the least estimate, skipping closed and stale entries; −1 when none is left.</summary>
    private int NextOpen()
    {
        while (mOpen.Count > 0)
        {
            int node = mOpen.Pop(out float gAtPush);
            if (mClosed[node] != mStamp && gAtPush <= mG[node]) return node;
        }
        return -1;
    }

    /// <summary>Marks the node expanded; false when the request has been cancelled meanwhile (checked now and then).</summary>
    private bool Close(int node, PathResult? request)
    {
        mClosed[node] = mStamp;
        return ++ExpandedCount % CANCEL_CHECK_INTERVAL != 0 || request == null || !request.IsCancelRequested;
    }

    private SearchOutcome Finish(int goal, List<int> path)
    {
        PathCost = mG[goal];
        for (int n = goal; n >= 0; n = mParent[n]) path.Add(n);
        path.Reverse();
        return SearchOutcome.Found;
    }

    private void Prepare(int count, int maxNeighbours)
    {
        if (mG.Length < count)
        {
            mG = new float[count];
            mParent = new int[count];
            mSeen = new int[count];
            mClosed = new int[count];
            mStamp = 0;
        }
        if (mNeighbours.Length < maxNeighbours)
        {
            mNeighbours = new int[maxNeighbours];
            mCosts = new float[maxNeighbours];
        }
        if (++mStamp == int.MaxValue)
        {
            Array.Clear(mSeen);
            Array.Clear(mClosed);
            mStamp = 1;
        }
    }
}
