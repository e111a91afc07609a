namespace ThridLib.Pathfinding;

/// <summary>When a <see cref="PathAgent"/> searches its path again on its own.</summary>
public enum AutoRepathMode
{
    /// <summary>Only when asked (<see cref="PathAgent.SearchPath"/>).</summary>
    Never = 0,
    /// <summary>Every <see cref="AutoRepathPolicy.Period"/> seconds.</summary>
    EveryNSeconds = 1,
    /// <summary>After the period, and only when the destination has moved since the last search.</summary>
    Dynamic = 2,
}
