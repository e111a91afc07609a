using System.Numerics;
using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>
/// The path requests of one unit. <see cref="StartPath"/> queues a search on <see cref="Finder"/> (by default
/// <see cref="PathFinder.Active"/>) and, on the main thread when it is done, calls the request's own
/// callback and then <see cref="PathComplete"/>. A seeker has one current request: starting another or
/// <see cref="CancelCurrentPathRequest"/> cancels it, and so does disabling the component; a cancelled
/// request calls nothing. Handlers that keep the result must <see cref="PathResult.Claim"/> it.
/// </summary>
public sealed class Seeker : Behaviour
{
    private PathResult? mCurrent;

    /// <summary>Raised on the main thread with every result of this seeker that was not cancelled.</summary>
    public event Action<PathResult>? PathComplete;

    /// <summary>The finder used; null means <see cref="PathFinder.Active"/>.</summary>
    public PathFinder? Finder { get; set; }

    /// <summary>The request in flight, or null.</summary>
    public PathResult? CurrentPath => mCurrent;

    /// <summary>True when no request is in flight.</summary>
    public bool IsDone() => mCurrent == null;

    /// <summary>
    /// Cancels any current request and searches from <paramref name="start"/> to <paramref name="end"/>.
    /// Without a finder the request fails (with <see cref="PathResult.Error"/>), delivered like any other.
    /// </summary>
    public PathResult StartPath(Vector3 start, Vector3 end, Action<PathResult>? callback = null)
    {
        CancelCurrentPathRequest();
        PathFinder? finder = Finder ?? PathFinder.Active;
        PathResult result;
        if (finder == null)
        {
            result = PathFinder.Create(start, end, callback, this);
            PathFinder.PostFailure(result, "no path finder is active");
        }
        else result = finder.Enqueue(start, end, callback, this);
        mCurrent = result;
        return result;
    }

    /// <summary>Cancels the current request: it calls nothing and goes back to the pool. Nothing happens without one.</summary>
    public void CancelCurrentPathRequest()
    {
        PathResult? current = mCurrent;
        if (current == null) return;
        mCurrent = null;
        current.RequestCancel();
    }

    internal void Deliver(PathResult result)
    {
        if (ReferenceEquals(mCurrent, result)) mCurrent = null;
        PathComplete?.Invoke(result);
    }

    public override void OnDisable() => CancelCurrentPathRequest();
}
