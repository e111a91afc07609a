namespace Kiln.UI;

/// <summary>
/// Cuts shared by every sprite mesh builder (UI images and world-space images): the filled part of a bar and
/// the last, partly covered tile of a tiled row or column.
/// </summary>
public static class SpriteFill
{
    /// <summary>
    /// Cuts the span [<paramref name="p0"/>, <paramref name="p1"/>] and its texture span to <paramref name="amount"/>
    /// of it, kept from the far end when <paramref name="fromEnd"/> (right or top), else from the near end.
    /// </summary>
    public static void CutLinear(ref float p0, ref float p1, ref float t0, ref float t1, float amount, bool fromEnd)
    {
        if (fromEnd)
        {
            p0 = p1 - (p1 - p0) * amount;
            t0 = t1 - (t1 - t0) * amount;
        }
        else
        {
            p1 = p0 + (p1 - p0) * amount;
            t1 = t0 + (t1 - t0) * amount;
        }
    }

    /// <summary>
    /// The far edge of the tile starting at <paramref name="start"/>, cut at <paramref name="end"/>, and in
    /// <paramref name="uvFar"/> its far texture coordinate, scaled from the tile's texture span to the part kept.
    /// </summary>
    public static float CutTile(float start, float tile, float end, float uvNear, float uvFull, out float uvFar)
    {
        float far = start + tile;
        if (far > end)
        {
            uvFar = uvNear + (uvFull - uvNear) * (end - start) / tile;
            return end;
        }
        uvFar = uvFull;
        return far;
    }
}
