/*
 * Runs path-following agents in a headless engine, frame by frame, and checks where they end up,
 * how near they come to walls and to each other, and when they search again. Tests that need
 * routes call Battlefield first, which publishes a grid's finder as PathFinder.Active; Unit then
 * builds an agent, and setting its Destination starts the work. Step alternates between waiting
 * for a search under way and advancing one frame, so results don't depend on the speed of the
 * worker threads. The active finder and the active simulator are static state, set up and cleared
 * around each test.
 */
using System.Numerics;
using Kiln;
using ThridLib.Pathfinding;

namespace ThridLib.Tests.Pathfinding;

public sealed class PathfindingAgentTests : IDisposable
{
    private const float DT = 1f / 30;
    /// <summary>
    /// The frame time is handed over once here, so frame counts below convert to seconds by
    /// dividing by 30: 600 frames are 20 s.
    /// </summary>
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(DT);

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with an empty simulator; the exact
    /// AgentCount checks below rely on that.
    /// </summary>
    public PathfindingAgentTests() => RVOSimulator.Active = new RVOSimulator();

    public void Dispose()
    {
        mEngine.Dispose();   // destroys the grid, which stops its finder
        PathFinder.Active = null;
        RVOSimulator.Active = null;
    }

    /// <summary>A wall box across the middle of a 24 × 24 field and the navigation grid scanned from it.</summary>
    private static BoxCollider Battlefield(int workers = 1)
    {
        // Centred at the origin with size 14 × 1 × 1, the wall covers x from −7 to 7 and z from
        // −0.5 to 0.5. A straight walk between the two halves is blocked for any x in that range.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0.5f, 0f);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(14f, 1f, 1f);
        var nav = new SceneObject("Navigation");
        // Kept inactive while it is configured: activation scans the field, so the size, padding
        // and worker count, and the wall itself, must be in place before SetActive(true).
        nav.SetActive(false);
        NavigationGrid grid = nav.AddComponent<NavigationGrid>();
        // 48 cells of 0.5 give the 24 units of the field.
        grid.Width = grid.Depth = 48;
        grid.CellSize = 0.5f;
        grid.ObstaclePadding = 1f;   // the units' radius and one cell, for the corners the look-ahead cuts
        grid.WorkerCount = workers;
        nav.SetActive(true);
        Assert.Same(grid.Finder, PathFinder.Active);
        return box;
    }

