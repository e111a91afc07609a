using System.Numerics;
using Kiln;

namespace Frame;

public sealed partial class PhysicsCalculate
{
    /// <summary>
    /// Whether <paramref name="TPPos"/> lies in the rectangle that starts at <paramref name="position"/> and
    /// reaches <paramref name="height"/> along <paramref name="fowradDir"/>, <paramref name="width"/> wide
    /// across <paramref name="rightDir"/> (the near edge and the sides excluded, the far edge included).
    /// </summary>
    public static bool RectAttackJudge(Vector3 fowradDir, Vector3 rightDir, Vector3 position, Vector3 TPPos, float height, float width)
    {
        Vector3 d = TPPos - position;
        float f = Vector3.Dot(fowradDir, d);
        return f > 0f && f <= height && MathF.Abs(Vector3.Dot(rightDir, d)) < width * 0.5f;
    }

    /// <summary>Whether the circle reaches the collider's shape; the world bounds rule out far colliders first.</summary>
    public static bool IsCircleInBoxCollider(BoxCollider boxCollider, Vector3 point, float radius)
    {
        ArgumentNullException.ThrowIfNull(boxCollider);
        float r2 = radius * radius;
        if (boxCollider.Bounds.SqrDistance(point) > r2) return false;
        return Vector3.DistanceSquared(boxCollider.ClosestPoint(point), point) <= r2;
    }

    /// <summary>
    /// Whether a sector (apex <paramref name="sectorPos"/>, unit direction <paramref name="sectorDir"/>, half
    /// opening <paramref name="theta"/> in radians, radius <paramref name="sectorLen"/>) and a disk overlap.
    /// </summary>
    public static bool IsSectorDiskIntersect(Vector2 sectorPos, Vector2 sectorDir, float theta, float sectorLen, Vector2 circlePos, float circleRadius)
    {
        Vector2 v = circlePos - sectorPos;
        float reach = sectorLen + circleRadius;
        if (v.LengthSquared() > reach * reach) return false;
        // The disk centre in the sector's frame, folded onto the upper half (the sector is symmetric).
        float px = Vector2.Dot(sectorDir, v);
        float py = MathF.Abs(sectorDir.X * v.Y - sectorDir.Y * v.X);
        if (px > v.Length() * MathF.Cos(theta)) return true;
        var edge = new Vector2(MathF.Cos(theta) * sectorLen, MathF.Sin(theta) * sectorLen);
        return SegmentPointSqrDistance(Vector2.Zero, edge, new Vector2(px, py)) <= circleRadius * circleRadius;
    }

