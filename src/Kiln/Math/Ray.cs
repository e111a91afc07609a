using System.Numerics;

namespace Kiln;

/// <summary>A half line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    private Vector3 mDirection;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        mDirection = Normalize(direction);
    }

    /// <summary>The direction, always of unit length (a zero vector stays zero).</summary>
    public Vector3 Direction { readonly get => mDirection; set => mDirection = Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + mDirection * distance;

    private static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }

    public override readonly string ToString() => "Origin: " + Origin + ", Dir: " + mDirection;
}
