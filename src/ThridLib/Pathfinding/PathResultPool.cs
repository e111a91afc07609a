namespace ThridLib.Pathfinding;

/// <summary>Free list of <see cref="PathResult"/> objects; keeps at most <see cref="MAX_POOLED"/> and lets the rest go.</summary>
public static class PathResultPool
{
    public const int MAX_POOLED = 1024;

    private static readonly Stack<PathResult> sFree = new();
    private static readonly object sGate = new();

    /// <summary>Results waiting in the pool.</summary>
    public static int Count
    {
        get { lock (sGate) return sFree.Count; }
    }

    internal static PathResult Get()
    {
        lock (sGate)
        {
            if (sFree.Count > 0) return sFree.Pop();
        }
        return new PathResult();
    }

    internal static void Return(PathResult result)
    {
        if (result.State == PathState.Idle) return;   // already back
        result.Reset();
        lock (sGate)
        {
            if (sFree.Count < MAX_POOLED) sFree.Push(result);
        }
    }
}
