using System.Numerics;

namespace Kiln.UI;

/// <summary>Clips the graphics below it to its rectangle (drawing and hits); used by the scroll view's viewport.</summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    private static readonly Vector3[] sCorners = new Vector3[4];

    /// <summary>The rectangle in screen pixels (the bounds of its world corners).</summary>
    public Rect ScreenRect => ScreenRectOf((RectTransform)Transform);

    /// <summary>The bounds of a rectangle's corners on the screen (seen through the camera that places its canvas, if one does).</summary>
    internal static Rect ScreenRectOf(RectTransform rect)
    {
        rect.GetWorldCorners(sCorners);
        if (rect.SceneObject.GetComponentInParent<Canvas>() is { } canvas && canvas.PlacingCamera != null)
        {
            Matrix4x4 toScreen = canvas.WorldToScreen;
            for (int i = 0; i < 4; i++)
            {
                Vector4 p = Vector4.Transform(new Vector4(sCorners[i], 1f), toScreen);
                float w = p.W > 1e-6f ? p.W : 1e-6f;
                sCorners[i] = new Vector3(p.X / w, p.Y / w, 0f);
            }
        }
        float x0 = sCorners[0].X, x1 = x0, y0 = sCorners[0].Y, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, sCorners[i].X); x1 = MathF.Max(x1, sCorners[i].X);
            y0 = MathF.Min(y0, sCorners[i].Y); y1 = MathF.Max(y1, sCorners[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) => ScreenRect.Contains(screenPoint);
}
