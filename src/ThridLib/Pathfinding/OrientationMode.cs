namespace ThridLib.Pathfinding;

/// <summary>Which axis of a <see cref="PathAgent"/> points where it goes.</summary>
public enum OrientationMode
{
    /// <summary>+z forward, turning about +y (3D units on the ground).</summary>
    ZAxisForward = 0,
    /// <summary>+y forward, turning about the z axis (2D units in the x–y plane).</summary>
    YAxisForward = 1,
}
