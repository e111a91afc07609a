using Kiln;

namespace ThridLib.Tweening;

/// <summary>
/// The timeline shared by every tween: delay, passes of <see cref="mDuration"/> seconds repeated by the loop
/// count and type, easing, callbacks and the play state. A subclass reads its start value when it first starts
/// (<see cref="Startup"/>) and writes the eased value (<see cref="Apply"/>). Instances are pooled: a kill bumps
/// <see cref="mVersion"/> so every handle to the old use goes stale, and the manager returns the object to its pool.
/// </summary>
internal abstract class TweenCore
{
    private const double EPSILON = 1e-6;

    internal int mVersion;
    internal bool mActive;
    internal bool mPlaying;
    internal bool mStarted;
    internal bool mComplete;
    internal bool mListed;
    internal SequenceCore? mParent;

    internal float mDuration;
    internal float mDelay;
    internal float mSpeed = 1f;
    internal Ease mEase;
    internal float mOvershoot = EaseFunction.DEFAULT_OVERSHOOT;
    internal AnimationCurve? mCurve;
    internal int mLoops = 1;
    internal LoopType mLoopType;
    internal UpdateType mUpdateType;
    internal bool mIgnoreTimeScale;
    internal bool mAutoKill = true;
    internal EngineObject? mTarget;
    internal object? mId;

    internal Action? mOnStart, mOnUpdate, mOnStepComplete, mOnComplete, mOnKill;

    internal double mDelayElapsed;
    internal double mElapsed;
    internal int mCompletedLoops;

    /// <summary>Length of all passes (one pass when the loops are endless), without the delay.</summary>
    internal double FullDuration => (double)mDuration * (mLoops < 0 ? 1 : Math.Max(mLoops, 1));

    /// <summary>Reads the start value(s); called once, when the delay is over.</summary>
    protected abstract void Startup();

    /// <summary>Writes the value at eased fraction <paramref name="eased"/> of pass number <paramref name="loopIndex"/>.</summary>
    protected abstract void Apply(float eased, int loopIndex);

    /// <summary>Clears what the subclass holds before the object goes back to its pool.</summary>
    protected abstract void ResetValues();

    /// <summary>Puts the object back into its pool.</summary>
    internal abstract void Recycle();

    /// <summary>Whether the tween writes to an engine property of <see cref="mTarget"/> (not through a setter).</summary>
    internal virtual bool IsBound => false;

    /// <summary>Whether the target the tween writes to is gone (a destroyed engine object).</summary>
    private bool TargetLost => mTarget is not null && mTarget.IsDestroyed;

    internal void Activate(float duration)
    {
        mActive = true;
        mPlaying = Tweens.DefaultAutoPlay;
        mDuration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        mEase = Tweens.DefaultEase;
    }

    /// <summary>Advances the play clock by <paramref name="dt"/> seconds (before the tween's own speed factor).</summary>
    internal void Advance(float dt)
    {
        if (!mActive || !mPlaying || mParent != null) return;
        if (TargetLost) { Kill(false); return; }
        double d = (double)dt * mSpeed;
        if (d < 0) d = 0;
        if (mDelayElapsed < mDelay)
        {
            mDelayElapsed += d;
            if (mDelayElapsed < mDelay - EPSILON) return;
            d = Math.Max(0, mDelayElapsed - mDelay);
            mDelayElapsed = mDelay;
        }
        EnsureStarted();
        if (!mActive) return;
        Goto(mElapsed + d, true);
    }

    internal void EnsureStarted()
    {
        if (mStarted) return;
        mStarted = true;
        Startup();
        mOnStart?.Invoke();
    }

