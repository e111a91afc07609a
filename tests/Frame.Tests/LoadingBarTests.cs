/*
 * Builds a loading screen in a headless engine, reports progress to it and checks the bar's value
 * after each stepped frame. A report sets a target and runs the first step at once; each later
 * frame adds 0.02 until the target is reached, then 0.0005 up to a limited distance beyond it.
 * Tests start the engine before calling Build, because the scene objects and the animation run in
 * it. The last two tests cover the phase mapping and the GameLoading component that passes calls
 * on to a view.
 */
using System.Numerics;
using Frame;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>The loading screen's bar, stepped frame by frame: one routine step per frame, the first one when the report arrives.</summary>
public class LoadingBarTests
{
    /// <summary>
    /// Holds the parts the tests read; Build sets all three, so the null initialisers are never
    /// seen.
    /// </summary>
    private sealed class Screen
    {
        public LoadingView View = null!;
        public Slider Bar = null!;
        public Text Tips = null!;
    }

    /// <summary>
    /// Creates canvas, root, bar and tips text by hand, and gives the view its bar and text before
    /// ShowLoading puts it on screen. The bar still stands at 0 when this returns.
    /// </summary>
    private static Screen Build()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("uiview_loading", typeof(RectTransform));
        root.Transform.SetParent(canvas.Transform, false);
        var barObject = new SceneObject("LoadingBar", typeof(RectTransform));
        barObject.Transform.SetParent(root.Transform, false);
        Slider bar = barObject.AddComponent<Slider>();
        var tipsObject = new SceneObject("TextTips", typeof(RectTransform));
        tipsObject.Transform.SetParent(root.Transform, false);
        Text tips = tipsObject.AddComponent<Text>();
        LoadingView view = root.AddComponent<LoadingView>();
        view.LoadingBar = bar;
        view.TextTips = tips;
        view.ShowLoading("tip");
        return new Screen { View = view, Bar = bar, Tips = tips };
    }

    [Fact]
    public void AReportWhileTheScreenIsHiddenChangesNothing()
    {
        using var engine = HeadlessEngine.Start();
        Screen s = Build();
        s.View.SceneObject.SetActive(false);
        s.View.SetLoadingProgress(0.5f, GameLoading.LoadingState.Unpack);
        Assert.Equal(0f, s.View.TargetProgress);
        Assert.Equal(GameLoading.LoadingState.None, s.View.CurrentLoadingState);
        Assert.False(s.View.IsAnimating);
        // Showing the screen again and stepping five frames proves that the hidden report was
        // dropped, not kept for later.
        s.View.SceneObject.SetActive(true);
        engine.Step(5);
        Assert.Equal(0f, s.Bar.Value);
    }

    [Fact]
    public void FullUnpackReportFillsTheBarIn50FramesThenHidesTheScreen()
    {
        using var engine = HeadlessEngine.Start();
        Screen s = Build();
        s.View.SetLoadingProgress(1f, GameLoading.LoadingState.Unpack);
        Assert.Equal(1f, s.View.TargetProgress);
        int frames = 1; // the first step ran with the report
        float previous = s.Bar.Value;
        Assert.Equal(0.02f, previous, 5);
        // The limit of 100 ends the loop if the screen never hides, so the count below fails
        // instead of the test hanging.
        while (s.View.SceneObject.ActiveSelf && frames < 100)
        {
            engine.Step();
            frames++;
            // The minimum covers the last step, where rounding could carry the sum past 1.
            Assert.Equal(Math.Min(1f, previous + 0.02f), s.Bar.Value, 4);
            previous = s.Bar.Value;
        }
        Assert.Equal(50, frames);
        Assert.Equal(1f, s.Bar.Value, 4);
        Assert.False(s.View.SceneObject.ActiveSelf);
        Assert.Equal(string.Empty, s.Tips.text);
        Assert.True(s.View.CanClose);
        Assert.False(s.View.IsAnimating);
    }

    [Fact]
    public void HalfModuleReportReachesTwoTenthsThenCreeps400FramesAndStops()
    {
        using var engine = HeadlessEngine.Start();
        Screen s = Build();
        s.View.SetLoadingProgress(0.5f, GameLoading.LoadingState.LoadHotfixAB);
        // Half of the module phase is 0.2 on the bar, since the whole phase ends at 0.4.
        Assert.Equal(0.2f, s.View.TargetProgress, 6);
        // Starts at 1 for the step that ran with the report: ten steps of 0.02 make 0.2, nine of
        // them from engine frames.
        int fast = 1;
        // Compares with a tolerance because repeated float additions may stop just short of the
        // target.
        while (s.Bar.Value < s.View.TargetProgress - LoadingView.REACHED)
        {
            engine.Step();
            fast++;
        }
        Assert.Equal(10, fast);
        float atTarget = s.Bar.Value;
        int creep = 0;
        while (s.View.IsAnimating && creep < 1000)
        {
            float before = s.Bar.Value;
            engine.Step();
            creep++;
            Assert.Equal(before + 0.0005f, s.Bar.Value, 5);
        }
        // The creep may go 0.2 past the target, and 0.2 / 0.0005 is 400 frames.
        Assert.Equal(400, creep);
        Assert.Equal(atTarget + 0.2f, s.Bar.Value, 3);
        // Stopped until the next report; the screen stays up (only the unpack phase hides it).
        float stopped = s.Bar.Value;
        engine.Step(30);
        Assert.Equal(stopped, s.Bar.Value);
        Assert.True(s.View.SceneObject.ActiveSelf);
        Assert.False(s.View.CanClose);
    }

    [Fact]
    public void AnotherReportDuringTheCreepRaisesTheTargetWithoutASecondAnimation()
    {
        using var engine = HeadlessEngine.Start();
        Screen s = Build();
        s.View.SetLoadingProgress(0.5f, GameLoading.LoadingState.LoadHotfixAB);
        // Nine frames suffice for the target because the report itself made the first of the ten
        // steps.
        engine.Step(9 + 20); // at the target, then 20 frames of creep
        float creeping = s.Bar.Value;
        Assert.Equal(0.2f + 0.0005f * 20, creeping, 3);
        s.View.SetLoadingProgress(0.5f, GameLoading.LoadingState.DownLoadBaseAB); // 0.6 on the bar
        Assert.Equal(0.6f, s.View.TargetProgress, 6);
        Assert.Equal(creeping, s.Bar.Value); // the running animation takes it up on its next step
        for (int i = 0; i < 5; i++)
        {
            float before = s.Bar.Value;
            engine.Step();
            Assert.Equal(before + 0.02f, s.Bar.Value, 5); // one animation: 0.02, never 0.04
        }
        // Above 0.4 the next creep allows 0.1 beyond the target.
        while (s.Bar.Value < 0.6f - LoadingView.REACHED) engine.Step();
        // The creep allowance is measured from where the bar stands now, which need not be exactly
        // 0.6.
        float reached = s.Bar.Value;
        int creep = 0;
        while (s.View.IsAnimating && creep < 1000) { engine.Step(); creep++; }
        Assert.Equal(reached + 0.1f, s.Bar.Value, 3);
        // 0.1 / 0.0005 is 200 frames; one either way is left for rounding.
        Assert.InRange(creep, 199, 201);
    }

    [Fact]
    public void ABarThatReachesExactlyFourTenthsCreepsTwoTenths()
    {
        // Twenty steps of 0.02 land a rounding error away from 0.4, on either side; 0.4 itself allows 0.2.
        using var engine = HeadlessEngine.Start();
        Screen s = Build();
        s.View.SetLoadingProgress(1f, GameLoading.LoadingState.LoadHotfixAB);
        Assert.Equal(0.4f, s.View.TargetProgress, 6);
        while (s.Bar.Value < 0.4f - LoadingView.REACHED) engine.Step();
        float reached = s.Bar.Value;
        Assert.Equal(0.4f, reached, 4);
        int creep = 0;
        while (s.View.IsAnimating && creep < 1000) { engine.Step(); creep++; }
        // An allowance of 0.1 would end near 200 frames, so this range shows that 0.4 still falls
        // in the lower band.
        Assert.InRange(creep, 399, 401);
        Assert.Equal(reached + 0.2f, s.Bar.Value, 3);
    }

    /// <summary>
    /// Columns are phase, reported value and expected bar position. Unpack at 0.5 gives 0.9 and at
    /// 1 gives 1, while None passes its value through unchanged.
    /// </summary>
    public static TheoryData<GameLoading.LoadingState, float, float> Mapping => new()
    {
        { GameLoading.LoadingState.LoadHotfixAB, 0.5f, 0.2f },
        { GameLoading.LoadingState.DownLoadBaseAB, 0.5f, 0.6f },
        { GameLoading.LoadingState.Unpack, 0.5f, 0.9f },
        { GameLoading.LoadingState.None, 0.7f, 0.7f },
        { GameLoading.LoadingState.Unpack, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Mapping))]
    public void EachPhaseMapsOntoItsPartOfTheBar(GameLoading.LoadingState state, float value, float bar)
        => Assert.Equal(bar, GameLoading.MapProgress(value, state), 6);

    [Fact]
    public void GameLoadingForwardsToItsViewAndIgnoresCallsWithoutOne()
    {
        using var engine = HeadlessEngine.Start();
        GameLoading loading = new SceneObject("GameLoading").AddComponent<GameLoading>();
        // The instance is set as soon as the component is added, with no frame stepped.
        Assert.Same(loading, GameLoading.Instance);
        // No view: every call is ignored.
        loading.StartLoading("x");
        loading.SetTips("x");
        loading.SetLoadingProgress(1f, GameLoading.LoadingState.Unpack);
        loading.RefreshLogo();
        loading.Hide();

        Screen s = Build();
        loading.LoadingView = s.View;
        loading.StartLoading(0.5f, "first", false);
        Assert.Equal("first", s.Tips.text);
        loading.SetTips("second");
        Assert.Equal("second", s.Tips.text);
        // Hides the view first, so the next StartLoading has to show it again as well as set the
        // text.
        s.View.HideLoading();
        loading.StartLoading("third");
        Assert.True(s.View.SceneObject.ActiveSelf);
        Assert.Equal("third", s.Tips.text);
        // A second component does not replace the first instance.
        new SceneObject("Other").AddComponent<GameLoading>();
        Assert.Same(loading, GameLoading.Instance);
    }
}
