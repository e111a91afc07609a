/*
 * Checks the small scene components, BezierPointSpawn, AutoRotate, CamerFollow and
 * SceneObjectMove, in an engine without a window. xUnit builds a new instance for each case, so
 * each one starts its own engine and Dispose ends it. The component tests build scene objects, set
 * fields, and call mEngine.Step to let a fixed time pass before they compare transforms. The curve
 * tests call the spawner's methods directly and need no step.
 */
using System.Numerics;
using Kiln;

namespace Frame.Tests;

public sealed class WorldSceneHelperTests : IDisposable
{
    /// <summary>
    /// Seconds per step. The expected angles and distances rest on it: Step(10) is one second,
    /// Step(5) half a second.
    /// </summary>
    private const float DT = 0.1f;
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(DT);

    public void Dispose()
    {
        // Lets go of the keys the movement test holds, even when an assertion there failed, while
        // the engine still runs.
        InputSimulation.SetKey(KeyCode.W, false);
        InputSimulation.SetKey(KeyCode.D, false);
        mEngine.Dispose();
    }

    /// <summary>
    /// Puts control point i at x = i, so a sample's x tells which control point it came from.
    /// </summary>
    private static List<Vector3> Line(int n) => Enumerable.Range(0, n).Select(i => new Vector3(i, 0f, 0f)).ToList();

    /// <summary>
    /// The expected number is (controls − 1) / 3 in whole curves, times count + 1 samples. Ten
    /// controls with count 2 give 3 × 3 = 9; six controls give 5 / 3 = 1 curve, so 2 samples with
    /// count 1.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 4)]    // two curves (0–3, 3–6), two samples each
    [InlineData(6, 1, 2)]    // one curve; points 4 and 5 make no whole curve
    [InlineData(4, 4, 5)]
    [InlineData(3, 4, 0)]    // too few for a curve
    [InlineData(10, 2, 9)]   // three curves
    [InlineData(7, -1, 0)]   // a negative count samples nothing
    [InlineData(7, 0, 2)]    // count 0: each curve gives its start point
    public void BezierSamplesEveryWholeCurve(int controls, int count, int samples)
    {
        BezierPointSpawn spawn = new SceneObject("Curve").AddComponent<BezierPointSpawn>();
        spawn.count = count;
        List<Vector3> result = spawn.GetBezierPos(Line(controls));
        Assert.Equal(samples, result.Count);
        // Guards the count 0 case, where dividing a sample's index by the count would be 0 / 0 and
        // give NaN.
        Assert.All(result, p => Assert.True(float.IsFinite(p.X)));
        if (count == 0) Assert.Equal(new[] { new Vector3(0f, 0f, 0f), new Vector3(3f, 0f, 0f) }, result);
    }

    [Fact]
    public void SharedEndPointsAppearTwiceAndTheSpacingFilterDropsThem()
    {
        BezierPointSpawn spawn = new SceneObject("Curve").AddComponent<BezierPointSpawn>();
        var controls = new List<Vector3>
        {
            new(0f, 0f, 0f), new(1f, 0f, 2f), new(2f, 0f, 2f), new(3f, 0f, 0f),
            new(4f, 0f, -2f), new(5f, 0f, -2f), new(6f, 0f, 0f),
        };
        // Uses the component's default count and interval. Two samples per curve means a count of
        // 1, and the filter result below needs an interval above 0 and no greater than 3, the
        // distance between the curve ends.
        List<Vector3> sampled = spawn.GetBezierPos(controls);
        Assert.Equal(new[] { controls[0], controls[3], controls[3], controls[6] }, sampled);
        Assert.Equal(new[] { controls[0], controls[3], controls[6] }, spawn.GetFinallyPosList(sampled));
        Assert.Empty(spawn.GetFinallyPosList(new List<Vector3>()));
    }

