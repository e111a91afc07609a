using System.Numerics;

namespace Kiln;

/// <summary>
/// A shape that ray casts hit. Enabled colliders on active objects take part in <see cref="Physics"/>
/// queries; <see cref="Behaviour.Enabled"/> and the object's activity switch them in and out at once.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Whether queries hit this collider only as a trigger (ray casts skip triggers unless asked).</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Casts a ray against this collider alone.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    public override void OnEnable() => Physics.Register(this);

    public override void OnDisable() => Physics.Unregister(this);

    public override void OnDestroy() => Physics.Unregister(this);
}
