/*
 * Checks AreaOverlapAlgorithm against NetTopologySuite, which works out the same outlines by
 * polygon union and difference. Both tests draw rectangles from a fixed seed, feed them through
 * Build and compare summed lengths of visible lines, not the lines themselves. The rectangle list
 * is the input for both sides, so a removal from the algorithm must be matched by one from the
 * list.
 */
using System.Numerics;
using Frame;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using Line = Frame.AreaOverlapAlgorithm.Line;

namespace Frame.Tests;

/// <summary>
/// Outlines of seeded random rectangle sets against polygon operations of a topology library: for one owner
/// the visible pieces add up to the boundary of the union; with several owners each area shows what its
/// border keeps outside the areas that cover it.
/// </summary>
public sealed class GeometryAreaOverlapUnionTests
{
    private static readonly GeometryFactory sFactory = new GeometryFactory();

    private sealed record Rect(string Id, int Uid, int Order, float X0, float Z0, float X1, float Z1)
    {
        public Polygon Polygon => sFactory.CreatePolygon(new[]
        {
            new Coordinate(X0, Z0), new Coordinate(X1, Z0), new Coordinate(X1, Z1), new Coordinate(X0, Z1), new Coordinate(X0, Z0),
        });
    }

    private static List<Rect> RandomRects(int seed, int count, int owners)
    {
        var random = new Random(seed);
        // Shuffles 0 to count - 1, so no two rectangles share an order and comparisons never tie.
        // ToArray runs the shuffle before the coordinates are drawn, which fixes the sequence of
        // draws for a seed.
        var orders = Enumerable.Range(0, count).OrderBy(_ => random.Next()).ToArray();
        var rects = new List<Rect>();
        for (int i = 0; i < count; i++)
        {
            float x = (float)(random.NextDouble() * 100), z = (float)(random.NextDouble() * 100);
            float w = (float)(5 + random.NextDouble() * 35), h = (float)(5 + random.NextDouble() * 35);
            // With owners at 1, Next can only return 0, which gives the single-owner case.
            rects.Add(new Rect("r" + i, random.Next(owners), orders[i], x, z, x + w, z + h));
        }
        return rects;
    }

    private static AreaOverlapAlgorithm Build(IEnumerable<Rect> rects)
    {
        var algorithm = new AreaOverlapAlgorithm();
        foreach (Rect r in rects)
            algorithm.AddArea(r.Id, r.Uid, r.Order, new Vector3((r.X0 + r.X1) / 2f, 0f, (r.Z0 + r.Z1) / 2f), new Vector3(r.X1 - r.X0, 0f, r.Z1 - r.Z0));
        return algorithm;
    }

    private static double VisibleLength(AreaOverlapAlgorithm.AreaAABB area)
        => area.Sides.SelectMany(s => s.Lines).Where(l => l.State == Line.VISIBLE).Sum(l => (double)l.Length);

    /// <summary>
    /// Allows a fixed 0.01 plus a share that grows with the length, since the algorithm is fed
    /// floats and the library works in doubles: for an expected 400 the limit is 0.014.
    /// </summary>
    private static void AssertLength(double expected, double actual, string what)
        => Assert.True(Math.Abs(expected - actual) < 0.01 + expected * 1e-5, $"{what}: expected {expected:F4}, got {actual:F4}");

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 6)]
    [InlineData(3, 12)]
    [InlineData(4, 20)]
    [InlineData(5, 30)]
    public void OneOwnersOutlineIsTheBoundaryOfTheUnion(int seed, int count)
    {
        List<Rect> rects = RandomRects(seed, count, owners: 1);
        AreaOverlapAlgorithm algorithm = Build(rects);
        // The length of a polygon includes its holes, so a gap enclosed by rectangles must show up
        // as visible outline too.
        Geometry union = CascadedPolygonUnion.Union(rects.Select(r => (Geometry)r.Polygon).ToArray());
        AssertLength(union.Length, algorithm.CurrentAreas.Sum(VisibleLength), "seed " + seed);

        // Taking areas away one by one keeps matching the union of the rest.
        for (int i = rects.Count - 1; i > 0; i -= 3)
        {
            // Walking down by index leaves the lower positions untouched, and stopping above 0
            // keeps at least one rectangle to union.
            algorithm.RemoveArea(rects[i].Id);
            rects.RemoveAt(i);
            union = CascadedPolygonUnion.Union(rects.Select(r => (Geometry)r.Polygon).ToArray());
            AssertLength(union.Length, algorithm.CurrentAreas.Sum(VisibleLength), "seed " + seed + " after removal");
        }
    }

    [Theory]
    [InlineData(11, 4, 2)]
    [InlineData(12, 10, 2)]
    [InlineData(13, 16, 3)]
    [InlineData(14, 25, 4)]
    public void EachAreaKeepsItsBorderOutsideTheAreasThatCoverIt(int seed, int count, int owners)
    {
        List<Rect> rects = RandomRects(seed, count, owners);
        AreaOverlapAlgorithm algorithm = Build(rects);
        List<Rect> byOrder = rects.OrderBy(r => r.Order).ToList();

        foreach (Rect self in rects)
        {
            // Any lower-order area hides the border inside it; among the others, a piece also hides when
            // the lowest-order area holding it belongs to the same owner.
            Geometry hidden = sFactory.CreatePolygon();
            Geometry coveredSoFar = sFactory.CreatePolygon();
            foreach (Rect other in byOrder)
            {
                // If self were taken in, hidden would cover its whole border and the expected
                // length would drop to 0.
                if (other == self) continue;
                Polygon p = other.Polygon;
                if (other.Order < self.Order) hidden = hidden.Union(p);
                // Matters for a same-owner area of higher order: with self at order 0, another
                // owner at 1 and self's owner at 2, the last hides self's border only where the
                // middle one does not cover it.
                if (other.Uid == self.Uid) hidden = hidden.Union(p.Difference(coveredSoFar));
                coveredSoFar = coveredSoFar.Union(p);
            }
            double expected = self.Polygon.Boundary.Difference(hidden).Length;
            AssertLength(expected, VisibleLength(algorithm.CurrentAreas.Single(a => a.AreaID == self.Id)), $"seed {seed} area {self.Id}");
        }
    }
}
