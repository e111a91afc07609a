using System.Numerics;

namespace ThridLib.Pathfinding;

/// <summary>Conversions between world points and the coordinates of a <see cref="MovementPlane"/>.</summary>
public static class MovementPlaneExtensions
{
    /// <summary>A world point in the plane's coordinates.</summary>
    public static Vector2 To2D(this MovementPlane plane, Vector3 p) => plane == MovementPlane.XZ ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);

    /// <summary>A plane point back in the world, at <paramref name="elevation"/> off the plane.</summary>
    public static Vector3 To3D(this MovementPlane plane, Vector2 p, float elevation)
        => plane == MovementPlane.XZ ? new Vector3(p.X, elevation, p.Y) : new Vector3(p.X, p.Y, elevation);

    /// <summary>The height of a world point above the plane (y for x–z, z for x–y).</summary>
    public static float Elevation(this MovementPlane plane, Vector3 p) => plane == MovementPlane.XZ ? p.Y : p.Z;

    /// <summary>The world direction the plane faces: +y for the ground, −z (toward a camera looking down +z) for the screen.</summary>
    public static Vector3 Up(this MovementPlane plane) => plane == MovementPlane.XZ ? Vector3.UnitY : -Vector3.UnitZ;
}
