using System.Globalization;

namespace Base;

/// <summary>The logging call of framework code: writes to the engine's log, which feeds the log files.</summary>
public static class Debuger
{
    public static void Log(object? message) => Kiln.Debug.Log(message);
    public static void LogWarning(object? message) => Kiln.Debug.LogWarning(message);
    public static void LogError(object? message) => Kiln.Debug.LogError(message);

    // A plain text (no arguments) binds to these overloads too; it is logged as it stands, so braces in
    // JSON or payload texts never reach composite formatting.
    public static void Log(string format, params object?[] args) => Kiln.Debug.Log(Compose(format, args));
    public static void LogWarning(string format, params object?[] args) => Kiln.Debug.LogWarning(Compose(format, args));
    public static void LogError(string format, params object?[] args) => Kiln.Debug.LogError(Compose(format, args));

    private static string Compose(string format, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(format, args) : format;

    /// <summary>Raises a failure when <paramref name="result"/> is false; writes nothing to the log itself.</summary>
    public static void Assert(bool result, string? msg = null, params object?[] args)
    {
        if (result) return;
        string text = "[Error]" + DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " Assert Failed! ";
        if (!string.IsNullOrEmpty(msg))
            text += args is { Length: > 0 } ? string.Format(msg, args) : msg;
        throw new Exception(text);
    }

    public static void Assert(int result) => Assert(result != 0);
    public static void Assert(long result) => Assert(result != 0);
    public static void Assert(object? obj) => Assert(obj != null);
}
