using Base;
using Kiln;
using ThridLib.Tweening;

namespace Frame;

/// <summary>
/// Base of the tween components: builds one tween from the configured values when created, plays it while
/// enabled, pauses it while disabled and kills it (without completing) when destroyed. Subclasses build the
/// tween in <see cref="OnCreateTweener"/>; one that builds none leaves the component inert after an error line.
/// </summary>
public class TweeningAnimation : Behaviour
{
    public bool IsLoop;
    public LoopType LoopType;
    public int LoopCount;
    public AnimationCurve TimeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float Duration;
    public float Delay;
    public bool IsIgnoreTimeScale;
    public bool IsUseFixedUpdate;
    public bool IsAutoExecute;
    public Action? OnPlayCompleted;

    /// <summary>The built tween; empty until built.</summary>
    protected Tween mTweener;

    /// <summary>Whether a tween was ever built (a finished tween still counts: it is not built twice).</summary>
    protected bool HasTweener => mTweener != default;

    public Tween Tweener => mTweener;

    /// <summary>Builds the tween into <see cref="mTweener"/>; the base builds nothing.</summary>
    protected virtual void OnCreateTweener()
    {
    }

    public void CreateTweener()
    {
        OnCreateTweener();
        if (!HasTweener)
        {
            Debuger.LogError("Create tweener failed.");
            return;
        }
        SetUpTweener();
        if (IsAutoExecute) mTweener.Play();
    }

    public void SetUpTweener()
    {
        if (!HasTweener) return;
        mTweener.Pause();
        mTweener.SetUpdate(IsUseFixedUpdate ? UpdateType.Fixed : UpdateType.Normal, false);
        // The speed factor multiplies the global time scale: a tween that "ignores" it runs at its square.
        mTweener.SetSpeed(IsIgnoreTimeScale ? Time.TimeScale : 1f);
        mTweener.SetDelay(Delay);
        mTweener.SetEase(TimeCurve);
        if (OnPlayCompleted != null) mTweener.OnComplete(OnPlayCompleted);
        if (IsLoop) mTweener.SetLoops(LoopCount, LoopType);
    }

    public void Play()
    {
        if (HasTweener) mTweener.Play();
    }

    public void Pause()
    {
        if (HasTweener) mTweener.Pause();
    }

    /// <summary>Kills the tween without completing it; it is not played again.</summary>
    public void Stop()
    {
        if (HasTweener) mTweener.Kill(false);
    }

    public void SetCompleted(Action? rPlayCompleted)
    {
        OnPlayCompleted = () => rPlayCompleted?.Invoke();
        mTweener.OnComplete(OnPlayCompleted);
    }

    public override void Awake() => CreateTweener();

    public override void OnEnable() => Play();

    public override void OnDisable() => Pause();

    public override void OnDestroy() => Stop();
}
