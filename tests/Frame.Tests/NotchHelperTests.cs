using Kiln;
using StandIn;

namespace Frame.Tests;

public class NotchHelperTests : IDisposable
{
    private const int Width = 2340, Height = 1080;
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start(screenWidth: Width, screenHeight: Height);

    public NotchHelperTests()
    {
        NotchHelper.Reset();
        Rom.Reset();
        // API level 33 is high enough for the platform's own cut-out to be asked; below 28 that
        // step is skipped.
        SystemInfo.OperatingSystem = "Android OS 13 / API-33 (desktop)";
    }

    /// <summary>
    /// The static answers and the installed runtime are cleared before the engine goes, so the next
    /// test starts without a remembered cut-out or device.
    /// </summary>
    public void Dispose()
    {
        NotchHelper.Reset();
        Rom.Reset();
        AndroidRuntime.Uninstall();
        mEngine.Dispose();
    }

    /// <summary>
    /// The extra options are applied before the install, and Init comes last because it must find
    /// the installed activity. A test that needs another system text sets it after this call.
    /// </summary>
    private static AndroidStandIn Device(AndroidCutoutKind cutout, Action<AndroidStandInOptions>? more = null)
    {
        var options = new AndroidStandInOptions { Cutout = cutout, ScreenWidth = Width, ScreenHeight = Height };
        more?.Invoke(options);
        var standIn = AndroidStandIn.Install(options);
        NotchHelper.Init();
        return standIn;
    }

    [Fact]
    public void WithoutACutOutTheSafeAreaIsTheEnginesAndTheDeviceIsAskedOnce()
    {
        var standIn = Device(AndroidCutoutKind.None);
        Screen.SafeArea = new Rect(0, 40, Width, Height - 40);

        Rect first = NotchHelper.GetSafeArea();
        // The count is taken after the first query. An equal count after the second proves that
        // the answer was remembered; the check for more than zero calls shows that the device
        // really was asked.
        int calls = standIn.Calls.Count;
        Rect second = NotchHelper.GetSafeArea();

        Assert.Equal(new Rect(0, 40, Width, Height - 40), first);
        Assert.Equal(first, second);
        Assert.True(calls > 0);
        Assert.Equal(calls, standIn.Calls.Count);
        Assert.False(NotchHelper.hasNotch!.Value);
        Assert.Equal(0, standIn.WindowFlags);
    }

