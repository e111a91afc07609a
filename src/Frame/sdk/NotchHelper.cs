using System.Globalization;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Screens with a cut-out: decides once whether the device has one the game must keep clear of, makes
/// the window draw into the cut-out area, and hands out a safe area that keeps a fixed margin on the
/// cut-out side in landscape. Also forwards the activity's size and time-zone queries. Main thread only.
/// </summary>
public static class NotchHelper
{
    public static AndroidObject? activity;
    public static Rect safeArea;
    public const int OFFSET = 80;
    public static bool isNotch;
    public static bool? hasNotch;

    public const int VIVO_NOTCH = 32;
    public const int VIVO_FILLET = 8;
    public const int FLAG_FULLSCREEN = 1024;
    public const int LAYOUT_IN_DISPLAY_CUTOUT_MODE_SHORT_EDGES = 1;
    public const string WINDOW_SERVICE = "window";

    private const string OPPO_NOTCH_FEATURE = "com.oppo.feature.screen.heteromorphism";
    private const string HUAWEI_NOTCH_CLASS = "com.huawei.android.util.HwNotchSizeUtil";
    private const string VIVO_FEATURE_CLASS = "android.util.FtFeature";
    private const string SYSTEM_PROPERTIES_CLASS = "android.os.SystemProperties";

    private static readonly string[] sExternScreenModels =
        { "iPhone10,3", "iPhone10,6", "vivo vivo Y85A", "OPPO PADM00", "OPPO PACM00" };

    /// <summary>Takes the application's current activity from the player class.</summary>
    public static void Init()
    {
        try { activity = AndroidPlayer.CurrentActivity(); }
        catch (Exception e)
        {
            activity = null;
            Warn(e.Message);
        }
    }

    /// <summary>Forgets the activity and every cached result (a fresh device, for tests and restarts).</summary>
    public static void Reset()
    {
        activity = null;
        safeArea = default;
        isNotch = false;
        hasNotch = null;
    }

    public static Rect GetSafeArea()
    {
        safeArea = Screen.SafeArea;
        isNotch = hasNotchScreen();
        SetOffset(OFFSET);
        return safeArea;
    }

    public static void SetOffset(int offset)
    {
        if (!isNotch)
        {
            safeArea = Screen.SafeArea;
            return;
        }
        switch (Screen.Orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                safeArea = new Rect(offset, 0, Screen.Width - offset, Screen.Height);
                break;
            case ScreenOrientation.LandscapeRight:
                safeArea = new Rect(0, 0, Screen.Width - offset, Screen.Height);
                break;
        }
    }

    public static bool hasNotchScreen()
    {
        if (hasNotch.HasValue) return hasNotch.Value;
        bool found = isAndroidP() != null || getInt("ro.miui.notch") == 1 || hasNotchAtHuawei() || hasNotchAtOPPO() || hasNotchAtVivo();
        bool result = false;
        if (found)
        {
            ForceFullScreen();
            // The user can have the system hide the cut-out; the screen then behaves as one without.
            result = !IsNotchSwitchOpen();
        }
        hasNotch = result;
        return result;
    }

    public static bool Flag_ExternScreen() => Array.IndexOf(sExternScreenModels, SystemInfo.DeviceModel) >= 0;

    /// <summary>The platform's display cut-out (API level 28 and later), or null.</summary>
    public static AndroidObject? isAndroidP()
    {
        try
        {
            using var window = Activity().Call<AndroidObject>("getWindow");
            using var decorView = window?.Call<AndroidObject>("getDecorView");
            if (decorView == null || getSystemVersion() < 28) return null;
            using var insets = decorView.Call<AndroidObject>("getRootWindowInsets");
            var cutout = insets?.Call<AndroidObject>("getDisplayCutout");
            if (cutout != null)
            {
                ForceAndroidPFullScreen();
                SetOffset(cutout.Call<int>("getSafeInsetTop"));
            }
            return cutout;
        }
        catch (Exception e)
        {
            Warn(e.Message);
            return null;
        }
    }

