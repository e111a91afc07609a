/*
 * Makes repeatable grids from a seed and computes step counts and costs on them by methods simple
 * enough to trust as a reference for the real search. The grids have cells of size 1 centred on
 * the origin, so a side step costs 1 and costs can be compared with step counts. BreadthFirstSteps
 * suits four-way grids, as it knows side moves only, while RelaxedCosts follows whatever links and
 * weights the grid reports.
 */
using System.Numerics;
using ThridLib.Pathfinding;

namespace ThridLib.Tests.Pathfinding;

/// <summary>Seeded grids and brute-force answers to check the search against.</summary>
internal static class PathfindingGridOracle
{
    public static GridGraph RandomGrid(int seed, int width, int depth, double blockedShare, GridConnection connection)
    {
        var rng = new Random(seed);
        var grid = new GridGraph(width, depth, 1f, Vector3.Zero, connection);
        // One number is drawn per cell in a fixed order, so a seed gives the same pattern for
        // either connection. The share is a probability per cell, not an exact count.
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
                if (rng.NextDouble() < blockedShare) grid.SetWalkable(x, z, false);
        return grid;
    }

    /// <summary>A perfect maze (one route between any two cells) carved by a seeded depth-first walk, with a few extra openings.</summary>
    public static GridGraph Maze(int seed, int cellsX, int cellsZ, int extraOpenings, GridConnection connection)
    {
        var rng = new Random(seed);
        // Maze cell (x, z) sits at grid cell (2x + 1, 2z + 1), with walls on the even rows and
        // columns between: 15 × 12 cells make a grid of 31 × 25.
        int width = cellsX * 2 + 1, depth = cellsZ * 2 + 1;
        var grid = new GridGraph(width, depth, 1f, Vector3.Zero, connection);
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++) grid.SetWalkable(x, z, false);
        var visited = new bool[cellsX, cellsZ];
        var stack = new Stack<(int X, int Z)>();
        stack.Push((0, 0));
        visited[0, 0] = true;
        grid.SetWalkable(1, 1, true);
        var options = new List<(int X, int Z)>(4);
        // The stack holds the route back to the first cell. A cell is only peeked at, and stays
        // until it has no unvisited neighbour, so the walk can return and branch off there.
        while (stack.Count > 0)
        {
            (int cx, int cz) = stack.Peek();
            options.Clear();
            foreach ((int dx, int dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = cx + dx, nz = cz + dz;
                if (nx >= 0 && nz >= 0 && nx < cellsX && nz < cellsZ && !visited[nx, nz]) options.Add((nx, nz));
            }
            if (options.Count == 0)
            {
                stack.Pop();
                continue;
            }
            (int ox, int oz) = options[rng.Next(options.Count)];
            visited[ox, oz] = true;
            // Halfway between 2cx + 1 and 2ox + 1 is cx + ox + 1: cells 2 and 3 lie in columns 5
            // and 7, and column 6 is opened.
            grid.SetWalkable(cx + ox + 1, cz + oz + 1, true);   // the wall between the two cells
            grid.SetWalkable(ox * 2 + 1, oz * 2 + 1, true);
            stack.Push((ox, oz));
        }
        // Keeps to the inside, so the border stays closed. A draw may hit a cell that is already
        // open, so fewer openings than asked for can result; those that join passages create loops
        // and with them a choice of routes.
        for (int i = 0; i < extraOpenings; i++) grid.SetWalkable(1 + rng.Next(width - 2), 1 + rng.Next(depth - 2), true);
        return grid;
    }

    /// <summary>Steps from <paramref name="start"/> to every node over side links by plain breadth-first search; −1 where unreachable.</summary>
    public static int[] BreadthFirstSteps(GridGraph grid, int start)
    {
        var steps = new int[grid.NodeCount];
        // −1 also marks a node as not yet visited, so no second array is needed.
        Array.Fill(steps, -1);
        if (!grid.IsWalkable(start)) return steps;
        var queue = new Queue<int>();
        steps[start] = 0;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int n = queue.Dequeue();
            int x = n % grid.Width, z = n / grid.Width;
            foreach ((int dx, int dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, nz = z + dz;
                // Neighbours beyond the edge are not filtered out first: IsWalkable has to answer
                // false for them, before ToNode is called.
                if (!grid.IsWalkable(nx, nz)) continue;
                int m = grid.ToNode(nx, nz);
                // The queue hands out nodes in order of distance, so the first visit already has
                // the fewest steps.
                if (steps[m] >= 0) continue;
                steps[m] = steps[n] + 1;
                queue.Enqueue(m);
            }
        }
        return steps;
    }

    /// <summary>Cheapest cost from <paramref name="start"/> to every node by repeated relaxation of every link until nothing changes.</summary>
    public static double[] RelaxedCosts(GridGraph grid, int start)
    {
        var cost = new double[grid.NodeCount];
        Array.Fill(cost, double.PositiveInfinity);
        cost[start] = 0;
        var links = new int[grid.MaxNeighbours];
        var weights = new float[grid.MaxNeighbours];
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int n = 0; n < grid.NodeCount; n++)
            {
                // Nodes not reached so far have nothing to pass on; a later pass picks them up
                // once they have a cost.
                if (!grid.IsWalkable(n) || double.IsPositiveInfinity(cost[n])) continue;
                int count = grid.GetNeighbours(n, links, weights);
                for (int i = 0; i < count; i++)
                {
                    double c = cost[n] + weights[i];
                    // The margin keeps rounding differences from counting as improvements and
                    // causing further passes.
                    if (c < cost[links[i]] - 1e-9)
                    {
                        cost[links[i]] = c;
                        changed = true;
                    }
                }
            }
        }
        return cost;
    }
}
