using System.Numerics;

namespace Frame;

/// <summary>A pooled push-out request: a unit circle and who receives the corrected position.</summary>
public sealed class BoxCollidersCheckInfo
{
    public Vector3 entityPos;
    public float radius;
    public Action<Vector3>? threadResultCallback;
}
