using System.Numerics;
using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>
/// A rectangular grid of square cells lying in the x–z plane at the height of <see cref="Center"/>. Each
/// cell is a node, walkable or blocked; <see cref="Scan"/> blocks the cells that box colliders cover.
/// Node n is the cell (n mod <see cref="Width"/>, n div <see cref="Width"/>); link costs are world
/// distances between cell centres. Build and scan it on the main thread before handing it to a
/// <see cref="PathFinder"/>; it is read-only from then on.
/// </summary>
public sealed class GridGraph : INavGraph
{
    /// <summary>Upper bound of cells in one grid, so a wrong setting cannot ask for gigabytes.</summary>
    public const int MAX_CELLS = 16 * 1024 * 1024;

    private static readonly int[] sDx = { 1, 0, -1, 0, 1, -1, -1, 1 };
    private static readonly int[] sDz = { 0, 1, 0, -1, 1, 1, -1, -1 };

    private readonly bool[] mWalkable;
    private readonly float mDiagonalCost;

    public GridGraph(int width, int depth, float cellSize, Vector3 center, GridConnection connection = GridConnection.Eight)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "the grid needs at least one column");
        if (depth <= 0) throw new ArgumentOutOfRangeException(nameof(depth), depth, "the grid needs at least one row");
        if ((long)width * depth > MAX_CELLS) throw new ArgumentOutOfRangeException(nameof(width), width, "the grid may have at most " + MAX_CELLS + " cells");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size must be a positive number");
        if (connection != GridConnection.Four && connection != GridConnection.Eight) throw new ArgumentOutOfRangeException(nameof(connection), connection, "unknown grid connection");
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Center = center;
        Connection = connection;
        Origin = new Vector3(center.X - width * cellSize * 0.5f, center.Y, center.Z - depth * cellSize * 0.5f);
        mDiagonalCost = cellSize * MathF.Sqrt(2f);
        mWalkable = new bool[width * depth];
        Array.Fill(mWalkable, true);
    }

    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public Vector3 Center { get; }
    public GridConnection Connection { get; }

    /// <summary>The corner of cell (0, 0) with the smallest x and z.</summary>
    public Vector3 Origin { get; }

    public int NodeCount => mWalkable.Length;

    /// <summary>The walkable flag of every cell, for the search's grid loop.</summary>
    internal bool[] Cells => mWalkable;

    internal float DiagonalCost => mDiagonalCost;

    public int MaxNeighbours => (int)Connection;

    public int ToNode(int x, int z) => z * Width + x;

    public bool IsInside(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int node) => (uint)node < (uint)mWalkable.Length && mWalkable[node];

    public bool IsWalkable(int x, int z) => IsInside(x, z) && mWalkable[z * Width + x];

    public void SetWalkable(int x, int z, bool walkable)
    {
        if (!IsInside(x, z)) throw new ArgumentOutOfRangeException(nameof(x), "cell (" + x + ", " + z + ") is outside the " + Width + " x " + Depth + " grid");
        mWalkable[z * Width + x] = walkable;
    }

    public Vector3 GetPosition(int node)
    {
        int x = node % Width, z = node / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, Origin.Y, Origin.Z + (z + 0.5f) * CellSize);
    }

    public int GetNode(Vector3 position)
    {
        float gx = (position.X - Origin.X) / CellSize, gz = (position.Z - Origin.Z) / CellSize;
        if (!(gx >= 0f && gz >= 0f && gx < Width && gz < Depth)) return -1;
        return ToNode((int)gx, (int)gz);
    }

    /// <summary>
    /// Blocks every cell whose centre lies within <paramref name="padding"/> (in x–z) of one of the
    /// <paramref name="obstacles"/>: enabled, non-trigger box colliders on active objects of the layers in
    /// <paramref name="layerMask"/>. Pad by the units' radius so paths keep them clear of the boxes.
    /// Returns the number of cells blocked.
    /// </summary>
    public int Scan(IEnumerable<BoxCollider> obstacles, float padding = 0f, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        if (!(padding >= 0f) || !float.IsFinite(padding)) throw new ArgumentOutOfRangeException(nameof(padding), padding, "the padding must be a non-negative number");
        int blocked = 0;
        foreach (BoxCollider box in obstacles)
        {
            if (box == null || !box.IsActiveAndEnabled || box.IsTrigger || (layerMask & (1 << box.SceneObject.Layer)) == 0) continue;
            Bounds b = box.Bounds;
            int x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - padding - Origin.X) / CellSize));
            int x1 = Math.Min(Width - 1, (int)MathF.Floor((b.Max.X + padding - Origin.X) / CellSize));
            int z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - padding - Origin.Z) / CellSize));
            int z1 = Math.Min(Depth - 1, (int)MathF.Floor((b.Max.Z + padding - Origin.Z) / CellSize));
            float limit = padding * padding;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int node = ToNode(x, z);
                    if (!mWalkable[node]) continue;
                    Vector3 c = GetPosition(node);
                    c.Y = b.Center.Y;
                    Vector3 d = box.ClosestPoint(c) - c;
                    if (d.X * d.X + d.Z * d.Z <= limit)
                    {
                        mWalkable[node] = false;
                        blocked++;
                    }
                }
            }
        }
        return blocked;
    }

    /// <summary><see cref="Scan"/> over every box collider of the open scenes.</summary>
    public int ScanScene(float padding = 0f, int layerMask = Physics.AllLayers)
        => Scan(EngineObject.FindObjectsOfType<BoxCollider>(), padding, layerMask);

    public int GetNearestWalkable(Vector3 position)
    {
        float gx = (position.X - Origin.X) / CellSize, gz = (position.Z - Origin.Z) / CellSize;
        if (float.IsNaN(gx) || float.IsNaN(gz)) return -1;
        int cx = (int)Math.Clamp(MathF.Floor(gx), 0f, Width - 1);
        int cz = (int)Math.Clamp(MathF.Floor(gz), 0f, Depth - 1);
        if (mWalkable[ToNode(cx, cz)]) return ToNode(cx, cz);
        // Rings of growing Chebyshev radius; a ring can hold nothing nearer than (r - 1) cells, so stop once that
        // exceeds the best distance found.
        int best = -1;
        float bestSq = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        for (int r = 1; r <= maxRing; r++)
        {
            float bound = (r - 1) * CellSize;
            if (best >= 0 && bound * bound > bestSq) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (!IsWalkable(x, z)) continue;
                    Vector3 p = GetPosition(ToNode(x, z));
                    float dx = p.X - position.X, dz = p.Z - position.Z;
                    float sq = dx * dx + dz * dz;
                    if (sq < bestSq)
                    {
                        bestSq = sq;
                        best = ToNode(x, z);
                    }
                }
            }
        }
        return best;
    }

    public int GetNeighbours(int node, Span<int> neighbours, Span<float> costs)
    {
        int x = node % Width, z = node / Width;
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            int nx = x + sDx[i], nz = z + sDz[i];
            if (!IsWalkable(nx, nz)) continue;
            neighbours[count] = ToNode(nx, nz);
            costs[count++] = CellSize;
        }
        if (Connection == GridConnection.Eight)
        {
            for (int i = 4; i < 8; i++)
            {
                int nx = x + sDx[i], nz = z + sDz[i];
                // No corner cutting: both side cells must be open too.
                if (!IsWalkable(nx, nz) || !IsWalkable(nx, z) || !IsWalkable(x, nz)) continue;
                neighbours[count] = ToNode(nx, nz);
                costs[count++] = mDiagonalCost;
            }
        }
        return count;
    }

    public float Heuristic(int from, int to)
    {
        int dx = Math.Abs(from % Width - to % Width), dz = Math.Abs(from / Width - to / Width);
        if (Connection == GridConnection.Four) return (dx + dz) * CellSize;
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo) * CellSize + lo * mDiagonalCost;
    }

    /// <summary>
    /// Walks the cells the segment crosses (in x–z); every one must be walkable. Where the segment passes
    /// exactly through a cell corner, both cells beside the corner must be walkable as well.
    /// </summary>
    public bool IsClear(Vector3 from, Vector3 to)
    {
        int startNode = GetNode(from), endNode = GetNode(to);
        if (startNode < 0 || endNode < 0 || !mWalkable[startNode] || !mWalkable[endNode]) return false;
        float x0 = (from.X - Origin.X) / CellSize, z0 = (from.Z - Origin.Z) / CellSize;
        float x1 = (to.X - Origin.X) / CellSize, z1 = (to.Z - Origin.Z) / CellSize;
        int cx = startNode % Width, cz = startNode / Width;
        int ex = endNode % Width, ez = endNode / Width;
        float dx = x1 - x0, dz = z1 - z0;
        int stepX = dx > 0f ? 1 : -1, stepZ = dz > 0f ? 1 : -1;
        float tDeltaX = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = dx > 0f ? (cx + 1 - x0) * tDeltaX : dx < 0f ? (x0 - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz > 0f ? (cz + 1 - z0) * tDeltaZ : dz < 0f ? (z0 - cz) * tDeltaZ : float.PositiveInfinity;
        const float Tie = 1e-5f;
        while (cx != ex || cz != ez)
        {
            // Never step past the end cell on an axis: rounding must not let the walk run away.
            bool moveX = cx != ex, moveZ = cz != ez;
            if (moveX && moveZ)
            {
                if (tMaxX < tMaxZ - Tie) moveZ = false;
                else if (tMaxZ < tMaxX - Tie) moveX = false;
                else if (!IsWalkable(cx + stepX, cz) || !IsWalkable(cx, cz + stepZ)) return false;
            }
            if (moveX) { cx += stepX; tMaxX += tDeltaX; }
            if (moveZ) { cz += stepZ; tMaxZ += tDeltaZ; }
            if (!IsWalkable(cx, cz)) return false;
        }
        return true;
    }
}
