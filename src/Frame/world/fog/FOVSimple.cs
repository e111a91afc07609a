using System.Numerics;

namespace Frame;

/// <summary>Line of sight whose obstacles cast one shadow line, along the line from the explorer through them.</summary>
public sealed class FOVSimple : FOVCalculator
{
    public override void RayCast(FOWMap map, FOWMapPos pos, int centX, int centZ, FOWFieldData field)
    {
        // The radius in cells, measured along x.
        float r = field.radius * map.invDeltaX;
        var d = new Vector2(pos.x - centX, pos.y - centZ);
        float length = d.Length();
        float rest = r - length;
        if (rest <= 0f) return;
        Vector2 n = d / length;
        int endX = pos.x + (int)(rest * n.X), endZ = pos.y + (int)(rest * n.Y);
        SetInvisibleLine(map, pos.x, pos.y, endX, endZ, centX, centZ, field.radiusSquare);
    }
}
