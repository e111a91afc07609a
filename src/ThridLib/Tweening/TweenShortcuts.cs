using System.Numerics;
using Kiln;
using Kiln.UI;

namespace ThridLib.Tweening;

/// <summary>
/// Tweens of engine properties, bound straight to their owner (no getter or setter delegates, so a pooled start
/// allocates nothing). The owner is the tween's target: destroying it stops the tween quietly.
/// </summary>
public static class TweenShortcuts
{
    public static Tween TweenPosition(this Transform transform, Vector3 endValue, float duration)
        => Bind(transform, Vector3Tween.Binding.Position, endValue, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 endValue, float duration)
        => Bind(transform, Vector3Tween.Binding.LocalPosition, endValue, duration);

    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration)
        => Bind(transform, Vector3Tween.Binding.LocalScale, endValue, duration);

    public static Tween TweenScale(this Transform transform, float endValue, float duration)
        => Bind(transform, Vector3Tween.Binding.LocalScale, new Vector3(endValue), duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endEuler"/> (degrees) by the shortest way.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration)
        => Bind(transform, QuaternionTween.Binding.Rotation, QuaternionUtility.Euler(endEuler), duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endEuler"/> (degrees) by the shortest way.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration)
        => Bind(transform, QuaternionTween.Binding.LocalRotation, QuaternionUtility.Euler(endEuler), duration);

    public static Tween TweenAnchorPosition(this RectTransform rect, Vector2 endValue, float duration)
    {
        Vector2Tween t = TweenPool<Vector2Tween>.Get();
        t.mBinding = Vector2Tween.Binding.AnchoredPosition;
        return Start(t, rect, endValue, duration);
    }

    public static Tween TweenColor(this Graphic graphic, Color endValue, float duration)
    {
        ColorTween t = TweenPool<ColorTween>.Get();
        t.mBinding = ColorTween.Binding.GraphicColor;
        return Start(t, graphic, endValue, duration);
    }

    public static Tween TweenColor(this Material material, Color endValue, float duration)
    {
        ColorTween t = TweenPool<ColorTween>.Get();
        t.mBinding = ColorTween.Binding.MaterialColor;
        return Start(t, material, endValue, duration);
    }

    /// <summary>Fades the graphic's colour alpha.</summary>
    public static Tween TweenFade(this Graphic graphic, float endAlpha, float duration)
    {
        FloatTween t = TweenPool<FloatTween>.Get();
        t.mBinding = FloatTween.Binding.GraphicAlpha;
        return Start(t, graphic, endAlpha, duration);
    }

    /// <summary>Fades the canvas group's alpha.</summary>
    public static Tween TweenFade(this CanvasGroup group, float endAlpha, float duration)
    {
        FloatTween t = TweenPool<FloatTween>.Get();
        t.mBinding = FloatTween.Binding.CanvasGroupAlpha;
        return Start(t, group, endAlpha, duration);
    }

    private static Tween Bind(Transform transform, Vector3Tween.Binding binding, Vector3 endValue, float duration)
    {
        Vector3Tween t = TweenPool<Vector3Tween>.Get();
        t.mBinding = binding;
        return Start(t, transform, endValue, duration);
    }

    private static Tween Bind(Transform transform, QuaternionTween.Binding binding, Quaternion endValue, float duration)
    {
        QuaternionTween t = TweenPool<QuaternionTween>.Get();
        t.mBinding = binding;
        return Start(t, transform, endValue, duration);
    }

    private static Tween Start<T>(ValueTween<T> tween, EngineObject target, T endValue, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        tween.mTarget = target;
        tween.mEnd = endValue;
        return Tweens.Begin(tween, duration);
    }
}
