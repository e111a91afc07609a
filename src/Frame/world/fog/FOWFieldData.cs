using System.Numerics;

namespace Frame;

/// <summary>
/// What an explorer reveals: its position at its last update and its sight radius in world units. One per
/// explorer, shared by reference between the explorer and the effect's list.
/// </summary>
public sealed class FOWFieldData
{
    /// <summary>Square of <see cref="radius"/>; the explorer keeps the two in step.</summary>
    public float radiusSquare;
    public Vector3 position;
    public float radius;

    public FOWFieldData(Vector3 position, float radius)
    {
        this.position = position;
        this.radius = radius;
        radiusSquare = radius * radius;
    }
}
