/*
 * Drives the avoidance simulator directly, without an engine, and checks its promises against
 * geometry and brute force. A test adds agents, gives them targets, then repeats Step, which
 * chooses velocities and neighbours, and Integrate, which moves the agents; calling Step alone
 * lets a test read velocities with the positions unchanged. The last tests cover the plain vector
 * and plane helpers. Agents are looked up by index, and the private helpers rely on goals being
 * stored in that same order.
 */
using System.Numerics;
using Kiln;
using ThridLib.Pathfinding;

namespace ThridLib.Tests.Pathfinding;

public class PathfindingAvoidanceTests
{
    /// <summary>
    /// Also the radius expected of an agent that is not given one: the same-spot test never sets
    /// Radius but measures against this value.
    /// </summary>
    private const float RADIUS = 0.5f;

    /// <summary>
    /// All the straight routes meet in the centre, the hardest crowding for a circle. The circle's
    /// radius is 15 for 24 and 50 agents and 30 for 100, so neighbours start at least 1.88 apart,
    /// clear of the disc diameter of 1.
    /// </summary>
    [Theory]
    [InlineData(50, 1f / 30)]
    [InlineData(50, 1f / 60)]
    [InlineData(24, 1f / 30)]
    [InlineData(100, 1f / 30)]
    public void AgentsOnACircleCrossToTheirAntipodesWithoutOverlapping(int count, float dt)
    {
        var sim = new RVOSimulator();
        float circle = MathF.Max(15f, count * 0.3f), speed = 2f;
        var goals = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * 2f * MathF.PI / count;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * circle;
            RVOAgent agent = sim.AddAgent(p);
            agent.Radius = RADIUS;
            goals[i] = -p;
            agent.SetTarget(goals[i], speed, speed);
        }
        float worstOverlap = 0f;
        // The limit is 120 simulated seconds whatever the time step, about 3600 steps at 1/30, so
        // a jam ends in a failure that says how many arrived.
        int steps = 0, maxSteps = (int)(120f / dt);
        while (!AllWithin(sim, goals, 0.05f))
        {
            Assert.True(++steps < maxSteps, "not all agents arrived within " + maxSteps + " steps; " + Arrived(sim, goals, 0.05f) + " did");
            sim.Step(dt);
            sim.Integrate(dt);
            // Measured after the move of each step, so a brief overlap in mid-crossing counts as
            // much as one at the end.
            worstOverlap = MathF.Max(worstOverlap, WorstOverlap(sim));
        }
        // Discrete steps may let discs touch a little; a real pass-through would overlap by most of a radius.
        Assert.True(worstOverlap < 0.05f * 2f * RADIUS, "discs overlapped by " + worstOverlap);
        // With radius 15 and speed 2 the diameter takes 15 s. Arriving sooner would mean that the
        // speed limit was broken.
        Assert.True(steps * dt > 2f * circle / speed, "nobody can cross faster than the straight line");
    }

    [Theory]
    [InlineData(1, 300, 20f)]     // a crowd: the own cell fills the list
    [InlineData(2, 300, 400f)]    // spread thin: coarser cells
    [InlineData(4, 300, 150f)]    // sparse lists on fine cells: neighbours two cells away count
    [InlineData(3, 40, 6f)]       // fewer agents than some lists allow
    public void NeighbourSearchFindsTheNearestWithinReach(int seed, int count, float area)
    {
        var rng = new Random(seed);
        var sim = new RVOSimulator();
        for (int i = 0; i < count; i++)
        {
            RVOAgent a = sim.AddAgent(new Vector2((float)rng.NextDouble() * area, (float)rng.NextDouble() * area));
            // Reach runs from 1 to 10 and list length from 1 to 15, so in one run some lists are
            // cut by distance and others by count.
            a.NeighbourDistance = 1f + (float)rng.NextDouble() * 9f;
            a.MaxNeighbours = 1 + rng.Next(15);
        }
        // One Step fills the neighbour lists. Integrate is left out on purpose: the expected lists
        // below are computed from positions that must still be those the search saw.
        sim.Step(0.1f);
        for (int i = 0; i < count; i++)
        {
            RVOAgent a = sim.GetAgent(i);
            // Brute force over all the other agents: strictly within reach, nearest first, cut to
            // the agent's own limit.
            int[] expected = Enumerable.Range(0, count)
                .Where(j => j != i && Vector2.Distance(a.Position, sim.GetAgent(j).Position) < a.NeighbourDistance)
                .OrderBy(j => Vector2.DistanceSquared(a.Position, sim.GetAgent(j).Position))
                .Take(a.MaxNeighbours).ToArray();
            int[] found = Enumerable.Range(0, a.NeighbourCount).Select(a.GetNeighbourIndex).ToArray();
            // Compares order as well as content, so a list with the right agents in the wrong
            // order fails.
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void LockedAgentStaysAndTheOtherGoesRoundIt()
    {
        var sim = new RVOSimulator();
        RVOAgent wall = sim.AddAgent(Vector2.Zero);
        wall.Radius = 1f;
        wall.Locked = true;
        wall.SetTarget(new Vector2(10f, 0f), 3f, 3f);   // a locked agent ignores its target
        // The offset of 0.01 breaks the symmetry of a dead-on approach and so gives the walker a
        // side to pass on.
        RVOAgent walker = sim.AddAgent(new Vector2(-6f, 0.01f));
        walker.Radius = RADIUS;
        walker.SetTarget(new Vector2(6f, 0f), 2f, 2f);
        float nearest = float.PositiveInfinity;
        // 400 steps of 0.05 are 20 s; the straight 12 units at speed 2 would take 6 s, which
        // leaves ample time for the way round.
        for (int i = 0; i < 400; i++)
        {
            sim.Step(0.05f);
            sim.Integrate(0.05f);
            nearest = MathF.Min(nearest, Vector2.Distance(walker.Position, wall.Position));
        }
        Assert.Equal(Vector2.Zero, wall.Position);
        Assert.True(Vector2.Distance(walker.Position, new Vector2(6f, 0f)) < 0.05f, "walker ended at " + walker.Position);
        // With the whole burden on it the walker keeps clear; sharing half would let it brush the locked disc.
        Assert.True(nearest >= 1.5f - 0.02f, "came within " + nearest);
    }

    [Fact]
    public void SpeedsAndTargetsAreBounded()
    {
        var sim = new RVOSimulator();
        RVOAgent a = sim.AddAgent(Vector2.Zero);
        // The wanted speed of 50 is capped by the maximum of 3.
        a.SetTarget(new Vector2(100f, 0f), 50f, 3f);
        sim.Step(0.1f);
        Assert.Equal(3f, a.Velocity.Length(), 3);
        // Without Integrate the agent is still at the origin, so 0.1 units in a step of 0.1 s
        // needs a speed of just 1, below the allowed 3.
        a.SetTarget(new Vector2(0.1f, 0f), 3f, 3f);
        sim.Step(0.1f);
        Assert.Equal(1f, a.Velocity.Length(), 3);   // reaches the target in this step, not beyond
        // Negative speeds must count as standing still, not as moving away from the target.
        a.SetTarget(new Vector2(100f, 0f), -4f, -1f);
        sim.Step(0.1f);
        Assert.Equal(Vector2.Zero, a.Velocity);
        a.SetTarget(new Vector2(100f, 0f), 1f, 1f);
        // The new target asks for speed 1, so a velocity still at zero shows that the empty step
        // was skipped; dividing a distance by this time would not give a finite speed.
        sim.Step(0f);   // no time passes: nothing changes
        Assert.Equal(Vector2.Zero, a.Velocity);
    }

    [Fact]
    public void TwoAgentsOnTheSameSpotPartInOppositeDirections()
    {
        // Equal positions give a difference of zero length, which has no direction to push along.
        // Neither agent has a target, so avoidance alone has to part them.
        var sim = new RVOSimulator();
        RVOAgent a = sim.AddAgent(new Vector2(1f, 1f)), b = sim.AddAgent(new Vector2(1f, 1f));
        for (int i = 0; i < 20; i++)
        {
            sim.Step(0.1f);
            sim.Integrate(0.1f);
        }
        Assert.True(Vector2.Distance(a.Position, b.Position) >= 2f * RADIUS - 0.01f);
        // An infinite distance would satisfy the check above, hence the separate test for finite
        // coordinates.
        Assert.True(float.IsFinite(a.Position.X) && float.IsFinite(b.Position.Y));
    }

    [Fact]
    public void RemovingAnAgentKeepsTheOthersIndexed()
    {
        var sim = new RVOSimulator();
        RVOAgent a = sim.AddAgent(Vector2.Zero), b = sim.AddAgent(Vector2.One), c = sim.AddAgent(new Vector2(2f, 2f));
        sim.RemoveAgent(a);
        // Removing an agent twice, or one that belongs to another simulator, must change nothing:
        // the count stays at 2.
        sim.RemoveAgent(a);
        sim.RemoveAgent(new RVOSimulator().AddAgent(Vector2.Zero));
        Assert.Equal(2, sim.AgentCount);
        // c was added at index 2, beyond the end once a is gone, so this works only if the removal
        // of a kept the indices up to date.
        sim.RemoveAgent(c);
        Assert.Same(b, sim.GetAgent(0));
        sim.Step(0.1f);
    }

    /// <summary>
    /// The factor t places a point at start + t × (end − start). For −2 → 2 leaving at x = 1 it is
    /// (1 + 2) / 4 = 0.75. It isn't limited to 0 to 1: the miss gives (0 − 1) / (3 − 1) = −0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -2f, 0f, 2f, 0f, 1f, 0.75f)]    // through the centre: leaves at x = 1 of −2 → 2
    [InlineData(0f, 0f, -2f, 0.6f, 2f, 0.6f, 1f, 0.7f)]  // off-centre chord: leaves at x = 0.8
    [InlineData(0f, 0f, 2f, 0f, -2f, 0f, 1f, 0.75f)]    // the direction decides which crossing is "leaving"
    [InlineData(0f, 0f, 0.5f, 0f, 0.5f, 0f, 1f, 1f)]    // a point, not a line
    [InlineData(0f, 0f, 1f, 3f, 3f, 3f, 1f, -0.5f)]     // misses: the nearest point of the line, at x = 0
    [InlineData(0f, 0f, 0f, 0f, 4f, 0f, 2f, 0.5f)]      // starting at the centre
    public void LineCircleIntersectionFactorTable(float cx, float cy, float x1, float y1, float x2, float y2, float radius, float expected)
    {
        float t = VectorMath.LineCircleIntersectionFactor(new Vector2(cx, cy), new Vector2(x1, y1), new Vector2(x2, y2), radius);
        Assert.Equal(expected, t, 4);
    }

    [Fact]
    public void PlaneConversionsRoundTrip()
    {
        // Three different components, so a swapped or dropped axis can't go unnoticed.
        var p = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 3f), MovementPlane.XZ.To2D(p));
        Assert.Equal(new Vector2(1f, 2f), MovementPlane.XY.To2D(p));
        Assert.Equal(p, MovementPlane.XZ.To3D(MovementPlane.XZ.To2D(p), MovementPlane.XZ.Elevation(p)));
        Assert.Equal(p, MovementPlane.XY.To3D(MovementPlane.XY.To2D(p), MovementPlane.XY.Elevation(p)));
        Assert.Equal(Vector3.UnitY, MovementPlane.XZ.Up());
    }

    private static bool AllWithin(RVOSimulator sim, Vector2[] goals, float tolerance) => Arrived(sim, goals, tolerance) == goals.Length;

    /// <summary>
    /// Expects goals[i] to belong to the agent at index i, which holds as long as no agent has been
    /// removed.
    /// </summary>
    private static int Arrived(RVOSimulator sim, Vector2[] goals, float tolerance)
    {
        int n = 0;
        for (int i = 0; i < goals.Length; i++)
            if (Vector2.Distance(sim.GetAgent(i).Position, goals[i]) <= tolerance) n++;
        return n;
    }

    /// <summary>
    /// Depth of the deepest overlap over all pairs, or zero when none touch: radii of 0.5 at a
    /// distance of 0.97 give 0.03.
    /// </summary>
    private static float WorstOverlap(RVOSimulator sim)
    {
        float worst = 0f;
        for (int i = 0; i < sim.AgentCount; i++)
            for (int j = i + 1; j < sim.AgentCount; j++)
            {
                RVOAgent a = sim.GetAgent(i), b = sim.GetAgent(j);
                worst = MathF.Max(worst, a.Radius + b.Radius - Vector2.Distance(a.Position, b.Position));
            }
        return worst;
    }
}
