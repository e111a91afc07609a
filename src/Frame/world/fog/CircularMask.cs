/*
 * Turns the explorer's cell and radius into a clamped box of cells, then reveals those passing a
 * squared-distance test.
 */
namespace Frame;

/// <summary>A plain disc of the radius in cells (measured along x) around the explorer; obstacles are ignored.</summary>
public sealed class CircularMask : MaskCalcluatorBase
{
    public override void RealtimeCalculate(FOWFieldData field, FOWMap map)
    {
        ExplorerCell(field, map, out int cx, out int cz);
        long rx = (long)(field.radius * map.invDeltaX), rz = (long)(field.radius * map.invDeltaZ);
        FOWMaskTexture mask = map.maskTexture!;
        // Clamping keeps indices on the map; with cx 2 and rx 5 the columns run from 0 to 7.
        long x0 = Math.Max(0L, cx - rx), x1 = Math.Min(map.texWidth - 1L, cx + rx);
        long z0 = Math.Max(0L, cz - rz), z1 = Math.Min(map.texHeight - 1L, cz + rz);
        long r2 = rx * rx;
        for (long x = x0; x <= x1; x++)
        {
            long dx = x - cx;
            for (long z = z0; z <= z1; z++)
            {
                long dz = z - cz;
                // With rx 5, offset (3, 4) gives 25 and is revealed.
                if (dx * dx + dz * dz <= r2) mask.SetAsVisible((int)x, (int)z);
            }
        }
    }
}
