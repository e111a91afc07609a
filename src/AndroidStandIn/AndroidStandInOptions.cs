using System.Globalization;

namespace StandIn;

/// <summary>
/// Settings of the desktop stand-in for the Android side: how its publisher SDK answers, the replies
/// of the queries, the device's sizes, system properties and cut-out. The client fills it from its
/// command line through <see cref="TryApply"/>.
/// </summary>
public sealed class AndroidStandInOptions
{
    /// <summary>Scene object that receives the SDK's callback messages.</summary>
    public string CallbackObject { get; set; } = "SDKCallKiln";

    /// <summary>Engine frames between a command and its callback messages (0 and 1 both mean the next frame).</summary>
    public int ReplyDelayFrames { get; set; } = 2;

    public AndroidStandInLogin Login { get; set; } = AndroidStandInLogin.Success;
    public string LoginSession { get; set; } = "standin-session-0001";
    public string LoginUserId { get; set; } = "10001";
    public string LoginFailMessage { get; set; } = "login failed";

    public bool LogoffButtonShown { get; set; }
    public int RealNameStatus { get; set; } = 1;
    public bool IsVisitor { get; set; }
    public bool PermissionAgreed { get; set; } = true;
    public bool AuthenticationPassed { get; set; } = true;
    /// <summary>Code of the answers "InitPelgo", "Loginback", "Payback" and "CommonBack".</summary>
    public string ResultCode { get; set; } = "0";

    /// <summary>Replies of "KilnCallSDK" by command, in place of the built-in ones (for empty or malformed replies).</summary>
    public Dictionary<string, string> Replies { get; } = new();

    /// <summary>Callback messages by command, in place of the built-in ones (an empty list: no answer).</summary>
    public Dictionary<string, List<AndroidStandInAnswer>> Answers { get; } = new();

    /// <summary>Activity methods that raise an error when called (a failing Android side).</summary>
    public HashSet<string> FailingMethods { get; } = new();

    /// <summary>Commands of "KilnCallSDK" that raise an error.</summary>
    public HashSet<string> FailingCommands { get; } = new();

    /// <summary>Whether the player class holds a current activity.</summary>
    public bool HasActivity { get; set; } = true;

    public int ScreenWidth { get; set; } = 2340;
    public int ScreenHeight { get; set; } = 1080;
    /// <summary>Height of the drawable display; differs from the screen height when the system hides the cut-out.</summary>
    public int? DisplayHeight { get; set; }
    public int? DisplayWidth { get; set; }
    public int StatusbarHeight { get; set; } = 80;
    public int KeyboardHeight { get; set; }
    public int? WindowVisibleBottom { get; set; }
    public string TimezoneStr { get; set; } = "Asia/Shanghai";

    /// <summary>System properties, answered for "getprop" and android.os.SystemProperties.</summary>
    public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The device's cut-out signal. <see cref="AndroidCutoutKind.Miui"/> also puts the MIUI version and
    /// "ro.miui.notch" = 1 into <see cref="Properties"/> when the table has no value for them.</summary>
    public AndroidCutoutKind Cutout { get; set; } = AndroidCutoutKind.None;
    /// <summary>Safe inset at the top of a display cut-out, in pixels.</summary>
    public int CutoutSafeInsetTop { get; set; } = 80;

    /// <summary>Whether "installAPK" accepts an existing file (a missing file is always refused).</summary>
    public bool InstallAccepted { get; set; } = true;

