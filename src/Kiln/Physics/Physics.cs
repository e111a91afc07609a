using System.Numerics;

namespace Kiln;

/// <summary>
/// Ray casts against the enabled colliders of active objects, filtered by a layer mask (bit per layer of
/// the collider's object) and limited to a length. The nearest hit wins; equal distances go to the
/// collider enabled first. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    private static readonly List<Collider> sColliders = new();

    /// <summary>Whether ray casts hit trigger colliders (by default they do not).</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>Colliders taking part in queries.</summary>
    public static int ColliderCount => sColliders.Count;

    internal static void Register(Collider c)
    {
        if (!sColliders.Contains(c)) sColliders.Add(c);
    }

    internal static void Unregister(Collider c) => sColliders.Remove(c);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        bool found = false;
        for (int i = 0; i < sColliders.Count; i++)
        {
            Collider c = sColliders[i];
            if (!Accepts(c, layerMask)) continue;
            if (c.Raycast(ray, out RaycastHit h, maxDistance) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        for (int i = 0; i < sColliders.Count; i++)
        {
            Collider c = sColliders[i];
            if (Accepts(c, layerMask) && c.Raycast(ray, out RaycastHit h, maxDistance)) hits.Add(h);
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with up to its length of hits (in collider order, not sorted); returns the count. No allocation.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = 0;
        for (int i = 0; i < sColliders.Count && n < results.Length; i++)
        {
            Collider c = sColliders[i];
            if (Accepts(c, layerMask) && c.Raycast(ray, out RaycastHit h, maxDistance)) results[n++] = h;
        }
        return n;
    }

    /// <summary>Whether any collider's shape contains the point.</summary>
    public static bool CheckPoint(Vector3 point, int layerMask = DefaultRaycastLayers)
    {
        for (int i = 0; i < sColliders.Count; i++)
        {
            Collider c = sColliders[i];
            if (Accepts(c, layerMask) && Vector3.DistanceSquared(c.ClosestPoint(point), point) < 1e-10f) return true;
        }
        return false;
    }

    private static bool Accepts(Collider c, int layerMask)
    {
        if (!c.IsActiveAndEnabled) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        int layer = c.SceneObject.Layer;
        return (uint)layer < 32u && (layerMask & (1 << layer)) != 0;
    }

    internal static void Reset() => sColliders.Clear();
}
