using Base;
using Kiln;

namespace Frame;

/// <summary>The log lines of a failed update: one line each, its text naming the cause.</summary>
public static class UpdateLog
{
    /// <summary>
    /// Logs an error without the caller's stack trace, which would only repeat the boot's own frames on the
    /// console; where it matters the error's own trace goes to the log file beside it.
    /// </summary>
    public static void ErrorLine(string rText)
    {
        Kiln.Debug.SetStackTraceEnabled(LogType.Error, false);
        try { Debuger.LogError((object)rText); }
        finally { Kiln.Debug.SetStackTraceEnabled(LogType.Error, true); }
    }
}
