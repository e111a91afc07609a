using System.Numerics;

namespace Frame;

/// <summary>One unit of a circle batch: its position, rewritten by the batch, and the caller's own tag, left alone.</summary>
public sealed class CircleCheckInfo
{
    public Vector3 pos;
    public object? obj;
    public float radius;

    public CircleCheckInfo() { }

    public CircleCheckInfo(Vector3 rPos, float fRadius, object? rObj = null)
    {
        pos = rPos;
        radius = fRadius;
        obj = rObj;
    }
}
