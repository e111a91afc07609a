using System.Diagnostics;

namespace Client.Tests;

/// <summary>
/// Runs one window test in a child test process (selected by filter), so that a failure of the window library to
/// reach a loaded virtual display (it crashes the process rather than report it) costs a retry, not the whole run.
/// The child finds its output folder in an environment variable and writes its pictures there.
/// </summary>
public static class WindowChildRun
{
    /// <summary>Up to three attempts until <paramref name="expectedFile"/> exists; returns the children's output for a failure message.</summary>
    public static string Run(Type testClass, string childTest, string folderVariable, string folder, string expectedFile)
    {
        string log = "";
        for (int attempt = 1; attempt <= 3 && !File.Exists(expectedFile); attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "test", testClass.Assembly.Location, "--filter", "FullyQualifiedName~" + testClass.Name + "." + childTest })
                start.ArgumentList.Add(a);
            start.Environment[folderVariable] = folder;
            using var child = Process.Start(start)!;
            Task<string> output = child.StandardOutput.ReadToEndAsync();
            Task<string> error = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeSpan.FromSeconds(120))) child.Kill(entireProcessTree: true);
            child.WaitForExit();
            log += "attempt " + attempt + ": exit " + child.ExitCode + "\n" + output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult();
        }
        return log;
    }
}
