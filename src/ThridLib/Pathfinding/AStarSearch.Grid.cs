/*
 * Searches a grid once Search has checked both cells and called Prepare, so the arrays cover the
 * whole grid and mStamp marks this search alone. Open seeds the heap with the start; each round
 * NextOpen picks a cell, Close marks it expanded, and Relax records cheaper routes to its
 * neighbours and pushes them. Finish then follows mParent back from the goal.
 */
using System.Runtime.CompilerServices;

namespace ThridLib.Pathfinding;

// The same search specialised for the grid: neighbours come from index arithmetic on the cell array and the
// heuristic from the goal's column and row, with no call through the graph interface per link.
public sealed partial class AStarSearch
{
    private SearchOutcome SearchGrid(GridGraph grid, int start, int goal, List<int> path, PathResult? request)
    {
        int stamp = mStamp;
        int width = grid.Width, depth = grid.Depth;
        bool[] walk = grid.Cells;
        float side = grid.CellSize, diagonal = grid.DiagonalCost;
        bool eight = grid.Connection == GridConnection.Eight;
        int goalX = goal % width, goalZ = goal / width;
        float[] g = mG;
        int[] parent = mParent, seen = mSeen, closed = mClosed;
        NodeHeap open = mOpen;

        Open(start, Estimate(start % width, start / width, goalX, goalZ, side, diagonal, eight));
        for (int node; (node = NextOpen()) >= 0;)
        {
            // Tested on removal from the heap, not on first reaching the goal, because a cheaper
            // route may still turn up while it waits there.
            if (node == goal) return Finish(goal, path);
            if (!Close(node, request)) return SearchOutcome.Cancelled;
            int x = node % width, z = node / width;
            float gNode = g[node];
            // The column test stops a row wrap: at width 10, cell 20 is column 0, and 20 - 1 = 19
            // is the far end of the row before.
            bool left = x > 0 && walk[node - 1];
            bool right = x < width - 1 && walk[node + 1];
            bool down = z > 0 && walk[node - width];
            bool up = z < depth - 1 && walk[node + width];
            if (left) Relax(node - 1, x - 1, z, gNode + side);
            if (right) Relax(node + 1, x + 1, z, gNode + side);
            if (down) Relax(node - width, x, z - 1, gNode + side);
            if (up) Relax(node + width, x, z + 1, gNode + side);
            if (!eight) continue;
            // Diagonals only past two open side cells, as the grid's own links.
            if (left && down && walk[node - width - 1]) Relax(node - width - 1, x - 1, z - 1, gNode + diagonal);
            if (right && down && walk[node - width + 1]) Relax(node - width + 1, x + 1, z - 1, gNode + diagonal);
            if (left && up && walk[node + width - 1]) Relax(node + width - 1, x - 1, z + 1, gNode + diagonal);
            if (right && up && walk[node + width + 1]) Relax(node + width + 1, x + 1, z + 1, gNode + diagonal);

            void Relax(int next, int nx, int nz, float gNext)
            {
                // g[next] counts only if seen carries this stamp; otherwise it is left from an
                // earlier search. Equal costs keep the first parent.
                if (closed[next] == stamp || (seen[next] == stamp && gNext >= g[next])) return;
                seen[next] = stamp;
                g[next] = gNext;
                parent[next] = node;
                // A cheaper route pushes a second entry; NextOpen later drops the old one, whose
                // pushed cost exceeds g.
                open.Push(next, gNext + Estimate(nx, nz, goalX, goalZ, side, diagonal, eight), gNext);
            }
        }
        return SearchOutcome.NoPath;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Estimate(int x, int z, int goalX, int goalZ, float side, float diagonal, bool eight)
    {
        int dx = Math.Abs(x - goalX), dz = Math.Abs(z - goalZ);
        if (!eight) return (dx + dz) * side;
        int lo = Math.Min(dx, dz);
        // For dx = 5, dz = 2: lo = 2, giving 3 sides plus 2 diagonals.
        return (dx + dz - 2 * lo) * side + lo * diagonal;
    }
}
