namespace ThridLib.Pathfinding;

/// <summary>How one graph search ended.</summary>
public enum SearchOutcome
{
    Found,
    /// <summary>The goal cannot be reached from the start.</summary>
    NoPath,
    /// <summary>The request was cancelled while the search ran.</summary>
    Cancelled,
}
