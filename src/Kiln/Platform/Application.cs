using System.Globalization;
using System.Reflection;

namespace Kiln;

/// <summary>Process-wide application services of the engine.</summary>
public static class Application
{
    private static string? sDataPathOverride;
    private static string? sPersistentPathOverride;
    private static string? sPersistentPathResolved;
    private static SystemLanguage? sLanguageOverride;
    private static int sTargetFrameRate = -1;

    /// <summary>The platform the application presents itself as: Android unless start-up chooses another.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True once the main loop has started running frames.</summary>
    public static bool IsPlaying => EngineLoop.IsRunning;

    public static string CompanyName { get; set; } = "Kiln";

    public static string ProductName { get; set; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "Kiln";

    public static string Version { get; set; } = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    public static string Identifier => "com." + CompanyName.ToLowerInvariant() + "." + ProductName.ToLowerInvariant();

    /// <summary>Frames per second the loop aims for, in a window and headless; -1 (the default) means 60.</summary>
    public static int TargetFrameRate
    {
        get => sTargetFrameRate;
        set => sTargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>When true the loop keeps running while the window has no focus.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>The read-only data folder shipped beside the executable ("Data"), with "/" separators.</summary>
    public static string DataPath => sDataPathOverride ?? Normalize(Path.Combine(AppContext.BaseDirectory, "Data"));

    /// <summary>The shipped bundle folder inside the data folder.</summary>
    public static string StreamingAssetsPath => DataPath + "/StreamingAssets";

    /// <summary>
    /// The writable folder that survives updates: the user's data directory / company / product unless the
    /// command line or the test harness chose another. Created when first asked for.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            string? path = sPersistentPathResolved;
            if (path != null) return path;
            path = sPersistentPathOverride ?? DefaultPersistentPath();
            try { Directory.CreateDirectory(path); }
            catch (Exception e) { Debug.LogWarning("cannot create the persistent data folder " + path + ": " + e.Message); }
            sPersistentPathResolved = path;
            return path;
        }
    }

    public static string TemporaryCachePath => Normalize(Path.Combine(Path.GetTempPath(), CompanyName, ProductName));

    /// <summary>Chooses the persistent data folder (null restores the default). Preferences are read again from the new place.</summary>
    public static void SetPersistentDataPath(string? path)
    {
        sPersistentPathOverride = string.IsNullOrEmpty(path) ? null : Normalize(Path.GetFullPath(path));
        sPersistentPathResolved = null;
        PlayerPrefs.Unload();
    }

    /// <summary>Chooses the read-only data folder (null restores the default beside the executable).</summary>
    public static void SetDataPath(string? path)
        => sDataPathOverride = string.IsNullOrEmpty(path) ? null : Normalize(Path.GetFullPath(path));

    /// <summary>The device's language, from the user interface culture; settable to stand in for another device.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => sLanguageOverride ?? LanguageOf(CultureInfo.CurrentUICulture);
        set => sLanguageOverride = value;
    }

    /// <summary>Reads a platform name as given on the command line ("Android", "WindowsEditor"..., any case).</summary>
    public static bool TryParsePlatform(string? name, out RuntimePlatform platform)
    {
        if (!string.IsNullOrWhiteSpace(name) && !int.TryParse(name, out _)
            && Enum.TryParse(name.Trim(), ignoreCase: true, out platform) && Enum.IsDefined(platform))
            return true;
        platform = RuntimePlatform.Android;
        return false;
    }

    // ---- pause, focus, quit ----

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop after the current frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    public static event Action<bool>? FocusChanged;
    public static event Action<bool>? PauseChanged;
    public static event Action? Quitting;

    /// <summary>Asks the host to end the loop after the current frame; quit hooks run before the process ends.</summary>
    public static void Quit(int exitCode = 0)
    {
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    internal static void RaiseFocusChanged(bool focused) => RaiseSafely(FocusChanged, focused);
    internal static void RaisePauseChanged(bool paused) => RaiseSafely(PauseChanged, paused);

    internal static void RaiseQuitting()
    {
        Action? handlers = Quitting;
        if (handlers == null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void RaiseSafely(Action<bool>? handlers, bool value)
    {
        if (handlers == null) return;
        foreach (Action<bool> handler in handlers.GetInvocationList())
        {
            try { handler(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Restores the defaults a test may have changed (platform, folders, flags); events stay subscribed.</summary>
    internal static void ResetState()
    {
        Platform = RuntimePlatform.Android;
        sDataPathOverride = null;
        sPersistentPathOverride = null;
        sPersistentPathResolved = null;
        sLanguageOverride = null;
        sTargetFrameRate = -1;
        RunInBackground = true;
        IsFocused = true;
        IsPaused = false;
        IsQuitRequested = false;
        ExitCode = 0;
    }

    private static string DefaultPersistentPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "PersistentData");
        return Normalize(Path.Combine(root, CompanyName, ProductName));
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimEnd('/');

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.Length == 0) return SystemLanguage.Unknown;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            return name.Length == 2 ? SystemLanguage.Chinese : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    // ---- log ----

    /// <summary>Raised for every engine log message, on the thread that logged it.</summary>
    public static event LogCallback? LogMessageReceivedThreaded;

    /// <summary>Whether log messages are echoed to the console (the client turns this on; tests leave it off).</summary>
    public static bool LogToConsole { get; set; }

    internal static void RaiseLog(string condition, string stackTrace, LogType type)
    {
        if (LogToConsole)
        {
            var writer = type == LogType.Log ? Console.Out : Console.Error;
            writer.WriteLine("[" + type + "] " + condition);
            // Errors and exceptions carry their stack trace to the console too, where a crash is read.
            if (type is LogType.Exception or LogType.Error or LogType.Assert && stackTrace.Length > 0) writer.WriteLine(stackTrace.TrimEnd());
        }
        var handlers = LogMessageReceivedThreaded;
        if (handlers == null) return;
        foreach (LogCallback handler in handlers.GetInvocationList())
        {
            // A faulty handler must not take the logging thread down, nor hide the message from the others.
            try { handler(condition, stackTrace, type); }
            catch (Exception e) { Console.Error.WriteLine("log handler failed: " + e.Message); }
        }
    }
}
