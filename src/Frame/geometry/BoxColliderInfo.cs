using System.Numerics;

namespace Frame;

/// <summary>
/// A box collider of the map as plain values, taken once at registration so the push-out and radius
/// tests need neither the engine's physics nor its scene objects.
/// </summary>
public struct BoxColliderInfo
{
    /// <summary>World position of the box's centre.</summary>
    public Vector3 center;

    /// <summary>Half the box size times the object's world scale, per axis.</summary>
    public Vector3 halfSize;

    /// <summary>The object's rotation about the vertical axis, in radians.</summary>
    public float rotationY;

    /// <summary>The collider's engine instance id.</summary>
    public int uid;
}
