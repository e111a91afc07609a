using System.Numerics;

namespace Kiln;

/// <summary>
/// A box in the object's local space (<see cref="Center"/>, <see cref="Size"/>), so it turns and scales
/// with the transform: world bounds, closest point and ray casts all work on the oriented box.
/// </summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 mCenter;
    [SerializeField] private Vector3 mSize = Vector3.One;

    public Vector3 Center { get => mCenter; set => mCenter = value; }

    public Vector3 Size { get => mSize; set => mSize = Vector3.Abs(value); }

    public override Bounds Bounds
    {
        get
        {
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            Vector3 c = Vector3.Transform(mCenter, m);
            Vector3 e = mSize * 0.5f;
            // Extents of a transformed box: each world axis takes |row| · e of the linear part.
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        // Work in the box's own frame: centre and unit axes in world space, half sizes scaled.
        GetFrame(out Vector3 c, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 h);
        Vector3 d = position - c;
        float x = Math.Clamp(Vector3.Dot(d, ax), -h.X, h.X);
        float y = Math.Clamp(Vector3.Dot(d, ay), -h.Y, h.Y);
        float z = Math.Clamp(Vector3.Dot(d, az), -h.Z, h.Z);
        return c + ax * x + ay * y + az * z;
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        GetFrame(out Vector3 c, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 h);
        Vector3 d = ray.Origin - c;
        Vector3 o = new(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        Vector3 dir = new(Vector3.Dot(ray.Direction, ax), Vector3.Dot(ray.Direction, ay), Vector3.Dot(ray.Direction, az));
        float tMin = 0f, tMax = maxDistance;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = dir[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A ray starting inside the box hits it at its origin, as the engine's casts report.
        Vector3 normal = axis switch
        {
            0 => ax * sign,
            1 => ay * sign,
            2 => az * sign,
            _ => -ray.Direction,
        };
        hit = new RaycastHit { Point = ray.GetPoint(tMin), Normal = normal, Distance = tMin, Collider = this };
        return true;
    }

    private void GetFrame(out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        center = Vector3.Transform(mCenter, m);
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        ax = lx > 1e-12f ? x / lx : Vector3.UnitX;
        ay = ly > 1e-12f ? y / ly : Vector3.UnitY;
        az = lz > 1e-12f ? z / lz : Vector3.UnitZ;
        half = new Vector3(mSize.X * lx, mSize.Y * ly, mSize.Z * lz) * 0.5f;
    }
}
