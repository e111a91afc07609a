/*
 * Compares physics queries with results worked out by hand or from the transform matrix. The box
 * tests place colliders, then cast rays or ask for bounds and closest points; the polygon test
 * asks which points lie inside an area. Queries directly follow changes to a transform, a layer or
 * the enabled state, with no engine step between, so they must see the current state. Near absorbs
 * the rounding in world-space results.
 */
using System.Numerics;

namespace Kiln.Tests;

public class PhysicsTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The collider's centre is left alone, so position is the middle of the box. A box standing on
    /// y = 0 must be placed at half its height.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void RayCastDownAGridOfBoxesFindsEachTopAndRespectsMaskAndLength()
    {
        using var engine = HeadlessEngine.Start();
        // 4 x 4 boxes of 1 x h x 1 on cells 2 units apart; heights vary; odd columns on layer 8.
        var boxes = new BoxCollider[4, 4];
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                // For i = 2, j = 3 the height is 4.5, the middle is at 2.25 and the top at 4.5.
                // Heights repeat, for example 2 for both (1,0) and (0,2), so the test also checks
                // which collider was hit.
                float h = 1f + i + 0.5f * j;
                boxes[i, j] = Box($"B{i}{j}", new Vector3(i * 2f, h / 2f, j * 2f), new Vector3(1f, h, 1f), layer: i % 2 == 1 ? 8 : 0);
            }

        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                float h = 1f + i + 0.5f * j;
                // Off the middle of the cell but within the half width of 0.5, so a hit point
                // taken from the box centre would be noticed.
                var origin = new Vector3(i * 2f + 0.3f, 20f, j * 2f - 0.2f);
                Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, 25f, Physics.AllLayers), $"cell {i},{j}");
                Assert.Same(boxes[i, j], hit.Collider);
                // For the 4.5 high box this is 15.5, well within the ray length of 25.
                Assert.Equal(20f - h, hit.Distance, 3);
                Near(new Vector3(origin.X, h, origin.Z), hit.Point);
                Near(Vector3.UnitY, hit.Normal);

                // Layer mask: only the default layer.
                bool onDefault = i % 2 == 0;
                // The boxes with odd i are on layer 8, so this mask must miss them although the
                // ray passes through.
                Assert.Equal(onDefault, Physics.Raycast(origin, -Vector3.UnitY, 25f, 1 << 0));
                // Length: just short of the top misses, just past it hits.
                Assert.False(Physics.Raycast(origin, -Vector3.UnitY, 20f - h - 0.01f, Physics.AllLayers));
                // The pair of casts pins the length limit to within 0.01 on either side of the
                // top.
                Assert.True(Physics.Raycast(origin, -Vector3.UnitY, 20f - h + 0.01f, Physics.AllLayers));
            }

        // The gaps between boxes hit nothing.
        Assert.False(Physics.Raycast(new Vector3(1f, 20f, 1f), -Vector3.UnitY, 100f, Physics.AllLayers));
        // A ray along a row meets the nearest box first.
        Assert.True(Physics.Raycast(new Ray(new Vector3(-5f, 0.5f, 4f), Vector3.UnitX), out RaycastHit first, 100f, Physics.AllLayers));
        // z = 4 is the row j = 2, and y = 0.5 is below the lowest top of 1, so the ray crosses the
        // whole row. The first face is at x = -0.5, which is 4.5 from the start at -5.
        Assert.Same(boxes[0, 2], first.Collider);
        Assert.Equal(4.5f, first.Distance, 3);
        // Finds all four boxes of the row, on both layers, rather than stopping at the first.
        Assert.Equal(4, Physics.RaycastAll(new Ray(new Vector3(-5f, 0.5f, 4f), Vector3.UnitX), 100f, Physics.AllLayers).Length);

        // Disabled colliders and inactive objects are out of the queries.
        var top = new Vector3(0.3f, 20f, 0f);
        boxes[0, 0].Enabled = false;
        Assert.False(Physics.Raycast(top, -Vector3.UnitY, 100f, Physics.AllLayers));
        // Enabled again before the object is deactivated, so that the next miss can only come from
        // the inactive object.
        boxes[0, 0].Enabled = true;
        boxes[0, 0].SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(top, -Vector3.UnitY, 100f, Physics.AllLayers));
        boxes[0, 0].SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(top, -Vector3.UnitY, 100f, Physics.AllLayers));
        // The default mask leaves out "Ignore Raycast".
        boxes[0, 0].SceneObject.Layer = LayerMask.NameToLayer("Ignore Raycast");
        // Uses the overload without a mask. The layer was changed on a live collider, and the
        // query must notice that.
        Assert.False(Physics.Raycast(top, -Vector3.UnitY, 100f));
    }

    [Fact]
    public void RayStartingInsideABoxHitsAtItsOrigin()
    {
        using var engine = HeadlessEngine.Start();
        BoxCollider box = Box("B", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(box.Raycast(new Ray(new Vector3(0.2f, 0.1f, 0), Vector3.UnitX), out RaycastHit hit, 10f));
        // The start counts as the hit; the exit face at x = 1 would give 0.8.
        Assert.Equal(0f, hit.Distance);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, 100f), "a ray pointing away misses");
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, 100f), "a ray without direction hits nothing");
    }

    /// <summary>
    /// The rotations are combined with uneven scales. The last two rows also move the collider's
    /// centre, so it must be scaled and rotated along with the corners.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // euler, scale, collider centre, collider size
        { new Vector3(0, 45, 0), new Vector3(2, 1, 4), Vector3.Zero, Vector3.One },
        { new Vector3(0, 30, 0), new Vector3(1, 3, 1), new Vector3(0.5f, 0, 0), new Vector3(2, 1, 1) },
        { new Vector3(20, 70, 10), new Vector3(0.5f, 2, 1.5f), new Vector3(0, 0.25f, -1), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void BoundsAndClosestPointFollowRotationAndScale(Vector3 euler, Vector3 scale, Vector3 center, Vector3 size)
    {
        using var engine = HeadlessEngine.Start();
        var so = new SceneObject("Box");
        so.Transform.Position = new Vector3(3, 1, -2);
        so.Transform.EulerAngles = euler;
        so.Transform.LocalScale = scale;
        var box = so.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        // Taken after position, rotation and scale are all set; the expected values below are
        // derived from it.
        Matrix4x4 m = so.Transform.LocalToWorldMatrix;

        // Bounds: exactly the box around the eight transformed corners.
        var expected = new Bounds(Vector3.Transform(center, m), Vector3.Zero);
        // The three bits of k choose the signs on x, y and z: k = 5 is binary 101 and gives +x,
        // -y, +z. The bounds start as a point at the box's centre, which lies inside and so does
        // not enlarge the result.
        for (int k = 0; k < 8; k++)
        {
            var corner = center + new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * size;
            expected.Encapsulate(Vector3.Transform(corner, m));
        }
        Near(expected.Center, box.Bounds.Center);
        Near(expected.Extents, box.Bounds.Extents);

        // A point outside a face along the box's own x axis: its closest point lies on that face.
        Vector3 faceCenter = Vector3.Transform(center + new Vector3(size.X * 0.5f, 0, 0), m);
        // TransformNormal leaves out the translation and normalizing removes the scale, so a step
        // along this axis is measured in world units.
        Vector3 axisX = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m));
        Near(faceCenter, box.ClosestPoint(faceCenter + axisX * 3f));
        // Past a corner: the corner itself.
        Vector3 cornerWorld = Vector3.Transform(center + size * 0.5f, m);
        // The sum of the three unit axes leads away from the corner on all of them, so the closest
        // point has to be clamped on each axis.
        Vector3 outward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m)) + Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m)) + Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Near(cornerWorld, box.ClosestPoint(cornerWorld + outward));
        // Inside: the point itself.
        Vector3 inside = Vector3.Transform(center + size * 0.2f, m);
        // 0.2 of the size from the centre is within the half size on all three axes.
        Near(inside, box.ClosestPoint(inside));
        // A ray cast at the face centre from outside hits it at the right distance.
        Assert.True(box.Raycast(new Ray(faceCenter + axisX * 3f, -axisX), out RaycastHit hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
        Near(axisX, hit.Normal);
    }

    [Fact]
    public void PolygonColliderContainsPointsOfAConcaveAreaWithAHole()
    {
        using var engine = HeadlessEngine.Start();
        var so = new SceneObject("Poly");
        so.Transform.Position = new Vector3(10, 5, 0);
        so.Transform.LocalScale = new Vector3(2, 2, 1);
        var poly = so.AddComponent<PolygonCollider2D>();
        // An L shape (0..4 x 0..4 without the upper right 2 x 2), with a hole 0.5..1.5 squared.
        poly.SetPath(0, new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 2), new Vector2(2, 2), new Vector2(2, 4), new Vector2(0, 4) });
        // Lies inside path 0, so its area is taken out: (1, 1) is within both paths and counts as
        // outside.
        poly.SetPath(1, new[] { new Vector2(0.5f, 0.5f), new Vector2(1.5f, 0.5f), new Vector2(1.5f, 1.5f), new Vector2(0.5f, 1.5f) });

        (Vector2 local, bool inside)[] cases =
        {
            (new Vector2(3, 1), true),      // lower arm
            (new Vector2(1, 3), true),      // left arm
            (new Vector2(3, 3), false),     // the notch
            (new Vector2(1, 1), false),     // the hole
            (new Vector2(1.8f, 1), true),   // beside the hole
            (new Vector2(4, 1), true),      // on an edge
            (new Vector2(-0.1f, 1), false),
        };
        foreach (var (local, inside) in cases)
        {
            // The local point (3, 1) becomes (10 + 2 × 3, 5 + 2 × 1) = (16, 7) in the world, so
            // the collider has to undo position and scale.
            Vector3 world = so.Transform.TransformPoint(new Vector3(local, 0));
            Assert.True(inside == poly.OverlapPoint(new Vector2(world.X, world.Y)), $"local {local} expected inside={inside}");
            Assert.Equal(inside, poly.OverlapPoint(world));
        }
        // The outer path spans 0 to 4 locally with its middle at (2, 2), which is (14, 9) in the
        // world. The notch does not shift it.
        Near(new Vector3(14, 9, 0), poly.Bounds.Center);
    }

    [Fact]
    public void LayerMaskNamesAndMasks()
    {
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // An unknown name adds no bit, so the result is 1 + 32 = 33. Using its -1 as a shift would
        // set bit 31 instead.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "Nope"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
    }
}
