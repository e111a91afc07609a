/*
 * The constructor builds a tree of AndroidPeer objects whose methods are lambdas over Options, and
 * callers enter it through FindClass, usually by way of the player class and its current activity
 * field. The lambdas read Options when called, so later changes to it take effect, while the set
 * of registered classes and the presence of the activity are fixed at construction. Calls are
 * logged in lists under mLock. SDK answers wait in mPending until Tick has counted them down, and
 * are then sent through AndroidRuntime.
 */
using System.Globalization;
using System.Text;
using Kiln;

namespace StandIn;

/// <summary>
/// The desktop stand-in for the Android side: the player class with its current activity, the activity
/// that carries the publisher SDK ("KilnCallSDK", "ReportPut"), the size and time-zone queries, the
/// package installer class, system properties and a window with an optional screen cut-out. It records
/// what it is asked and answers SDK commands with callback messages a few engine frames later, as the
/// SDK on a device answers asynchronously.
/// </summary>
public sealed partial class AndroidStandIn : IAndroidSide
{
    /// <summary>
    /// FindClass compares class names ordinally, so these must match the text a caller asks for,
    /// character by character.
    /// </summary>
    public const string InstallerClassName = "example.administrator.myapplication.MainActivity";
    public const string SystemPropertiesClassName = "android.os.SystemProperties";
    public const string HuaweiNotchClassName = "com.huawei.android.util.HwNotchSizeUtil";
    public const string VivoFeatureClassName = "android.util.FtFeature";
    public const string OppoNotchFeature = "com.oppo.feature.screen.heteromorphism";
    public const int VivoNotchFeature = 32;

    /// <summary>
    /// Guards the recording lists, the pending answers and class lookups. The list properties hand
    /// out array copies taken under it, so a reader's snapshot does not change while calls go on.
    /// </summary>
    private readonly object mLock = new();
    private readonly Dictionary<string, AndroidPeer> mClasses = new(StringComparer.Ordinal);
    private readonly List<AndroidStandInCommand> mCommands = new();
    private readonly List<(int Code, string Json)> mReports = new();
    private readonly List<string> mCalls = new();
    private readonly List<string> mInstalled = new();
    /// <summary>
    /// FramesLeft is the number of Ticks that still pass the answer over; at 0 it goes out on the
    /// next one.
    /// </summary>
    private readonly List<(int FramesLeft, AndroidStandInAnswer Answer)> mPending = new();
    private readonly AndroidPeer mActivity;
    /// <summary>
    /// One instance serves every window peer, so a field the caller changes on the result of
    /// getAttributes is still there when it passes the object to setAttributes.
    /// </summary>
    private readonly AndroidPeer mLayoutParams;

    public AndroidStandInOptions Options { get; }

    public AndroidStandIn(AndroidStandInOptions? options = null)
    {
        // The caller's object is kept, not copied, which lets a test change the device's behaviour
        // while it runs.
        Options = options ?? new AndroidStandInOptions();
        // MIUI is recognised through system properties instead of a class. TryAdd leaves values
        // the caller has already set, and the additions land in the caller's own options object.
        if (Options.Cutout == AndroidCutoutKind.Miui)
        {
            Options.Properties.TryAdd("ro.miui.ui.version.name", "V12");
            Options.Properties.TryAdd("ro.miui.notch", "1");
        }
        mLayoutParams = new AndroidPeer("android.view.WindowManager$LayoutParams")
            .Field("layoutInDisplayCutoutMode", 0).Field("flags", 0);
        mActivity = BuildActivity();
        // Without an activity the player class still exists and its field holds null, so a caller
        // meets a null activity and not a missing class. The field value is taken here, so
        // mActivity has to be built first.
        Register(new AndroidPeer(AndroidPlayer.ClassName).Field(AndroidPlayer.CurrentActivityField, Options.HasActivity ? mActivity : null));
        Register(BuildInstaller());
        Register(BuildSystemProperties());
        // Vendor classes exist for their own cut-out kind only; with another kind, looking them up
        // throws class-not-found, which a caller probing for the vendor must handle.
        if (Options.Cutout == AndroidCutoutKind.Huawei) Register(BuildHuaweiNotch());
        if (Options.Cutout == AndroidCutoutKind.Vivo) Register(BuildVivoFeature());
    }

