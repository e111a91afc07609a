/*
 * Checks the A* search, the grid's own queries and the path smoother. The main tests build seeded
 * mazes and random grids, draw pairs of walkable nodes and compare the outcome with
 * PathfindingGridOracle: step counts for four-way grids, relaxed costs for eight-way ones. Each
 * grid is searched twice, directly and wrapped in OpaqueGraph, so both loops of the search face
 * the same answers. The other tests use small grids laid out by hand, whose results can be worked
 * out on paper.
 */
using System.Numerics;
using ThridLib.Pathfinding;

namespace ThridLib.Tests.Pathfinding;

public class PathfindingSearchTests
{
    public static TheoryData<string, int> Grids => new()
    {
        { "maze", 1 }, { "maze", 2 }, { "maze", 3 },
        { "random 20%", 4 }, { "random 30%", 5 }, { "random 40%", 6 },
    };

    /// <summary>
    /// The last arm takes any other name, so a misspelt kind in Grids would quietly become a 40%
    /// grid. Mazes come out at 31 × 25 nodes, random grids at 40 × 30.
    /// </summary>
    private static GridGraph Build(string kind, int seed, GridConnection connection) => kind switch
    {
        "maze" => PathfindingGridOracle.Maze(seed, 15, 12, extraOpenings: 20, connection),
        "random 20%" => PathfindingGridOracle.RandomGrid(seed, 40, 30, 0.2, connection),
        "random 30%" => PathfindingGridOracle.RandomGrid(seed, 40, 30, 0.3, connection),
        _ => PathfindingGridOracle.RandomGrid(seed, 40, 30, 0.4, connection),
    };

