using System.Numerics;

namespace Kiln.UI;

/// <summary>A texture as UI graphics see it: its size, its drawing handle, and its pixels' opacity for hit tests.</summary>
public interface IUITexture
{
    int Width { get; }
    int Height { get; }

    /// <summary>The uploaded texture for drawing; 0 when it is not on a graphics device (headless).</summary>
    uint TextureId { get; }

    /// <summary>Opacity (0..1) of pixel (x, y), row 0 at the bottom; false when the pixels cannot be read.</summary>
    bool TryGetAlpha(int x, int y, out float alpha);
}

/// <summary>
/// A sprite as UI images see it: the pixel rectangle in its texture (origin bottom left), the nine-slice
/// borders (left, bottom, right, top, in pixels), the pivot (fraction of the rectangle) and pixels per unit.
/// </summary>
public interface IUISprite
{
    IUITexture? Texture { get; }
    Rect Rect { get; }
    Vector4 Border { get; }
    Vector2 Pivot { get; }
    float PixelsPerUnit { get; }
}