    /// <summary>
    /// Applies one command-line option of the form "--android-NAME=VALUE" (or a flag "--android-NAME").
    /// The "--android-prop" value itself holds a '=': "--android-prop=ro.miui.notch=1".
    /// Returns false for options that are not the stand-in's; raises <see cref="ArgumentException"/>
    /// for a stand-in option with a bad value.
    /// </summary>
    public bool TryApply(string option)
    {
        ArgumentNullException.ThrowIfNull(option);
        const string prefix = "--android-";
        if (!option.StartsWith(prefix, StringComparison.Ordinal)) return false;
        string body = option.Substring(prefix.Length);
        int eq = body.IndexOf('=');
        string name = eq < 0 ? body : body.Substring(0, eq);
        string? value = eq < 0 ? null : body.Substring(eq + 1);
        switch (name)
        {
            case "delay": ReplyDelayFrames = NonNegative(name, value); break;
            case "login": Login = ParseEnum<AndroidStandInLogin>(name, value); break;
            case "session": LoginSession = Required(name, value); break;
            case "user": LoginUserId = Required(name, value); break;
            case "logoff-button": LogoffButtonShown = Flag(name, value); break;
            case "visitor": IsVisitor = Flag(name, value); break;
            case "realname": RealNameStatus = NonNegative(name, value); break;
            case "cutout": Cutout = ParseEnum<AndroidCutoutKind>(name, value); break;
            case "cutout-inset": CutoutSafeInsetTop = NonNegative(name, value); break;
            case "timezone": TimezoneStr = Required(name, value); break;
            case "prop":
                string pair = Required(name, value);
                int split = pair.IndexOf('=');
                if (split <= 0) throw new ArgumentException("--android-prop wants KEY=VALUE, got \"" + pair + "\"");
                Properties[pair.Substring(0, split)] = pair.Substring(split + 1);
                break;
            default: throw new ArgumentException("unknown option " + option);
        }
        return true;
    }

    /// <summary>
    /// Takes the stand-in option at <paramref name="args"/>[<paramref name="i"/>], in the form
    /// "--android-NAME=VALUE" or "--android-NAME VALUE" (a flag needs no value), advancing
    /// <paramref name="i"/> past a separate value. Returns false, leaving <paramref name="i"/> alone, for
    /// options that are not the stand-in's; raises <see cref="ArgumentException"/> for a bad value.
    /// </summary>
    public bool TryTake(string[] args, ref int i)
    {
        ArgumentNullException.ThrowIfNull(args);
        string arg = args[i];
        if (!arg.StartsWith("--android-", StringComparison.Ordinal)) return false;
        if (arg.Contains('=')) return TryApply(arg);
        bool flag = arg is "--android-logoff-button" or "--android-visitor";
        bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
        if (flag && (!hasValue || !bool.TryParse(args[i + 1], out _))) return TryApply(arg);
        if (!hasValue) throw new ArgumentException(arg + " needs a value");
        TryApply(arg + "=" + args[i + 1]);
        i++;
        return true;
    }

    /// <summary>The options the stand-in understands (form and meaning), for the client's usage text.</summary>
    public static readonly (string Form, string Help)[] Usage =
    {
        ("--android-delay N", "frames before the SDK's answers arrive (default 2)"),
        ("--android-login WAY", "how a login ends: success (default), cancel or fail"),
        ("--android-session TEXT", "session of a successful login"),
        ("--android-user ID", "user id of a successful login"),
        ("--android-logoff-button", "the SDK shows its log-off button"),
        ("--android-visitor", "the account is a visitor account"),
        ("--android-realname N", "real-name status: 0 none, 1 verified (default), 2 verifying, 3 failed"),
        ("--android-cutout KIND", "screen cut-out: none (default), displaycutout, miui, huawei, oppo, vivo"),
        ("--android-cutout-inset PX", "safe inset of the cut-out (default 80)"),
        ("--android-timezone TEXT", "the device's time zone (default Asia/Shanghai)"),
        ("--android-prop KEY=VALUE", "a system property of the device (repeatable)"),
    };

    private static string Required(string name, string? value) =>
        string.IsNullOrEmpty(value) ? throw new ArgumentException("--android-" + name + " needs a value") : value;

    private static int NonNegative(string name, string? value)
    {
        if (!int.TryParse(Required(name, value), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException("--android-" + name + " wants a whole number, got \"" + value + "\"");
        return n;
    }

    private static bool Flag(string name, string? value)
    {
        if (value == null) return true;
        return bool.TryParse(value, out bool b) ? b : throw new ArgumentException("--android-" + name + " wants true or false, got \"" + value + "\"");
    }

    private static T ParseEnum<T>(string name, string? value) where T : struct, Enum
    {
        string text = Required(name, value);
        if (Enum.TryParse(text, ignoreCase: true, out T result) && !int.TryParse(text, out _)) return result;
        throw new ArgumentException("--android-" + name + " does not know \"" + text + "\"");
    }
}