    /// <summary>
    /// Doubles each row of Grids: false searches the grid itself, true the wrapped one.
    /// </summary>
    public static TheoryData<string, int, bool> GridsBothWays()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var row in Grids)
        {
            data.Add((string)row[0], (int)row[1], false);
            data.Add((string)row[0], (int)row[1], true);
        }
        return data;
    }

    /// <summary>The grid seen only through the graph interface, so the search takes its general loop instead of its grid loop.</summary>
    private sealed class OpaqueGraph(GridGraph grid) : INavGraph
    {
        /// <summary>
        /// Each member only forwards, so both searches see identical links, costs and heuristics,
        /// and a difference in result must come from the search's own loops.
        /// </summary>
        public int NodeCount => grid.NodeCount;
        public int MaxNeighbours => grid.MaxNeighbours;
        public bool IsWalkable(int node) => grid.IsWalkable(node);
        public Vector3 GetPosition(int node) => grid.GetPosition(node);
        public int GetNode(Vector3 position) => grid.GetNode(position);
        public int GetNearestWalkable(Vector3 position) => grid.GetNearestWalkable(position);
        public int GetNeighbours(int node, Span<int> neighbours, Span<float> costs) => grid.GetNeighbours(node, neighbours, costs);
        public float Heuristic(int from, int to) => grid.Heuristic(from, to);
        public bool IsClear(Vector3 from, Vector3 to) => grid.IsClear(from, to);
    }

    [Theory]
    [MemberData(nameof(GridsBothWays))]
    public void FourWaySearchMatchesBreadthFirstStepCounts(string kind, int seed, bool opaque)
    {
        GridGraph grid = Build(kind, seed, GridConnection.Four);
        INavGraph searched = opaque ? new OpaqueGraph(grid) : grid;
        // Seeded apart from the grid, so the pairs don't repeat the random sequence that shaped
        // it.
        var rng = new Random(seed * 31);
        // One search object and one path list serve all the pairs, so state left over from an
        // earlier search would show up as a wrong answer.
        var search = new AStarSearch();
        var path = new List<int>();
        int found = 0, refused = 0;
        for (int pair = 0; pair < 40; pair++)
        {
            // Start and goal may coincide; the expected result is then zero steps and a path of a
            // single node.
            int start = RandomWalkable(grid, rng), goal = RandomWalkable(grid, rng);
            int[] steps = PathfindingGridOracle.BreadthFirstSteps(grid, start);
            SearchOutcome outcome = search.Search(searched, start, goal, path);
            if (steps[goal] < 0)
            {
                Assert.Equal(SearchOutcome.NoPath, outcome);
                Assert.Empty(path);
                refused++;
                continue;
            }
            Assert.Equal(SearchOutcome.Found, outcome);
            // A path lists both of its ends, so it has one node more than it has steps.
            Assert.Equal(steps[goal], path.Count - 1);
            // With cells of size 1 each side step costs 1, so the cost must equal the step count
            // too.
            Assert.Equal(steps[goal], search.PathCost, 3);
            AssertWalk(grid, path, start, goal);
            found++;
        }
        // Without this the test could pass on refusals alone, never having compared a path.
        Assert.True(found > 0, "no reachable pair was drawn");
        if (kind == "random 40%") Assert.True(refused > 0, "a dense grid should have drawn unreachable pairs too");
    }

    [Theory]
    [MemberData(nameof(GridsBothWays))]
    public void EightWaySearchMatchesExhaustiveRelaxation(string kind, int seed, bool opaque)
    {
        GridGraph grid = Build(kind, seed, GridConnection.Eight);
        INavGraph searched = opaque ? new OpaqueGraph(grid) : grid;
        var rng = new Random(seed * 17);
        var search = new AStarSearch();
        var path = new List<int>();
        // Fewer pairs than in the four-way test: each one repeats full passes over the grid until
        // no cost changes, far more work than one breadth-first sweep.
        for (int pair = 0; pair < 8; pair++)
        {
            int start = RandomWalkable(grid, rng), goal = RandomWalkable(grid, rng);
            double[] cost = PathfindingGridOracle.RelaxedCosts(grid, start);
            SearchOutcome outcome = search.Search(searched, start, goal, path);
            if (double.IsPositiveInfinity(cost[goal]))
            {
                Assert.Equal(SearchOutcome.NoPath, outcome);
                continue;
            }
            Assert.Equal(SearchOutcome.Found, outcome);
            // Costs are compared, not nodes, since several routes can be equally cheap. AssertWalk
            // then makes sure that the one returned is a real route.
            Assert.Equal(cost[goal], search.PathCost, 3);
            AssertWalk(grid, path, start, goal);
        }
    }

    [Fact]
    public void BlockedEndsAndWalledGoalsHaveNoPath()
    {
        var grid = new GridGraph(10, 10, 1f, Vector3.Zero, GridConnection.Eight);
        for (int i = 0; i < 10; i++) grid.SetWalkable(5, i, false);   // a full wall down the middle
        var search = new AStarSearch();
        // The 99 is left over on purpose: a failed search has to empty the list, not just leave it
        // alone.
        var path = new List<int> { 99 };
        Assert.Equal(SearchOutcome.NoPath, search.Search(grid, grid.ToNode(0, 0), grid.ToNode(9, 9), path));
        Assert.Empty(path);
        // Here the start itself lies in the wall, while the goal is open.
        Assert.Equal(SearchOutcome.NoPath, search.Search(grid, grid.ToNode(5, 3), grid.ToNode(0, 0), path));
        // The same search object goes on working afterwards.
        Assert.Equal(SearchOutcome.Found, search.Search(grid, grid.ToNode(0, 0), grid.ToNode(4, 9), path));
        // Diagonals cover both axes at once, so 4 across and 9 up take 9 moves, which is 10 nodes.
        Assert.Equal(10, path.Count);
        // The grid has nodes 0 to 99; −1 and 100 are the nearest values outside and must throw,
        // not count as unreachable.
        Assert.Throws<ArgumentOutOfRangeException>(() => search.Search(grid, -1, 0, path));
        Assert.Throws<ArgumentOutOfRangeException>(() => search.Search(grid, 0, 100, path));
    }

    [Fact]
    public void DiagonalsDoNotCutObstacleCorners()
    {
        var grid = new GridGraph(3, 3, 1f, Vector3.Zero, GridConnection.Eight);
        // The grid is centred on the origin, so this cell covers x from −0.5 to 0.5 and z from
        // −1.5 to −0.5, right between start and goal.
        grid.SetWalkable(1, 0, false);
        var search = new AStarSearch();
        var path = new List<int>();
        Assert.Equal(SearchOutcome.Found, search.Search(grid, grid.ToNode(0, 0), grid.ToNode(2, 0), path));
        // Both diagonals next to the blocked cell would cut its corners, so the way round is four side steps.
        Assert.Equal(4f, search.PathCost, 4);
        // The route is (0,0), (0,1), (1,1), (2,1), (2,0). Going by (1,2) with two diagonals would
        // cost about 4.83.
        Assert.Equal(5, path.Count);
        Assert.False(grid.IsClear(grid.GetPosition(grid.ToNode(0, 0)), grid.GetPosition(grid.ToNode(2, 0))));
        Assert.False(grid.IsClear(new Vector3(-1f, 0f, -1f), new Vector3(0f, 0f, 0f)), "exactly through the corner of the blocked cell");
        // This line also passes through a cell corner, at (−0.5, 0.5), but the cells around it are
        // open, so touching a corner is not refused in itself.
        Assert.True(grid.IsClear(new Vector3(-1f, 0f, 0f), new Vector3(0f, 0f, 1f)));
    }

    [Fact]
    public void NearestWalkableFindsTheClosestOpenCell()
    {
        // Cell (x, z) has its centre at (x − 4, z − 4), so the closed block reaches from −2.5 to
        // 2.5 on both axes.
        var grid = new GridGraph(9, 9, 1f, Vector3.Zero);
        for (int z = 2; z <= 6; z++)
            for (int x = 2; x <= 6; x++) grid.SetWalkable(x, z, false);
        // The point lies in closed cell (2, 4). Cell (1, 4), centred at x = −3, is the nearest
        // open one, about 1.4 away.
        Assert.Equal(grid.ToNode(1, 4), grid.GetNearestWalkable(new Vector3(-1.6f, 0f, 0.1f)));
        Assert.Equal(grid.ToNode(4, 7), grid.GetNearestWalkable(new Vector3(0.2f, 0f, 1.9f)));
        Assert.Equal(grid.ToNode(8, 8), grid.GetNearestWalkable(new Vector3(100f, 0f, 100f)));   // outside: clamped to the edge
        Assert.Equal(-1, grid.GetNode(new Vector3(100f, 0f, 0f)));
        Assert.Equal(-1, grid.GetNearestWalkable(new Vector3(float.NaN, 0f, 0f)));
        var closed = new GridGraph(2, 2, 1f, Vector3.Zero);
        for (int i = 0; i < 4; i++) closed.SetWalkable(i % 2, i / 2, false);
        // With no open cell at all the search for one must end and report −1.
        Assert.Equal(-1, closed.GetNearestWalkable(Vector3.Zero));
    }

    /// <summary>
    /// The first rows break one setting each: an empty or negative side, or a cell size that is not
    /// a number. In the last row each value is plausible alone, but 8192 × 4096 makes 33,554,432
    /// nodes.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1f)]
    [InlineData(1, 0, 1f)]
    [InlineData(-1, 1, 1f)]
    [InlineData(1, 1, float.NaN)]
    [InlineData(1 << 13, 1 << 12, 1f)]
    public void BadGridSettingsAreRefused(int width, int depth, float cell)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new GridGraph(width, depth, cell, Vector3.Zero));
    }

    [Fact]
    public void SmoothingKeepsOnlyCornersWithClearLines()
    {
        // An L-shaped corridor: the corners must stay, everything in a straight run must go.
        var grid = new GridGraph(12, 12, 1f, new Vector3(6f, 0f, 6f), GridConnection.Four);
        // Open cells are the row z = 1 up to x = 10 and the column x = 10 from there upwards,
        // meeting at (10, 1). With its centre at (6, 6) the grid has its corner at the origin.
        for (int z = 0; z < 12; z++)
            for (int x = 0; x < 12; x++) grid.SetWalkable(x, z, (z == 1 && x <= 10) || (x == 10 && z >= 1));
        var search = new AStarSearch();
        var nodes = new List<int>();
        Assert.Equal(SearchOutcome.Found, search.Search(grid, grid.ToNode(1, 1), grid.ToNode(10, 10), nodes));
        var points = nodes.ConvertAll(grid.GetPosition);
        var corners = new List<Vector3>();
        // The search returns 19 nodes, 9 steps along each arm plus the start. Only the two ends
        // and the bend may remain.
        PathSmoother.Smooth(grid, points, corners);
        Assert.Equal(new[] { grid.GetPosition(grid.ToNode(1, 1)), grid.GetPosition(grid.ToNode(10, 1)), grid.GetPosition(grid.ToNode(10, 10)) }, corners);
        for (int i = 1; i < corners.Count; i++) Assert.True(grid.IsClear(corners[i - 1], corners[i]));
    }

    /// <summary>
    /// Draws until it hits an open node, so each open node is equally likely. The grid must have at
    /// least one, or the loop never ends.
    /// </summary>
    private static int RandomWalkable(GridGraph grid, Random rng)
    {
        while (true)
        {
            int n = rng.Next(grid.NodeCount);
            if (grid.IsWalkable(n)) return n;
        }
    }

    /// <summary>
    /// Checks that the path joins the given ends and that each step follows a link the grid itself
    /// reports, so a jump across a wall fails even if the cost is right. The path must not be
    /// empty.
    /// </summary>
    private static void AssertWalk(GridGraph grid, List<int> path, int start, int goal)
    {
        Assert.Equal(start, path[0]);
        Assert.Equal(goal, path[^1]);
        var links = new int[grid.MaxNeighbours];
        var costs = new float[grid.MaxNeighbours];
        for (int i = 1; i < path.Count; i++)
        {
            int count = grid.GetNeighbours(path[i - 1], links, costs);
            // The buffer is reused, so only the first count entries belong to this node; the rest
            // may be links of an earlier one.
            Assert.Contains(path[i], links.AsSpan(0, count).ToArray());
        }
    }
}