    [Fact]
    public void SpacingFilterMeasuresFromTheLastKeptPoint()
    {
        BezierPointSpawn spawn = new SceneObject("Curve").AddComponent<BezierPointSpawn>();
        // A point exactly one interval away is kept, as 0.3 is here. The next points, 0.5 and
        // 0.59, lie 0.2 and 0.29 past it and are dropped; 0.65 is 0.35 past it and stays.
        spawn.interval = 0.3f;
        var points = new[] { 0f, 0.2f, 0.29f, 0.3f, 0.5f, 0.59f, 0.65f, 2f }.Select(x => new Vector3(x, 0f, 0f)).ToList();
        // 0.5 is only 0.2 past the kept 0.3, though 0.3 from the dropped 0.2.
        Assert.Equal(new[] { 0f, 0.3f, 0.65f, 2f }, spawn.GetFinallyPosList(points).Select(p => p.X));
    }

    [Fact]
    public void BezierPointFollowsTheCubicFormula()
    {
        // At t = 0.5 the sums are x = (12 + 4) / 8 = 2, y = (12 + 12) / 8 = 3 and z = 8 / 8 = 1.
        // Floats hold these values exactly, so the test can compare without a tolerance.
        Vector3 p0 = new(0f, 0f, 0f), p1 = new(0f, 4f, 0f), p2 = new(4f, 4f, 0f), p3 = new(4f, 0f, 8f);
        Assert.Equal(p0, BezierPointSpawn.CalculateBezierPoint(p0, p1, p2, p3, 0f));
        Assert.Equal(p3, BezierPointSpawn.CalculateBezierPoint(p0, p1, p2, p3, 1f));
        // t = 0.5: (p0 + 3 p1 + 3 p2 + p3) / 8
        Assert.Equal(new Vector3(2f, 3f, 1f), BezierPointSpawn.CalculateBezierPoint(p0, p1, p2, p3, 0.5f));
    }

