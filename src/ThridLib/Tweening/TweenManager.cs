using Kiln;

namespace ThridLib.Tweening;

/// <summary>
/// Drives the running tweens from the engine loop: normal tweens after the frame updates, fixed tweens on every
/// physics step, manual ones when asked. Each list is walked by index (tweens started during the walk join the
/// next one) and compacted afterwards, when killed tweens go back to their pools. A tween that throws is logged
/// and killed. When the engine restarts (the frame count runs backwards) every tween of the old run is dropped.
/// </summary>
internal static class TweenManager
{
    private static readonly List<TweenCore> sNormal = new(256);
    private static readonly List<TweenCore> sFixed = new(64);
    private static readonly List<TweenCore> sManual = new(16);
    private static bool sRegistered;
    private static int sLastFrame;

    public static int ActiveCount => CountActive(sNormal) + CountActive(sFixed) + CountActive(sManual);

    public static void Add(TweenCore tween)
    {
        CheckEngineRestart();
        if (!sRegistered)
        {
            sRegistered = true;
            EngineLoop.AddCallback(LoopPhase.PostUpdate, UpdateNormal);
            EngineLoop.AddCallback(LoopPhase.FixedStep, UpdateFixed);
        }
        tween.mListed = true;
        ListOf(tween.mUpdateType).Add(tween);
    }

    /// <summary>Moves a tween to the list of its (new) update type.</summary>
    public static void ChangeUpdateType(TweenCore tween, UpdateType type)
    {
        if (tween.mUpdateType == type) return;
        if (tween.mListed)
        {
            List<TweenCore> from = ListOf(tween.mUpdateType);
            int i = from.IndexOf(tween);
            if (i >= 0) from[i] = Placeholder.Instance;
            tween.mUpdateType = type;
            ListOf(type).Add(tween);
        }
        else tween.mUpdateType = type;
    }

    private static List<TweenCore> ListOf(UpdateType type) => type switch
    {
        UpdateType.Fixed => sFixed,
        UpdateType.Manual => sManual,
        _ => sNormal,
    };

    private static void UpdateNormal()
    {
        CheckEngineRestart();
        Run(sNormal, Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    private static void UpdateFixed()
    {
        CheckEngineRestart();
        // Inside a physics step both deltas are the fixed interval; the time scale already set how many steps run.
        Run(sFixed, Time.FixedDeltaTime, Time.FixedDeltaTime / MathF.Max(Time.TimeScale, 1e-6f));
    }

    public static void UpdateManual(float scaledDelta, float unscaledDelta) => Run(sManual, scaledDelta, unscaledDelta);

    private static void Run(List<TweenCore> list, float scaled, float unscaled)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            TweenCore t = list[i];
            if (!t.mActive || !t.mPlaying || t.mParent != null) continue;
            try { t.Advance(t.mIgnoreTimeScale ? unscaled : scaled); }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.Kill(false);
            }
        }
        Compact(list);
    }

    private static void Compact(List<TweenCore> list)
    {
        int write = 0;
        int count = list.Count;
        TweenCore placeholder = Placeholder.Instance;
        for (int read = 0; read < count; read++)
        {
            TweenCore t = list[read];
            if (ReferenceEquals(t, placeholder)) continue;
            if (!t.mActive)
            {
                t.mListed = false;
                if (t.mParent == null) t.Release();
                continue;
            }
            if (t.mParent != null)
            {
                t.mListed = false;
                continue;
            }
            // In the steady state nothing moves: the list is only read.
            if (write != read) list[write] = t;
            write++;
        }
        if (write < count) list.RemoveRange(write, count - write);
    }

    /// <summary>Kills every tween (without completing it) and empties the lists.</summary>
    public static void KillAll()
    {
        KillList(sNormal);
        KillList(sFixed);
        KillList(sManual);
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete)
    {
        return KillTargetIn(sNormal, target, complete) + KillTargetIn(sFixed, target, complete) + KillTargetIn(sManual, target, complete);
    }

    private static int KillTargetIn(List<TweenCore> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            TweenCore t = list[i];
            if (!t.mActive || t.mParent != null) continue;
            if (ReferenceEquals(t.mTarget, target) || (t.mId != null && t.mId.Equals(target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private static void KillList(List<TweenCore> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            TweenCore t = list[i];
            if (t.mParent == null && t.mActive) t.Kill(false);
        }
        Compact(list);
    }

    private static int CountActive(List<TweenCore> list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].mActive && list[i].mParent == null) n++;
        return n;
    }

    private static void CheckEngineRestart()
    {
        int frame = Time.FrameCount;
        if (frame < sLastFrame)
        {
            // A fresh engine run: the tweens of the old one write to objects that no longer exist.
            sLastFrame = frame;
            KillAll();
        }
        sLastFrame = frame;
    }

    /// <summary>Stands in a list for a tween that moved to another list until the list is compacted.</summary>
    private sealed class Placeholder : TweenCore
    {
        public static readonly Placeholder Instance = new();

        protected override void Startup() { }
        protected override void Apply(float eased, int loopIndex) { }
        protected override void ResetValues() { }
        internal override void Recycle() { }
    }
}
