using System.Numerics;

namespace Frame;

/// <summary>
/// Line of sight whose obstacles cast two shadow lines, from the obstacle along the rays through its two
/// silhouette corners as seen from the explorer.
/// </summary>
public sealed class FOVAccurate : FOVCalculator
{
    public override void RayCast(FOWMap map, FOWMapPos pos, int centX, int centZ, FOWFieldData field)
    {
        GetCornersPos(pos.x - centX, pos.y - centZ, out Vector2 first, out Vector2 second);
        CastCorner(map, pos, centX, centZ, field, first);
        CastCorner(map, pos, centX, centZ, field, second);
    }

    private void CastCorner(FOWMap map, FOWMapPos pos, int centX, int centZ, FOWFieldData field, Vector2 corner)
    {
        // Ten times as far from the explorer as the corner, on the same ray.
        int endX = centX + (int)(10f * corner.X), endZ = centZ + (int)(10f * corner.Y);
        SetInvisibleLine(map, pos.x, pos.y, endX, endZ, centX, centZ, field.radiusSquare);
    }

    /// <summary>The two silhouette corners of the obstacle cell at offset (dx, dz) from the explorer's cell, in cell units.</summary>
    public static void GetCornersPos(int dx, int dz, out Vector2 first, out Vector2 second)
    {
        if (dx == 0 && dz == 0)
        {
            first = second = Vector2.Zero;
        }
        else if (dx == 0)
        {
            float e = dz > 0 ? dz - 0.5f : dz + 0.5f;
            first = new Vector2(-0.5f, e);
            second = new Vector2(0.5f, e);
        }
        else if (dz == 0)
        {
            float e = dx > 0 ? dx - 0.5f : dx + 0.5f;
            first = new Vector2(e, -0.5f);
            second = new Vector2(e, 0.5f);
        }
        else if ((dx > 0) == (dz > 0))
        {
            first = new Vector2(dx - 0.5f, dz + 0.5f);
            second = new Vector2(dx + 0.5f, dz - 0.5f);
        }
        else
        {
            first = new Vector2(dx - 0.5f, dz - 0.5f);
            second = new Vector2(dx + 0.5f, dz + 0.5f);
        }
    }
}
