using System.Numerics;

namespace Kiln.UI;

/// <summary>Conversions between screen points and rectangles. Screen points are pixels, origin bottom left.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in <paramref name="rect"/>'s local space, on the rectangle's plane. Overlay canvases map
    /// screen pixels to world units one to one; under a screen-space-camera canvas the point is cast through the
    /// canvas's camera (whatever <paramref name="camera"/> says, so callers passing none still hit right); under
    /// a world-space canvas or none, through <paramref name="camera"/> when it is a camera.
    /// </summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Matrix4x4 inverse = rect.WorldToLocalMatrix;
        Vector3 from = new(screenPoint, 0f), to = new(screenPoint, 1f);
        if (CameraOf(rect, camera) is { } eye)
        {
            Ray ray = eye.ScreenPointToRay(new Vector3(screenPoint, 0f));
            from = ray.Origin;
            to = ray.Origin + ray.Direction;
        }
        // Intersect the view ray with the rectangle's plane z = 0 in local space.
        Vector3 a = Vector3.Transform(from, inverse);
        Vector3 b = Vector3.Transform(to, inverse);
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

    /// <summary>A world point as a screen point: seen through <paramref name="camera"/> when it is one, else a point of an overlay canvas.</summary>
    public static Vector2 WorldToScreenPoint(object? camera, Vector3 world)
    {
        if (camera is not Camera eye || !EngineObject.IsAlive(eye)) return new Vector2(world.X, world.Y);
        Vector3 p = eye.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The camera a rectangle is seen through: its canvas's placing camera, else <paramref name="camera"/> for world-space content, else none.</summary>
    internal static Camera? CameraOf(RectTransform rect, object? camera)
    {
        Canvas? canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        if (canvas != null && canvas.PlacingCamera is { } placing) return placing;
        bool worldSpace = canvas == null || canvas.Root.RenderMode == RenderMode.WorldSpace;
        return worldSpace && camera is Camera eye && EngineObject.IsAlive(eye) ? eye : null;
    }
}