    /// <summary>Builds a stand-in from <paramref name="options"/> and makes it the Android side.</summary>
    public static AndroidStandIn Install(AndroidStandInOptions? options = null)
    {
        var standIn = new AndroidStandIn(options);
        AndroidRuntime.Install(standIn);
        return standIn;
    }

    /// <summary>Every "KilnCallSDK" command received, in order.</summary>
    public IReadOnlyList<AndroidStandInCommand> Commands { get { lock (mLock) return mCommands.ToArray(); } }

    /// <summary>Every "ReportPut" received, in order.</summary>
    public IReadOnlyList<(int Code, string Json)> Reports { get { lock (mLock) return mReports.ToArray(); } }

    /// <summary>Every method called on the stand-in, as "class.method", in order.</summary>
    public IReadOnlyList<string> Calls { get { lock (mLock) return mCalls.ToArray(); } }

    /// <summary>Package files handed to "installAPK".</summary>
    public IReadOnlyList<string> InstalledPackages { get { lock (mLock) return mInstalled.ToArray(); } }

    /// <summary>Window flags set through setFlags (0 until then).</summary>
    public int WindowFlags { get; private set; }

    /// <summary>The cut-out layout mode the window was given through setAttributes (0 until then).</summary>
    public int CutoutLayoutMode { get; private set; }

    /// <summary>Answers waiting for their frame.</summary>
    public int PendingAnswerCount { get { lock (mLock) return mPending.Count; } }

    /// <summary>
    /// An unregistered name throws instead of returning null.
    /// </summary>
    public IAndroidPeer FindClass(string className)
    {
        lock (mLock)
            return mClasses.TryGetValue(className, out var peer) ? peer : throw AndroidException.ClassNotFound(className);
    }

    /// <summary>
    /// Programs other than getprop yield null and are not recorded. With any number of arguments
    /// but one, the output is the same empty line as for an unknown property.
    /// </summary>
    public AndroidProcess? Exec(string program, string[] args)
    {
        if (program != "getprop") return null;
        Record("exec.getprop");
        // getprop prints the value (an empty line for an unknown name) followed by a line break.
        string value = args.Length == 1 && Options.Properties.TryGetValue(args[0], out var v) ? v : string.Empty;
        return new AndroidProcess(new MemoryStream(Encoding.UTF8.GetBytes(value + "\n"), writable: false));
    }

    /// <summary>
    /// Counts every waiting answer down by one and sends those already at 0, in the order they were
    /// queued.
    /// </summary>
    public void Tick()
    {
        List<AndroidStandInAnswer>? due = null;
        lock (mLock)
        {
            for (int i = 0; i < mPending.Count; i++)
            {
                var (left, answer) = mPending[i];
                if (left > 0) { mPending[i] = (left - 1, answer); continue; }
                (due ??= new List<AndroidStandInAnswer>()).Add(answer);
                // Removal shifts the next entry into this slot, so the index steps back to avoid
                // skipping it.
                mPending.RemoveAt(i--);
            }
        }
        if (due == null) return;
        // Sent after the lock is released, so other threads are not held up while handlers run. A
        // handler may issue a new SDK command; its answers join mPending and wait for a later
        // Tick, as the due list is already fixed.
        foreach (var answer in due)
            AndroidRuntime.SendMessage(Options.CallbackObject, answer.Handler, answer.Argument);
    }

    /// <summary>
    /// A second peer with the same class name replaces the first.
    /// </summary>
    private void Register(AndroidPeer peer) => mClasses[peer.ClassName] = peer;

    private void Record(string call)
    {
        lock (mLock) mCalls.Add(call);
    }

