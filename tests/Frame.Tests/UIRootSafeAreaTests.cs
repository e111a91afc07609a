using System.Numerics;
using Kiln;
using Kiln.UI;
using StandIn;

namespace Frame.Tests;

/// <summary>The UI root fits its layer roots to the safe area: the SDK bridge's on Android, the engine's elsewhere.</summary>
public sealed class UIRootSafeAreaTests : IDisposable
{
    /// <summary>
    /// Null until a test starts it, since each test needs its own screen size.
    /// </summary>
    private HeadlessEngine? mEngine;

    /// <summary>
    /// NotchHelper holds static state, so a result left by an earlier test must go before this one
    /// asks.
    /// </summary>
    public UIRootSafeAreaTests() => NotchHelper.Reset();

    /// <summary>
    /// Runs after failed tests too, hence the null check; the engine goes last, once the Android
    /// side is removed.
    /// </summary>
    public void Dispose()
    {
        NotchHelper.Reset();
        AndroidRuntime.Uninstall();
        mEngine?.Dispose();
    }

    /// <summary>
    /// Returns the layers with DebugerRoot last; the theory's Take(6) depends on that order.
    /// </summary>
    private static (UIRoot Root, SceneObject[] Layers) BuildRoot()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        SceneObject Layer(string name)
        {
            var layer = new SceneObject(name, typeof(RectTransform));
            layer.Transform.SetParent(canvas.Transform, false);
            var rect = (RectTransform)layer.Transform;
            // Anchors at opposite corners with no size delta make the layer fill its canvas.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            // Starts inactive so that the test can see Initialize switch it on.
            layer.SetActive(false);
            return layer;
        }
        var root = new SceneObject("UIRoot").AddComponent<UIRoot>();
        root.HeadRoot = Layer("HeadRoot");
        root.DynamicRoot = Layer("DynamicRoot");
        root.GlobalsRoot = Layer("GlobalsRoot");
        root.PopupLowRoot = Layer("PopupLowRoot");
        root.PopupNormalRoot = Layer("PopupNormalRoot");
        root.PopupHightRoot = Layer("PopupHightRoot");
        root.DebugerRoot = Layer("DebugerRoot");
        return (root, new[] { root.HeadRoot, root.DynamicRoot, root.GlobalsRoot, root.PopupLowRoot, root.PopupNormalRoot, root.PopupHightRoot, root.DebugerRoot });
    }

    /// <summary>
    /// Anchors are fractions of the screen: a left edge of 80 on a width of 1280 gives 0.0625. Zero
    /// offsets then put the layer's edges exactly on the anchors.
    /// </summary>
    private static void AssertPlaced(SceneObject[] layers, Rect expected, int width, int height)
    {
        foreach (SceneObject layer in layers)
        {
            var rect = (RectTransform)layer.Transform;
            Assert.Equal(new Vector2(expected.X / width, expected.Y / height), rect.AnchorMin);
            Assert.Equal(new Vector2(expected.XMax / width, expected.YMax / height), rect.AnchorMax);
            Assert.Equal(Vector2.Zero, rect.OffsetMin);
            Assert.Equal(Vector2.Zero, rect.OffsetMax);
        }
    }

    /// <summary>
    /// Rectangles are x, y, width, height in pixels with y counted from the bottom, so a 120 px
    /// inset at the top leaves height 1280 - 120 = 1160 at y 0. In landscape the left margin is 80
    /// whatever the inset, leaving 1280 - 80 = 1200.
    /// </summary>
    public static TheoryData<string, int, int, AndroidCutoutKind, bool, Rect> Devices => new()
    {
        // Portrait: the engine's safe area keeps clear of the cut-out at the top (120 px inset).
        { "portrait cut-out", 720, 1280, AndroidCutoutKind.DisplayCutout, false, new Rect(0, 0, 720, 1160) },
        // Landscape turned left: the SDK bridge's fixed margin on the cut-out side.
        { "landscape cut-out", 1280, 720, AndroidCutoutKind.DisplayCutout, false, new Rect(80, 0, 1200, 720) },
        { "landscape vendor cut-out", 1280, 720, AndroidCutoutKind.Oppo, false, new Rect(80, 0, 1200, 720) },
        // The user has the system hide the cut-out: the whole screen.
        { "cut-out hidden", 1280, 720, AndroidCutoutKind.DisplayCutout, true, new Rect(0, 0, 1280, 720) },
        { "no cut-out", 720, 1280, AndroidCutoutKind.None, false, new Rect(0, 0, 720, 1280) },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_layers_sit_inside_the_safe_area_the_device_reports(string device, int width, int height, AndroidCutoutKind cutout, bool hidden, Rect expected)
    {
        mEngine = HeadlessEngine.Start(screenWidth: width, screenHeight: height);
        var options = new AndroidStandInOptions { Cutout = cutout, CutoutSafeInsetTop = 120, ScreenWidth = width, ScreenHeight = height };
        // A hidden cut-out is expressed as a display shorter than the screen by the inset, here
        // 720 - 120 = 600.
        if (hidden) options.DisplayHeight = height - 120;
        AndroidStandIn.Install(options).TrackScreen();
        (UIRoot root, SceneObject[] layers) = BuildRoot();

        root.Initialize();

        // Covers the first six layers only; DebugerRoot's active state is not checked, though its
        // placement is. The device name serves as the failure message.
        Assert.True(layers.Take(6).All(l => l.ActiveSelf), device);
        Assert.Equal(expected, root.SafeArea);
        AssertPlaced(layers, expected, width, height);
    }

    /// <summary>
    /// In portrait the 100 px inset leaves 1180 of 1280.
    /// </summary>
    [Fact]
    public void Turning_the_screen_places_the_layers_again()
    {
        mEngine = HeadlessEngine.Start(screenWidth: 720, screenHeight: 1280);
        AndroidStandIn.Install(new AndroidStandInOptions { Cutout = AndroidCutoutKind.DisplayCutout, CutoutSafeInsetTop = 100 }).TrackScreen();
        (UIRoot root, SceneObject[] layers) = BuildRoot();
        root.Initialize();
        AssertPlaced(layers, new Rect(0, 0, 720, 1180), 720, 1280);

        // No call to the root and no engine step follows, so the root itself must react to the
        // resolution change.
        Screen.SetResolution(1280, 720);

        Assert.Equal(new Rect(80, 0, 1200, 720), root.SafeArea);
        AssertPlaced(layers, new Rect(80, 0, 1200, 720), 1280, 720);
    }

    [Fact]
    public void Off_Android_the_engine_safe_area_is_used_and_an_empty_one_keeps_the_whole_screen()
    {
        mEngine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        Application.Platform = RuntimePlatform.WindowsPlayer;
        // A strip of 40 px is kept free at the bottom: the lower anchor is 40 / 720 and the upper
        // one 720 / 720.
        Screen.SafeArea = new Rect(0, 40, 1280, 680);
        (UIRoot root, SceneObject[] layers) = BuildRoot();
        root.Initialize();
        AssertPlaced(layers, new Rect(0, 40, 1280, 680), 1280, 720);

        // Zero width makes this rectangle empty; used as it stands, it would collapse the layers
        // to nothing beyond the right edge.
        Screen.SafeArea = new Rect(2000, 0, 0, 720);
        root.ApplySafeArea();
        AssertPlaced(layers, new Rect(0, 0, 1280, 720), 1280, 720);
    }
}
