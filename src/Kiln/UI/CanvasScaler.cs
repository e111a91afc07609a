using System.Numerics;

namespace Kiln.UI;

/// <summary>Sets its canvas's scale factor: a constant one, or one that fits a reference resolution to the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public ScaleMode UiScaleMode = ScaleMode.ConstantPixelSize;
    public float ScaleFactor = 1f;
    public Vector2 ReferenceResolution = new(800f, 600f);

    /// <summary>0: fit the width, 1: fit the height, between: a logarithmic blend of both.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Sets the scale factor of a canvas covering <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    internal void Apply(Canvas canvas, float width, float height)
    {
        if (!IsActiveAndEnabled) return;
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            canvas.ScaleFactor = ScaleFactor;
            return;
        }
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || width <= 0f || height <= 0f) return;
        float w = MathF.Log2(width / ReferenceResolution.X);
        float h = MathF.Log2(height / ReferenceResolution.Y);
        canvas.ScaleFactor = MathF.Pow(2f, Mathf.Lerp(w, h, MatchWidthOrHeight));
    }
}
