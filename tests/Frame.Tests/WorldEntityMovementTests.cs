/*
 * Drives EntityMove, its simple variant and the move list over a small navigation grid with a wall
 * across its middle. The constructor sets up the avoidance simulator, the wall and the grid; Unit
 * then builds a unit with its seeker and controller. A test gives an order through Move, and Step
 * advances frames, waiting for a running search so that results arrive at a predictable frame. The
 * active simulator, the active path finder and MoveStop are static, so Dispose resets them for the
 * next test.
 */
using System.Numerics;
using Kiln;
using ThridLib.Pathfinding;

namespace Frame.Tests;

public sealed class WorldEntityMovementTests : IDisposable
{
    private const float DT = 1f / 30;
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the engine exists when the
    /// first scene objects are made.
    /// </summary>
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(DT);
    private readonly BoxCollider mWall;

    public WorldEntityMovementTests()
    {
        // The simulator must be in place before units are made, because a unit's controller has
        // its agent before the first frame.
        RVOSimulator.Active = new RVOSimulator();
        EntityMove.MoveStop = false;
        // A 24 × 24 field with a box wall across the middle (x from −6 to 6 at z = 0).
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0.5f, 0f);
        mWall = wall.AddComponent<BoxCollider>();
        mWall.Size = new Vector3(12f, 1f, 1f);
        var nav = new SceneObject("Navigation");
        // The grid is kept inactive until its fields are filled in, so that it comes up with these
        // values and with the wall already there.
        nav.SetActive(false);
        NavigationGrid grid = nav.AddComponent<NavigationGrid>();
        // 48 cells of 0.5 make the 24 units of the field. The wall ends at 6, so on each side
        // there is a passage between it and the edge at 12.
        grid.Width = grid.Depth = 48;
        grid.CellSize = 0.5f;
        grid.ObstaclePadding = 1f;
        grid.WorkerCount = 1;
        nav.SetActive(true);
    }

    public void Dispose()
    {
        // Left at true, MoveStop would hold the units of later tests in place.
        EntityMove.MoveStop = false;
        mEngine.Dispose();
        PathFinder.Active = null;
        RVOSimulator.Active = null;
    }

    private static EntityMove Unit(Vector3 at)
    {
        var so = new SceneObject("Unit");
        so.Transform.Position = at;
        // Seeker and controller are added first so that EntityMove finds them on its object; the
        // tests read them through its fields.
        so.AddComponent<Seeker>();
        so.AddComponent<RVOController>();
        return so.AddComponent<EntityMove>();
    }

    /// <summary>Steps frames, first waiting (bounded) for a search in flight to be over so that its result lands in the coming frame.</summary>
    private void Step(int frames, EntityMove unit) => Step(frames, unit.seeker!);

    private void Step(int frames, Seeker seeker)
    {
        for (int i = 0; i < frames; i++)
        {
            // The search is over at IsSearched, but its result reaches the unit during an engine
            // frame. Waiting here without stepping keeps frame counts independent of the search's
            // real duration; after 10 seconds the test fails instead of hanging.
            PathResult? current = seeker.CurrentPath;
            if (current != null) Assert.True(SpinWait.SpinUntil(() => current.IsSearched, 10_000), "the search did not finish");
            mEngine.Step();
        }
    }

    [Fact]
    public void UnitGoesRoundTheWallToTheTargetTellingItsPoseEveryFrame()
    {
        // Start and target lie on opposite sides of the wall, with x well inside its extent, so
        // the straight way is blocked.
        EntityMove unit = Unit(new Vector3(1f, 0f, -6f));
        var poses = new List<(Vector3 Position, Quaternion Rotation)>();
        unit.SetPos = (p, r) => poses.Add((p, r));
        mEngine.Step();   // started: parented under the common object
        Assert.Equal("PathFinding", unit.Transform.Parent!.Name);
        Assert.Same(EntityMove.PathFinding, unit.Transform.Parent.SceneObject);
        var target = new Vector3(-1f, 0f, 6f);
        // The arguments are target, radius, follow distance and speed. The follow distance decides
        // whether a path is requested; it does not end the walk early, as the unit comes within
        // 0.1 of the target.
        unit.Move(target, 0.5f, 0.5f, 3f);
        float closest = float.PositiveInfinity;
        // The count starts at one because the frame stepped above has already reported a pose.
        int frames = 1;
        for (; frames < 600 && Vector3.Distance(unit.Transform.Position, target) > 0.1f; frames++)
        {
            Step(1, unit);
            Vector3 p = unit.Transform.Position;
            // The wall is probed at its middle height, y = 0.5, so the distance is measured in the
            // ground plane alone.
            Vector3 c = mWall.ClosestPoint(new Vector3(p.X, 0.5f, p.Z));
            closest = MathF.Min(closest, new Vector2(c.X - p.X, c.Z - p.Z).Length());
        }
        Assert.True(Vector3.Distance(unit.Transform.Position, target) <= 0.1f, "stopped at " + unit.Transform.Position);
        Assert.Equal(frames, poses.Count);
        Assert.Equal(unit.Transform.Position, poses[^1].Position);
        // The limit is the unit's radius of 0.5: closer than that, its body would overlap the
        // wall.
        Assert.True(closest >= 0.5f, "the unit came within " + closest + " of the wall");
        Assert.Equal(target, unit.vectorPath![^1]);
        // The unit turned toward where it went: its last steps led toward +z.
        Assert.True(unit.Transform.Forward.Z > 0.2f, "facing " + unit.Transform.Forward);
    }

    /// <summary>
    /// The unit stands at (0, 0, -8). The first target is 0.6 away with 1 allowed; the second is 25
    /// higher but has the same x and z, so its distance counts as zero.
    /// </summary>
    public static TheoryData<string, Vector3, float> NoRequests => new()
    {
        { "within the follow distance", new Vector3(0.6f, 0f, -8f), 1f },
        { "straight above, any height", new Vector3(0f, 25f, -8f), 0.01f },
    };

    [Theory]
    [MemberData(nameof(NoRequests))]
    public void TargetsNearInXAndZAskForNoPath(string name, Vector3 target, float followDistance)
    {
        EntityMove unit = Unit(new Vector3(0f, 0f, -8f));
        mEngine.Step();
        unit.Move(target, 0.5f, followDistance, 2f);
        // IsDone stays true when no search was started; Move starts one at once, so no frame is
        // needed to see the difference.
        Assert.True(unit.seeker!.IsDone(), name);
        Assert.False(unit.bPause);
        // Just outside in x–z asks for one.
        unit.Move(target + new Vector3(followDistance + 0.05f, 0f, 0f), 0.5f, followDistance, 2f);
        Assert.False(unit.seeker.IsDone(), name);
    }

    [Fact]
    public void UnitWithinTheFollowDistanceKeepsItsCurrentPath()
    {
        EntityMove unit = Unit(new Vector3(0f, 0f, -8f));
        unit.Move(new Vector3(0f, 0f, -4f), 0.5f, 0.5f, 2f);
        Step(2, unit);
        // The corners are copied, since the unit's own list could be changed in place and would
        // then compare equal to itself.
        List<Vector3> before = new(unit.vectorPath!);
        PathResult kept = unit.path!;
        // The new target is 0.3 away with 1 allowed, so no search starts. The target field still
        // takes the new value; path and corners stay.
        unit.Move(new Vector3(0.3f, 0f, -8f), 0.5f, 1f, 2f);
        Step(2, unit);
        Assert.Same(kept, unit.path);
        Assert.Equal(before, unit.vectorPath);
        Assert.Equal(new Vector3(0.3f, 0f, -8f), unit.target);
    }

    [Fact]
    public void SpeedZeroPausesWithoutLockingAndMoveStateLocks()
    {
        EntityMove unit = Unit(new Vector3(0f, 0f, -8f));
        mEngine.Step();
        // Speed zero sets the pause and skips the search, yet the radius of 0.7 is still passed on
        // to the controller.
        unit.Move(new Vector3(5f, 0f, -8f), 0.7f, 0.1f, 0f);
        Assert.True(unit.bPause);
        Assert.False(unit.controller!.Locked);
        Assert.True(unit.seeker!.IsDone(), "no path for a paused unit");
        Assert.Equal(0.7f, unit.controller.Radius);
        Step(10, unit);
        Assert.Equal(new Vector3(0f, 0f, -8f), unit.Transform.Position);

        // Locking is separate from pausing: MoveState(true) locks the controller, and a later Move
        // with a speed above zero releases it.
        unit.MoveState(true);
        Assert.True(unit.controller.Locked);
        unit.Move(new Vector3(5f, 0f, -8f), 0.5f, 0.1f, 2f);   // a speed unlocks and resumes
        Assert.False(unit.controller.Locked);
        Assert.False(unit.bPause);
        unit.MoveState(true);
        // The static switch applies to every unit. Move then leaves the lock in place, so the unit
        // stays where it is through the 20 frames.
        EntityMove.MoveStop = true;
        unit.Move(new Vector3(5f, 0f, -8f), 0.5f, 0.1f, 2f);
        Assert.True(unit.controller.Locked, "with every unit stopped a move does not unlock");
        Step(20, unit);
        Assert.Equal(new Vector3(0f, 0f, -8f), unit.Transform.Position);
    }

    /// <summary>
    /// The wall covers x from -6 to 6 and z from -0.5 to 0.5, so (0.2, 0.1) lies inside it and the
    /// search can reach no more than a point beside it.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Ends => new()
    {
        { "target on open ground: the path ends on it", new Vector3(3.3f, 0f, -8.2f), false },
        { "target inside the wall: the path ends beside it and the target is added", new Vector3(0.2f, 0f, 0.1f), true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void PathEndsAtTheTarget(string name, Vector3 target, bool appended)
    {
        EntityMove unit = Unit(new Vector3(0f, 0f, -8f));
        mEngine.Step();
        unit.Move(target, 0.5f, 0.1f, 2f);
        Step(2, unit);
        PathResult path = unit.path!;
        Assert.False(path.Error, name);
        Assert.Equal(target, unit.vectorPath![^1]);
        // The unit's corner list ends on the target in both cases: one corner more than the search
        // result when the target was unreachable, the same number otherwise.
        Assert.Equal(path.VectorPath.Count + (appended ? 1 : 0), unit.vectorPath.Count);
        Assert.Equal(0, unit.wp);
        Assert.Equal(PathState.Returned, path.State);   // claimed: not back in the pool
        // The unit has its own list, so adding the target does not alter the path object, which
        // goes back to a pool once released.
        Assert.NotSame(path.VectorPath, unit.vectorPath);
    }

    [Fact]
    public void FirstFrameRetargetsAtOnceThenEveryTick()
    {
        EntityMove unit = Unit(new Vector3(0f, 0f, -8f));
        RVOAgent agent = unit.controller!.Agent!;
        Assert.False(agent.HasTarget);
        // timePass starts at the full interval of 200 ms, so the very first frame already counts
        // as a tick and sets a target.
        Assert.Equal(200f, unit.timePass);
        unit.Move(new Vector3(4f, 0f, -8f), 0.5f, 0.1f, 2f);
        // Holding its own position as the target keeps the unit still until the first corners are
        // there.
        mEngine.Step();   // the path is not there yet: the first target is the unit itself
        Assert.True(agent.HasTarget);
        Assert.Equal(new Vector2(0f, -8f), agent.Target);
        Assert.Equal(0f, unit.timePass);
        var ticks = new List<int>();
        for (int f = 0; f < 20; f++)
        {
            Step(1, unit);
            // A tick sets timePass back to zero, which marks the frames in which the unit took a
            // new target.
            if (unit.timePass == 0f) ticks.Add(Time.FrameCount);
        }
        // 200 ms at 30 frames a second: every sixth or seventh frame, the float sum decides.
        Assert.True(ticks.Count >= 2, "re-targeted at frames " + string.Join(",", ticks));
        // One frame adds 33.3 ms, so six frames come to 200 ms; rounding can put the sum just
        // below and cost a seventh.
        for (int i = 1; i < ticks.Count; i++) Assert.InRange(ticks[i] - ticks[i - 1], 6, 7);
        Assert.True(agent.Target.X > 0.5f, "after a tick with the path the target lies ahead on it");
    }

    [Fact]
    public void SinglePointPathHoldsThePosition()
    {
        var at = new Vector3(2.2f, 0f, -7.7f);
        EntityMove unit = Unit(at);
        mEngine.Step();
        // Target and speed are set directly, because Move asks for no path when the target is
        // where the unit stands.
        unit.target = at;
        unit.npcSpeed = 2f;
        unit.seeker!.StartPath(at, at);   // same spot: one corner only
        Step(15, unit);
        Assert.Single(unit.vectorPath!);
        Assert.Equal(at, unit.Transform.Position);
        // The agent's target is a point in the plane; it is brought back to 3D at height 0, the
        // height of the unit.
        Assert.Equal(at, MovementPlane.XZ.To3D(unit.controller!.Agent!.Target, 0f));
    }

    [Fact]
    public void ErrorPathClearsTheCornersAndDisablingReleasesThePath()
    {
        EntityMove unit = Unit(new Vector3(0f, 0f, -8f));
        mEngine.Step();
        unit.Move(new Vector3(0f, 0f, -4f), 0.5f, 0.1f, 2f);
        Step(2, unit);
        // The first path is kept here to see its state change once the unit has let go of it.
        PathResult first = unit.path!;
        Assert.NotEmpty(unit.vectorPath!);
        // Without an active path finder the search ends in an error path. The unit takes it like
        // any other result, but empties its corners so that it does not follow the old ones.
        PathFinder.Active = null;   // the next search fails
        unit.Move(new Vector3(0f, 0f, 8f), 0.5f, 0.1f, 2f);
        Step(2, unit);
        Assert.True(unit.path!.Error);
        Assert.Empty(unit.vectorPath!);
        Assert.Equal(PathState.Idle, first.State);   // released when the newer one came
        PathResult failed = unit.path;
        // Disabling gives up the path held at that moment, even a failed one, so that it returns
        // to the pool as Idle.
        unit.Enabled = false;
        Assert.Null(unit.path);
        Assert.Equal(PathState.Idle, failed.State);
    }

    [Fact]
    public void SimpleVariantHandsTheTargetToThePathAgent()
    {
        var so = new SceneObject("Simple");
        so.Transform.Position = new Vector3(-4f, 2f, -8f);
        so.AddComponent<Seeker>();
        so.AddComponent<RVOController>();
        // The path agent is added before the simple variant, which picks it up and configures it:
        // no gravity, z forward, and a new path every second.
        PathAgent agent = so.AddComponent<PathAgent>();
        EntityMoveSimple simple = so.AddComponent<EntityMoveSimple>();
        Assert.Same(agent, simple.aiPath);
        Assert.NotNull(simple.seeker);
        Assert.NotNull(simple.rvoController);
        Assert.Equal(Vector3.Zero, agent.Gravity);
        Assert.Equal(OrientationMode.ZAxisForward, agent.Orientation);
        Assert.Equal(AutoRepathMode.EveryNSeconds, agent.AutoRepath.Mode);
        Assert.Equal(1f, agent.AutoRepath.Period);
        var poses = new List<Vector3>();
        simple.SetPos = (p, _) => poses.Add(p);
        var target = new Vector3(4f, 2f, 8f);
        // The follow distance of 99 is far more than the roughly 17.9 units to the target, and the
        // destination is set all the same: this variant does not use it to skip the order. The
        // radius goes to both agent and controller.
        simple.Move(target, 0.6f, 99f, 3f);
        Assert.Equal(target, agent.Destination);
        Assert.Equal(0.6f, agent.Radius);
        Assert.Equal(0.6f, simple.rvoController!.Radius);
        Assert.Equal(3f, agent.MaxSpeed);
        simple.MoveState(true);
        Assert.False(agent.CanMove);
        // For these 30 frames the agent may not move. Poses are reported all the same, so the
        // count below starts at 30.
        Step(30, simple.seeker!);
        Assert.Equal(new Vector3(-4f, 2f, -8f), so.Transform.Position);
        simple.MoveState(false);
        int frames = 30;
        for (; frames < 600 && !agent.ReachedEndOfPath; frames++) Step(1, simple.seeker!);
        Assert.True(agent.ReachedEndOfPath, "stopped at " + so.Transform.Position);
        Assert.Equal(2f, so.Transform.Position.Y);   // no gravity: the height is kept
        // One pose per frame, held frames included, with the last one equal to the final position.
        Assert.Equal(frames, poses.Count);
        Assert.Equal(so.Transform.Position, poses[^1]);
    }

    [Fact]
    public void MoveContorllerKeepsItsListAndAddMoveDoesNothing()
    {
        MoveContorller moves = new SceneObject("Moves").AddComponent<MoveContorller>();
        EntityMove unit = Unit(Vector3.Zero);
        moves.entityMoves.Add(unit);
        // AddMove takes no unit and leaves the list with the one entry added directly.
        moves.AddMove();
        Assert.Equal(new[] { unit }, moves.entityMoves);
    }
}
