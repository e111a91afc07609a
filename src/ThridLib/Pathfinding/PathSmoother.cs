using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>Turns the node points of a path into its corners by line of sight on the graph.</summary>
public static class PathSmoother
{
    /// <summary>
    /// Writes to <paramref name="corners"/> the first and last of <paramref name="points"/> and each point that
    /// the straight line from the previous corner cannot skip (<see cref="INavGraph.IsClear"/>).
    /// </summary>
    public static void Smooth(INavGraph graph, List<Vector3> points, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (points.Count == 0) return;
        corners.Add(points[0]);
        int anchor = 0;
        for (int i = 2; i < points.Count; i++)
        {
            if (graph.IsClear(points[anchor], points[i])) continue;
            corners.Add(points[i - 1]);
            anchor = i - 1;
        }
        if (points.Count > 1) corners.Add(points[^1]);
    }
}
