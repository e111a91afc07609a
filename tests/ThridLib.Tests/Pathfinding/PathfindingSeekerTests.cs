/*
 * Drives Seeker path requests through a PathFinder from the call to the callback. A test installs
 * a graph and finder in the static PathFinder.Active, which a Seeker without its own Finder uses,
 * starts a request and steps the headless engine until a callback fills a captured variable.
 * Searches run on worker threads, but results are handed over only while the engine steps, so
 * nothing is delivered between StartPath and RunUntil. Results are pooled: a callback must copy
 * the points or claim the result if they are to be read later.
 */
using System.Numerics;
using Kiln;
using ThridLib.Pathfinding;

namespace ThridLib.Tests.Pathfinding;

public sealed class PathfindingSeekerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so no case inherits another's engine or
    /// finder.
    /// </summary>
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 30);
    private PathFinder? mFinder;

    /// <summary>
    /// The finder may be null, as in the "no finder" case. Active is cleared because it is static
    /// and would outlive this instance.
    /// </summary>
    public void Dispose()
    {
        mFinder?.Dispose();
        PathFinder.Active = null;
        mEngine.Dispose();
    }

    /// <summary>A 20 × 20 field of 1-unit cells round the origin with a box wall across the middle (z = 0, x from −6 to 6).</summary>
    private GridGraph FieldWithWall(int workers = 1)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 1f);
        var grid = new GridGraph(20, 20, 1f, Vector3.Zero);
        grid.Scan(new[] { wall.GetComponent<BoxCollider>()! }, padding: 0.4f);
        mFinder = new PathFinder(grid, workers);
        PathFinder.Active = mFinder;
        return grid;
    }

    private static Seeker NewSeeker() => new SceneObject("Unit").AddComponent<Seeker>();

    [Fact]
    public void PathGoesRoundTheBoxWithClearCornersAndArrivesOnTheMainThread()
    {
        GridGraph grid = FieldWithWall(workers: 2);
        Seeker seeker = NewSeeker();
        var start = new Vector3(0.2f, 0f, -5.3f);
        var end = new Vector3(-0.4f, 0f, 5.6f);
        List<Vector3>? corners = null;
        int thread = -1, events = 0;
        seeker.PathComplete += p => events++;
        seeker.StartPath(start, end, p =>
        {
            thread = Environment.CurrentManagedThreadId;
            Assert.False(p.Error, p.ErrorLog);
            corners = new List<Vector3>(p.VectorPath);
        });
        Assert.False(seeker.IsDone());
        mEngine.RunUntil(() => corners != null, maxFrames: 300);
        // The test thread steps the engine, so its id is the main thread's; a callback run on a
        // worker would have recorded another one.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(1, events);
        Assert.True(seeker.IsDone());
        // Both points lie in open cells, so the path keeps the exact positions asked for instead
        // of moving them to cell positions.
        Assert.Equal(start, corners![0]);
        Assert.Equal(end, corners[^1]);
        Assert.InRange(corners.Count, 3, 6);   // round one end of the wall: a corner or two, not every cell
        for (int i = 1; i < corners.Count; i++) Assert.True(grid.IsClear(corners[i - 1], corners[i]), "segment " + i + " crosses the wall");
        // Start and end have |x| below 0.5, so only a corner beyond one end of the wall can
        // satisfy this.
        Assert.Contains(corners, c => MathF.Abs(c.X) > 6f);
    }

    [Fact]
    public void TargetInsideTheBoxEndsOnTheNearestOpenCell()
    {
        GridGraph grid = FieldWithWall();
        Seeker seeker = NewSeeker();
        PathResult? got = null;
        // The claim keeps the points readable after the callback, until the Release at the end of
        // the test.
        seeker.PathComplete += p => { got = p; p.Claim(this); };
        seeker.StartPath(new Vector3(0.5f, 0f, -5.5f), new Vector3(0.5f, 0f, 0.1f));
        mEngine.RunUntil(() => got != null, maxFrames: 300);
        Assert.False(got!.Error);
        Vector3 last = got.VectorPath[^1];
        // The target lies within the wall, so the path must stop at the cell the grid itself picks
        // as nearest. The check after it makes sure that this differs from the point asked for.
        Assert.Equal(grid.GetPosition(grid.GetNearestWalkable(new Vector3(0.5f, 0f, 0.1f))), last);
        Assert.NotEqual(new Vector3(0.5f, 0f, 0.1f), last);
        got.Release(this);
    }

    [Fact]
    public void CancelledAndReplacedRequestsCallNothingAndGoBackToThePool()
    {
        FieldWithWall(workers: 1);   // one worker: requests complete in the order they were made
        Seeker seeker = NewSeeker();
        var calls = new List<string>();
        seeker.PathComplete += p => calls.Add("event");
        PathResult first = seeker.StartPath(new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, 8f), _ => calls.Add("first"));
        seeker.CancelCurrentPathRequest();
        Assert.True(seeker.IsDone());
        PathResult second = seeker.StartPath(new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, 8f), _ => calls.Add("second"));
        // Starting a request while the second is pending replaces it, with no explicit cancel.
        PathResult third = seeker.StartPath(new Vector3(-8f, 0f, -8f), new Vector3(-8f, 0f, 8f), _ => calls.Add("third"));
        Assert.Same(third, seeker.CurrentPath);
        // The third request accounts for both expected calls. The extra frames then give a stray
        // call from the first two time to show up.
        mEngine.RunUntil(() => calls.Count >= 2, maxFrames: 300);
        mEngine.Step(3);
        // The request's own callback runs before the seeker's event.
        Assert.Equal(new[] { "third", "event" }, calls);
        // Nobody claimed them: all three are back in the pool, reset.
        Assert.All(new[] { first, second, third }, p => Assert.Equal(PathState.Idle, p.State));
        Assert.Empty(third.VectorPath);
        seeker.CancelCurrentPathRequest();   // nothing current: no effect
    }

    [Fact]
    public void DisablingTheSeekerCancelsItsRequest()
    {
        FieldWithWall();
        Seeker seeker = NewSeeker();
        int calls = 0;
        seeker.PathComplete += _ => calls++;
        seeker.StartPath(new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, 8f));
        seeker.Enabled = false;
        // A second seeker queues behind the cancelled request on the single worker, so once its
        // path arrives the first request has had its turn and a count of zero means something.
        Seeker other = NewSeeker();
        bool otherDone = false;
        other.StartPath(new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, 7f), _ => otherDone = true);
        mEngine.RunUntil(() => otherDone, maxFrames: 300);
        Assert.Equal(0, calls);
    }

    public static TheoryData<string> Failures => new() { "walled off", "no finder", "finder stopped", "faulty graph" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresArriveAsErrorResults(string failure)
    {
        // "no finder" has no case here: mFinder and Active both stay null.
        switch (failure)
        {
            case "walled off":
                GridGraph grid = FieldWithWall();
                // Blocks row 10 over the full width, which leaves no way between the start at z =
                // −5 and the end at z = 5.
                for (int x = 0; x < 20; x++) grid.SetWalkable(x, 10, false);
                break;
            case "finder stopped":
                FieldWithWall();
                mFinder!.Dispose();
                Assert.Null(PathFinder.Active);
                break;
            case "faulty graph":
                mFinder = new PathFinder(new ThrowingGraph(), 1);
                PathFinder.Active = mFinder;
                break;
        }
        Seeker seeker = NewSeeker();
        PathResult? got = null;
        // Disposal cleared Active, so the stopped finder is given to the seeker directly;
        // otherwise this would repeat the "no finder" case.
        seeker.Finder = failure == "finder stopped" ? mFinder : null;
        seeker.StartPath(new Vector3(0.5f, 0f, -5f), new Vector3(0.5f, 0f, 5f), p => { got = p; p.Claim(this); });
        mEngine.RunUntil(() => got != null, maxFrames: 300);
        Assert.True(got!.Error);
        Assert.NotEqual(string.Empty, got.ErrorLog);
        Assert.Empty(got.VectorPath);
        got.Release(this);
        if (failure == "faulty graph")
        {
            // The worker survived the throwing graph and serves the next request.
            mFinder!.Graph = new GridGraph(4, 4, 1f, Vector3.Zero);
            PathResult? next = null;
            seeker.StartPath(Vector3.Zero, new Vector3(1.5f, 0f, 1.5f), p => { next = p; p.Claim(this); });
            mEngine.RunUntil(() => next != null, maxFrames: 300);
            Assert.False(next!.Error, next.ErrorLog);
            next.Release(this);
        }
    }

    [Fact]
    public void ClaimsKeepAResultUntilTheLastRelease()
    {
        FieldWithWall();
        Seeker seeker = NewSeeker();
        PathResult? got = null;
        object a = new(), b = new();
        seeker.StartPath(new Vector3(-8f, 0f, -8f), new Vector3(-8f, 0f, -4f), p =>
        {
            got = p;
            p.Claim(a);
            p.Claim(b);
            Assert.Throws<InvalidOperationException>(() => p.Claim(a));
        });
        Assert.Throws<InvalidOperationException>(() => seeker.CurrentPath!.Claim(a));   // not delivered yet
        mEngine.RunUntil(() => got != null, maxFrames: 300);
        mEngine.Step(2);
        // Without claims the result would be back at Idle with its points cleared; the two claims
        // hold it at Returned.
        Assert.Equal(PathState.Returned, got!.State);
        Assert.Equal(2, got.ClaimCount);
        int points = got.VectorPath.Count;
        Assert.True(points >= 2);
        got.Release(a);
        // Owner b still holds a claim, so the points are untouched, while a second release by a is
        // refused.
        Assert.Equal(points, got.VectorPath.Count);
        Assert.Throws<InvalidOperationException>(() => got.Release(a));
        got.Release(b);
        Assert.Equal(PathState.Idle, got.State);
        Assert.Empty(got.VectorPath);
    }

    /// <summary>A graph whose links fail, as a buggy custom graph would.</summary>
    private sealed class ThrowingGraph : INavGraph
    {
        public int NodeCount => 4;
        public int MaxNeighbours => 4;
        public bool IsWalkable(int node) => true;
        public Vector3 GetPosition(int node) => new(node, 0f, 0f);
        public int GetNode(Vector3 position) => 0;
        /// <summary>
        /// Puts the test's start (z = −5) on node 0 and its end (z = 5) on node 3. With two
        /// different nodes the search has to ask for links, which is where this graph throws.
        /// </summary>
        public int GetNearestWalkable(Vector3 position) => position.Z > 0f ? 3 : 0;
        public int GetNeighbours(int node, Span<int> neighbours, Span<float> costs) => throw new InvalidOperationException("broken graph");
        public float Heuristic(int from, int to) => 0f;
        public bool IsClear(Vector3 from, Vector3 to) => true;
    }
}