    /// <summary>Registers an activity method that records its call and fails when the options say so.</summary>
    private void ActivityMethod(AndroidPeer activity, string method, int argCount, Func<object?[], object?> body)
    {
        // The call is recorded before the failure check, so a failing method still appears in
        // Calls. Failing "KilnCallSDK" here stops the command before it reaches Commands, whereas
        // Options.FailingCommands fails it after it has been logged there.
        activity.Method(method, argCount, args =>
        {
            Record("activity." + method);
            if (Options.FailingMethods.Contains(method))
                throw new AndroidException("java.lang.RuntimeException: " + method + " failed on the stand-in");
            return body(args);
        });
    }

    /// <summary>
    /// Size queries answer from Options on each call; display sizes fall back to the screen sizes
    /// when unset.
    /// </summary>
    private AndroidPeer BuildActivity()
    {
        var activity = new AndroidPeer("com.kiln.player.KilnPlayerActivity$Activity");
        ActivityMethod(activity, "KilnCallSDK", 2, args => KilnCallSDK(AndroidPeer.Arg<string>(args, 0), AndroidPeer.Arg<string>(args, 1)));
        ActivityMethod(activity, "ReportPut", 2, args =>
        {
            int code = AndroidPeer.Arg<int>(args, 0);
            string json = AndroidPeer.Arg<string>(args, 1) ?? string.Empty;
            lock (mLock) mReports.Add((code, json));
            return null;
        });
        ActivityMethod(activity, "getScreenHeight", 0, _ => Options.ScreenHeight);
        ActivityMethod(activity, "getScreenWidth", 0, _ => Options.ScreenWidth);
        ActivityMethod(activity, "getDisplayHeight", 0, _ => Options.DisplayHeight ?? Options.ScreenHeight);
        ActivityMethod(activity, "getDisplayWidth", 0, _ => Options.DisplayWidth ?? Options.ScreenWidth);
        ActivityMethod(activity, "getStatusbarHeight", 0, _ => Options.StatusbarHeight);
        ActivityMethod(activity, "GetKeyboardHeight", 0, _ => Options.KeyboardHeight);
        // The subtraction binds tighter than ??, so a configured bottom is used as it is and the
        // keyboard is subtracted from the screen height only in the fallback: 1920 with a keyboard
        // of 800 gives 1120.
        ActivityMethod(activity, "GetWindowVisibleBottom", 0, _ => Options.WindowVisibleBottom ?? Options.ScreenHeight - Options.KeyboardHeight);
        ActivityMethod(activity, "getTimezoneStr", 0, _ => Options.TimezoneStr);
        ActivityMethod(activity, "getWindow", 0, _ => BuildWindow());
        ActivityMethod(activity, "getPackageManager", 0, _ => BuildPackageManager());
        return activity;
    }

    private AndroidPeer BuildWindow()
    {
        var window = new AndroidPeer("android.view.Window");
        window.Method("getDecorView", 0, _ =>
        {
            Record("window.getDecorView");
            return BuildDecorView();
        });
        window.Method("getAttributes", 0, _ =>
        {
            Record("window.getAttributes");
            return mLayoutParams;
        });
        window.Method("setAttributes", 1, args =>
        {
            Record("window.setAttributes");
            var attributes = AndroidPeer.Arg<IAndroidPeer>(args, 0) ?? throw new AndroidException("java.lang.NullPointerException: setAttributes(null)");
            // The mode is read at this moment, so changing the field on the attributes has no
            // effect on CutoutLayoutMode until setAttributes is called. A null field counts as 0,
            // and the value must be a boxed int for the cast to succeed.
            CutoutLayoutMode = (int)(attributes.GetField("layoutInDisplayCutoutMode") ?? 0);
            return null;
        });
        window.Method("setFlags", 2, args =>
        {
            Record("window.setFlags");
            int flags = AndroidPeer.Arg<int>(args, 0), mask = AndroidPeer.Arg<int>(args, 1);
            // Only bits in the mask change. With flags 0101 set, a call with flags 0010 and mask
            // 0011 clears the low two bits, then sets one, giving 0110.
            WindowFlags = (WindowFlags & ~mask) | (flags & mask);
            return null;
        });
        return window;
    }

