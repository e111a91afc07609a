/*
 * Each test starts a headless engine, builds a dormant object, sets the tween's fields and then
 * activates it, because activation is the moment the component applies its start value and begins
 * to run. The tests then advance the engine by counted steps and compare the transform, colour or
 * alpha with the value worked out for that time. Logs and completion callbacks are counted to show
 * what happens once, or not at all. The engine is disposed at the end of each test.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using ThridLib.Tweening;
using static Frame.Tests.UiFixture;

namespace Frame.Tests;

/// <summary>The tween components on scene objects, stepped frame by frame (50 frames per second).</summary>
public class TweenComponentTests
{
    /// <summary>
    /// Seconds per engine step. Step counts below are a duration divided by this, so 0.3 s is 15
    /// steps; changing it invalidates the counts.
    /// </summary>
    private const float FRAME = 0.02f;

    /// <summary>
    /// Delay plus duration is 0.4 s, or 20 steps: 5 of waiting, then 15 of movement.
    /// </summary>
    [Fact]
    public void ScaleTweening_ZeroAtCreation_OneAfterDelayAndDuration_CompletesOnce()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        SceneObject so = Dormant("pop");
        var tween = so.AddComponent<ScaleTweening>();
        tween.Start = Vector3.Zero;
        tween.End = Vector3.One;
        tween.Duration = 0.3f;
        tween.Delay = 0.1f;
        int completed = 0;
        tween.OnPlayCompleted = () => completed++;
        so.SetActive(true);
        // The start value is already in place on activation, before any step has run.
        Assert.Equal(Vector3.Zero, so.Transform.LocalScale);
        engine.Step(5);    // the delay
        Assert.Equal(Vector3.Zero, so.Transform.LocalScale);
        engine.Step(10);   // two thirds along the linear curve
        Near(new Vector3(2f / 3f), so.Transform.LocalScale, 1e-3f);
        // 5 + 10 + 4 = 19 steps, one short of the end, so the callback must still be silent; the
        // next step brings both the exact end value and the call.
        engine.Step(4);
        Assert.Equal(0, completed);
        engine.Step(1);
        Assert.Equal(Vector3.One, so.Transform.LocalScale);
        // Runs well past the end to show that the callback does not repeat.
        engine.Step(20);
        Assert.Equal(1, completed);
        // Disabling and enabling the finished component neither restarts nor fails.
        so.SetActive(false);
        so.SetActive(true);
        engine.Step(5);
        Assert.Equal(Vector3.One, so.Transform.LocalScale);
    }

    /// <summary>
    /// Start is left at its default, and the expected midpoint of 1 on the way to 2 relies on that
    /// default being zero.
    /// </summary>
    [Fact]
    public void DisablingHalfWay_PausesTheTween_EnablingResumesIt()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        SceneObject so = Dormant("pop");
        var tween = so.AddComponent<ScaleTweening>();
        tween.End = new Vector3(2f);
        tween.Duration = 1f;
        so.SetActive(true);
        engine.Step(25);
        Near(new Vector3(1f), so.Transform.LocalScale, 1e-3f);
        so.SetActive(false);
        // 30 steps are more than the 25 still to play, so a tween that kept running while disabled
        // would have reached 2.
        engine.Step(30);
        Near(new Vector3(1f), so.Transform.LocalScale, 1e-3f);
        so.SetActive(true);
        // The remaining half second exactly: time spent disabled must not count, nor may the tween
        // begin again from zero.
        engine.Step(25);
        Assert.Equal(new Vector3(2f), so.Transform.LocalScale);
    }

    /// <summary>
    /// The tween sits on the parent panel, while the images and the mesh are its children, so the
    /// component has to collect its targets from below itself.
    /// </summary>
    [Fact]
    public void ColorTweening_SetsEveryGraphicAndSharedMaterialToStart_ThenTweensThemAll()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        Canvas canvas = Canvas();
        SceneObject panel = Dormant("panel", canvas.Transform, rect: true);
        Image first = Box(panel.Transform, "a", Vector2.Zero, new Vector2(10)).SceneObject.AddComponent<Image>();
        Image second = Box(panel.Transform, "b", Vector2.Zero, new Vector2(10)).SceneObject.AddComponent<Image>();
        var meshObj = new SceneObject("mesh");
        meshObj.Transform.SetParent(panel.Transform, false);
        // Falls back to the first shader the engine lists when the named one is not found.
        var material = new Material(Shader.Find("Unlit/Color") ?? Shader.Find(Shader.Names[0])!);
        // This renderer is outside the panel and can only change colour through the material it
        // shares with the mesh inside.
        var other = new SceneObject("sharing").AddComponent<MeshRenderer>();
        other.SharedMaterial = material;
        meshObj.AddComponent<MeshRenderer>().SharedMaterial = material;
        var tween = panel.AddComponent<ColorTweening>();
        tween.Start = new Color(1, 0, 0, 1);
        tween.End = new Color(0, 0, 1, 1);
        tween.Duration = 0.5f;
        panel.SetActive(true);
        Assert.Equal(tween.Start, first.Color);
        Assert.Equal(tween.Start, second.Color);
        Assert.Equal(tween.Start, material.Color);
        engine.Step(25);
        Assert.Equal(tween.End, first.Color);
        Assert.Equal(tween.End, second.Color);
        // Read through the outside renderer, so a tween that had swapped in a private copy of the
        // material would fail here.
        Assert.Equal(tween.End, other.SharedMaterial!.Color);
        Assert.Equal(tween.End, tween.Getter());
    }

    /// <summary>
    /// LoopCount counts single legs, not round trips: 20 steps go from 1 to 5, 20 more come back,
    /// and completion fires once after both.
    /// </summary>
    [Fact]
    public void BackAndForthWithCountTwo_EndsAtStart()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        SceneObject so = Dormant("bob");
        var tween = so.AddComponent<PositionTweening>();
        tween.Start = new Vector3(1, 0, 0);
        tween.End = new Vector3(5, 0, 0);
        tween.IsLocal = true;
        tween.Duration = 0.4f;
        tween.IsLoop = true;
        tween.LoopCount = 2;
        tween.LoopType = LoopType.Yoyo;
        int completed = 0;
        tween.OnPlayCompleted = () => completed++;
        so.SetActive(true);
        engine.Step(20);
        Near(new Vector3(5, 0, 0), so.Transform.LocalPosition, 1e-3f);
        engine.Step(20);
        Assert.Equal(new Vector3(1, 0, 0), so.Transform.LocalPosition);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Supplies no tween of its own, which drives the base class into its failure path.
    /// </summary>
    private sealed class NoTween : TweeningAnimation
    {
    }

    [Fact]
    public void SubclassWithoutATween_LogsTheFailure_AndIgnoresPlayPauseStop()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        using var log = new LogCapture();
        SceneObject so = Dormant("inert");
        var tween = so.AddComponent<NoTween>();
        tween.IsAutoExecute = true;
        so.SetActive(true);
        tween.Play();
        tween.Pause();
        tween.Stop();
        engine.Step(3);
        // Destruction and one more step happen while the log is still captured, so a message from
        // tear-down would break the single-line check below.
        EngineObject.Destroy(so);
        engine.Step();
        // One error in total: activation and the three control calls together must not report the
        // failure again.
        Assert.Equal(1, log.CountExact("Create tweener failed.", LogType.Error));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void CanvasAlphaAndRotation_BuildTheirTweens()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        SceneObject so = Dormant("fade", rect: true);
        var fade = so.AddComponent<CanvasAlphaTweening>();
        fade.Start = 0f;
        fade.End = 0.8f;
        fade.Duration = 0.2f;
        var turn = so.AddComponent<RotateTweening>();
        // 350 to 10 degrees is 20 degrees through zero; interpolating the raw numbers would pass
        // 180 half-way instead.
        turn.Start = new Vector3(0, 0, 350);
        turn.End = new Vector3(0, 0, 10);
        turn.IsLocal = true;
        turn.Duration = 0.2f;
        so.SetActive(true);
        // The test adds no CanvasGroup itself, so finding one here shows that the tween component
        // brings it along.
        Assert.Equal(0f, so.GetComponent<CanvasGroup>()!.Alpha);
        engine.Step(5);
        // Half-way through the 20-degree turn across 0 (the short way).
        Near(0f, QuaternionUtility.Angle(so.Transform.LocalRotation, Quaternion.Identity), 1e-2f);
        engine.Step(5);
        Near(0.8f, so.GetComponent<CanvasGroup>()!.Alpha);
        Near(0f, QuaternionUtility.Angle(so.Transform.LocalRotation, QuaternionUtility.Euler(0, 0, 10)), 1e-2f);
    }

    /// <summary>
    /// Three equal one-second tweens from 0 to 1 run side by side under a halved time scale and
    /// differ only in their two flags.
    /// </summary>
    [Fact]
    public void TimingOptions_FixedStepsAndTheIgnoreFlagsSpeedFactor()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        // Must be set before the objects are activated, since the tweens read the scale during
        // set-up.
        Time.TimeScale = 0.5f;
        SceneObject a = Dormant("scaled"), b = Dormant("ignoring"), c = Dormant("fixed");
        foreach ((SceneObject so, bool ignore, bool fixedStep) in new[] { (a, false, false), (b, true, false), (c, false, true) })
        {
            var t = so.AddComponent<ScaleTweening>();
            t.End = Vector3.One;
            t.Duration = 1f;
            t.IsIgnoreTimeScale = ignore;
            t.IsUseFixedUpdate = fixedStep;
            so.SetActive(true);
        }
        engine.Step(50);   // one real second, half a second of game time
        Near(0.5f, a.Transform.LocalScale.X, 1e-3f);
        // The speed factor is the global scale read at set-up, multiplied by the global scale again.
        Near(0.25f, b.Transform.LocalScale.X, 1e-3f);
        // The fixed-step tween ends at the same 0.5 as the plain one, so only the update type
        // tells them apart.
        Assert.Equal(UpdateType.Fixed, c.GetComponent<ScaleTweening>()!.Tweener.UpdateType);
        Near(0.5f, c.Transform.LocalScale.X, 1e-3f);
    }

    /// <summary>
    /// Field values come from JSON by member name, so renaming a serialized field breaks this
    /// template.
    /// </summary>
    [Fact]
    public void DesignersValues_ComeFromTheTemplate_CurveAndStylesIncluded()
    {
        using var engine = HeadlessEngine.Start(FRAME);
        using var log = new LogCapture();
        string json = """
        { "objects": [ { "name": "popup", "components": [
            { "type": "Frame.ScaleTweening", "fields": { "Start": [0, 0, 0], "End": [2, 2, 2], "Duration": 1,
              "TimeCurve": { "mKeys": [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 1, "InTangent": 0 } ] } } },
            { "type": "Frame.TextStyleManager", "fields": { "TextStyles": [ { "ID": 7, "FontSize": 30, "UseOutline": true, "OutlineDistance": [2, -2] } ] } } ] } ] }
        """;
        SceneObject so = new ObjectTemplate("popup", System.Text.Encoding.UTF8.GetBytes(json)).Instantiate();
        // A type or field that the loader complained about would show up here as a log line.
        Assert.Empty(log.Lines);
        var tween = so.GetComponent<ScaleTweening>()!;
        Assert.Equal(2, tween.TimeCurve.Length);
        // Unlike in the other tests nothing is activated by hand: the instantiated object has
        // already applied its start value.
        Assert.Equal(Vector3.Zero, so.Transform.LocalScale);
        engine.Step(25);
        // The flat-ended curve is at 0.5 half-way.
        Near(new Vector3(1f), so.Transform.LocalScale, 1e-3f);
        // Requires exactly one style and returns it for the field comparison.
        TextStyle style = Assert.Single(so.GetComponent<TextStyleManager>()!.TextStyles);
        Assert.Equal((7, 30, true, new Vector2(2, -2)), (style.ID, style.FontSize, style.UseOutline, style.OutlineDistance));
    }
}
