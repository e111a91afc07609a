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
    // Settings are serialized fields, so a scene sets them.
    [SerializeField] private int mWidth = 64;
    [SerializeField] private int mDepth = 64;
    [SerializeField] private float mCellSize = 0.5f;
    [SerializeField] private Vector3 mCenter;
    [SerializeField] private float mObstaclePadding = 0.5f;
    [SerializeField] private int mObstacleMask = Physics.AllLayers;
    [SerializeField] private GridConnection mConnection = GridConnection.Eight;
    [SerializeField] private int mWorkerCount = 2;

    public int Width { get => mWidth; set => mWidth = value; }
    public int Depth { get => mDepth; set => mDepth = value; }
    public float CellSize { get => mCellSize; set => mCellSize = value; }
    public Vector3 Center { get => mCenter; set => mCenter = value; }
    public float ObstaclePadding { get => mObstaclePadding; set => mObstaclePadding = value; }
    public int ObstacleMask { get => mObstacleMask; set => mObstacleMask = value; }
    public GridConnection Connection { get => mConnection; set => mConnection = value; }
    public int WorkerCount { get => mWorkerCount; set => mWorkerCount = value; }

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