    private AndroidPeer BuildDecorView()
    {
        var decor = new AndroidPeer("android.view.View");
        decor.Method("getRootWindowInsets", 0, _ =>
        {
            Record("view.getRootWindowInsets");
            var insets = new AndroidPeer("android.view.WindowInsets");
            insets.Method("getDisplayCutout", 0, _ =>
            {
                Record("insets.getDisplayCutout");
                // Other cut-out kinds get null here, the same as a screen without a cut-out, so
                // the caller has to find them by their vendor signals.
                if (Options.Cutout != AndroidCutoutKind.DisplayCutout) return null;
                var cutout = new AndroidPeer("android.view.DisplayCutout");
                cutout.Method("getSafeInsetTop", 0, _ => Options.CutoutSafeInsetTop);
                return cutout;
            });
            return insets;
        });
        return decor;
    }

    private AndroidPeer BuildPackageManager()
    {
        var manager = new AndroidPeer("android.content.pm.PackageManager");
        manager.Method("hasSystemFeature", 1, args =>
        {
            Record("packageManager.hasSystemFeature");
            // True for this one feature name, and only while the Oppo kind is chosen.
            return Options.Cutout == AndroidCutoutKind.Oppo && AndroidPeer.Arg<string>(args, 0) == OppoNotchFeature;
        });
        return manager;
    }

    private AndroidPeer BuildInstaller()
    {
        var installer = new AndroidPeer(InstallerClassName);
        installer.Method("installAPK", 1, args =>
        {
            Record("installer.installAPK");
            string path = AndroidPeer.Arg<string>(args, 0) ?? string.Empty;
            // The path is logged before it is judged, so InstalledPackages also holds refused and
            // missing files. Success needs both the option and an existing file.
            lock (mLock) mInstalled.Add(path);
            return Options.InstallAccepted && path.Length > 0 && File.Exists(path);
        });
        return installer;
    }

    private AndroidPeer BuildSystemProperties()
    {
        var properties = new AndroidPeer(SystemPropertiesClassName);
        properties.Method("getInt", 2, args =>
        {
            Record("SystemProperties.getInt");
            string key = AndroidPeer.Arg<string>(args, 0);
            int fallback = AndroidPeer.Arg<int>(args, 1);
            // The fallback covers a missing property as well as text that is not a plain integer:
            // "1" gives 1 and "-1" gives -1, but "V12" or " 1" gives the fallback, since only a
            // leading sign is allowed.
            return Options.Properties.TryGetValue(key, out var text) &&
                   int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : fallback;
        });
        properties.Method("get", 2, args =>
        {
            Record("SystemProperties.get");
            return Options.Properties.TryGetValue(AndroidPeer.Arg<string>(args, 0), out var text) ? text : AndroidPeer.Arg<string>(args, 1);
        });
        return properties;
    }

    private AndroidPeer BuildHuaweiNotch()
    {
        var util = new AndroidPeer(HuaweiNotchClassName);
        util.Method("hasNotchInScreen", 0, _ =>
        {
            Record("HwNotchSizeUtil.hasNotchInScreen");
            return true;
        });
        util.Method("getNotchSize", 0, _ =>
        {
            Record("HwNotchSizeUtil.getNotchSize");
            // The array is width, then height. Only the height comes from the options; the width
            // is made three times as large, so an inset of 80 gives 240 and 80.
            return new[] { Options.CutoutSafeInsetTop * 3, Options.CutoutSafeInsetTop };
        });
        return util;
    }

    private AndroidPeer BuildVivoFeature()
    {
        var feature = new AndroidPeer(VivoFeatureClassName);
        feature.Method("isFeatureSupport", 1, args =>
        {
            Record("FtFeature.isFeatureSupport");
            // Any feature number other than 32 is reported as unsupported.
            return AndroidPeer.Arg<int>(args, 0) == VivoNotchFeature;
        });
        return feature;
    }
}