    /// <summary>Squared distance from <paramref name="x"/> to the segment from <paramref name="x0"/> along <paramref name="u"/>.</summary>
    public static float SegmentPointSqrDistance(Vector2 x0, Vector2 u, Vector2 x)
    {
        float uu = u.LengthSquared();
        // A segment of no length is its start point.
        float t = uu > 0f ? Math.Clamp(Vector2.Dot(u, x - x0) / uu, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(x, x0 + t * u);
    }

    /// <summary>
    /// Whether a sector (half opening <paramref name="theta"/> in degrees) meets the collider's box in x–z. The
    /// sector counts as the triangle of its apex and two edge ends, the box as its bottom footprint: they meet
    /// when an edge of the triangle crosses a diagonal of the box, or when one lies inside the other.
    /// </summary>
    public static bool IsSectorDiskInBoxCollider(BoxCollider boxCollider, Vector3 sectorPos, Vector3 sectorDir, float theta, float sectorLen)
    {
        ArgumentNullException.ThrowIfNull(boxCollider);
        Bounds bounds = boxCollider.Bounds;
        Vector3 b = bounds.Center, e = bounds.Extents;
        float reachX = e.X + sectorLen, reachZ = e.Z + sectorLen;
        float bx = b.X - sectorPos.X, bz = b.Z - sectorPos.Z;
        if (bx > reachX || bx < -reachX) return false;
        if (bz > reachZ || bz < -reachZ) return false;

        Transform t = boxCollider.Transform;
        Vector3 c = boxCollider.Center, half = boxCollider.Size * 0.5f;
        float y = c.Y - half.Y;
        Vector3 k1 = t.TransformPoint(new Vector3(c.X + half.X, y, c.Z + half.Z));
        Vector3 k2 = t.TransformPoint(new Vector3(c.X - half.X, y, c.Z + half.Z));
        Vector3 k3 = t.TransformPoint(new Vector3(c.X - half.X, y, c.Z - half.Z));
        Vector3 k4 = t.TransformPoint(new Vector3(c.X + half.X, y, c.Z - half.Z));

        Vector3 e1 = sectorPos + Vector3.Transform(sectorDir, QuaternionUtility.AngleAxis(theta, Vector3.UnitY)) * sectorLen;
        Vector3 e2 = sectorPos + Vector3.Transform(sectorDir, QuaternionUtility.AngleAxis(-theta, Vector3.UnitY)) * sectorLen;

        if (IsIntersect(sectorPos, e1, k1, k3) || IsIntersect(sectorPos, e1, k2, k4)
            || IsIntersect(sectorPos, e2, k1, k3) || IsIntersect(sectorPos, e2, k2, k4)
            || IsIntersect(e1, e2, k1, k3) || IsIntersect(e1, e2, k2, k4))
            return true;

        // No edge crosses a diagonal (an edge that passes through the box always does): they still meet when
        // a corner of the triangle lies in the box, or the whole box lies in the triangle.
        static Vector2 Flat(Vector3 p) => new Vector2(p.X, p.Z);
        Vector2 q1 = Flat(k1), q2 = Flat(k2), q3 = Flat(k3), q4 = Flat(k4);
        return IsPointInRect(Flat(sectorPos), q1, q2, q3, q4) || IsPointInRect(Flat(e1), q1, q2, q3, q4)
            || IsPointInRect(Flat(e2), q1, q2, q3, q4) || IsPointInTriangle(q1, Flat(sectorPos), Flat(e1), Flat(e2));
    }

    /// <summary>
    /// Whether segments <paramref name="a"/>–<paramref name="b"/> and <paramref name="c"/>–<paramref name="d"/>
    /// cross in x–z, by the sides their end points lie on (a zero cross product counts as the negative side).
    /// </summary>
    public static bool IsIntersect(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        bool aOnLeft = CrossY(d - c, a - c) > 0f;
        bool bOnLeft = CrossY(d - c, b - c) > 0f;
        if (aOnLeft == bOnLeft) return false;
        return CrossY(b - a, c - a) > 0f != CrossY(b - a, d - a) > 0f;
    }

    private static float CrossY(Vector3 u, Vector3 w) => u.Z * w.X - u.X * w.Z;

    /// <summary>Whether the point lies strictly inside the convex quadrilateral p1 p2 p3 p4 (either turning order); an edge is outside.</summary>
    public static bool IsPointInRect(Vector2 point, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float s1 = Side(point, p1, p2), s2 = Side(point, p2, p3), s3 = Side(point, p3, p4), s4 = Side(point, p4, p1);
        return (s1 > 0f && s2 > 0f && s3 > 0f && s4 > 0f) || (s1 < 0f && s2 < 0f && s3 < 0f && s4 < 0f);
    }

    private static bool IsPointInTriangle(Vector2 point, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float s1 = Side(point, p1, p2), s2 = Side(point, p2, p3), s3 = Side(point, p3, p1);
        return (s1 > 0f && s2 > 0f && s3 > 0f) || (s1 < 0f && s2 < 0f && s3 < 0f);
    }

    private static float Side(Vector2 pt, Vector2 a, Vector2 b) => (pt.Y - a.Y) * (b.X - a.X) - (pt.X - a.X) * (b.Y - a.Y);
}
