using System.Numerics;
using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>
/// Scene component that sets up path search for a battlefield: when created it lays a <see cref="GridGraph"/>
/// over the area (<see cref="Center"/>, <see cref="Width"/> × <see cref="Depth"/> cells of <see cref="CellSize"/>),
/// blocks what the box colliders of the scene cover (padded by <see cref="ObstaclePadding"/>, usually the
/// units' radius) and starts a <see cref="PathFinder"/> that becomes <see cref="PathFinder.Active"/>.
/// <see cref="Rescan"/> rebuilds the graph after obstacles change; destroying the component stops the finder.
/// </summary>
public sealed class NavigationGrid : Behaviour
{
    public int Width { get; set; } = 64;
    public int Depth { get; set; } = 64;
    public float CellSize { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
    public float ObstaclePadding { get; set; } = 0.5f;
    public int ObstacleMask { get; set; } = Physics.AllLayers;
    public GridConnection Connection { get; set; } = GridConnection.Eight;
    public int WorkerCount { get; set; } = 2;

    public GridGraph? Graph { get; private set; }
    public PathFinder? Finder { get; private set; }

    public override void Awake() => Rescan();

    /// <summary>Builds a new graph from the scene's colliders now; requests already queued keep the old one.</summary>
    public void Rescan()
    {
        var graph = new GridGraph(Width, Depth, CellSize, Center, Connection);
        graph.ScanScene(ObstaclePadding, ObstacleMask);
        Graph = graph;
        if (Finder == null)
        {
            Finder = new PathFinder(graph, WorkerCount);
            PathFinder.Active = Finder;
        }
        else Finder.Graph = graph;
    }

    public override void OnDestroy()
    {
        Finder?.Dispose();
        Finder = null;
    }
}
