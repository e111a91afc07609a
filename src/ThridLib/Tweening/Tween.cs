using Kiln;

namespace ThridLib.Tweening;

/// <summary>
/// Handle to a running tween (a single value or a sequence). Settings return the handle, so they chain. A tween
/// that completes (with auto-kill, the default) or is killed goes back to its pool and every handle to it goes
/// stale: a stale or empty handle ignores every call and reads as inactive, so holding one is always safe.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? mCore;
    private readonly int mVersion;

    internal Tween(TweenCore core)
    {
        mCore = core;
        mVersion = core.mVersion;
    }

    private TweenCore? Live => mCore != null && mCore.mVersion == mVersion && mCore.mActive ? mCore : null;

    /// <summary>Whether the handle names a tween that has not been killed (finished tweens with auto-kill are killed).</summary>
    public bool IsActive => Live != null;

    public bool IsPlaying => Live is { mPlaying: true };

    public bool IsComplete => Live is { mComplete: true };

    /// <summary>Whether the tween belongs to a sequence, which alone drives it.</summary>
    public bool IsNested => Live is { mParent: not null };

    /// <summary>Length of one pass in seconds.</summary>
    public float Duration => Live?.mDuration ?? 0f;

    public float Delay => Live?.mDelay ?? 0f;

    /// <summary>Seconds played past the delay, over all passes.</summary>
    public float Elapsed => (float)(Live?.mElapsed ?? 0);

    public int CompletedLoops => Live?.mCompletedLoops ?? 0;

    public int Loops => Live?.mLoops ?? 0;

    public LoopType LoopType => Live?.mLoopType ?? LoopType.Restart;

    public float Speed => Live?.mSpeed ?? 0f;

    public UpdateType UpdateType => Live?.mUpdateType ?? UpdateType.Normal;

    public bool IgnoresTimeScale => Live?.mIgnoreTimeScale ?? false;

    public Ease Ease => Live?.mEase ?? Ease.Unset;

    public AnimationCurve? EaseCurve => Live?.mCurve;

    public EngineObject? Target => Live?.mTarget;

    public Tween SetDelay(float seconds)
    {
        if (Live is { mStarted: false } c) c.mDelay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) { c.mEase = ease; c.mCurve = null; }
        return this;
    }

    /// <summary>A named ease with its overshoot (the back eases: how far past the end they swing; 1.70158 by default).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        if (Live is { } c) { c.mEase = ease; c.mCurve = null; c.mOvershoot = overshoot; }
        return this;
    }

    /// <summary>Eases by a curve evaluated over the pass's progress 0..1; a null curve returns to the named ease.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        if (Live is { } c) c.mCurve = curve;
        return this;
    }

    /// <summary>Number of passes (-1: for ever; 0 counts as 1) and how each repetition starts.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { mStarted: false } c)
        {
            c.mLoops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.mLoopType = loopType;
        }
        return this;
    }

    /// <summary>Which update advances the tween and whether it runs on unscaled time.</summary>
    public Tween SetUpdate(UpdateType type, bool ignoreTimeScale = false)
    {
        if (Live is { mParent: null } c)
        {
            TweenManager.ChangeUpdateType(c, type);
            c.mIgnoreTimeScale = ignoreTimeScale;
        }
        return this;
    }

    /// <summary>The tween's own speed factor, multiplied into the time it receives (0 halts it).</summary>
    public Tween SetSpeed(float factor)
    {
        if (Live is { } c) c.mSpeed = factor >= 0f && float.IsFinite(factor) ? factor : 0f;
        return this;
    }

    /// <summary>With false the tween stays alive (and can be restarted) after completing, until killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { mParent: null } c) c.mAutoKill = autoKill;
        return this;
    }

    /// <summary>The object the tween belongs to: when it is destroyed the tween stops quietly; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        // A tween bound to an engine property already targets its owner.
        if (Live is { IsBound: false } c) c.mTarget = target;
        return this;
    }

    /// <summary>Any identifier to find the tween by with <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public Tween SetId(object? id)
    {
        if (Live is { } c) c.mId = id;
        return this;
    }

    /// <summary>Called once, when the tween first starts (after its delay).</summary>
    public Tween OnStart(Action? callback) { if (Live is { } c) c.mOnStart = callback; return this; }

    /// <summary>Called at every step, after the value was written.</summary>
    public Tween OnUpdate(Action? callback) { if (Live is { } c) c.mOnUpdate = callback; return this; }

    /// <summary>Called at the end of every pass.</summary>
    public Tween OnStepComplete(Action? callback) { if (Live is { } c) c.mOnStepComplete = callback; return this; }

    /// <summary>Called once when the last pass ends.</summary>
    public Tween OnComplete(Action? callback) { if (Live is { } c) c.mOnComplete = callback; return this; }

    /// <summary>Called when the tween is killed (also after it completes with auto-kill).</summary>
    public Tween OnKill(Action? callback) { if (Live is { } c) c.mOnKill = callback; return this; }

    public Tween Play()
    {
        if (Live is { mParent: null, mComplete: false } c) c.mPlaying = true;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { mParent: null } c) c.mPlaying = false;
        return this;
    }

    /// <summary>Rewinds to the start value and plays again (the delay too unless <paramref name="includeDelay"/> is false).</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (Live is { mParent: null } c) c.Restart(includeDelay);
        return this;
    }

    /// <summary>Jumps to the end value and raises the completion callback.</summary>
    public void Complete()
    {
        if (Live is { mParent: null } c) c.CompleteNow();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { mParent: null } c) c.Kill(complete);
    }

    /// <summary>Moves the tween to <paramref name="seconds"/> past its delay (the value is written; callbacks are not raised).</summary>
    public Tween Goto(float seconds, bool andPlay = false)
    {
        if (Live is { mParent: null } c)
        {
            c.mDelayElapsed = c.mDelay;
            c.EnsureStarted();
            c.Goto(seconds, false);
            if (andPlay && !c.mComplete) c.mPlaying = true;
        }
        return this;
    }

    internal TweenCore? Core => Live;

    public bool Equals(Tween other) => ReferenceEquals(mCore, other.mCore) && mVersion == other.mVersion;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(mCore, mVersion);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
