using System.Text;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// Tells which vendor system image runs on the device from its system properties. The detection runs
/// once; its name and version are kept for the rest of the process.
/// </summary>
public static class Rom
{
    public const string TAG = "Rom";

    public const string ROM_MIUI = "MIUI";
    public const string ROM_EMUI = "EMUI";
    public const string ROM_FLYME = "FLYME";
    public const string ROM_OPPO = "OPPO";
    public const string ROM_SMARTISAN = "SMARTISAN";
    public const string ROM_VIVO = "VIVO";
    public const string ROM_QIKU = "QIKU";

    public const string KEY_VERSION_MIUI = "ro.miui.ui.version.name";
    public const string KEY_VERSION_EMUI = "ro.build.version.emui";
    public const string KEY_VERSION_OPPO = "ro.build.version.opporom";
    public const string KEY_VERSION_SMARTISAN = "ro.smartisan.version";
    public const string KEY_VERSION_VIVO = "ro.vivo.os.version";

    /// <summary>The property program of the Android system.</summary>
    public const string GETPROP = "getprop";

    private static string? sName;
    private static string? sVersion;

    // The systems that carry a version property, in the order they are tried.
    private static readonly (string Name, string Key)[] sDetectOrder =
    {
        (ROM_MIUI, KEY_VERSION_MIUI),
        (ROM_EMUI, KEY_VERSION_EMUI),
        (ROM_OPPO, KEY_VERSION_OPPO),
        (ROM_VIVO, KEY_VERSION_VIVO),
        (ROM_SMARTISAN, KEY_VERSION_SMARTISAN),
    };

    public static bool isEmui() => check(ROM_EMUI);
    public static bool isMiui() => check(ROM_MIUI);
    public static bool isVivo() => check(ROM_VIVO);
    public static bool isOppo() => check(ROM_OPPO);
    public static bool isFlyme() => check(ROM_FLYME);
    public static bool is360() => check(ROM_QIKU) || check("360");
    public static bool isSmartisan() => check(ROM_SMARTISAN);

    public static string getName()
    {
        if (sName == null) Detect();
        return sName!;
    }

    public static string getVersion()
    {
        if (sVersion == null) Detect();
        return sVersion!;
    }

    /// <summary>Whether the detected system is <paramref name="rom"/> (exact name).</summary>
    public static bool check(string rom)
    {
        if (sName == null) Detect();
        return sName == rom;
    }

    /// <summary>
    /// The value of the system property <paramref name="name"/>: the first line that "getprop" prints for
    /// it. The name is passed to the program as an argument of its own, so no text in it can change what
    /// runs. Empty when the program cannot be run or prints nothing.
    /// </summary>
    public static string getProp(string name)
    {
        try
        {
            using var process = AndroidRuntime.Exec(GETPROP, name);
            using var reader = new StreamReader(process.Output, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, bufferSize: 1024);
            return reader.ReadLine() ?? string.Empty;
        }
        catch (Exception e)
        {
            Log("Unable to read prop " + name + " " + e.Message);
            return string.Empty;
        }
    }

    public static void Log(string str) => Debuger.LogWarning((object)str);

    /// <summary>Forgets the detected system, so the next query detects again (a new device in tests).</summary>
    public static void Reset()
    {
        sName = null;
        sVersion = null;
    }

    private static void Detect()
    {
        foreach (var (romName, key) in sDetectOrder)
        {
            string value = getProp(key);
            if (value.Length == 0) continue;
            sName = romName;
            sVersion = value;
            return;
        }
        sName = string.Empty;
        sVersion = string.Empty;
    }
}
