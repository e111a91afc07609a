namespace Kiln.UI;

/// <summary>
/// Metrics of one character at one size, in pixels: the advance of the pen, the glyph's box relative to the
/// pen on the baseline (y up) and its texture coordinates in the font's atlas.
/// </summary>
public struct CharacterInfo
{
    public float Advance;
    public float MinX, MaxX, MinY, MaxY;
    public float UvMinX, UvMinY, UvMaxX, UvMaxY;
}
