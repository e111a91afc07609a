using System.Numerics;
using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// Hit-tests its image by the transparency of the sprite's pixel under the pointer: a hit counts only where
/// the alpha exceeds <see cref="alpahThreshold"/>. Sliced images map their borders one to one and stretch
/// the centre; other kinds map the rectangle onto the sprite's region. An unreadable texture rejects the hit.
/// </summary>
public class ImageRaycastFilter : Behaviour, ICanvasRaycastFilter
{
    public Image? _image;
    public Sprite? _sprite;
    public float alpahThreshold = 0.5f;

    public override void Awake() => _image = GetComponent<Image>();

    public bool IsRaycastLocationValid(Vector2 sp, object? eventCamera)
    {
        if (_image == null) return true;
        _sprite = _image.Sprite;
        if (_sprite == null) return true;
        RectTransform rt = _image.RectTransform;
        Vector2 size = rt.Rect.Size;
        Vector2 local = RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, sp, eventCamera) + rt.Pivot * size;
        float a = local.X, b = local.Y, w = size.X, h = size.Y;
        Rect region = _sprite.TextureRect;
        float x, y;
        if (_image.ImageType == Image.Type.Sliced)
        {
            Vector4 border = _sprite.Border;
            x = MapSliced(a, w, border.X, border.Z, region.X, region.Width);
            y = MapSliced(b, h, border.Y, border.W, region.Y, region.Height);
        }
        else
        {
            x = region.X + (w > 0f ? a * region.Width / w : 0f);
            y = region.Y + (h > 0f ? b * region.Height / h : 0f);
        }
        try
        {
            return _sprite.Texture.GetPixelBytes((int)x, (int)y).A / 255f > alpahThreshold;
        }
        catch (Exception e)
        {
            Debuger.LogError("Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'" + e.Message);
            return false;
        }
    }

    private static float MapSliced(float a, float size, float low, float high, float origin, float regionSize)
    {
        if (a < low) return origin + a;
        if (a > size - high) return origin + regionSize - (size - a);
        float centre = size - low - high;
        return low + origin + (centre > 0f ? (a - low) / centre * (regionSize - low - high) : 0f);
    }
}
