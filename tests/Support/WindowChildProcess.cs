using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Runs one test of a test assembly in a child "dotnet test" process, for window tests: the window library
/// crashes the process when it cannot reach a loaded virtual display rather than report it, so the window
/// runs in a child and a failed start costs a retry, not the whole test run. The child finds the folder to
/// write its results into in an environment variable.
/// </summary>
public static class WindowChildProcess
{
    /// <summary>
    /// Starts the child for <paramref name="testName"/> (a fully qualified name filter) until <paramref name="done"/>
    /// holds or the attempts run out; each attempt is bounded by <paramref name="timeout"/>. Returns the children's output.
    /// </summary>
    public static string Run(string testAssembly, string testName, string folderVariable, string folder, Func<bool> done, int attempts = 3, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(120);
        string log = "";
        for (int attempt = 1; attempt <= attempts && !done(); attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "test", testAssembly, "--filter", "FullyQualifiedName~" + testName })
                start.ArgumentList.Add(a);
            start.Environment[folderVariable] = folder;
            using Process child = Process.Start(start)!;
            Task<string> output = child.StandardOutput.ReadToEndAsync();
            Task<string> error = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(limit)) child.Kill(entireProcessTree: true);
            child.WaitForExit();
            log += "attempt " + attempt + ": exit " + child.ExitCode + "\n" + output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult();
        }
        return log;
    }
}
