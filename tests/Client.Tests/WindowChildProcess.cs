using System.Diagnostics;

namespace Client.Tests;

/// <summary>
/// Runs one test of this assembly in a child test process with a window under the virtual display: the window
/// library aborts the process when a loaded display refuses it, so a failed start costs a retry, not the run.
/// The child finds the folder for its pictures in <see cref="FolderVariable"/>.
/// </summary>
public static class WindowChildProcess
{
    public const string FolderVariable = "KILN_WINDOW_CHILD_FOLDER";

    /// <summary>Whether this process is such a child.</summary>
    public static bool IsChild => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FolderVariable));

    /// <summary>
    /// Runs the test named <paramref name="testName"/> (a full name) in a child until every file of
    /// <paramref name="expected"/> exists in a fresh folder (at most three attempts); returns the folder, or a
    /// problem text when there is no display or no pictures came.
    /// </summary>
    public static (string? Folder, string? Problem) Run(string testName, params string[] expected)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (null, "the window tests need a display (./test.sh starts Xvfb)");
        string folder = Path.Combine(Path.GetTempPath(), "window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string log = "";
        for (int attempt = 1; attempt <= 3 && !expected.All(f => File.Exists(Path.Combine(folder, f))); attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "test", typeof(WindowChildProcess).Assembly.Location, "--filter", "FullyQualifiedName=" + testName })
                start.ArgumentList.Add(a);
            start.Environment[FolderVariable] = folder;
            using Process child = Process.Start(start)!;
            Task<string> output = child.StandardOutput.ReadToEndAsync();
            Task<string> error = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeSpan.FromSeconds(120))) child.Kill(entireProcessTree: true);
            child.WaitForExit();
            log += "attempt " + attempt + ": exit " + child.ExitCode + "\n" + output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult();
        }
        if (!expected.All(f => File.Exists(Path.Combine(folder, f)))) return (null, "the window run produced no pictures:\n" + log);
        return (folder, null);
    }

    /// <summary>A test that runs only inside the child process.</summary>
    public sealed class ChildOnlyFactAttribute : FactAttribute
    {
        public ChildOnlyFactAttribute()
        {
            if (!IsChild) Skip = "runs inside a window child process";
        }
    }
}