    /// <summary>
    /// Builds a unit at rest. Gravity is zero, so it keeps its height without any ground under it,
    /// and a MaxSpeed of 3 means 0.1 units a frame. Without avoid it gets no RVOController and so
    /// takes no part in avoidance.
    /// </summary>
    private static PathAgent Unit(string name, Vector3 at, bool avoid = true)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        if (avoid) so.AddComponent<RVOController>();
        PathAgent agent = so.AddComponent<PathAgent>();
        agent.Gravity = Vector3.Zero;
        agent.MaxSpeed = 3f;
        return agent;
    }

    /// <summary>Steps frames; whenever a search is in flight, first waits (bounded) until it is over, so its result lands in the next frame.</summary>
    private void Step(int frames, params PathAgent[] agents)
    {
        for (int f = 0; f < frames; f++)
        {
            foreach (PathAgent a in agents)
            {
                // Null when no search is under way. The local keeps the lambda on this very
                // request while it spins.
                PathResult? current = a.GetComponent<Seeker>()!.CurrentPath;
                // The engine's clock stands still here while the worker runs in real time; the
                // limit of 10,000 ms turns a hung search into a failure instead of an endless
                // test.
                if (current != null) Assert.True(SpinWait.SpinUntil(() => current.IsSearched, 10_000), "the search did not finish");
            }
            mEngine.Step();
        }
    }

    /// <summary>
    /// The direct line from (1, −6) to (−1, 6) crosses the wall at x = 0, so the agent has to go
    /// round an end. The 600 frames allow 60 units at full speed, well beyond the length of the
    /// detour.
    /// </summary>
    [Fact]
    public void AgentWalksRoundTheBoxToItsDestination()
    {
        BoxCollider wall = Battlefield();
        PathAgent agent = Unit("Unit", new Vector3(1f, 0f, -6f));
        agent.Destination = new Vector3(-1f, 0f, 6f);
        float worstInside = 0f;
        for (int i = 0; i < 600 && !agent.ReachedEndOfPath; i++)
        {
            Step(1, agent);
            Vector3 p = agent.Transform.Position;
            // Sampled at the wall's mid height, so the difference to the closest point is purely
            // horizontal. A clearance of 0.4 would give 0.1 inside; 0.5 or more leaves worstInside
            // at zero.
            Vector3 c = wall.ClosestPoint(new Vector3(p.X, 0.5f, p.Z));
            float clearance = new Vector2(c.X - p.X, c.Z - p.Z).Length();
            worstInside = MathF.Max(worstInside, 0.5f - clearance);
        }
        Assert.True(agent.ReachedEndOfPath, "still " + agent.RemainingDistance + " to go at " + agent.Transform.Position);
        Assert.True(Vector3.Distance(agent.Transform.Position, agent.Destination) <= agent.EndReachedDistance + 1e-3f);
        Assert.True(worstInside <= 0f, "the unit, radius 0.5, came within " + (0.5f - worstInside) + " of the wall");
        // Facing the way it went, level: the last leg runs from an end of the wall toward +z.
        Vector3 forward = agent.Transform.Forward;
        Assert.True(forward.Z > 0.3f && MathF.Abs(forward.Y) < 1e-3f, "facing " + forward);
    }

    /// <summary>
    /// Two rows of four, at z = −8 and z = 8, swap places. The wall lies between them, so both
    /// sides have to share the room at its ends and meet there.
    /// </summary>
    [Fact]
    public void UnitsOfTwoSidesPassEachOtherThroughTheGap()
    {
        Battlefield(workers: 2);
        var west = new List<PathAgent>();
        var east = new List<PathAgent>();
        for (int i = 0; i < 4; i++)
        {
            west.Add(Unit("W" + i, new Vector3(-3f + i * 1.5f, 0f, -8f)));
            east.Add(Unit("E" + i, new Vector3(-3f + i * 1.5f, 0f, 8f)));
        }
        PathAgent[] all = west.Concat(east).ToArray();
        for (int i = 0; i < 4; i++)
        {
            // Both positions are read before the first frame, so each destination is the other
            // unit's starting spot and does not follow it.
            west[i].Destination = east[i].Transform.Position;
            east[i].Destination = west[i].Transform.Position;
        }
        float nearest = float.PositiveInfinity;
        for (int f = 0; f < 900 && !all.All(a => a.ReachedEndOfPath); f++)
        {
            Step(1, all);
            // Visits each pair once, units of the same side included, and measures in the ground
            // plane after the frame has moved them.
            for (int i = 0; i < all.Length; i++)
                for (int j = i + 1; j < all.Length; j++)
                    nearest = MathF.Min(nearest, MovementPlane.XZ.To2D(all[i].Transform.Position - all[j].Transform.Position).Length());
        }
        Assert.All(all, a => Assert.True(a.ReachedEndOfPath, a.Name + " stopped at " + a.Transform.Position));
        // Two radii of 0.5 make 1.0 the touching distance; 0.05 is granted for discrete steps, so
        // anything above 0.95 passes.
        Assert.True(nearest > 2f * 0.5f - 0.05f, "two units came within " + nearest);
    }

    [Fact]
    public void AgentRepathsOnItsPeriodAndOnlyMovesWhenAllowed()
    {
        Battlefield();
        PathAgent agent = Unit("Unit", new Vector3(-8f, 0f, -8f), avoid: false);
        agent.AutoRepath.Mode = AutoRepathMode.EveryNSeconds;
        agent.AutoRepath.Period = 1f;
        // Holding the agent still separates searching from moving: paths must arrive on schedule
        // while the position stays exactly the same.
        agent.CanMove = false;
        agent.Destination = new Vector3(8f, 0f, -8f);
        // Results land in the frame of their request or the next one (whether the worker beats that frame's
        // continuations is up to the machine), so delivery frames are checked with one frame of play.
        var deliveries = new List<int>();
        agent.GetComponent<Seeker>()!.PathComplete += _ => deliveries.Add(Time.FrameCount);
        // 130 frames are about 4.3 s, room for searches at 0, 1, 2, 3 and 4 s, hence five
        // deliveries.
        Step(130, agent);
        Assert.Equal(new Vector3(-8f, 0f, -8f), agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(5, deliveries.Count);   // at once, then after each second
        for (int i = 1; i < deliveries.Count; i++) Assert.InRange(deliveries[i] - deliveries[i - 1], 29, 32);

        agent.AutoRepath.Mode = AutoRepathMode.Dynamic;
        int count = deliveries.Count;
        // 70 frames are about 2.3 s, more than two periods, so a search made by the period alone
        // would show up in the count.
        Step(70, agent);
        Assert.Equal(count, deliveries.Count);   // the destination stood still: no more searches
        Assert.False(agent.PathPending);
        agent.CanMove = true;
        agent.Destination = new Vector3(7f, 0f, -8f);   // moved: the next period searches again
        // From −8 to 7 is 15 units, or 150 frames at full speed; the other 50 cover the wait of up
        // to one period for the new search.
        for (int f = 0; f < 200 && !agent.ReachedEndOfPath; f++) Step(1, agent);
        Assert.True(agent.ReachedEndOfPath);
        Assert.True(deliveries.Count > count, "a moved destination is searched again");
    }

    [Fact]
    public void GravityLandsTheAgentOnTheGround()
    {
        // The box is 1 high and centred at −0.5, so its top lies at y = 0. No navigation grid is
        // needed, as neither agent gets a destination.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        PathAgent agent = Unit("Faller", new Vector3(0f, 3f, 0f), avoid: false);
        agent.Gravity = new Vector3(0f, -9.81f, 0f);
        // A fall of 3 units takes about 0.8 s, so after 2 s the agent must be resting on the
        // surface.
        Step(60, agent);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // Unit leaves gravity at zero, so this one hangs at exactly 3 above the same ground.
        PathAgent floater = Unit("Floater", new Vector3(2f, 3f, 0f), avoid: false);
        Step(30, floater);
        Assert.Equal(3f, floater.Transform.Position.Y);
    }

    [Fact]
    public void ControllerDeltaStopsAtTheTargetAndLockingHoldsStill()
    {
        var so = new SceneObject("Unit");
        RVOController controller = so.AddComponent<RVOController>();
        // The target is 0.1 away in the plane, just what speed 3 covers in one frame. Its height
        // of 5 must not show in the delta.
        controller.SetTarget(new Vector3(0.1f, 5f, 0f), 3f, 3f);
        mEngine.Step();   // simulated before this frame's updates
        // A full second at speed 3 would carry it 3 units; getting 0.1 proves the delta is cut off
        // at the target.
        Vector3 delta = controller.CalculateMovementDelta(1f);
        Assert.Equal(0.1f, delta.X, 4);
        Assert.Equal(0f, delta.Y);   // moves in the plane only
        controller.Locked = true;
        // Locking is followed by a frame so that the simulator has worked with the new setting
        // before the delta is read.
        mEngine.Step();
        Assert.Equal(Vector3.Zero, controller.CalculateMovementDelta(DT));
        // Disabling takes the agent out of the simulator, and the delta must then be zero instead
        // of a leftover velocity.
        controller.Enabled = false;
        Assert.Equal(0, RVOSimulator.Active!.AgentCount);
        Assert.Equal(Vector3.Zero, controller.CalculateMovementDelta(DT));
        controller.Enabled = true;
        Assert.Equal(1, RVOSimulator.Active.AgentCount);
        Assert.True(RVOSimulator.Active.GetAgent(0).Locked, "settings survive re-enabling");
    }

    [Fact]
    public void CopiesOfAUnitKeepItsSettings()
    {
        PathAgent original = Unit("Template", new Vector3(1f, 0f, 2f));
        var controller = original.GetComponent<RVOController>()!;
        original.Radius = 0.8f;   // the agent's radius is the controller's
        Assert.Equal(0.8f, controller.Radius);
        controller.Locked = true;
        controller.MaxNeighbours = 6;
        original.MaxSpeed = 4.5f;
        original.Orientation = OrientationMode.YAxisForward;
        original.AutoRepath.Mode = AutoRepathMode.Dynamic;
        original.AutoRepath.Period = 2f;
        SceneObject copy = EngineObject.Instantiate(original.SceneObject);
        PathAgent agent = copy.GetComponent<PathAgent>()!;
        RVOController copied = copy.GetComponent<RVOController>()!;
        Assert.Equal((0.8f, true, 6), (copied.Radius, copied.Locked, copied.MaxNeighbours));
        Assert.Equal((4.5f, OrientationMode.YAxisForward, Vector3.Zero), (agent.MaxSpeed, agent.Orientation, agent.Gravity));
        Assert.Equal((AutoRepathMode.Dynamic, 2f), (agent.AutoRepath.Mode, agent.AutoRepath.Period));
        // The settings are a reference object: if the copy shared it, changing one unit's period
        // would change the other's. The same goes for the simulator agent below.
        Assert.NotSame(original.AutoRepath, agent.AutoRepath);
        Assert.NotSame(controller.Agent, copied.Agent);
        Assert.Equal(2, RVOSimulator.Active!.AgentCount);
    }
}
