using System.Numerics;
using Kiln;
using ThridLib.Pathfinding;
using Line = Frame.AreaOverlapAlgorithm.Line;

namespace Frame.Tests;

/// <summary>
/// The world sample built in the headless engine and stepped frame by frame: the two sides cross the field
/// round the obstacles and arrive, the red explorers reveal the fog round themselves, the blue stalkers hide
/// while outside that sight and show when the red side meets them, the camera keeps to its unit, and the
/// outlines of the two owners are drawn from the area algorithm's visible pieces.
/// </summary>
public sealed class WorldSampleTests : IDisposable
{
    private const float Step = 1f / 30;
    private readonly HeadlessEngine mEngine;

    public WorldSampleTests()
    {
        mEngine = HeadlessEngine.Start(Step);
        Time.FixedDeltaTime = Step;
    }

    public void Dispose()
    {
        mEngine.Dispose();
        PathFinder.Active = null;
        RVOSimulator.Active = null;
    }

    /// <summary>One frame, after the path searches in flight have landed (so the run does not depend on the workers' speed).</summary>
    private void Frame(WorldSample sample)
    {
        Assert.True(SpinWait.SpinUntil(() => sample.Units.All(u => u.Move.seeker!.CurrentPath == null || u.Move.seeker.CurrentPath.IsSearched), 10_000));
        mEngine.Step();
    }

    [Theory]
    [InlineData(24, 3)]
    [InlineData(WorldSample.DEFAULT_UNITS, WorldSample.DEFAULT_SEED)]
    [InlineData(60, 11)]
    public void BothSidesCrossRoundTheObstaclesAndArrive_UnderFogThatHidesTheBlueSideUntilMet(int units, int seed)
    {
        using WorldSample sample = WorldSample.Build(units, seed);
        Assert.Equal(11, sample.Obstacles.Count);
        Assert.True(sample.Navigation.Graph!.NodeCount > 0);
        Assert.Equal(units / 2, sample.Units.Count(u => u.Red && u.Explorer != null && u.Stalker == null));
        Assert.Equal(units / 2, sample.Units.Count(u => !u.Red && u.Stalker != null && u.Explorer == null));

        for (int f = 0; f < 20; f++) Frame(sample);
        // Sight round every explorer; the blue camp, far beyond it, is under the fog and its units hidden.
        foreach (WorldSample.Unit red in sample.Units.Where(u => u.Red))
        {
            Vector3 p = red.Root.Transform.Position;
            Assert.True(FogOfWarEffect.IsVisibleInMap(p), red.Root.Name + " does not see its own place " + p);
            Assert.True(FogOfWarEffect.IsVisibleInMap(p + new Vector3(0, 0, WorldSample.SIGHT_RADIUS - 2)), red.Root.Name + " does not see ahead");
        }
        Assert.False(FogOfWarEffect.IsVisibleInMap(new Vector3(0, 0, 24)));
        foreach (WorldSample.Unit blue in sample.Units.Where(u => !u.Red))
        {
            Assert.False(blue.Stalker!.visible, blue.Root.Name + " is shown outside the red side's sight");
            Assert.False(blue.Body.ActiveSelf, blue.Root.Name + "'s body is drawn outside the red side's sight");
        }

        var shown = new HashSet<WorldSample.Unit>();
        float nearestObstacle = float.PositiveInfinity;
        int frames = 0;
        while (frames++ < 1500 && sample.Units.Any(u => u.Arrivals == 0))
        {
            Frame(sample);
            foreach (WorldSample.Unit unit in sample.Units)
            {
                Vector3 p = unit.Root.Transform.Position;
                foreach (BoxCollider box in sample.Obstacles)
                {
                    Vector3 c = box.ClosestPoint(new Vector3(p.X, 1f, p.Z));
                    float dd = new Vector2(c.X - p.X, c.Z - p.Z).Length();
                    nearestObstacle = MathF.Min(nearestObstacle, dd);
                }
                if (unit.Stalker is { visible: true } && unit.Body.ActiveSelf) shown.Add(unit);
            }
            Vector3 lead = sample.Units[0].Root.Transform.Position;
            Assert.True(Vector3.Distance(lead + WorldSample.CameraOffset, sample.Camera.Transform.Position) < 1e-3f, "the camera left its unit");
        }

        Assert.All(sample.Units, u => Assert.True(u.Arrivals > 0, u.Root.Name + " never reached " + u.Away + "; it stopped at " + u.Root.Transform.Position));
        Assert.True(nearestObstacle >= 0.45f, "a unit came within " + nearestObstacle + " of an obstacle");
        Assert.True(shown.Count >= units / 4, "only " + shown.Count + " of the blue units were shown when the sides met");
        // Arrived units turn back: each one's target is its home again.
        Assert.All(sample.Units, u => Assert.Equal(u.Arrivals % 2 == 1 ? u.Home : u.Away, u.Target));
    }

