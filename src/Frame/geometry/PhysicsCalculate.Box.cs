using System.Numerics;
using Kiln;

namespace Frame;

public sealed partial class PhysicsCalculate
{
    /// <summary>
    /// Pushes a unit circle (centre <paramref name="entityPos"/> in x–z, <paramref name="radius"/>) out of every
    /// registered box, in registration order, each box working on the position the previous one left; the
    /// callback receives the result with the original height.
    /// </summary>
    public void BoxColliderCheck(Vector3 entityPos, float radius, Action<Vector3>? threadResultCallback)
    {
        float px = entityPos.X, pz = entityPos.Z;
        float r2 = radius * radius;
        for (int i = 0; i < mapColliders.Count; i++)
        {
            BoxColliderInfo box = mapColliders[i];
            Vector3 c = box.center, h = box.halfSize;
            ToBoxFrame(box, px, pz, out float lx, out float lz);
            float qx = Math.Clamp(lx - c.X, -h.X, h.X);
            float qz = Math.Clamp(lz - c.Z, -h.Z, h.Z);
            float ex = qx + c.X - lx, ez = qz + c.Z - lz;
            if (!(ex * ex + ez * ez < r2)) continue;

            // The nearest point on the boundary: move q onto the face it is closest to.
            if (MathF.Abs(h.X - MathF.Abs(qx)) <= MathF.Abs(h.Z - MathF.Abs(qz))) qx = qx > 0f ? h.X : -h.X;
            else qz = qz > 0f ? h.Z : -h.Z;
            float sx = qx + c.X, sz = qz + c.Z;

            bool inside = qx == h.X || qx == -h.X
                ? MathF.Abs(sx - c.X) > MathF.Abs(lx - c.X)
                : MathF.Abs(sz - c.Z) > MathF.Abs(lz - c.Z);
            float dx = inside ? sx - lx : lx - sx;
            float dz = inside ? sz - lz : lz - sz;
            float length = MathF.Sqrt(dx * dx + dz * dz);
            // A unit exactly on the boundary has no direction and stays on the boundary point.
            if (length > 0f)
            {
                dx /= length;
                dz /= length;
            }
            FromBoxFrame(box, sx + dx * radius, sz + dz * radius, out px, out pz);
        }
        threadResultCallback?.Invoke(new Vector3(px, entityPos.Y, pz));
    }

    /// <summary>Whether some registered box comes within <paramref name="radius"/> of the point in x–z (touching counts).</summary>
    public static bool MapColliderCheck(Vector3 entityPos, float radius)
    {
        float r2 = radius * radius;
        for (int i = 0; i < mapColliders.Count; i++)
        {
            BoxColliderInfo box = mapColliders[i];
            Vector3 c = box.center, h = box.halfSize;
            ToBoxFrame(box, entityPos.X, entityPos.Z, out float lx, out float lz);
            float ex = Math.Clamp(lx - c.X, -h.X, h.X) + c.X - lx;
            float ez = Math.Clamp(lz - c.Z, -h.Z, h.Z) + c.Z - lz;
            if (r2 >= ex * ex + ez * ez) return true;
        }
        return false;
    }

    /// <summary>Whether the world bounds of one of the map's colliders hold the point.</summary>
    public static bool MapColliderCheck(Vector3 entityPos) => FindMapCollider(entityPos) != null;

    /// <summary>The same; on a hit <paramref name="tag"/> becomes the collider's tag, otherwise it is left as it was.</summary>
    public static bool MapColliderCheckWithTag(Vector3 entityPos, ref string tag)
    {
        BoxCollider? hit = FindMapCollider(entityPos);
        if (hit == null) return false;
        tag = hit.Tag;
        return true;
    }

    private static BoxCollider? FindMapCollider(Vector3 entityPos)
    {
        List<BoxCollider> colliders = mapBoxCollider;
        for (int i = 0; i < colliders.Count; i++)
        {
            BoxCollider collider = colliders[i];
            if (EngineObject.IsAlive(collider) && collider.Bounds.Contains(entityPos)) return collider;
        }
        return null;
    }

    // World x–z into the box's own frame (turned back by its yaw about its centre), and the way back.
    private static void ToBoxFrame(in BoxColliderInfo box, float x, float z, out float lx, out float lz)
        => Rotate(box.center, box.rotationY, x, z, out lx, out lz);

    private static void FromBoxFrame(in BoxColliderInfo box, float x, float z, out float wx, out float wz)
        => Rotate(box.center, -box.rotationY, x, z, out wx, out wz);

    private static void Rotate(Vector3 c, float theta, float x, float z, out float rx, out float rz)
    {
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        float dx = x - c.X, dz = z - c.Z;
        rx = cos * dx - sin * dz + c.X;
        rz = sin * dx + cos * dz + c.Z;
    }
}
