using System.Numerics;
using Frame;
using Kiln;

namespace Frame.Tests;

/// <summary>The stateless hit tests of the physics service, each at its boundaries.</summary>
public sealed class GeometryHitTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    public void Dispose() => mEngine.Dispose();

    private static Vector3 P(float x, float z) => new Vector3(x, 0f, z);

    public static TheoryData<string, float, float, bool> RectCases => new()
    {
        // forward 0..4 (near edge out, far edge in), across strictly inside ±1
        { "inside", 2f, 0.5f, true },
        { "on the near edge", 0f, 0f, false },
        { "behind", -0.5f, 0f, false },
        { "on the far edge", 4f, 0f, true },
        { "beyond the far edge", 4.01f, 0f, false },
        { "on a side", 2f, 1f, false },
        { "on the other side", 2f, -1f, false },
        { "just inside a side", 2f, -0.99f, true },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void RectAttackJudgeBounds(string name, float forward, float across, bool expected)
    {
        // Facing +x from (10, 5): forward is x, right is -z.
        Vector3 origin = new Vector3(10f, 3f, 5f);
        Vector3 target = origin + new Vector3(forward, 0f, -across);
        Assert.True(expected == PhysicsCalculate.RectAttackJudge(Vector3.UnitX, -Vector3.UnitZ, origin, target, 4f, 2f), name);
    }

    public static TheoryData<string, float, float, bool> QuadCases => new()
    {
        { "inside", 1f, 1f, true },
        { "on an edge", 2f, 1f, false },
        { "on a corner", 0f, 0f, false },
        { "outside", 3f, 1f, false },
        { "near the slanted edge, inside", 0.5f, 2.7f, true },
        { "near the slanted edge, outside", 0.5f, 2.8f, false },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void PointInQuadrilateralEitherTurningOrderAndEdgesOutside(string name, float x, float y, bool expected)
    {
        // (0,0) (2,0) (2,2) (0,3): the top edge slants from (2,2) to (0,3).
        Vector2 p1 = new(0, 0), p2 = new(2, 0), p3 = new(2, 2), p4 = new(0, 3), pt = new(x, y);
        Assert.True(expected == PhysicsCalculate.IsPointInRect(pt, p1, p2, p3, p4), name + " counter-clockwise");
        Assert.True(expected == PhysicsCalculate.IsPointInRect(pt, p4, p3, p2, p1), name + " clockwise");
    }

    public static TheoryData<string, float[], bool> CrossingCases => new()
    {
        { "crossing", new float[] { 0, 0, 4, 4, 0, 4, 4, 0 }, true },
        { "apart", new float[] { 0, 0, 1, 1, 3, 0, 3, 4 }, false },
        { "would cross beyond an end", new float[] { 0, 0, 1, 0, 2, -1, 2, 1 }, false },
        { "parallel", new float[] { 0, 0, 4, 0, 0, 1, 4, 1 }, false },
        { "collinear overlapping", new float[] { 0, 0, 4, 0, 2, 0, 6, 0 }, false },
        // A zero cross product counts with the negative side: a touch on one side counts, on the other not.
        { "end touching from -z", new float[] { 2, 0, 2, -2, 0, 0, 4, 0 }, true },
        { "end touching from +z", new float[] { 2, 0, 2, 2, 0, 0, 4, 0 }, false },
    };

    [Theory]
    [MemberData(nameof(CrossingCases))]
    public void SegmentCrossing(string name, float[] c, bool expected)
        => Assert.True(expected == PhysicsCalculate.IsIntersect(P(c[0], c[1]), P(c[2], c[3]), P(c[4], c[5]), P(c[6], c[7])), name);

    [Fact]
    public void SquaredDistanceToASegment()
    {
        Vector2 start = new(1, 1), along = new(4, 0);
        Assert.Equal(4f, PhysicsCalculate.SegmentPointSqrDistance(start, along, new Vector2(3, 3)));
        Assert.Equal(2f, PhysicsCalculate.SegmentPointSqrDistance(start, along, new Vector2(0, 0)));
        Assert.Equal(5f, PhysicsCalculate.SegmentPointSqrDistance(start, along, new Vector2(7, 2)));
        Assert.Equal(0f, PhysicsCalculate.SegmentPointSqrDistance(start, along, new Vector2(5, 1)));
        // A segment of no length measures to its start point instead of giving no number.
        Assert.Equal(13f, PhysicsCalculate.SegmentPointSqrDistance(start, Vector2.Zero, new Vector2(3, 4)));
    }

    public static TheoryData<string, float, float, float, bool> SectorCases => new()
    {
        // Sector at the origin facing +x, half opening 45 degrees, radius 4.
        { "centre in the opening", 3f, 1f, 0.1f, true },
        { "in the opening, reaching the arc", 4.9f, 0f, 1f, true },
        { "in the opening, beyond reach", 5.01f, 0f, 1f, false },
        { "beside the opening, reaching an edge", 2f, 2f + 1.41421356f * 0.49f, 0.5f, true },
        { "beside the opening, short of an edge", 2f, 2f + 1.41421356f * 0.6f, 0.5f, false },
        { "behind the apex, reaching it", -0.5f, 0f, 0.6f, true },
        { "behind the apex, short of it", -0.7f, 0f, 0.6f, false },
        { "centre on the apex", 0f, 0f, 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(SectorCases))]
    public void SectorAgainstCircle(string name, float x, float y, float radius, bool expected)
    {
        float theta = MathF.PI / 4f;
        Assert.True(expected == PhysicsCalculate.IsSectorDiskIntersect(Vector2.Zero, Vector2.UnitX, theta, 4f, new Vector2(x, y), radius), name);
        // Mirrored to the other side of the direction.
        Assert.True(expected == PhysicsCalculate.IsSectorDiskIntersect(Vector2.Zero, Vector2.UnitX, theta, 4f, new Vector2(x, -y), radius), name + " mirrored");
    }

    [Fact]
    public void SectorEdgeAtExactlyTheRadiusCounts()
    {
        // A flat sector (no opening) along +x: the disk touches its edge at distance 1 exactly.
        Assert.True(PhysicsCalculate.IsSectorDiskIntersect(Vector2.Zero, Vector2.UnitX, 0f, 4f, new Vector2(2f, 1f), 1f));
        Assert.False(PhysicsCalculate.IsSectorDiskIntersect(Vector2.Zero, Vector2.UnitX, 0f, 4f, new Vector2(2f, 1f), 0.999f));
    }

    private static BoxCollider Box(Vector3 position, float yawDegrees, Vector3 size, Vector3? scale = null, Vector3? center = null)
    {
        var holder = new SceneObject("box");
        holder.Transform.Position = position;
        holder.Transform.Rotation = QuaternionUtility.Euler(0f, yawDegrees, 0f);
        holder.Transform.LocalScale = scale ?? Vector3.One;
        BoxCollider box = holder.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center ?? Vector3.Zero;
        return box;
    }

    [Fact]
    public void CircleAgainstATurnedBox()
    {
        // 4 by 2 turned 45 degrees: its world bounds reach about 2.12 out, its corners less far.
        BoxCollider box = Box(Vector3.Zero, 45f, new Vector3(4f, 1f, 2f));
        Assert.True(PhysicsCalculate.IsCircleInBoxCollider(box, new Vector3(0.3f, 0f, 0.2f), 0.1f));
        Vector3 corner = box.Transform.TransformPoint(new Vector3(2f, 0f, 1f));
        Vector3 outward = Vector3.Normalize(new Vector3(corner.X, 0f, corner.Z));
        Vector3 probe = corner + outward * 0.5f;
        Assert.True(box.Bounds.SqrDistance(probe) < 0.25f, "the bounds alone would accept it");
        Assert.False(PhysicsCalculate.IsCircleInBoxCollider(box, probe, 0.49f));
        Assert.True(PhysicsCalculate.IsCircleInBoxCollider(box, probe, 0.51f));
        // Far outside the bounds.
        Assert.False(PhysicsCalculate.IsCircleInBoxCollider(box, new Vector3(10f, 0f, 0f), 1f));
    }

    public static TheoryData<string, float, float, float, float, bool> SectorBoxCases => new()
    {
        // A 2 by 2 box at (0, 10); sectors of half opening 30 degrees; apex (x, z), direction angle from +z, radius.
        { "edge crossing the box", 0f, 5f, 0f, 6f, true },
        { "pointing away", 0f, 5f, 180f, 6f, false },
        { "too far for the bounds", 0f, 0f, 0f, 6f, false },
        { "beside, edges passing", -5f, 5f, 0f, 6f, false },
        { "turned towards it", -4f, 6f, 45f, 6f, true },
        // Only the arc between the edge ends would reach the box: the triangle does not.
        { "arc alone reaching", -5f, 5f, 45f, 6f, false },
        { "box wholly inside the triangle", 0f, 5f, 0f, 8f, true },
        // Neither of these crosses a diagonal of the box.
        { "triangle wholly inside the box", 0f, 9.2f, 0f, 0.3f, true },
        { "edge end poking into a corner", 0.8f, 6f, 30f, 3.1f, true },
    };

    [Theory]
    [MemberData(nameof(SectorBoxCases))]
    public void SectorAgainstBox(string name, float x, float z, float directionDegrees, float radius, bool expected)
    {
        BoxCollider box = Box(new Vector3(0f, 0f, 10f), 0f, new Vector3(2f, 2f, 2f));
        float a = directionDegrees * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        Assert.True(expected == PhysicsCalculate.IsSectorDiskInBoxCollider(box, new Vector3(x, 0f, z), dir, 30f, radius), name);
    }

    [Fact]
    public void SectorAgainstATurnedScaledBox()
    {
        // A thin wall 10 long along x, turned 90 degrees (so it runs along z) and placed at x = 5.
        BoxCollider wall = Box(new Vector3(5f, 0f, 0f), 90f, new Vector3(5f, 1f, 0.2f), scale: new Vector3(2f, 1f, 1f));
        Assert.True(PhysicsCalculate.IsSectorDiskInBoxCollider(wall, Vector3.Zero, Vector3.UnitX, 20f, 6f));
        Assert.False(PhysicsCalculate.IsSectorDiskInBoxCollider(wall, Vector3.Zero, Vector3.UnitX, 20f, 4.5f));
        // Along the wall's old axis there is nothing.
        Assert.False(PhysicsCalculate.IsSectorDiskInBoxCollider(wall, new Vector3(5f, 0f, -8f), Vector3.UnitZ, 5f, 2.5f));
        Assert.True(PhysicsCalculate.IsSectorDiskInBoxCollider(wall, new Vector3(5f, 0f, -8f), Vector3.UnitZ, 5f, 3.5f));
    }
}
