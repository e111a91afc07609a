/*
 * Checks how a position near a path of line segments is moved onto the vertical plane through a
 * segment. LinePathAlgorithm gives a segment an oriented box that rises from the line along its up
 * vector; GetRealPos projects a point inside a box onto that box's plane and returns a point
 * outside them unchanged. The tests go from the geometry of one box through overlapping, sloped
 * and degenerate segments to the containment test of OBB itself. They share no state, as each
 * builds its own boxes from literal numbers.
 */
using System.Numerics;
using Frame;
using Line = Frame.LinePathAlgorithm.Line;

namespace Frame.Tests;

public sealed class GeometryLinePathTests
{
    /// <summary>
    /// Passes below a distance of 1e-4, which leaves room for float rounding in the projection;
    /// name tells which theory row failed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string name = "")
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{name}: expected {expected}, got {actual}");

    [Fact]
    public void BoxOfASegment()
    {
        // From (0,0,0) to (10,0,0), 2 wide, 3 high; the up vector is not of unit length.
        var box = new LinePathAlgorithm.LineBox(new Line(Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(0f, 2f, 0f), 2f, 3f));
        // The centre rises by Up * Height / 2 with Up as given (not normalised).
        AssertNear(new Vector3(5f, 3f, 0f), box.OBB.Center);
        // Half sizes in the order along, up, across: 10 / 2, 3 / 2 and 2 / 2. The up vector's
        // length of 2 raises the centre but does not stretch the box.
        AssertNear(new Vector3(5f, 1.5f, 1f), box.OBB.Extends);
        AssertNear(Vector3.UnitX, box.OBB.XAxis);
        AssertNear(Vector3.UnitY, box.OBB.YAxis);
        // Up cross forward gives (0, 0, -1) here; swapping the operands would flip the axis.
        AssertNear(Vector3.Cross(Vector3.UnitY, Vector3.UnitX), box.OBB.ZAxis);
        Assert.Equal(0f, box.VerticalPlane.GetDistanceToPoint(box.OBB.Center), 5);
    }

