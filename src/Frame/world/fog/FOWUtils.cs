using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>Obstacle test of the fog grid and the development drawing of the grid.</summary>
public static class FOWUtils
{
    private static readonly Color sGridColor = new(0f, 1f, 0f, 1f);
    private static readonly Color sBoxColor = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Cell (i, j) is an obstacle when a ray cast straight down through its centre, from heightRange above the
    /// ground's base height and heightRange long, hits a collider on the default layers.
    /// </summary>
    public static bool IsObstacle(float beginx, float beginy, float beginz, float deltax, float deltaz, float heightRange, int i, int j)
    {
        var origin = new Vector3(beginx + (i + 0.5f) * deltax, beginy + heightRange, beginz + (j + 0.5f) * deltaz);
        return Physics.Raycast(origin, -Vector3.UnitY, heightRange, Physics.DefaultRaycastLayers);
    }

    /// <summary>
    /// Draws the grid lines at the ground height in green and the height range as a blue box, for one frame;
    /// nothing unless the grid has cells and the sizes and height range are positive.
    /// </summary>
    public static void DrawFogOfWarGizmos(Vector3 centerPosition, float xSize, float zSize, int texWidth, int texHeight, float heightRange)
    {
        if (texWidth < 1 || texHeight < 1 || !(xSize > 0f) || !(zSize > 0f) || !(heightRange > 0f)) return;
        float deltax = xSize / texWidth, deltaz = zSize / texHeight;
        var origin = new Vector3(centerPosition.X - xSize * 0.5f, centerPosition.Y, centerPosition.Z - zSize * 0.5f);
        for (int i = 0; i <= texWidth; i++)
        {
            float x = origin.X + i * deltax;
            DebugDraw.Line(new Vector3(x, origin.Y, origin.Z), new Vector3(x, origin.Y, origin.Z + zSize), sGridColor);
        }
        for (int j = 0; j <= texHeight; j++)
        {
            float z = origin.Z + j * deltaz;
            DebugDraw.Line(new Vector3(origin.X, origin.Y, z), new Vector3(origin.X + xSize, origin.Y, z), sGridColor);
        }
        Vector3 center = centerPosition + new Vector3(0f, heightRange * 0.5f, 0f);
        DebugDraw.WireBox(new Bounds(center, new Vector3(xSize, heightRange, zSize)), sBoxColor);
    }

    /// <summary>Three great circles of a sphere, for one frame.</summary>
    public static void DrawWireSphere(Vector3 center, float radius, Color color)
    {
        const int Segments = 32;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 previous = center + CirclePoint(axis, 0f, radius);
            for (int s = 1; s <= Segments; s++)
            {
                Vector3 next = center + CirclePoint(axis, s * MathF.Tau / Segments, radius);
                DebugDraw.Line(previous, next, color);
                previous = next;
            }
        }
    }

    private static Vector3 CirclePoint(int axis, float angle, float radius)
    {
        float a = MathF.Cos(angle) * radius, b = MathF.Sin(angle) * radius;
        return axis switch
        {
            0 => new Vector3(a, b, 0f),
            1 => new Vector3(a, 0f, b),
            _ => new Vector3(0f, a, b),
        };
    }
}
