namespace ThridLib.Pathfinding;

/// <summary>How the cells of a <see cref="GridGraph"/> link: to the four side neighbours, or to all eight.</summary>
public enum GridConnection
{
    Four = 4,
    /// <summary>Diagonal links only where both side cells are walkable, so paths do not cut obstacle corners.</summary>
    Eight = 8,
}
