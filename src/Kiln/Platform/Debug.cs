using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The engine's log. Every message is raised on <see cref="Application.LogMessageReceivedThreaded"/>
/// on the thread that logged it. Stack traces are captured only for the kinds that ask for one
/// (errors, assertions and exceptions by default), so an information line stays cheap.
/// </summary>
public static class Debug
{
    private static readonly bool[] sWantsStackTrace = { true, true, false, false, true };

    /// <summary>Whether messages of <paramref name="type"/> carry the caller's stack trace.</summary>
    public static void SetStackTraceEnabled(LogType type, bool enabled) => sWantsStackTrace[(int)type] = enabled;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(object? message) => Write(LogType.Log, message);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(object? message) => Write(LogType.Error, message);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogAssertion(object? message) => Write(LogType.Assert, message);

    /// <summary>Logs an exception as kind Exception with the exception's own stack trace.</summary>
    public static void LogException(Exception exception)
    {
        string text = exception.GetType().FullName + ": " + exception.Message;
        string trace = exception.StackTrace ?? string.Empty;
        if (exception.InnerException != null)
            trace += "\n---> " + exception.InnerException;
        Application.RaiseLog(text, trace, LogType.Exception);
    }

    // Not inlined, nor are the public calls above: the trace skips exactly these two frames, so the
    // caller's own frame is always its first line however the JIT has arranged the callers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(LogType type, object? message)
    {
        string text = message?.ToString() ?? "Null";
        string trace = sWantsStackTrace[(int)type] ? new StackTrace(2, true).ToString() : string.Empty;
        Application.RaiseLog(text, trace, type);
    }
}