    [Fact]
    public void TheOutlinesAreTheVisiblePiecesOfBothOwners_TheRedCampCuttingTheBlueClaim()
    {
        using WorldSample sample = WorldSample.Build();
        Assert.Equal(WorldSample.DEFAULT_UNITS, sample.Units.Count);
        Line[] visible = sample.Areas.CurrentAreas.SelectMany(a => a.Sides).SelectMany(s => s.Lines).Where(l => l.State == Line.VISIBLE && !l.IsPoint()).ToArray();
        Assert.Equal(visible.Length, sample.Outlines.Count);
        Assert.Contains(sample.Outlines, o => o.Owner == WorldSample.RED_OWNER);
        Assert.Contains(sample.Outlines, o => o.Owner == WorldSample.BLUE_OWNER);

        // The red camp, lower in order, cuts the blue claim over its corner: no piece of any owner runs through the
        // camp's inside, and the red post merges with it (no red piece inside the post either).
        AreaOverlapAlgorithm.AreaAABB post = sample.Areas.CurrentAreas.Single(a => a.AreaID == "red-post");
        AreaOverlapAlgorithm.AreaAABB camp = sample.Areas.CurrentAreas.Single(a => a.AreaID == "red-camp");
        AreaOverlapAlgorithm.AreaAABB claim = sample.Areas.CurrentAreas.Single(a => a.AreaID == "blue-claim");
        Assert.True(Overlap(camp, claim) && Overlap(camp, post));
        foreach ((SceneObject piece, int owner) in sample.Outlines)
        {
            Vector3 c = piece.Transform.Position;
            Assert.False(StrictlyInside(camp, c), piece.Name + " at " + c + " runs inside the red camp");
            if (owner == WorldSample.RED_OWNER) Assert.False(StrictlyInside(post, c), piece.Name + " at " + c + " runs inside the red post");
        }
        // The claim keeps the border it has outside the camp: more than half its perimeter of 44.
        float claimLength = claim.Sides.SelectMany(s => s.Lines).Where(l => l.State == Line.VISIBLE).Sum(l => l.Length);
        Assert.InRange(claimLength, 22f, 43.9f);
    }

    private static bool Overlap(AreaOverlapAlgorithm.AreaAABB a, AreaOverlapAlgorithm.AreaAABB b)
        => a.Rect.Min.X < b.Rect.Max.X && b.Rect.Min.X < a.Rect.Max.X && a.Rect.Min.Z < b.Rect.Max.Z && b.Rect.Min.Z < a.Rect.Max.Z;

    private static bool StrictlyInside(AreaOverlapAlgorithm.AreaAABB area, Vector3 p)
        => p.X > area.Rect.Min.X + 0.01f && p.X < area.Rect.Max.X - 0.01f && p.Z > area.Rect.Min.Z + 0.01f && p.Z < area.Rect.Max.Z - 0.01f;

    [Fact]
    public void TheSeedPlacesTheObstacles_AndTheUnitCountIsBounded()
    {
        Vector3[] Layout(int seed)
        {
            using WorldSample s = WorldSample.Build(nUnits: 4, nSeed: seed);
            Vector3[] at = s.Obstacles.Select(b => b.Transform.Position).ToArray();
            foreach (SceneObject root in SceneManager.GetActiveScene().GetRootObjects()) EngineObject.DestroyImmediate(root);
            EngineObject.DestroyImmediate(EntityMove.PathFinding);
            return at;
        }

        Assert.Equal(Layout(7), Layout(7));
        Assert.NotEqual(Layout(7), Layout(8));
        foreach (int bad in new[] { -1, 0, 1, WorldSample.MAX_UNITS + 1 })
            Assert.Throws<ArgumentOutOfRangeException>(() => WorldSample.Build(bad));
    }
}
