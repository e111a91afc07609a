using System.Numerics;
using Kiln;

namespace ThridLib.Tweening;

/// <summary>
/// Entry point of the tweening library: tweens from a getter and a setter, sequences, and the global kills.
/// Shortcuts on transforms, graphics and canvas groups are in <see cref="TweenShortcuts"/>. Main thread only.
/// New tweens play at once (unless <see cref="DefaultAutoPlay"/> is off) and advance from the next update.
/// </summary>
public static class Tweens
{
    /// <summary>Ease of tweens that set none (and of <see cref="Ease.Unset"/>).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens start playing when created.</summary>
    public static bool DefaultAutoPlay { get; set; } = true;

    /// <summary>Tweens alive at the top level (not counting those inside sequences).</summary>
    public static int ActiveCount => TweenManager.ActiveCount;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Custom<FloatTween, float>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Custom<Vector2Tween, Vector2>(getter, setter, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Custom<Vector3Tween, Vector3>(getter, setter, endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Custom<ColorTween, Color>(getter, setter, endValue, duration);

    /// <summary>A rotation tween along the shorter arc.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Custom<QuaternionTween, Quaternion>(getter, setter, endValue, duration);

    /// <summary>An empty sequence (linear over its timeline); fill it before its first update.</summary>
    public static Sequence Sequence()
    {
        SequenceCore core = TweenPool<SequenceCore>.Get();
        core.Activate(0f);
        core.mEase = Ease.Linear;
        TweenManager.Add(core);
        return new Sequence(core);
    }

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenManager.KillTarget(targetOrId, complete);
    }

    /// <summary>Kills every tween without completing it.</summary>
    public static void KillAll() => TweenManager.KillAll();

    /// <summary>Advances the tweens set to <see cref="UpdateType.Manual"/>.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => TweenManager.UpdateManual(deltaTime, unscaledDeltaTime);

    private static Tween Custom<TTween, T>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where TTween : ValueTween<T>, new() where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TTween t = TweenPool<TTween>.Get();
        t.mGetter = getter;
        t.mSetter = setter;
        t.mEnd = endValue;
        return Begin(t, duration);
    }

    internal static Tween Begin(TweenCore tween, float duration)
    {
        tween.Activate(duration);
        TweenManager.Add(tween);
        return new Tween(tween);
    }
}
