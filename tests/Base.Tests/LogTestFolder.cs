/*
 * Gives each log test its own service, folder and clock, so that tests can't see one another's
 * files. The constructor makes the folder and configures the service, Log feeds messages straight
 * into HandleLog, and Destroy ends the service. Read the files after Destroy to see all accepted
 * messages, because until then some may still be waiting for the writer thread.
 */
using Base;

namespace Base.Tests;

/// <summary>A log service of its own writing into a fresh temporary folder; destroying it writes what is pending.</summary>
internal sealed class LogTestFolder : IDisposable
{
    public readonly string Dir;
    public readonly LogDebug Service;
    public ThreadLogOperator Worker => (ThreadLogOperator)Service.Operator;
    private bool mDestroyed;

    public LogTestFolder(string? root = null, int interval = 20, Func<DateTime>? clock = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "logtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Service = new LogDebug(root ?? Dir + "/Log/");
        Service.EnableLogFile = true;
        Service.CHECK_LOG_INTERVAL_TIME = interval;
        if (clock != null) Service.clock = clock;
    }

    public string Root => Service.GetLogFileRootPath();

    public void Log(string message, string trace = "", Kiln.LogType type = Kiln.LogType.Log) => Service.HandleLog(message, trace, type);

    public void Destroy()
    {
        // A test may destroy the service itself before Dispose does so again; the flag lets only
        // the first call through.
        if (mDestroyed) return;
        mDestroyed = true;
        Service.Destroy();
    }

    /// <summary>Every log file under the root, oldest name first.</summary>
    public string[] Files()
    {
        if (!Directory.Exists(Root)) return Array.Empty<string>();
        string[] files = Directory.GetFiles(Root, "*.log", SearchOption.AllDirectories);
        // Ordinal order puts '.' before '_', so "23.log" sorts ahead of its rotated sibling
        // "23_1.log".
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public string AllText()
    {
        var text = new System.Text.StringBuilder();
        foreach (string file in Files()) text.Append(File.ReadAllText(file));
        return text.ToString();
    }

    public static void WaitUntil(Func<bool> condition, string what, int timeoutMs = 10000)
    {
        if (!SpinWait.SpinUntil(condition, timeoutMs)) throw new TimeoutException("timed out waiting for " + what);
    }

    public void Dispose()
    {
        Destroy();
        // The service has to be destroyed first, since its writer may still use the folder. A
        // failed clean-up must not fail the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
