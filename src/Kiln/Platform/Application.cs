namespace Kiln;

/// <summary>Process-wide application services of the engine.</summary>
public static partial class Application
{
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
