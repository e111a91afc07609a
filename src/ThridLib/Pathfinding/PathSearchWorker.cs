using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>
/// The work of one request, on whichever thread runs it: snap both ends to walkable nodes, A* between them,
/// turn the nodes into points (the exact end points where they lie on their node), and drop every corner a
/// straight line can skip. Holds the buffers of one thread.
/// </summary>
internal sealed class PathSearchWorker
{
    private readonly AStarSearch mSearch = new();
    private readonly List<Vector3> mPoints = new();

    public void Run(PathResult result)
    {
        INavGraph graph = result.Graph!;
        Vector3 start = result.StartPoint, end = result.EndPoint;
        int startNode = graph.GetNearestWalkable(start);
        int endNode = graph.GetNearestWalkable(end);
        if (startNode < 0 || endNode < 0)
        {
            result.Fail("no walkable node near the " + (startNode < 0 ? "start" : "end"));
            return;
        }
        SearchOutcome outcome = mSearch.Search(graph, startNode, endNode, result.Path, result);
        if (outcome == SearchOutcome.Cancelled) return;
        if (outcome == SearchOutcome.NoPath)
        {
            result.Fail("no path from the start to the end");
            return;
        }
        List<int> nodes = result.Path;
        mPoints.Clear();
        mPoints.Add(graph.GetNode(start) == startNode ? start : graph.GetPosition(startNode));
        for (int i = 1; i < nodes.Count - 1; i++) mPoints.Add(graph.GetPosition(nodes[i]));
        Vector3 last = graph.GetNode(end) == endNode ? end : graph.GetPosition(endNode);
        if (nodes.Count > 1 || last != mPoints[0]) mPoints.Add(last);
        PathSmoother.Smooth(graph, mPoints, result.VectorPath);
    }
}
