using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>
/// A navigation graph the path search runs on: numbered nodes with world positions, weighted links and a
/// line-of-sight test for smoothing. The search reads a graph from worker threads, so an implementation
/// must not change while it is handed to a <see cref="PathFinder"/> (build a new one and swap it in).
/// </summary>
public interface INavGraph
{
    /// <summary>Number of nodes; nodes are 0 .. NodeCount − 1.</summary>
    int NodeCount { get; }

    /// <summary>Upper bound of the links <see cref="GetNeighbours"/> writes for one node.</summary>
    int MaxNeighbours { get; }

    bool IsWalkable(int node);

    /// <summary>World position of the node's centre.</summary>
    Vector3 GetPosition(int node);

    /// <summary>The node whose area holds <paramref name="position"/>, or −1 outside the graph.</summary>
    int GetNode(Vector3 position);

    /// <summary>The walkable node nearest to <paramref name="position"/>, or −1 when the graph has none.</summary>
    int GetNearestWalkable(Vector3 position);

    /// <summary>Writes the walkable nodes linked to <paramref name="node"/> and the cost of each link; returns their number.</summary>
    int GetNeighbours(int node, Span<int> neighbours, Span<float> costs);

    /// <summary>An estimate of the cost from one node to another that never exceeds the real cost.</summary>
    float Heuristic(int from, int to);

    /// <summary>Whether a unit may go in a straight line from <paramref name="from"/> to <paramref name="to"/> over walkable ground only.</summary>
    bool IsClear(Vector3 from, Vector3 to);
}
