/*
 * Checks the tween library by creating tweens over local variables or scene objects, stepping a
 * headless engine a counted number of frames and comparing the result with a value worked out by
 * hand. Getter and setter lambdas capture the locals, so a test sees what a tween wrote as soon as
 * Step returns. Time comes only from the engine's fixed frame length, which makes frame counts
 * stand for exact moments. Values on the way are compared with a tolerance, while the ends of
 * finished tweens are often compared exactly, because a tween must land on its end value.
 */
using System.Numerics;
using Kiln;
using ThridLib.Tweening;

namespace ThridLib.Tests.Tweening;

/// <summary>Tweens stepped frame by frame in the headless engine, their values checked against the ease formulas.</summary>
public class TweenTimelineTests
{
    /// <summary>
    /// Fifty frames make one second, so a 1 s tween moves 0.02 of its way per frame and a 0.5 s
    /// pass takes 25 frames.
    /// </summary>
    private const float FRAME = 1f / 50;

    /// <summary>
    /// The tolerance is absolute, not relative, so callers working with larger values or steeper
    /// eases pass a wider one.
    /// </summary>
    private static void Near(double expected, double actual, double tolerance = 1e-4, string what = "")
        => Assert.True(Math.Abs(expected - actual) <= tolerance, $"{what} expected {expected}, got {actual}");

    /// <summary>
    /// The second number is the overshoot. Zero means the ease takes none and is set without it;
    /// OutBack appears with two values to show that the argument really reaches the formula.
    /// </summary>
    public static TheoryData<Ease, float> Eases => new()
    {
        { Ease.Linear, 0f }, { Ease.InQuad, 0f }, { Ease.OutQuad, 0f }, { Ease.InOutCubic, 0f }, { Ease.InOutSine, 0f },
        { Ease.OutBack, 1.70158f }, { Ease.OutBack, 3f }, { Ease.InBack, 1.70158f }, { Ease.OutBounce, 0f }, { Ease.OutExpo, 0f },
        { Ease.InCirc, 0f }, { Ease.OutElastic, 0f },
    };