    /// <summary>
    /// The segment runs along (0.8, 0, 0.6), so (0.6, 0, -0.8) is its sideways normal. Half the
    /// width is 1: an offset of 1 snaps, 1.01 does not. The last row is 0.5 to the side and would
    /// snap but for its height of -0.1.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> SnapCases => new()
    {
        // A diagonal segment in x–z from (0,0,0) to (8,0,6) (length 10), 2 wide, 2 high, up +y.
        // Point, then where it ends.
        { "on the centre line", 4f, 0.5f, 3f, 4f, 0.5f, 3f },
        { "beside, within half the width", 4f - 0.6f * 0.8f, 1f, 3f + 0.8f * 0.8f, 4f, 1f, 3f },
        { "on the far side", 4f + 0.6f * 0.5f, 1.5f, 3f - 0.8f * 0.5f, 4f, 1.5f, 3f },
        { "on a face, at the width", 0.8f * 5f + 0.6f, 1f, 0.6f * 5f - 0.8f, 0.8f * 5f, 1f, 0.6f * 5f },
        { "just past the width", 4f + 0.6f * 1.01f, 1f, 3f - 0.8f * 1.01f, 4f + 0.6f * 1.01f, 1f, 3f - 0.8f * 1.01f },
        { "beyond the end", 8.8f, 0.5f, 6.6f, 8.8f, 0.5f, 6.6f },
        { "higher than the box", 4f, 2.5f, 3f, 4f, 2.5f, 3f },
        { "below the segment", 4.3f, -0.1f, 2.6f, 4.3f, -0.1f, 2.6f },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void SnapsOntoTheVerticalPlaneKeepingHeightAndPlaceAlong(string name, float x, float y, float z, float ex, float ey, float ez)
    {
        var path = new LinePathAlgorithm(new List<Line> { new(Vector3.Zero, new Vector3(8f, 0f, 6f), Vector3.UnitY, 2f, 2f) });
        AssertNear(new Vector3(ex, ey, ez), path.GetRealPos(new Vector3(x, y, z)), name);
    }

    [Fact]
    public void WhereBoxesOverlapTheEarlierSegmentWins()
    {
        // Two crossing segments of a path, both 4 wide: near their crossing both boxes hold the point.
        var along = new Line(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), Vector3.UnitY, 4f, 2f);
        var across = new Line(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), Vector3.UnitY, 4f, 2f);
        // Within the half width of 2 of both lines. Applying both planes would give (0, 1, 0) in
        // either order, so the two results show that only the first box in list order moves the
        // point.
        var point = new Vector3(1f, 1f, 1f);
        AssertNear(new Vector3(1f, 1f, 0f), new LinePathAlgorithm(new[] { along, across }).GetRealPos(point));
        AssertNear(new Vector3(0f, 1f, 1f), new LinePathAlgorithm(new[] { across, along }).GetRealPos(point));
        Assert.Equal(2, new LinePathAlgorithm(new[] { along, across }).LineBoxes.Count);
    }

    [Fact]
    public void SlopedBoxFollowsItsUpDirection()
    {
        // A segment up a ramp with the box's up tilted with it: a point above the ramp, off to the side, comes
        // onto the vertical plane through the segment.
        Vector3 start = Vector3.Zero, end = new Vector3(10f, 5f, 0f);
        // Perpendicular to the segment, since 10 * -5 + 5 * 10 = 0, so the box leans with the
        // ramp.
        Vector3 up = Vector3.Normalize(new Vector3(-5f, 10f, 0f));
        var path = new LinePathAlgorithm(new[] { new Line(start, end, up, 2f, 3f) });
        Vector3 onLine = Vector3.Lerp(start, end, 0.5f) + up * 1f;
        AssertNear(onLine, path.GetRealPos(onLine + new Vector3(0f, 0f, 0.7f)));
        // onLine is already 1 above the segment, so this point is 4.1 up in a box 3 high.
        Assert.False(path.LineBoxes[0].IsContainPoint(onLine + up * 3.1f));
    }

    /// <summary>
    /// Zero length, a direction parallel to up, and a zero up vector leave no plane to project
    /// onto. The queried points lie on or near these segments, and the exact comparison demands
    /// them back untouched, without a NaN from normalising a zero vector. An empty path returns its
    /// input too.
    /// </summary>
    [Fact]
    public void DegenerateSegmentsHoldNothing()
    {
        var point = new Vector3(1f, 0f, 1f);
        var path = new LinePathAlgorithm(new[]
        {
            new Line(point, point, Vector3.UnitY, 2f, 2f),
            new Line(Vector3.Zero, new Vector3(0f, 5f, 0f), Vector3.UnitY, 2f, 2f),
            new Line(Vector3.Zero, new Vector3(5f, 0f, 0f), Vector3.Zero, 2f, 2f),
        });
        Assert.Equal(point, path.GetRealPos(point));
        Assert.Equal(new Vector3(0f, 1f, 0.5f), path.GetRealPos(new Vector3(0f, 1f, 0.5f)));
        Assert.Equal(new Vector3(2f, 0f, 0.5f), path.GetRealPos(new Vector3(2f, 0f, 0.5f)));
        Assert.Equal(Vector3.Zero, new LinePathAlgorithm(new List<Line>()).GetRealPos(Vector3.Zero));
    }

    [Fact]
    public void OrientedBoxContainmentIncludesItsFaces()
    {
        var axisX = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var axisZ = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        var box = new OBB(new Vector3(10f, 0f, 0f), new Vector3(2f, 1f, 0.5f), axisX, Vector3.UnitY, axisZ);
        // 1.999 stays clear of rounding in the slanted axis; the y axis is exact, so the next
        // check can sit on the face itself.
        Assert.True(box.ContainPoint(new Vector3(10f, 0f, 0f) + axisX * 1.999f));
        Assert.True(box.ContainPoint(new Vector3(10f, 1f, 0f)));
        Assert.False(box.ContainPoint(new Vector3(10f, 1.001f, 0f)));
        Assert.False(box.ContainPoint(new Vector3(10f, 0f, 0f) + axisZ * 0.51f));
        // A box aligned with the world axes would hold this point, but along axisZ it is 1.9 *
        // 0.7071 = 1.34 out, more than 0.5.
        Assert.False(box.ContainPoint(new Vector3(10f, 0f, 0f) + new Vector3(1.9f, 0f, 0f)));
    }
}
