using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>Plane geometry that steering code needs.</summary>
public static class VectorMath
{
    /// <summary>
    /// Where the line through <paramref name="linePoint1"/> and <paramref name="linePoint2"/> leaves the circle of
    /// <paramref name="radius"/> around <paramref name="circleCenter"/>, as a fraction along point 1 → point 2
    /// (0 at point 1, 1 at point 2; may lie outside [0, 1]). It is the farther of the two crossings in the
    /// line's direction. 1 when the two points coincide; when the line misses the circle, the fraction of
    /// the line's point nearest to the centre.
    /// </summary>
    public static float LineCircleIntersectionFactor(Vector2 circleCenter, Vector2 linePoint1, Vector2 linePoint2, float radius)
    {
        Vector2 dir = linePoint2 - linePoint1;
        float length = dir.Length();
        if (!(length > 1e-6f)) return 1f;
        dir /= length;
        Vector2 toCenter = circleCenter - linePoint1;
        float along = Vector2.Dot(toCenter, dir);
        float offSq = toCenter.LengthSquared() - along * along;
        float disc = radius * radius - offSq;
        if (!(disc >= 0f)) return along / length;
        return (along + MathF.Sqrt(disc)) / length;
    }

    /// <summary>The vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    /// <summary>The 2D cross product (signed area): positive when <paramref name="b"/> is counter-clockwise of <paramref name="a"/>.</summary>
    public static float Det(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
