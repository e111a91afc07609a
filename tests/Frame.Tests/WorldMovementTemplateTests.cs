/*
 * Runs a complete movement scene from a JSON template: six units, two box obstacles and a
 * navigation grid. The test instantiates the template, sends every unit to the mirrored side of
 * the field and steps the engine until all have arrived or the frame limit is reached. Along the
 * way it records the smallest distances between units and to obstacles, and judges them at the
 * end. PathFinder.Active, RVOSimulator.Active and EntityMove.MoveStop are static, so the
 * constructor and Dispose set them up and clear them around each test.
 */
using System.Numerics;
using System.Text;
using Kiln;
using ThridLib.Pathfinding;

namespace Frame.Tests;

/// <summary>A battlefield made from a template, as a scene of the game would make it: obstacles, the navigation grid and units of two sides.</summary>
public sealed class WorldMovementTemplateTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(1f / 30);

    /// <summary>
    /// The engine is already running here, because field initializers come before the constructor
    /// body. The new simulator must be in place before the template creates any unit.
    /// </summary>
    public WorldMovementTemplateTests()
    {
        RVOSimulator.Active = new RVOSimulator();
        EntityMove.MoveStop = false;
    }

    public void Dispose()
    {
        mEngine.Dispose();
        PathFinder.Active = null;
        RVOSimulator.Active = null;
    }

    /// <summary>
    /// Takes four ids, from id to id + 3, so callers must space their numbers by at least four. The
    /// doubled dollar sign makes double braces the placeholders and leaves single braces to the
    /// JSON.
    /// </summary>
    private static string Unit(int id, string name, float x, float z) => $$"""
        { "id": {{id}}, "name": "{{name}}", "transform": { "position": [{{x}}, 0, {{z}}] },
          "components": [
            { "id": {{id + 1}}, "type": "ThridLib.Pathfinding.Seeker" },
            { "id": {{id + 2}}, "type": "ThridLib.Pathfinding.RVOController", "fields": { "mRadius": 0.5, "mNeighbourDistance": 6 } },
            { "id": {{id + 3}}, "type": "Frame.EntityMove", "fields": { "moveNextDist": 1.5, "slowdownDistance": 1 } } ] }
        """;

    /// <summary>
    /// The grid has 60 cells of 0.5 on each axis and so covers 30 by 30 units, which leaves room
    /// around the units at x = ±6 and z = ±8.
    /// </summary>
    private static readonly string Battlefield = $$"""
    {
      "objects": [ { "id": 100, "name": "Battlefield", "children": [
        { "id": 1, "name": "Rock", "transform": { "position": [-4, 0.5, 0] },
          "components": [ { "id": 2, "type": "Kiln.BoxCollider", "fields": { "mSize": [4, 1, 2] } } ] },
        { "id": 3, "name": "Wall", "transform": { "position": [5, 0.5, 0], "euler": [0, 30, 0] },
          "components": [ { "id": 4, "type": "Kiln.BoxCollider", "fields": { "mSize": [6, 1, 1] } } ] },
        { "id": 5, "name": "Navigation",
          "components": [ { "id": 6, "type": "ThridLib.Pathfinding.NavigationGrid",
            "fields": { "mWidth": 60, "mDepth": 60, "mCellSize": 0.5, "mObstaclePadding": 1, "mConnection": "Eight", "mWorkerCount": 2 } } ] },
        {{Unit(10, "Red0", -6, -8)}},
        {{Unit(20, "Red1", 0, -8)}},
        {{Unit(30, "Red2", 6, -8)}},
        {{Unit(40, "Blue0", -6, 8)}},
        {{Unit(50, "Blue1", 0, 8)}},
        {{Unit(60, "Blue2", 6, 8)}}
      ] } ]
    }
    """;

    [Fact]
    public void UnitsOfTwoSidesCrossTheFieldRoundTheObstacles()
    {
        var template = new ObjectTemplate("battlefield", Encoding.UTF8.GetBytes(Battlefield));
        SceneObject root = template.Instantiate();
        EntityMove[] units = EngineObject.FindObjectsOfType<EntityMove>();
        Assert.Equal(6, units.Length);
        NavigationGrid grid = EngineObject.FindObjectOfType<NavigationGrid>()!;
        Assert.Same(grid.Finder, PathFinder.Active);
        Assert.True(grid.Graph!.NodeCount > 0);
        BoxCollider[] obstacles = EngineObject.FindObjectsOfType<BoxCollider>();
        Assert.Equal(2, obstacles.Length);
        // Shows that the template's mRadius reached the controller; the distance limits at the end
        // are derived from this 0.5.
        Assert.All(units, u => Assert.Equal(0.5f, u.controller!.Radius));
        mEngine.Step();
        var targets = new Dictionary<EntityMove, Vector3>();
        foreach (EntityMove u in units)
        {
            Vector3 p = u.Transform.Position;
            // Red0 goes from (-6, -8) to (-6, 8) while Blue0 comes the other way, so each pair
            // meets head-on and has to avoid each other as well as the obstacles.
            targets[u] = new Vector3(p.X, 0f, -p.Z);   // straight across, through the obstacles' line
            u.Move(targets[u], 0.5f, 0.2f, 3f);
        }
        float nearestUnits = float.PositiveInfinity, nearestObstacle = float.PositiveInfinity;
        int frames = 0;
        // At 1/30 second a frame, 900 frames give the units 30 seconds; the arrival check after
        // the loop fails if that was not enough.
        while (frames++ < 900 && units.Any(u => UnitDistance(u, targets[u]) > 0.3f))
        {
            // Searches in flight land in the coming frame: the run does not depend on the workers' speed.
            Assert.True(SpinWait.SpinUntil(() => units.All(u => u.seeker!.CurrentPath == null || u.seeker.CurrentPath.IsSearched), 10_000));
            mEngine.Step();
            for (int i = 0; i < units.Length; i++)
            {
                Vector3 p = units[i].Transform.Position;
                foreach (BoxCollider box in obstacles)
                {
                    // The query is made at y = 0.5, the height of the obstacles' centres, and only
                    // x and z are measured, so the result is a flat distance from the unit's
                    // centre.
                    Vector3 c = box.ClosestPoint(new Vector3(p.X, 0.5f, p.Z));
                    nearestObstacle = MathF.Min(nearestObstacle, new Vector2(c.X - p.X, c.Z - p.Z).Length());
                }
                // Starting at i + 1 takes each pair once and never compares a unit with itself: 15
                // pairs for six units.
                for (int j = i + 1; j < units.Length; j++) nearestUnits = MathF.Min(nearestUnits, UnitDistance(units[i], units[j].Transform.Position));
            }
        }
        Assert.All(units, u => Assert.True(UnitDistance(u, targets[u]) <= 0.3f, u.Name + " stopped at " + u.Transform.Position));
        // Distances run from unit centres, so touching an obstacle means 0.5 and two units
        // touching means 1. Both limits allow 0.05 of overlap.
        Assert.True(nearestObstacle >= 0.45f, "a unit came within " + nearestObstacle + " of an obstacle");
        Assert.True(nearestUnits >= 0.95f, "two units came within " + nearestUnits);
        // Of the root's nine children only Rock, Wall and Navigation are left.
        Assert.Equal(3, root.Transform.ChildCount);   // the units went under the common moving-units object
    }

    /// <summary>
    /// Ignores height, so a unit's y never counts against its arrival or its spacing.
    /// </summary>
    private static float UnitDistance(EntityMove u, Vector3 other)
    {
        Vector3 d = u.Transform.Position - other;
        return new Vector2(d.X, d.Z).Length();
    }
}