    /// <summary>Moves the tween to <paramref name="elapsed"/> seconds past its delay, writing the value and, with <paramref name="callbacks"/>, raising the step, pass and completion callbacks.</summary>
    internal void Goto(double elapsed, bool callbacks)
    {
        if (!mActive) return;
        if (elapsed < 0) elapsed = 0;
        int before = mCompletedLoops;
        bool complete;
        int loopIndex;
        float t;
        if (mDuration <= 0f)
        {
            complete = mLoops >= 0 || mParent != null;
            mCompletedLoops = complete ? Math.Max(mLoops, 1) : before;
            loopIndex = Math.Max(mCompletedLoops - 1, 0);
            t = 1f;
        }
        else
        {
            int loops = mLoops < 0 && mParent != null ? 1 : mLoops;
            double total = (double)mDuration * loops;
            if (loops >= 0 && elapsed >= total - EPSILON)
            {
                complete = true;
                elapsed = total;
                mCompletedLoops = Math.Max(loops, 1);
                loopIndex = mCompletedLoops - 1;
                t = 1f;
            }
            else
            {
                complete = false;
                int done = (int)((elapsed + EPSILON) / mDuration);
                mCompletedLoops = done;
                loopIndex = done;
                t = (float)Math.Clamp((elapsed - (double)done * mDuration) / mDuration, 0, 1);
            }
        }
        mElapsed = elapsed;
        if (mLoopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        float eased = mCurve != null ? mCurve.Evaluate(t) : EaseFunction.Evaluate(mEase, t, mOvershoot);
        Apply(eased, mLoopType == LoopType.Incremental ? loopIndex : 0);
        if (!callbacks) { mComplete = complete; return; }
        mOnUpdate?.Invoke();
        int passes = mCompletedLoops - before;
        for (int i = 0; i < passes && mActive; i++) mOnStepComplete?.Invoke();
        if (complete && !mComplete && mActive)
        {
            mComplete = true;
            mPlaying = false;
            mOnComplete?.Invoke();
            if (mAutoKill && mParent == null && mActive) Kill(false);
        }
    }

    /// <summary>Rewinds to the start (value written at once when the tween has started) and plays.</summary>
    internal void Restart(bool includeDelay)
    {
        if (!mActive) return;
        mComplete = false;
        mCompletedLoops = 0;
        if (includeDelay) mDelayElapsed = 0;
        if (mStarted) Goto(0, false);
        mComplete = false;
        mPlaying = true;
    }

    /// <summary>Jumps to the end (endless loops: the end of the current pass), raising the completion callback.</summary>
    internal void CompleteNow()
    {
        if (!mActive || mComplete) return;
        mDelayElapsed = mDelay;
        EnsureStarted();
        if (!mActive) return;
        double end = mLoops < 0 ? (mCompletedLoops + 1) * (double)mDuration : FullDuration;
        if (mLoops < 0)
        {
            // An endless tween cannot reach its end: stop it at the end of this pass.
            Goto(end - EPSILON * 2, true);
            mPlaying = false;
            return;
        }
        Goto(end, true);
    }

    internal void Kill(bool complete)
    {
        if (!mActive) return;
        if (complete) CompleteNow();
        if (!mActive) return;
        mActive = false;
        mPlaying = false;
        mVersion++;
        Action? onKill = mOnKill;
        mOnKill = null;
        OnKilled();
        onKill?.Invoke();
        if (!mListed && mParent == null) Release();
    }

    /// <summary>Called when killed, before the kill callback (a sequence kills its children here).</summary>
    internal virtual void OnKilled()
    {
    }

    /// <summary>Clears every setting and returns the object to its pool.</summary>
    internal void Release()
    {
        mParent = null;
        mStarted = mComplete = mPlaying = mActive = false;
        mDuration = mDelay = 0f;
        mSpeed = 1f;
        mEase = Ease.Unset;
        mOvershoot = EaseFunction.DEFAULT_OVERSHOOT;
        mCurve = null;
        mLoops = 1;
        mLoopType = LoopType.Restart;
        mUpdateType = UpdateType.Normal;
        mIgnoreTimeScale = false;
        mAutoKill = true;
        mTarget = null;
        mId = null;
        mOnStart = mOnUpdate = mOnStepComplete = mOnComplete = mOnKill = null;
        mDelayElapsed = mElapsed = 0;
        mCompletedLoops = 0;
        ResetValues();
        Recycle();
    }
}
