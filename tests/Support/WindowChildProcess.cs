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
    /// <summary>Set to a folder to keep the files the children write (pictures) for a look.</summary>
    public const string KEEP_FOLDER_VARIABLE = "RENDER_TEST_SHOTS";

    /// <summary>Whether this process is such a child (the folder variable is set).</summary>
    public static bool IsChild(string folderVariable) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(folderVariable));

    /// <summary>
    /// Runs the child test <paramref name="testName"/> (a fully qualified name) in a fresh temporary folder until it
    /// wrote every one of <paramref name="files"/>, up to three attempts, and returns their bytes by file name; null
    /// with the reason in <paramref name="problem"/> inside a child, without a display or when no attempt wrote them.
    /// </summary>
    public static Dictionary<string, byte[]>? RunForFiles(string testAssembly, string testName, string folderVariable, string[] files, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(files);
        problem = null;
        if (IsChild(folderVariable))
        {
            problem = "inside the window child process";
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "the window tests need a display (./test.sh starts Xvfb)";
            return null;
        }
        string folder = Path.Combine(Path.GetTempPath(), "window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            bool Done() => files.All(f => File.Exists(Path.Combine(folder, f)));
            string log = Run(testAssembly, testName, folderVariable, folder, Done);
            if (!Done())
            {
                problem = "the window run did not write " + string.Join(", ", files) + ":\n" + log;
                return null;
            }
            string? keep = Environment.GetEnvironmentVariable(KEEP_FOLDER_VARIABLE);
            var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (string f in files)
            {
                result[f] = File.ReadAllBytes(Path.Combine(folder, f));
                if (string.IsNullOrEmpty(keep)) continue;
                Directory.CreateDirectory(keep);
                File.Copy(Path.Combine(folder, f), Path.Combine(keep, f), true);
            }
            return result;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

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
            child.WaitForExit(TimeSpan.FromSeconds(30));
            log += "attempt " + attempt + ": exit " + child.ExitCode + "\n" + output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult();
        }
        return log;
    }
}