    /// <summary>
    /// The margin is 80 pixels. LandscapeLeft moves the left edge to 80 and leaves a width of 2340
    /// - 80 = 2260; LandscapeRight keeps x at 0 with the same width. In both portrait orientations
    /// the full screen is returned although the cut-out is still there.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 80, 0, Width - 80, Height)]
    [InlineData(ScreenOrientation.LandscapeRight, 0, 0, Width - 80, Height)]
    [InlineData(ScreenOrientation.Portrait, 0, 0, Width, Height)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0, 0, Width, Height)]
    public void ACutOutKeepsTheMarginOnItsSideInLandscape(ScreenOrientation orientation, float x, float y, float w, float h)
    {
        var standIn = Device(AndroidCutoutKind.DisplayCutout);
        Screen.Orientation = orientation;

        Assert.Equal(new Rect(x, y, w, h), NotchHelper.GetSafeArea());
        Assert.True(NotchHelper.isNotch);
        // The window was made to draw into the cut-out.
        Assert.Equal(NotchHelper.FLAG_FULLSCREEN, standIn.WindowFlags & NotchHelper.FLAG_FULLSCREEN);
        Assert.Equal(NotchHelper.LAYOUT_IN_DISPLAY_CUTOUT_MODE_SHORT_EDGES, standIn.CutoutLayoutMode);
    }

    [Theory]
    [InlineData(AndroidCutoutKind.DisplayCutout, true)]
    [InlineData(AndroidCutoutKind.Miui, true)]
    [InlineData(AndroidCutoutKind.Huawei, true)]
    [InlineData(AndroidCutoutKind.Oppo, true)]
    [InlineData(AndroidCutoutKind.Vivo, true)]
    [InlineData(AndroidCutoutKind.None, false)]
    public void EveryVendorSignalCounts(AndroidCutoutKind kind, bool expected)
    {
        // The static state is reset between rows by the constructor and Dispose, so a cut-out
        // found for one kind cannot answer for the next.
        var standIn = Device(kind);

        Assert.Equal(expected, NotchHelper.hasNotchScreen());
        Assert.Equal(expected ? NotchHelper.FLAG_FULLSCREEN : 0, standIn.WindowFlags);
        // The platform's own cut-out sets the drawing mode; the vendor signals only the full-screen flag.
        Assert.Equal(kind == AndroidCutoutKind.DisplayCutout ? 1 : 0, standIn.CutoutLayoutMode);
    }

    [Fact]
    public void SignalsAreTestedInOrderUntilOneHolds()
    {
        var standIn = Device(AndroidCutoutKind.Huawei);

        Assert.True(NotchHelper.hasNotchScreen());

        var asked = standIn.Calls.Where(c => c is "insets.getDisplayCutout" or "HwNotchSizeUtil.hasNotchInScreen"
                                                  or "packageManager.hasSystemFeature" or "exec.getprop").ToList();
        Assert.Equal("insets.getDisplayCutout", asked[0]);
        Assert.Equal("HwNotchSizeUtil.hasNotchInScreen", asked[^1]);
        Assert.DoesNotContain("packageManager.hasSystemFeature", asked);
        Assert.Contains("exec.getprop", asked); // the MIUI test reads the system first
    }

    [Fact]
    public void ACutOutTheSystemHidesCountsAsNone()
    {
        // The display reports 1080 - 80 = 1000 rows against a screen of 1080, which is how a
        // system that hides the cut-out shows itself. The safe area is then the full screen, even
        // in LandscapeLeft where a margin would otherwise apply.
        Device(AndroidCutoutKind.DisplayCutout, o => o.DisplayHeight = Height - 80);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;

        Assert.Equal(new Rect(0, 0, Width, Height), NotchHelper.GetSafeArea());
        Assert.False(NotchHelper.hasNotch!.Value);
    }

    [Fact]
    public void BeforeApiLevel28ThePlatformCutOutIsNotAsked()
    {
        var standIn = Device(AndroidCutoutKind.DisplayCutout);
        // The text changes after Init and still takes effect, so the level is read at query time.
        // The device does have a cut-out; the false answer comes from the level alone.
        SystemInfo.OperatingSystem = "Android OS 8.1 / API-27 (desktop)";

        Assert.False(NotchHelper.hasNotchScreen());
        Assert.DoesNotContain("view.getRootWindowInsets", standIn.Calls);
    }

    /// <summary>
    /// The level needs an Android text and two digits after "API-". One digit (API-9, API-3), none,
    /// or letters give 0, and so does a valid number in a text that is not Android's.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (Linux 6.1)", 33)]
    [InlineData("Android OS 9 / API-28 (PKQ1)", 28)]
    [InlineData("Android OS 4.4 / API-19", 19)]
    [InlineData("Android OS 2.3 / API-9 (GRJ22)", 0)]
    [InlineData("Android OS 14 / API-", 0)]
    [InlineData("Android OS 14 / API-3", 0)]
    [InlineData("Android OS 14 / API-xy", 0)]
    [InlineData("Linux 6.1.0 #1 SMP", 0)]
    [InlineData("iOS 16.0 API-30", 0)]
    [InlineData("", 0)]
    public void SystemVersionComesFromTheOperatingSystemText(string os, int expected)
    {
        SystemInfo.OperatingSystem = os;
        Assert.Equal(expected, NotchHelper.getSystemVersion());
    }

    /// <summary>
    /// The shortened "OPPO PADM0" must not match, so a model that merely begins like a listed one
    /// is not accepted.
    /// </summary>
    [Theory]
    [InlineData("OPPO PADM00", true)]
    [InlineData("iPhone10,3", true)]
    [InlineData("vivo vivo Y85A", true)]
    [InlineData("OPPO PADM0", false)]
    [InlineData("Desktop X64", false)]
    public void ExternScreenModels(string model, bool expected)
    {
        SystemInfo.DeviceModel = model;
        Assert.Equal(expected, NotchHelper.Flag_ExternScreen());
    }

    [Fact]
    public void SizeQueriesForwardToTheActivityAndReadFailuresAsZero()
    {
        Device(AndroidCutoutKind.None, o =>
        {
            o.StatusbarHeight = 66;
            o.KeyboardHeight = 300;
            o.DisplayWidth = 2200;
            o.TimezoneStr = "Asia/Tokyo";
            o.FailingMethods.Add("getDisplayHeight");
        });
        using var log = new LogCapture();

        Assert.Equal(Height, NotchHelper.GetScreenHeight());
        Assert.Equal(Width, NotchHelper.GetScreenWidth());
        Assert.Equal(2200, NotchHelper.GetDisplayWidth());
        Assert.Equal(66, NotchHelper.GetStatusbarHeight());
        Assert.Equal(300, NotchHelper.GetKeyboardHeight());
        // The visible bottom is the screen height less the keyboard: 1080 - 300 = 780.
        Assert.Equal(Height - 300, NotchHelper.GetWindowVisibleBottom());
        Assert.Equal("Asia/Tokyo", NotchHelper.GetTimezoneStr());
        Assert.Equal(0, NotchHelper.GetDisplayHeight());
        // Assert.Single runs after the whole series of queries, so it also proves that the
        // successful ones logged no error.
        Assert.StartsWith("java.lang.RuntimeException: getDisplayHeight", Assert.Single(log.Texts(LogType.Error)));
    }

    [Fact]
    public void HuaweiNotchSizeFallsBackToTheScreen()
    {
        Device(AndroidCutoutKind.Huawei, o => o.CutoutSafeInsetTop = 90);
        Assert.Equal(new[] { 270, 90 }, NotchHelper.getNotchSize_huawei());

        // A second install replaces the Huawei device. Without the vendor class the query falls
        // back to the full screen size and logs a single warning.
        Device(AndroidCutoutKind.None);
        using var log = new LogCapture();
        Assert.Equal(new[] { Width, Height }, NotchHelper.getNotchSize_huawei());
        Assert.StartsWith("error getNotchSize ClassNotFoundException java.lang.ClassNotFoundException", Assert.Single(log.Texts(LogType.Warning)));
    }

    [Fact]
    public void WithoutAnActivityEveryTestFailsSoftlyAndLogsIt()
    {
        // The runtime is removed before Init, so Init finds no activity. The queries must still
        // return neutral values: the engine's safe area, 0 and an empty string.
        AndroidRuntime.Uninstall();
        using var log = new LogCapture();
        NotchHelper.Init();

        Assert.Null(NotchHelper.activity);
        Assert.Equal(Screen.SafeArea, NotchHelper.GetSafeArea());
        Assert.Equal(0, NotchHelper.GetScreenHeight());
        Assert.Equal("", NotchHelper.GetTimezoneStr());
        // The warnings are read after the queries because it is the cut-out detection that logs
        // them, with a message per signal that could not be tested.
        var warnings = log.Texts(LogType.Warning).ToList();
        Assert.Contains(warnings, w => w.StartsWith("hasNotchAtHuawei ClassNotFoundException "));
        Assert.Contains(warnings, w => w.StartsWith("hasNotchAtVivo ClassNotFoundException:"));
        Assert.Contains(warnings, w => w.StartsWith("Unable to read prop ro.miui.ui.version.name "));
    }
}
