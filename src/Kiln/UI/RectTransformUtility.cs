using System.Numerics;

namespace Kiln.UI;

/// <summary>Conversions between screen points and rectangles. Screen points are pixels, origin bottom left.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in <paramref name="rect"/>'s local space, on the rectangle's plane. Screen-space canvases
    /// map screen pixels to world units one to one, so <paramref name="camera"/> is not needed for them.
    /// </summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Matrix4x4 inverse = rect.WorldToLocalMatrix;
        // Intersect the view ray (along z) with the rectangle's plane z = 0 in local space.
        Vector3 a = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        Vector3 b = Vector3.Transform(new Vector3(screenPoint, 1f), inverse);
        Vector3 dir = b - a;
        if (MathF.Abs(dir.Z) > 1e-8f)
        {
            float t = -a.Z / dir.Z;
            a += dir * t;
        }
        return new Vector2(a.X, a.Y);
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        localPoint = ScreenPointToLocalPointInRectangle(rect, screenPoint, camera);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? camera = null)
    {
        Vector2 local = ScreenPointToLocalPointInRectangle(rect, screenPoint, camera);
        Rect r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>The world point of a screen point on the rectangle's plane.</summary>
    public static Vector3 ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera)
    {
        Vector2 local = ScreenPointToLocalPointInRectangle(rect, screenPoint, camera);
        return rect.TransformPoint(new Vector3(local, 0f));
    }

    /// <summary>A world point of a screen-space canvas as a screen point.</summary>
    public static Vector2 WorldToScreenPoint(object? camera, Vector3 world) => new(world.X, world.Y);
}