    [Fact]
    public void PreviewTakesTheChildrenAsControlPointsAndDraws()
    {
        var root = new SceneObject("Curve");
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        BezierPointSpawn spawn = root.AddComponent<BezierPointSpawn>();
        spawn.count = 8;
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject("P" + i);
            child.Transform.SetParent(root.Transform);
            // Set after SetParent so that it is measured from the root: the children land at x =
            // 10, 12, 14 and 16 in the world, with z going 0, 1, 0, 1.
            child.Transform.LocalPosition = new Vector3(i * 2f, 0f, i % 2);
        }
        // Empties the line list first, because the last assertion counts every line in it.
        DebugDraw.Clear();
        spawn.DrawPreview();
        Assert.Equal(4, spawn.controlTransList.Count);
        Assert.Equal(9, spawn.bezierPosList.Count);
        Assert.Equal(new Vector3(10f, 0f, 0f), spawn.bezierPosList[0]);   // world positions of the children
        Assert.Equal(new Vector3(16f, 0f, 1f), spawn.bezierPosList[^1]);
        int kept = spawn.finallyPosList.Count;
        Assert.InRange(kept, 2, 9);
        // The number of lines depends on how many samples the spacing filter kept: 3 fixed, one
        // per gap between kept points, and 36 per kept point. With all 9 kept that is 3 + 8 + 324
        // = 335.
        Assert.Equal(3 + (kept - 1) + kept * 3 * 12, DebugDraw.LineCount);
    }

    [Fact]
    public void AutoRotateSpinsOrOrbitsKeepingItsOwnOrientation()
    {
        var spinner = new SceneObject("Spinner");
        AutoRotate spin = spinner.AddComponent<AutoRotate>();
        spin.rotateSpeed = new Vector3(0f, 90f, 0f);
        var centre = new SceneObject("Centre");
        centre.Transform.Position = new Vector3(5f, 1f, 5f);
        var moon = new SceneObject("Moon");
        moon.Transform.Position = new Vector3(7f, 1f, 5f);
        // Starting from a tilt shows both faults an orbit could have: turning the object along
        // with its path, or resetting its rotation.
        Quaternion tilt = QuaternionUtility.Euler(30f, 0f, 0f);
        moon.Transform.Rotation = tilt;
        AutoRotate orbit = moon.AddComponent<AutoRotate>();
        orbit.rotateSpeed = new Vector3(0f, 90f, 0f);
        // Setting a centre is what turns the spin into an orbit. The moon starts at (2, 0, 0) from
        // the centre and ends at (0, 0, −2).
        orbit.targetCenter = centre.Transform;
        mEngine.Step(10);   // one second: a quarter turn
        Assert.True(QuaternionUtility.Angle(QuaternionUtility.Euler(0f, 90f, 0f), spinner.Transform.Rotation) < 0.01f);
        Vector3 p = moon.Transform.Position;
        Assert.Equal(5f, p.X, 3);
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(3f, p.Z, 3);   // +x of the centre turned a quarter about +y goes to −z
        Assert.True(QuaternionUtility.Angle(tilt, moon.Transform.Rotation) < 1e-3f, "the orbiting object turned");
    }

    [Fact]
    public void AutoRotateInLocalSpaceTurnsAboutTheParentsAxes()
    {
        var parent = new SceneObject("Parent");
        // The parent is rolled about z because the two modes would give the same result under an
        // unturned parent, or under one turned only about y.
        parent.Transform.Rotation = QuaternionUtility.Euler(0f, 0f, 90f);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AutoRotate local = child.AddComponent<AutoRotate>();
        local.isLocal = true;
        local.rotateSpeed = new Vector3(0f, 90f, 0f);
        var other = new SceneObject("Other");
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AutoRotate world = other.AddComponent<AutoRotate>();
        world.rotateSpeed = new Vector3(0f, 90f, 0f);
        mEngine.Step(10);
        Quaternion quarter = QuaternionUtility.Euler(0f, 90f, 0f);
        Assert.True(QuaternionUtility.Angle(quarter, child.Transform.LocalRotation) < 0.01f);
        // The quarter turn stands on the left, so it applies after the parent's rotation, about
        // the world's y axis. The local spin has the opposite order, which puts the two objects
        // 120 degrees apart, well over the 45 asked for below.
        Assert.True(QuaternionUtility.Angle(quarter * parent.Transform.Rotation, other.Transform.Rotation) < 0.01f);
        Assert.True(QuaternionUtility.Angle(child.Transform.Rotation, other.Transform.Rotation) > 45f, "local and world spins differ under a turned parent");
    }

    [Fact]
    public void CameraKeepsItsStartingOffset()
    {
        var target = new SceneObject("Hero");
        target.Transform.Position = new Vector3(1f, 0f, 1f);
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(1f, 10f, -5f);
        CamerFollow follow = camera.AddComponent<CamerFollow>();
        follow.m_Transform = target.Transform;
        // The first step fixes the offset as target minus camera, (1, 0, 1) − (1, 10, −5) = (0,
        // −10, 6), so it must come before the target moves. Later steps place the camera at target
        // minus offset: (4, 2, −3) gives (4, 12, −9).
        mEngine.Step();
        Assert.Equal(new Vector3(0f, -10f, 6f), follow.m_dir);
        target.Transform.Position = new Vector3(4f, 2f, -3f);
        mEngine.Step();
        Assert.Equal(new Vector3(4f, 12f, -9f), camera.Transform.Position);
        EngineObject.DestroyImmediate(target);
        mEngine.Step();   // the followed object is gone: the camera stays put
        Assert.Equal(new Vector3(4f, 12f, -9f), camera.Transform.Position);
        // A follower with no target must also step without failing, and stay where it is.
        CamerFollow idle = new SceneObject("Idle").AddComponent<CamerFollow>();
        mEngine.Step();
        Assert.Equal(Vector3.Zero, idle.Transform.Position);
    }

    [Fact]
    public void KeysMoveTheObjectInItsOwnAxesAndAddUp()
    {
        var so = new SceneObject("Mover");
        so.Transform.Rotation = QuaternionUtility.Euler(0f, 90f, 0f);   // facing +x: forward is +x, right is −z
        SceneObjectMove move = so.AddComponent<SceneObjectMove>();
        move.m_speed = 2f;
        InputSimulation.SetKey(KeyCode.W, true);
        mEngine.Step(5);
        Assert.Equal(1f, so.Transform.Position.X, 4);
        Assert.Equal(0f, so.Transform.Position.Z, 4);
        // W is still down, so both keys act for the next half second. Each adds the full 2 × 0.5 =
        // 1 unit on its own axis; the diagonal is not scaled back to the single-key speed.
        InputSimulation.SetKey(KeyCode.D, true);
        mEngine.Step(5);
        Assert.Equal(2f, so.Transform.Position.X, 4);
        Assert.Equal(-1f, so.Transform.Position.Z, 4);
    }
}
