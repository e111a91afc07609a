namespace ThridLib.Pathfinding;

/// <summary>The plane local avoidance works in: the ground (x–z, up is +y) or the screen (x–y, for 2D games).</summary>
public enum MovementPlane
{
    XZ = 0,
    XY = 1,
}
