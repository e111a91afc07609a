namespace ThridLib.Pathfinding;

/// <summary>Where a <see cref="PathResult"/> is in its life.</summary>
public enum PathState
{
    /// <summary>In the pool or not yet requested.</summary>
    Idle,
    /// <summary>Queued or being searched.</summary>
    Pending,
    /// <summary>Handed to its callbacks on the main thread; holds its points or its error.</summary>
    Returned,
}
