using System.Numerics;

namespace Frame;

/// <summary>An oriented box: centre, half sizes along its three unit axes.</summary>
public sealed class OBB
{
    public Vector3 Center;
    public Vector3 Extends;
    public Vector3 XAxis;
    public Vector3 YAxis;
    public Vector3 ZAxis;

    public OBB() { }

    public OBB(Vector3 rCenter, Vector3 rExtends, Vector3 rXAxis, Vector3 rYAxis, Vector3 rZAxis)
    {
        Center = rCenter;
        Extends = rExtends;
        XAxis = rXAxis;
        YAxis = rYAxis;
        ZAxis = rZAxis;
    }

    /// <summary>Whether the point lies in the box, faces included. A box with an undefined axis holds nothing.</summary>
    public bool ContainPoint(Vector3 rPoint)
    {
        Vector3 v = rPoint - Center;
        return Within(Vector3.Dot(v, XAxis), Extends.X)
            && Within(Vector3.Dot(v, YAxis), Extends.Y)
            && Within(Vector3.Dot(v, ZAxis), Extends.Z);
    }

    // Written so that a projection that is not a number fails.
    private static bool Within(float projection, float extent) => projection >= -extent && projection <= extent;
}
