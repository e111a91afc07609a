using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>
/// The answer to one path request: the corner points from the start to the end (smoothed by line of sight),
/// the graph nodes walked, or an error. Results are pooled: after its callbacks have run a result goes back
/// to the pool unless someone has claimed it with <see cref="Claim"/>; every claimant gives it back with
/// <see cref="Release"/>, and the last release returns it. Do not keep or read a result you have not claimed
/// after its callback returns. Read on the main thread.
/// </summary>
public sealed class PathResult
{
    /// <summary>Claimants one result may have at once; more is a leak in the caller.</summary>
    public const int MAX_CLAIMS = 64;

    private readonly List<object> mClaims = new(2);
    private volatile bool mCancelRequested;
    private volatile bool mSearched;

    internal PathResult() { }

    /// <summary>Corner points, start first; empty on error.</summary>
    public List<Vector3> VectorPath { get; } = new();

    /// <summary>The graph nodes of the path before smoothing, start first; empty on error.</summary>
    public List<int> Path { get; } = new();

    /// <summary>True when no path was found (or the search could not run); <see cref="ErrorLog"/> says why.</summary>
    public bool Error { get; internal set; }

    public string ErrorLog { get; internal set; } = string.Empty;

    public Vector3 StartPoint { get; internal set; }

    public Vector3 EndPoint { get; internal set; }

    public PathState State { get; internal set; }

    /// <summary>Set once <see cref="PathFinder"/> delivered it (callbacks run); false while pending.</summary>
    public bool IsDone => State == PathState.Returned;

    internal bool IsCancelRequested => mCancelRequested;

    /// <summary>True once the search is over and the result is on its way to the main thread, where the next frame delivers it (any thread may read it).</summary>
    public bool IsSearched
    {
        get => mSearched;
        internal set => mSearched = value;
    }

    internal Action<PathResult>? Callback;
    internal Seeker? Owner;
    internal INavGraph? Graph;

    /// <summary>Keeps the result out of the pool until <paramref name="claimant"/> releases it.</summary>
    public void Claim(object claimant)
    {
        ArgumentNullException.ThrowIfNull(claimant);
        if (State != PathState.Returned) throw new InvalidOperationException("only a delivered path can be claimed");
        for (int i = 0; i < mClaims.Count; i++)
            if (ReferenceEquals(mClaims[i], claimant)) throw new InvalidOperationException("the path is already claimed by " + claimant);
        if (mClaims.Count >= MAX_CLAIMS) throw new InvalidOperationException("a path can have at most " + MAX_CLAIMS + " claimants");
        mClaims.Add(claimant);
    }

    /// <summary>Gives up <paramref name="claimant"/>'s claim; the last one returns the result to the pool.</summary>
    public void Release(object claimant)
    {
        ArgumentNullException.ThrowIfNull(claimant);
        for (int i = 0; i < mClaims.Count; i++)
        {
            if (!ReferenceEquals(mClaims[i], claimant)) continue;
            mClaims.RemoveAt(i);
            if (mClaims.Count == 0) PathResultPool.Return(this);
            return;
        }
        throw new InvalidOperationException("the path is not claimed by " + claimant);
    }

    public int ClaimCount => mClaims.Count;

    internal void RequestCancel() => mCancelRequested = true;

    internal void Reset()
    {
        VectorPath.Clear();
        Path.Clear();
        mClaims.Clear();
        Error = false;
        ErrorLog = string.Empty;
        StartPoint = EndPoint = Vector3.Zero;
        State = PathState.Idle;
        Callback = null;
        Owner = null;
        Graph = null;
        mCancelRequested = false;
        mSearched = false;
    }

    internal void Fail(string message)
    {
        VectorPath.Clear();
        Path.Clear();
        Error = true;
        ErrorLog = message;
    }
}