    /// <summary>The published formulas, written out independently of the library.</summary>
    private static double Formula(Ease ease, double t, double s) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1,
        Ease.InOutSine => 0.5 * (1 - Math.Cos(Math.PI * t)),
        Ease.OutBack => (t - 1) * (t - 1) * ((s + 1) * (t - 1) + s) + 1,
        Ease.InBack => t * t * ((s + 1) * t - s),
        Ease.OutBounce => t < 1 / 2.75 ? 7.5625 * t * t
            : t < 2 / 2.75 ? 7.5625 * (t - 1.5 / 2.75) * (t - 1.5 / 2.75) + 0.75
            : t < 2.5 / 2.75 ? 7.5625 * (t - 2.25 / 2.75) * (t - 2.25 / 2.75) + 0.9375
            : 7.5625 * (t - 2.625 / 2.75) * (t - 2.625 / 2.75) + 0.984375,
        Ease.OutExpo => t >= 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
        Ease.OutElastic => t <= 0 ? 0 : t >= 1 ? 1 : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * (2 * Math.PI / 3)) + 1,
        _ => throw new ArgumentOutOfRangeException(nameof(ease)),
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void EveryFrame_ValueFollowsTheEaseFormula(Ease ease, float overshoot)
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float value = 10f;
        Tween tween = Tweens.To(() => value, v => value = v, 30f, 1f);
        if (overshoot > 0f) tween.SetEase(ease, overshoot); else tween.SetEase(ease);
        for (int frame = 1; frame <= 50; frame++)
        {
            engine.Step();
            // The last frame lands on the end (within the clock's rounding), checked below.
            if (frame == 50) break;
            // Worked out in double from the frame number, so the expected value gathers no
            // rounding from frame to frame. For InQuad at frame 25, t is 0.5 and the value is 10 +
            // 20 × 0.25 = 15.
            double t = frame * (double)FRAME;
            Near(10 + 20 * Formula(ease, t, overshoot), value, 2e-3, $"{ease} frame {frame}");
        }
        // The end must be hit exactly, and the finished tween is released without a call to Kill.
        Assert.Equal(30f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void AnimationCurve_EasesTheProgress()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        // A curve that rises to 1 in the first half and holds.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 1f));
        float value = 0f;
        Tweens.To(() => value, v => value = v, 100f, 1f).SetEase(curve);
        // After 25 frames progress is 0.5, where the curve reaches 1. Ten frames later, at 0.7,
        // the value must still be 100: the curve, not the elapsed time, decides it.
        engine.Step(25);
        Near(100, value, 1e-3);
        engine.Step(10);
        Near(100, value, 1e-3);
        Near(100 * curve.Evaluate(0.1f), CurveAt(curve, 0.1f), 1e-6);
    }

    /// <summary>
    /// Takes a single 0.1 s frame of a 1 s tween, so progress is 0.1 and the returned value should
    /// be 100 times the curve at 0.1.
    /// </summary>
    private static float CurveAt(AnimationCurve curve, float t)
    {
        using var engine = HeadlessEngine.Start(0.1f);
        float value = 0f;
        Tweens.To(() => value, v => value = v, 100f, 1f).SetEase(curve);
        engine.Step();
        return value;
    }

    /// <summary>
    /// For a change from 0 to 1: an even number of Yoyo passes ends back at 0 and an odd number at
    /// 1, Restart ends each pass at 1, and Incremental adds the change per pass, giving 3 after
    /// three.
    /// </summary>
    public static TheoryData<LoopType, int, float> LoopCases => new()
    {
        { LoopType.Yoyo, 2, 0f },
        { LoopType.Yoyo, 3, 1f },
        { LoopType.Restart, 3, 1f },
        { LoopType.Incremental, 3, 3f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_EndWhereTheLoopTypeSays(LoopType type, int count, float endValue)
    {
        using var engine = HeadlessEngine.Start(FRAME);
        // This −1 is never used as a start value. It is overwritten before the first frame, and
        // the getter is read only when the tween starts, so the passes run from 0.
        float value = -1f;
        int steps = 0, completions = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(count, type)
            .OnStepComplete(() => steps++).OnComplete(() => completions++);
        // Start is read at start-up: the tween runs from -1; rewrite it so the change is 1.
        value = 0f;
        // A pass lasts 25 frames, so this stops one frame short of the end: frame 74 of 75 for
        // three passes. The five frames after it run past the end, to show that completion comes
        // once only.
        engine.Step(count * 25 - 1);
        Assert.Equal(0, completions);
        engine.Step(5);
        Near(endValue, value, 1e-4, type.ToString());
        // The step callback counts the last pass too, alongside the completion callback.
        Assert.Equal(count, steps);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void YoyoPasses_RunBackwardsAndTheSecondPassMirrorsTheFirst()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        // Progress is 0.2 / 0.5 = 0.4, which InQuad turns into 0.16.
        engine.Step(10);   // 0.2 s into the forward pass
        float forward = value;
        Near(0.16, forward);
        // At 0.4 s forward, progress is 0.8 and InQuad gives 0.64. Easing the way back afresh from
        // the top would give 1 − 0.2² = 0.96 instead, so this tells the two apart.
        engine.Step(20);   // 0.1 s into the backward pass: the same point as 0.4 s forward
        Near(0.64, value);
    }

    [Fact]
    public void EndlessLoops_KeepRunningUntilKilled()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float value = 0f;
        Tween tween = Tweens.To(() => value, v => value = v, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        // A pass takes 10 frames, so 1005 frames are 100 full passes and half of the next, hence
        // the value 0.5.
        engine.Step(1005);   // 20.1 s
        Assert.True(tween.IsActive);
        Assert.Equal(100, tween.CompletedLoops);
        Near(0.5, value);
        // A plain Kill leaves the value where it stands, without jumping to the end or back to the
        // start.
        tween.Kill();
        engine.Step();
        Near(0.5, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Delay_StartCallbackAndStartValue_ComeAfterTheDelay()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float value = 5f;
        int started = 0;
        float startSeen = float.NaN;
        Tweens.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.3f)
            .OnStart(() => { started++; startSeen = value; });
        // The delay lasts 15 frames, so after 14 nothing has started and the variable can still be
        // changed from outside.
        engine.Step(14);
        Assert.Equal(0, started);
        value = 6f;    // changed during the delay: the tween starts from here
        engine.Step(1);
        Assert.Equal(1, started);
        // The callback sees 6, so the start value is read no earlier than the end of the delay and
        // nothing else has been written by then.
        Assert.Equal(6f, startSeen);
        // The 0.5 s duration counts from the end of the delay, so 25 more frames finish the tween.
        engine.Step(25);
        Assert.Equal(10f, value);
        Assert.Equal(1, started);
    }

    [Fact]
    public void SpeedFactorAndTimeScale_Multiply_AndIgnoringTheScaleUsesRealTime()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        Time.TimeScale = 0.5f;
        float scaled = 0f, quarter = 0f, real = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => quarter, v => quarter = v, 1f, 1f).SetEase(Ease.Linear).SetSpeed(0.5f);
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Normal, ignoreTimeScale: true);
        // At half time scale 0.8 s counts as 0.4 s. A speed of 0.5 halves that again to 0.2, and
        // the tween that ignores the scale gets the full 0.8.
        engine.Step(40);   // 0.8 s of real time
        Near(0.4, scaled);
        Near(0.2, quarter);
        Near(0.8, real);
    }

    [Fact]
    public void FixedUpdateTweens_AdvanceByPhysicsSteps()
    {
        using var engine = HeadlessEngine.Start(0.05f);
        // A 0.05 s frame holds two and a half physics steps, so reaching ten steps in four frames
        // needs the remainder carried from frame to frame. A tween driven by frames would report
        // only four updates.
        Time.FixedDeltaTime = 0.02f;
        float value = 0f;
        int stepsSeen = 0;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed).OnUpdate(() => stepsSeen++);
        engine.Step(4);   // 0.2 s: ten physics steps
        Assert.Equal(10, stepsSeen);
        Near(0.2, value);
    }

    [Fact]
    public void PauseRestartAndKillWithCompletion()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float value = 0f;
        int completions = 0;
        Tween tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completions++);
        engine.Step(10);
        // The ten paused frames must add nothing: the value is still 0.2 after them, and the next
        // ten playing frames bring it to 0.4.
        tween.Pause();
        engine.Step(10);
        Near(0.2, value);
        Assert.False(tween.IsPlaying);
        tween.Play();
        engine.Step(10);
        Near(0.4, value);
        // Restart writes the start value at once, with no frame in between, and the tween goes on
        // playing: five frames later it is at 0.1.
        tween.Restart();
        Assert.Equal(0f, value);
        engine.Step(5);
        Near(0.1, value);
        // Killing with completion also acts at once: it sets the end value, fires the completion
        // callback and releases the tween.
        tween.Kill(complete: true);
        Assert.Equal(1f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void StaleHandle_AfterThePooledTweenIsReused_TouchesNothing()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float a = 0f, b = 0f;
        Tween first = Tweens.To(() => a, v => a = v, 1f, 0.1f);
        // The first tween lasts five frames, so after six it has ended and its pooled object is
        // free for the second.
        engine.Step(6);
        Assert.False(first.IsActive);
        Tween second = Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        // These calls go through the old handle. If they reached the reused object, the second
        // tween would be paused or thrown to 1 instead of standing at 0.2 after ten frames.
        first.Pause();
        first.Kill(complete: true);
        engine.Step(10);
        Assert.True(second.IsPlaying);
        Near(0.2, b);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void DestroyedTarget_StopsTheTweenQuietly()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        using var log = new LogCapture();
        var so = new SceneObject("moving");
        Tween move = so.Transform.TweenPosition(new Vector3(10, 0, 0), 1f);
        float custom = 0f;
        // A shortcut such as TweenPosition knows its object, but a tween made from lambdas does
        // not; SetTarget ties it to the transform so that it stops when that is destroyed.
        Tween bound = Tweens.To(() => custom, v => so.Transform.LocalScale = new Vector3(v), 2f, 1f).SetTarget(so.Transform);
        engine.Step(5);
        EngineObject.DestroyImmediate(so);
        engine.Step(5);
        Assert.False(move.IsActive);
        Assert.False(bound.IsActive);
        // An empty log shows that the tweens ended without an exception from writing to the
        // destroyed transform.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ThrowingSetter_IsLoggedAndKilled_OthersRunOn()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        using var log = new LogCapture();
        float value = 0f;
        Tween bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter failed"), 1f, 1f);
        Tween good = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        engine.Step(2);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Near(0.04, value);
        // Two frames were stepped but the message appears once, so the tween was killed at its
        // first throw and not tried again.
        Assert.Equal(1, log.Count("System.InvalidOperationException: setter failed"));
    }

    [Fact]
    public void Rotation_TakesTheShortestWay()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        var so = new SceneObject("turning");
        so.Transform.LocalRotation = QuaternionUtility.Euler(0, 350, 0);
        so.Transform.TweenLocalRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        engine.Step(25);
        // Half-way through the 20-degree turn across 0, not through 180.
        Near(0, QuaternionUtility.Angle(so.Transform.LocalRotation, Quaternion.Identity), 1e-2);
        engine.Step(25);
        // Measured as an angle because a quaternion and its negation describe the same rotation,
        // which a comparison by components would miss.
        Near(0, QuaternionUtility.Angle(so.Transform.LocalRotation, QuaternionUtility.Euler(0, 10, 0)), 1e-2);
    }

    [Fact]
    public void Sequence_PlacesTweensCallbacksAndIntervalsOnOneTimeline()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float a = 0f, b = 0f, c = 0f;
        var calls = new List<string>();
        // Append starts after all that came before, and Join starts together with the last
        // appended tween. So a runs from 0 to 0.5 s, b from 0 to 1 s, the interval from 1 to 1.5
        // s, the callback fires at 1.5 s and c runs from 1.5 to 2 s.
        Sequence seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("mid:" + c))
            .Append(Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear));
        seq.AsTween.OnComplete(() => calls.Add("done"));
        engine.Step(25);   // 0.5 s
        Near(1, a); Near(0.5, b); Assert.Equal(0f, c);
        engine.Step(50);   // 1.5 s: the interval is over
        Near(1, b); Assert.Equal(0f, c);
        // The recorded 0 shows that the callback ran before c had moved.
        Assert.Equal(new[] { "mid:0" }, calls);
        engine.Step(25);   // 2.0 s
        Near(1, c);
        Assert.Equal(new[] { "mid:0", "done" }, calls);
        Assert.False(seq.AsTween.IsActive);
    }

    [Fact]
    public void YoyoSequence_ComesBackToTheStart_AndKillingItKillsItsChildren()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        float a = 0f, b = 0f;
        Tween first = Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear);
        Tween second = Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear);
        Sequence seq = Tweens.Sequence().Append(first).Append(second);
        // The loops belong to the sequence, so its whole 1 s timeline is played backwards, not
        // each child by itself.
        seq.AsTween.SetLoops(2, LoopType.Yoyo);
        engine.Step(50);
        Near(1, a); Near(1, b);
        engine.Step(10);   // 0.2 s back: the second tween rewinds, the first not yet
        // The timeline stands at 0.8 s, which is 0.3 s into the second tween: 0.3 / 0.5 = 0.6.
        Near(1, a); Near(0.6, b, 1e-3);
        engine.Step(40);
        Near(0, a); Near(0, b);
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);

        Tween third = Tweens.To(() => a, v => a = v, 5f, 1f);
        Sequence other = Tweens.Sequence().Append(third);
        engine.Step(5);
        // Killed five frames in, while its child is still running, so the child can only have
        // ended through the sequence.
        other.AsTween.Kill();
        Assert.False(third.IsActive);
    }

    [Fact]
    public void BoundShortcuts_ReachTheirEndValues()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        var so = new SceneObject("box", typeof(Kiln.UI.RectTransform));
        var image = so.AddComponent<Kiln.UI.Image>();
        var group = so.AddComponent<Kiln.UI.CanvasGroup>();
        so.Transform.TweenLocalPosition(new Vector3(1, 2, 3), 0.2f);
        so.Transform.TweenScale(2f, 0.2f);
        image.TweenColor(new Color(1, 0, 0, 1), 0.2f);
        group.TweenFade(0.25f, 0.2f);
        // Ten frames are exactly 0.2 s. The end values are compared without tolerance even though
        // no ease was set.
        engine.Step(10);
        Assert.Equal(new Vector3(1, 2, 3), so.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), so.Transform.LocalScale);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(0.25f, group.Alpha);
        image.TweenFade(0f, 0.2f);
        engine.Step(10);
        Assert.Equal(0f, image.Color.A);
        // Tweens that finished must also have left the active list, not just stopped writing.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ThousandRunningTweens_AllocateNothingPerFrame()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        var objects = new SceneObject[1000];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new SceneObject("t" + i);
            // 100 s endless passes keep every tween from ending or turning round while allocations
            // are measured.
            objects[i].Transform.TweenLocalPosition(new Vector3(i, 1, 0), 100f).SetLoops(-1, LoopType.Yoyo);
        }
        // Start-up work such as reading start values is done in these frames, so that it isn't
        // counted.
        engine.Step(3);
        // This counter covers the calling thread only, which is the one that steps the engine.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty result: zero bytes counts for something only if all 1000 tweens
        // were still running.
        Assert.Equal(1000, Tweens.ActiveCount);
    }
}
