/*
 * Checks the outline algorithm for rectangular areas in the x–z plane, where an area has an owner
 * (uid) and an order, and its border is cut into pieces that are visible or hidden. Most tests add
 * areas through Add, then compare the visible pieces by position, by total length or as one text
 * from Outline. Later tests call the geometry underneath directly: cut points between sides,
 * containment with its tolerance, and segment crossing. The last one checks that debug drawing
 * leaves out hidden pieces.
 */
using System.Numerics;
using Frame;
using Kiln;
using Line = Frame.AreaOverlapAlgorithm.Line;

namespace Frame.Tests;

public sealed class GeometryAreaOverlapTests
{
    /// <summary>
    /// Tolerance for comparing coordinates, and the length up to which a piece is ignored as a
    /// leftover of cutting.
    /// </summary>
    private const float EPS = 1e-4f;

    private static Vector3 P(float x, float z) => new Vector3(x, 0f, z);

    /// <summary>An area from its corners in x–z.</summary>
    private static void Add(AreaOverlapAlgorithm algorithm, string id, int uid, int order, float x0, float z0, float x1, float z1)
        => algorithm.AddArea(id, uid, order, new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f), new Vector3(x1 - x0, 0f, z1 - z0));

    /// <summary>
    /// Single throws if the id is missing or present twice, so each use also checks that the area
    /// exists exactly once.
    /// </summary>
    private static AreaOverlapAlgorithm.AreaAABB Area(AreaOverlapAlgorithm algorithm, string id)
        => algorithm.CurrentAreas.Single(a => a.AreaID == id);

    /// <summary>
    /// Cutting can leave pieces of no length, for instance where a cut falls on a corner; they are
    /// dropped so that they do not disturb comparisons.
    /// </summary>
    private static List<Line> Visible(AreaOverlapAlgorithm.AreaAABB area)
        => area.Sides.SelectMany(s => s.Lines).Where(l => l.State == Line.VISIBLE && l.Length > EPS).ToList();

    private static float VisibleLength(AreaOverlapAlgorithm.AreaAABB area) => Visible(area).Sum(l => l.Length);

    private static float VisibleLength(AreaOverlapAlgorithm algorithm) => algorithm.CurrentAreas.Sum(VisibleLength);

    /// <summary>Whether some non-hidden piece of the area covers exactly the segment a–b (either way round).</summary>
    private static bool HasVisible(AreaOverlapAlgorithm.AreaAABB area, Vector3 a, Vector3 b)
        => Visible(area).Any(l => Near(l.Start, a) && Near(l.End, b) || Near(l.Start, b) && Near(l.End, a));

    /// <summary>
    /// Height is ignored because areas are compared only in the x–z plane; corners of one area may
    /// differ in Y.
    /// </summary>
    private static bool Near(Vector3 p, Vector3 q) => MathF.Abs(p.X - q.X) < EPS && MathF.Abs(p.Z - q.Z) < EPS;

    /// <summary>Visible pieces as sorted text, for comparing whole outlines.</summary>
    private static string Outline(AreaOverlapAlgorithm algorithm)
        => string.Join(" | ", algorithm.CurrentAreas.OrderBy(a => a.AreaID, StringComparer.Ordinal).Select(a =>
            a.AreaID + ": " + string.Join(", ", Visible(a).Select(l => $"{l.Start.X:F3},{l.Start.Z:F3}>{l.End.X:F3},{l.End.Z:F3}").Order(StringComparer.Ordinal))));

    [Fact]
    public void SingleAreaIsFourVisibleEdgesRunningRoundTheSides()
    {
        var algorithm = new AreaOverlapAlgorithm();
        algorithm.AddArea("a", 1, 0, new Vector3(1f, 2f, 3f), new Vector3(4f, 2f, 6f));
        AreaOverlapAlgorithm.AreaAABB area = Assert.Single(algorithm.CurrentAreas);
        // Half the size goes to each side of the centre: x gives 1 ± 2, y gives 2 ± 1 and z gives
        // 3 ± 3, so the box runs from (-1, 1, 0) to (3, 3, 6).
        Assert.Equal(new Vector3(-1f, 1f, 0f), area.Rect.Min);
        Assert.Equal(new Vector3(3f, 3f, 6f), area.Rect.Max);

        Assert.Equal(new[] { 0, 1, 2, 3 }, area.Sides.Select(s => s.Index));
        (Vector3 from, Vector3 to)[] expected =
        {
            (new Vector3(-1f, 1f, 0f), new Vector3(3f, 0f, 0f)),
            (new Vector3(3f, 0f, 0f), new Vector3(3f, 3f, 6f)),
            (new Vector3(3f, 3f, 6f), new Vector3(-1f, 0f, 6f)),
            (new Vector3(-1f, 0f, 6f), new Vector3(-1f, 1f, 0f)),
        };
        // The sides follow each other round the rectangle, each starting where the last one ended.
        // The corners taken from Min and Max keep their heights of 1 and 3, while the two corners
        // in between have height 0.
        for (int i = 0; i < 4; i++)
        {
            // With no other area there is nothing to cut, so the whole side is one piece and its
            // list of cut points stays empty.
            Line piece = Assert.Single(area.Sides[i].Lines);
            Assert.Equal(Line.VISIBLE, piece.State);
            Assert.Equal(expected[i].from, piece.Start);
            Assert.Equal(expected[i].to, piece.End);
            Assert.Equal(expected[i].from, area.Sides[i].EdgeLine.Start);
            Assert.Empty(area.Sides[i].Points);
            Assert.InRange(piece.Color.R, 0f, 254f / 255f);
            Assert.Equal(1f, piece.Color.A);
        }
    }

    [Fact]
    public void DuplicateIdsAndUnknownRemovalsChangeNothingAndRemovalRebuildsFromTheRest()
    {
        var algorithm = new AreaOverlapAlgorithm();
        Add(algorithm, "a", 1, 0, 0, 0, 4, 4);
        Add(algorithm, "b", 2, 1, 2, 2, 6, 6);
        string before = Outline(algorithm);

        // Differs from the first "a" in owner, order and place, so taking over any part of it
        // would change the outline or the rectangle checked below.
        Add(algorithm, "a", 2, -5, 10, 10, 20, 20);
        algorithm.RemoveArea("nope");
        Assert.Equal(2, algorithm.CurrentAreas.Count);
        Assert.Equal(before, Outline(algorithm));
        Assert.Equal(new Vector3(4f, 0f, 4f), Area(algorithm, "a").Rect.Max);

        // Ids compare ordinally: a differently cased id is another area.
        Add(algorithm, "A", 3, 2, 100, 100, 101, 101);
        Assert.Equal(3, algorithm.CurrentAreas.Count);
        algorithm.RemoveArea("A");

        algorithm.RemoveArea("b");
        var alone = new AreaOverlapAlgorithm();
        Add(alone, "a", 1, 0, 0, 0, 4, 4);
        // Comparing with an algorithm that never knew "b" shows that the pieces "b" had hidden are
        // visible again after its removal.
        Assert.Equal(Outline(alone), Outline(algorithm));
        Assert.Equal(16f, VisibleLength(algorithm), 3);
    }

    [Fact]
    public void ResultDependsOnTheSetOfAreasNotOnTheOrderOfCalls()
    {
        var forward = new AreaOverlapAlgorithm();
        Add(forward, "a", 1, 3, 0, 0, 4, 4);
        Add(forward, "b", 1, 1, 2, 1, 7, 3);
        Add(forward, "c", 2, 2, 3, -1, 5, 6);
        var backward = new AreaOverlapAlgorithm();
        Add(backward, "c", 2, 2, 3, -1, 5, 6);
        // This extra area lies inside "a" with another owner and the lowest order, so it takes
        // part in the calculation until it is removed and must leave no trace.
        Add(backward, "x", 9, 0, 1, 1, 2, 2);
        Add(backward, "b", 1, 1, 2, 1, 7, 3);
        Add(backward, "a", 1, 3, 0, 0, 4, 4);
        backward.RemoveArea("x");
        Assert.Equal(Outline(forward), Outline(backward));
        // CurrentAreas is kept in rising order, though the areas were added with orders 3, 1 and
        // 2.
        Assert.Equal(new[] { 1, 2, 3 }, forward.CurrentAreas.Select(a => a.Order));
    }

    /// <summary>
    /// The lengths follow from the hidden pieces. Two 4 by 4 squares overlapping in a 2 by 2 corner
    /// have borders of 16, and each has two pieces of 2 inside the other. With one owner both lose
    /// them, 16 - 4 = 12; with two owners only the higher order does. A shared edge of 10 is kept
    /// by the lower order and lost by the higher, which leaves 40 and 30.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[], float, float> TwoAreaCases => new()
    {
        // name; areas a and b as (uid, order, x0, z0, x1, z1); pieces expected visible and hidden as
        // (area 0 for a or 1 for b, x0, z0, x1, z1); visible length of a and of b.
        {
            "one owner overlapping: one merged outline, whichever is lower",
            new float[] { 7, 0, 0, 0, 4, 4 }, new float[] { 7, 1, 2, 2, 6, 6 },
            new float[] { 0, 4, 0, 4, 2, 1, 4, 2, 6, 2 },
            new float[] { 0, 4, 2, 4, 4, 0, 4, 4, 2, 4, 1, 2, 4, 2, 2, 1, 2, 2, 4, 2 },
            12f, 12f
        },
        {
            "another owner: the lower order cuts the higher and stays whole",
            new float[] { 1, 5, 0, 0, 4, 4 }, new float[] { 2, 1, 2, 2, 6, 6 },
            new float[] { 1, 2, 4, 2, 2, 1, 2, 2, 4, 2 },
            new float[] { 0, 4, 2, 4, 4, 0, 4, 4, 2, 4 },
            12f, 16f
        },
        {
            "one owner sharing an edge: hidden on the higher order only",
            new float[] { 1, 0, 0, 0, 10, 10 }, new float[] { 1, 1, 10, 0, 20, 10 },
            new float[] { 0, 10, 0, 10, 10 },
            new float[] { 1, 10, 10, 10, 0 },
            40f, 30f
        },
        {
            "one owner touching at a corner: nothing hidden",
            new float[] { 1, 0, 0, 0, 2, 2 }, new float[] { 1, 1, 2, 2, 4, 4 },
            new float[] { 0, 2, 0, 2, 2, 1, 2, 2, 4, 2 },
            new float[0],
            8f, 8f
        },
    };

    [Theory]
    [MemberData(nameof(TwoAreaCases))]
    public void TwoAreas(string name, float[] a, float[] b, float[] visible, float[] hidden, float lengthA, float lengthB)
    {
        var algorithm = new AreaOverlapAlgorithm();
        Add(algorithm, "a", (int)a[0], (int)a[1], a[2], a[3], a[4], a[5]);
        Add(algorithm, "b", (int)b[0], (int)b[1], b[2], b[3], b[4], b[5]);
        AreaOverlapAlgorithm.AreaAABB[] areas = { Area(algorithm, "a"), Area(algorithm, "b") };
        // Each piece takes five numbers: the area, then the two ends as x and z.
        for (int i = 0; i < visible.Length; i += 5)
            Assert.True(HasVisible(areas[(int)visible[i]], P(visible[i + 1], visible[i + 2]), P(visible[i + 3], visible[i + 4])), $"{name}: visible piece {i / 5}");
        for (int i = 0; i < hidden.Length; i += 5)
            Assert.False(HasVisible(areas[(int)hidden[i]], P(hidden[i + 1], hidden[i + 2]), P(hidden[i + 3], hidden[i + 4])), $"{name}: hidden piece {i / 5}");
        // A piece missing or cut elsewhere would also pass as hidden above, so the total lengths
        // make sure that nothing else was lost or kept.
        Assert.Equal(lengthA, VisibleLength(areas[0]), 3);
        Assert.Equal(lengthB, VisibleLength(areas[1]), 3);
    }

    /// <summary>
    /// Where two collinear lines partly overlap, each receives the end of the other that lies
    /// inside it: 0 to 6 and 4 to 10 give 4 on the first and 6 on the second. If one holds the
    /// other, neither receives a point. For perpendicular lines the direction matters: a line
    /// starting on the other gives a point to both, a line ending there gives none.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[]> CollinearCases => new()
    {
        // name, line 1 (x0 z0 x1 z1), line 2, points expected on 1, points expected on 2
        { "first starts first", new float[] { 0, 0, 0, 6 }, new float[] { 0, 4, 0, 10 }, new float[] { 0, 4 }, new float[] { 0, 6 } },
        { "second starts first", new float[] { 0, 4, 0, 10 }, new float[] { 0, 0, 0, 6 }, new float[] { 0, 6 }, new float[] { 0, 4 } },
        { "reversed lines along x", new float[] { 6, 3, 0, 3 }, new float[] { 10, 3, 4, 3 }, new float[] { 4, 3 }, new float[] { 6, 3 } },
        { "first holds second", new float[] { 0, 0, 0, 10 }, new float[] { 0, 2, 0, 5 }, new float[0], new float[0] },
        { "first holds second, same end", new float[] { 0, 0, 0, 10 }, new float[] { 0, 4, 0, 10 }, new float[0], new float[0] },
        { "second holds first", new float[] { 0, 2, 0, 5 }, new float[] { 0, 0, 0, 10 }, new float[0], new float[0] },
        { "disjoint", new float[] { 0, 0, 0, 2 }, new float[] { 0, 3, 0, 5 }, new float[0], new float[0] },
        { "parallel apart", new float[] { 0, 0, 0, 6 }, new float[] { 1, 4, 1, 10 }, new float[0], new float[0] },
        { "crossing", new float[] { 0, 2, 4, 2 }, new float[] { 1, 0, 1, 5 }, new float[] { 1, 2 }, new float[] { 1, 2 } },
        { "end on the other line", new float[] { 0, 2, 4, 2 }, new float[] { 1, 5, 1, 2 }, new float[0], new float[0] },
        { "start on the other line", new float[] { 0, 2, 4, 2 }, new float[] { 1, 2, 1, 5 }, new float[] { 1, 2 }, new float[] { 1, 2 } },
        { "perpendicular apart", new float[] { 0, 2, 4, 2 }, new float[] { 5, 0, 5, 5 }, new float[0], new float[0] },
    };

    [Theory]
    [MemberData(nameof(CollinearCases))]
    public void SidesGiveEachOtherCutPoints(string name, float[] l1, float[] l2, float[] expected1, float[] expected2)
    {
        var algorithm = new AreaOverlapAlgorithm();
        var line1 = new Line(P(l1[0], l1[1]), P(l1[2], l1[3]));
        var line2 = new Line(P(l2[0], l2[1]), P(l2[2], l2[3]));
        var out1 = new List<Vector3>();
        var out2 = new List<Vector3>();
        // The points are appended to lists owned by the caller, which may already hold points from
        // other lines.
        algorithm.GetIntersectPoint_AABB(line1, line2, out1, out2);
        Assert.True(Matches(out1, expected1), name + ": " + string.Join(";", out1));
        Assert.True(Matches(out2, expected2), name + ": " + string.Join(";", out2));

        // Points already listed are not added twice.
        algorithm.GetIntersectPoint_AABB(line1, line2, out1, out2);
        // The expected values are pairs of x and z, so half their number is the number of points.
        Assert.Equal(expected1.Length / 2, out1.Count);
    }

    /// <summary>
    /// The order of points counts as well, since the point at i is compared with pair i. The length
    /// test comes first and keeps the index inside the array.
    /// </summary>
    private static bool Matches(List<Vector3> points, float[] expected)
        => points.Count == expected.Length / 2 && points.Select((p, i) => Near(p, P(expected[2 * i], expected[2 * i + 1]))).All(x => x);

    [Fact]
    public void NestedAreas()
    {
        // Same owner: an inner area disappears whichever order it has; the outer border stays whole.
        foreach (int innerOrder in new[] { -1, 1 })
        {
            var algorithm = new AreaOverlapAlgorithm();
            Add(algorithm, "outer", 1, 0, 0, 0, 10, 10);
            Add(algorithm, "inner", 1, innerOrder, 2, 2, 5, 5);
            Assert.Equal(0f, VisibleLength(Area(algorithm, "inner")), 3);
            Assert.Equal(40f, VisibleLength(Area(algorithm, "outer")), 3);
        }

        // Another owner: the inner area shows only when it is of lower order.
        var covered = new AreaOverlapAlgorithm();
        Add(covered, "outer", 1, 0, 0, 0, 10, 10);
        Add(covered, "inner", 2, 1, 2, 2, 5, 5);
        Assert.Equal(0f, VisibleLength(Area(covered, "inner")), 3);

        var onTop = new AreaOverlapAlgorithm();
        Add(onTop, "outer", 1, 1, 0, 0, 10, 10);
        Add(onTop, "inner", 2, 0, 2, 2, 5, 5);
        // The inner square measures 3 by 3, so its whole border is 12.
        Assert.Equal(12f, VisibleLength(Area(onTop, "inner")), 3);
        // The outer keeps its 40 although its order is higher, because no part of its border runs
        // inside the inner area.
        Assert.Equal(40f, VisibleLength(Area(onTop, "outer")), 3);
    }

    [Fact]
    public void ContainmentHasATolerance()
    {
        var box = new AreaOverlapAlgorithm.AABB(P(0, 0), P(10, 10));
        // The tolerance is about 0.001 on each side: 0.0009 outside still counts as inside, 0.0011
        // does not.
        Assert.True(box.IsContainPoint(P(-0.0009f, 10.0009f)));
        Assert.False(box.IsContainPoint(P(-0.0011f, 5)));
        Assert.False(box.IsContainPoint(P(5, 10.0011f)));
        // Height plays no part in containment.
        Assert.True(box.IsContainPoint(new Vector3(5f, 1000f, 5f)));

        // On an edge of the box, exactly: contained, but not strictly.
        var onEdge = new Line(P(0, 2), P(0, 8));
        Assert.True(box.IsContainLine(onEdge));
        Assert.False(box.IsContainLine_NoEdge(onEdge));
        Assert.False(box.IsContainLine_NoEdge(new Line(P(3, 10), P(6, 10))));
        // The edge test is exact, unlike containment: 0.0001 away from the edge is already
        // strictly inside.
        Assert.True(box.IsContainLine_NoEdge(new Line(P(0.0001f, 2), P(0.0001f, 8))));
        // Only a line running along an edge is excluded; one that merely starts on it and leads
        // inwards counts as inside.
        Assert.True(box.IsContainLine_NoEdge(new Line(P(0, 2), P(3, 8))));
        Assert.False(box.IsContainLine(new Line(P(5, 5), P(5, 11))));
    }

    [Fact]
    public void SegmentCrossingIncludesEndPointsAndRejectsParallels()
    {
        Assert.True(Line.intersect3(P(0, 0), P(4, 0), P(2, -1), P(2, 1)));
        // The segments meet only in the end point (4, 0), which counts as a crossing.
        Assert.True(Line.intersect3(P(0, 0), P(4, 0), P(4, 0), P(4, 3)));
        Assert.False(Line.intersect3(P(0, 0), P(4, 0), P(4.01f, -1), P(4.01f, 1)));
        // Parallel lines are rejected even where they lie on each other. GetIntersectPoint_AABB
        // does give cut points for such overlaps, so this result alone does not rule out contact.
        Assert.False(Line.intersect3(P(0, 0), P(4, 0), P(0, 0), P(8, 0)));
        Assert.False(Line.intersect3(P(0, 0), P(4, 4), P(0, 1), P(4, 5)));

        // The second line rises from z = -3 to 3 while x goes from 1 to 4, so it reaches z = 0
        // halfway, at x = 2.5.
        Vector3 p = Line.Inter(P(0, 0), P(4, 0), P(1, -3), P(4, 3));
        Assert.Equal(2.5f, p.X, 5);
        Assert.Equal(0f, p.Z, 5);
        // A second line with constant x gives NaN here, although the two meet at (1, 0); a caller
        // has to expect that.
        Assert.True(float.IsNaN(Line.Inter(P(0, 0), P(4, 0), P(1, 3), P(1, 0)).X));

        var line = new Line(P(5, 0), P(1, 0));
        // The argument is the index of a side, whose direction the line is made to follow: side 0
        // runs towards larger x, so the line starts at 1, and side 2 runs back, so it starts at 5.
        line.FixLine(0);
        Assert.Equal(P(1, 0), line.Start);
        line.FixLine(2);
        Assert.Equal(P(5, 0), line.Start);
        // Two lines are equal when they cover the same segment, whichever end comes first.
        Assert.True(Line.Equals(new Line(P(1, 2), P(3, 4)), new Line(P(3, 4), P(1, 2))));
        // The ends differ only in height, which makes the line a single point in the x–z plane.
        Assert.True(new Line(new Vector3(1f, 0f, 2f), new Vector3(1f, 5f, 2f)).IsPoint());
    }

    [Fact]
    public void BadAreasAreRefused()
    {
        var algorithm = new AreaOverlapAlgorithm();
        Assert.Throws<ArgumentNullException>(() => algorithm.AddArea(null!, 1, 0, Vector3.Zero, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => algorithm.AddArea("a", 1, 0, Vector3.Zero, new Vector3(-1f, 0f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => algorithm.AddArea("a", 1, 0, new Vector3(float.NaN, 0f, 0f), Vector3.One));
        // The arguments are checked before anything is stored, so a refused area leaves the list
        // empty and its id free.
        Assert.Empty(algorithm.CurrentAreas);
        // Unlike adding, removing null is ignored just like an unknown id; the test passes if
        // nothing is thrown.
        algorithm.RemoveArea(null!);
    }

    [Fact]
    public void DebugDrawDrawsTheVisiblePiecesOnly()
    {
        using HeadlessEngine engine = HeadlessEngine.Start();
        var algorithm = new AreaOverlapAlgorithm();
        Add(algorithm, "a", 1, 0, 0, 0, 4, 4);
        Add(algorithm, "b", 1, 1, 2, 2, 6, 6);
        // Counted by state alone, without the length limit of Visible, because drawing leaves out
        // only hidden pieces and draws very short ones too.
        int notHidden = algorithm.CurrentAreas.SelectMany(a => a.Sides).SelectMany(s => s.Lines).Count(l => l.State != Line.HIDDEN);
        int hidden = algorithm.CurrentAreas.SelectMany(a => a.Sides).SelectMany(s => s.Lines).Count(l => l.State == Line.HIDDEN);
        // Without a hidden piece the comparison below would also hold for a drawing that shows
        // everything.
        Assert.True(hidden > 0);
        // The list of drawn lines is static, so lines from elsewhere are cleared before counting,
        // and those of this test are cleared afterwards.
        DebugDraw.Clear();
        algorithm.DebugDraw();
        Assert.Equal(notHidden, DebugDraw.LineCount);
        DebugDraw.Clear();
    }
}