    /// <summary>The API level from the engine's operating-system text ("... API-29 ..."), 0 when it has none.</summary>
    public static int getSystemVersion()
    {
        string os = SystemInfo.OperatingSystem ?? string.Empty;
        if (!os.Contains("Android", StringComparison.Ordinal)) return 0;
        int at = os.IndexOf("API-", StringComparison.Ordinal);
        if (at < 0 || at + 6 > os.Length) return 0;
        return int.TryParse(os.AsSpan(at + 4, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : 0;
    }

    /// <summary>An integer system property, read only on the MIUI system (0 elsewhere).</summary>
    public static int getInt(string key)
    {
        if (!isXiaomi()) return 0;
        try
        {
            using var properties = new AndroidClass(SYSTEM_PROPERTIES_CLASS);
            return properties.CallStatic<int>("getInt", key, 0);
        }
        catch (Exception e)
        {
            Warn(e.Message);
            return 0;
        }
    }

    public static bool hasNotchAtHuawei()
    {
        try
        {
            using var util = new AndroidClass(HUAWEI_NOTCH_CLASS);
            return Found(util.CallStatic<bool>("hasNotchInScreen"));
        }
        catch (Exception e)
        {
            Warn("hasNotchAtHuawei ClassNotFoundException " + e.Message);
            return false;
        }
    }

    /// <summary>Width and height of the cut-out on the Huawei system; the screen's size when it cannot be read.</summary>
    public static int[] getNotchSize_huawei()
    {
        try
        {
            using var util = new AndroidClass(HUAWEI_NOTCH_CLASS);
            var size = util.CallStatic<int[]>("getNotchSize");
            if (size is { Length: >= 2 }) return new[] { size[0], size[1] };
            throw new AndroidException("java.lang.IllegalStateException: getNotchSize gave no size");
        }
        catch (Exception e)
        {
            Warn("error getNotchSize ClassNotFoundException " + e.Message);
            return new[] { Screen.Width, Screen.Height };
        }
    }

    public static bool hasNotchAtOPPO()
    {
        try
        {
            using var manager = Activity().Call<AndroidObject>("getPackageManager");
            return Found(manager.Call<bool>("hasSystemFeature", OPPO_NOTCH_FEATURE));
        }
        catch (Exception e)
        {
            Warn(e.Message);
            return false;
        }
    }

    public static bool hasNotchAtVivo()
    {
        try
        {
            using var feature = new AndroidClass(VIVO_FEATURE_CLASS);
            return Found(feature.CallStatic<bool>("isFeatureSupport", VIVO_NOTCH));
        }
        catch (Exception e)
        {
            Warn("hasNotchAtVivo ClassNotFoundException:" + e.Message);
            return false;
        }
    }

    public static bool isXiaomi() => Rom.isMiui();

    public static void ForceFullScreen()
    {
        try
        {
            using var window = Activity().Call<AndroidObject>("getWindow");
            window.Call("setFlags", FLAG_FULLSCREEN, FLAG_FULLSCREEN);
        }
        catch (Exception e) { Warn("Full screen failed: " + e.Message); }
    }

    public static void ForceAndroidPFullScreen()
    {
        try
        {
            using var window = Activity().Call<AndroidObject>("getWindow");
            using var attributes = window.Call<AndroidObject>("getAttributes");
            attributes.Set("layoutInDisplayCutoutMode", LAYOUT_IN_DISPLAY_CUTOUT_MODE_SHORT_EDGES);
            window.Call("setAttributes", attributes);
        }
        catch (Exception e) { Warn("AndroidP Full screen failed: " + e.Message); }
    }

    /// <summary>Whether the user has the system hide the cut-out: the drawable height then differs from the screen's.</summary>
    public static bool IsNotchSwitchOpen()
    {
        int measuredHeight;
        try { measuredHeight = Activity().Call<int>("getDisplayHeight"); }
        catch (Exception e)
        {
            Debuger.Log((object)("===measuredHeight:" + e.Message));
            measuredHeight = 0;
        }
        int realHeight;
        try { realHeight = Activity().Call<int>("getScreenHeight"); }
        catch (Exception e)
        {
            Debuger.Log((object)("===realHeight:" + e.Message));
            return false;
        }
        return measuredHeight != 0 && realHeight != 0 && measuredHeight != realHeight;
    }

    public static int GetScreenHeight() => Size("getScreenHeight");
    public static int GetScreenWidth() => Size("getScreenWidth");
    public static int GetDisplayHeight() => Size("getDisplayHeight");
    public static int GetDisplayWidth() => Size("getDisplayWidth");
    public static int GetStatusbarHeight() => Size("getStatusbarHeight");
    public static int GetKeyboardHeight() => Size("GetKeyboardHeight");
    public static int GetWindowVisibleBottom() => Size("GetWindowVisibleBottom");

    /// <summary>The device's time-zone text, asked of a freshly looked-up activity; empty when that fails.</summary>
    public static string GetTimezoneStr()
    {
        try
        {
            using var current = AndroidPlayer.CurrentActivity()
                ?? throw new AndroidException("java.lang.NullPointerException: there is no current activity");
            return current.Call<string>("getTimezoneStr") ?? string.Empty;
        }
        catch (Exception e)
        {
            Debuger.LogError((object)e.Message);
            return string.Empty;
        }
    }

    private static int Size(string method)
    {
        try { return Activity().Call<int>(method); }
        catch (Exception e)
        {
            Debuger.LogError((object)e.Message);
            return 0;
        }
    }

    // A vendor test that finds a cut-out refreshes the safe area; while the test runs isNotch is still
    // false, so this copies the engine's safe area and the margin is applied by GetSafeArea.
    private static bool Found(bool hasNotch)
    {
        if (hasNotch) SetOffset(OFFSET);
        return hasNotch;
    }

    private static AndroidObject Activity() =>
        activity ?? throw new AndroidException("java.lang.NullPointerException: NotchHelper has no activity (Init was not called or failed)");

    private static void Warn(string text) => Debuger.LogWarning((object)text);
}
