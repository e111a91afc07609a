using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>A directed line in velocity space; the permitted half-plane lies to its left.</summary>
internal struct RVOLine
{
    public Vector2 Point;
    public Vector2 Direction;
}
