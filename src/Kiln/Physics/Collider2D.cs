using System.Numerics;

namespace Kiln;

/// <summary>A flat shape in the object's local x–y plane, tested against world points projected onto that plane.</summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private Vector2 mOffset;

    public Vector2 Offset { get => mOffset; set => mOffset = value; }

    /// <summary>Whether the world point (its projection onto the collider's plane) lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Takes a 3D world point: the point is moved into local space and its x and y are tested.</summary>
    public bool OverlapPoint(Vector3 worldPoint)
    {
        Vector3 local = Transform.InverseTransformPoint(worldPoint);
        return ContainsLocal(new Vector2(local.X, local.Y) - mOffset);
    }

    /// <summary>Whether a point in local coordinates (offset removed) is inside.</summary>
    protected abstract bool ContainsLocal(Vector2 local);
}
