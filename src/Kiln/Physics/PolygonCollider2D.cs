/*
 * Holds the paths as arrays that are cloned on the way in and out, so a caller's later edits reach
 * the shape only through the setters. A world point is moved into local space, has the offset
 * removed and is then tested path by path, first against the edges and then by counting crossings.
 * The bounds take the opposite way, adding the offset before going to world space.
 */
using System.Numerics;

namespace Kiln;

/// <summary>
/// One or more closed polygons (paths of points in local x–y) forming an area; a point is inside when
/// it is inside an odd number of paths (so an inner path cuts a hole). Points on an edge count as inside.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private List<Vector2[]> mPaths = new() { new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) } };

    public int PathCount
    {
        get => mPaths.Count;
        // Shrinking drops paths from the end; growing adds empty ones, which the inside test skips
        // until they are filled.
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (mPaths.Count > value) mPaths.RemoveAt(mPaths.Count - 1);
            while (mPaths.Count < value) mPaths.Add(Array.Empty<Vector2>());
        }
    }

    /// <summary>The points of path 0.</summary>
    public Vector2[] Points
    {
        get => mPaths.Count > 0 ? (Vector2[])mPaths[0].Clone() : Array.Empty<Vector2>();
        set => SetPath(0, value);
    }

    public Vector2[] GetPath(int index) => (Vector2[])mPaths[index].Clone();

    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        // Indexes past the end grow the list, whereas GetPath throws for them.
        if (index >= mPaths.Count) PathCount = index + 1;
        mPaths[index] = (Vector2[])points.Clone();
    }

    /// <summary>A 2D world point (z taken as the object's plane).</summary>
    public override bool OverlapPoint(Vector2 point)
    {
        Vector3 local = Transform.InverseTransformPoint(new Vector3(point, Transform.Position.Z));
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        for (int k = 0; k < mPaths.Count; k++)
        {
            Vector2[] path = mPaths[k];
            if (path.Length < 3) continue;
            // An edge settles the answer at once, so the rim of a hole counts as inside too.
            if (OnEdge(path, p)) return true;
            if (Crossings(path, p)) inside = !inside;
        }
        return inside;
    }

    private static bool Crossings(Vector2[] path, Vector2 p)
    {
        bool odd = false;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            Vector2 a = path[i], b = path[j];
            // The Y test counts an end level with p as below, so a vertex shared by two edges is
            // not counted twice, and level edges drop out before the division. For the default
            // square and p = (0, 0), only the right edge passes, giving an odd count.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) odd = !odd;
        }
        return odd;
    }

    private static bool OnEdge(Vector2[] path, Vector2 p)
    {
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            Vector2 a = path[j], b = path[i], ab = b - a, ap = p - a;
            float cross = ab.X * ap.Y - ab.Y * ap.X;
            float len2 = ab.LengthSquared();
            // The cross product is edge length times distance from the line, so edges of length 1
            // or more allow a distance of 1e-5, and one of length 0.1 allows 1e-4.
            if (MathF.Abs(cross) > 1e-5f * MathF.Max(1f, MathF.Sqrt(len2))) continue;
            float t = Vector2.Dot(ap, ab);
            if (t >= 0f && t <= len2) return true;
        }
        return false;
    }

    public Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            bool first = true;
            foreach (Vector2[] path in mPaths)
                foreach (Vector2 v in path)
                {
                    Vector3 w = Transform.TransformPoint(new Vector3(v + Offset, 0f));
                    // The first point replaces the placeholder box, so the object's position
                    // widens the result only when it has no points.
                    if (first) { b = new Bounds(w, Vector3.Zero); first = false; }
                    else b.Encapsulate(w);
                }
            return b;
        }
    }
}
