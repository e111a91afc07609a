using System.Diagnostics;

namespace Client.Tests;

/// <summary>Runs the built client executable (the build of the same configuration as these tests) and collects its output.</summary>
public static class ClientRun
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The repository's top folder (the one holding BattleClient.slnx) above the test binaries.</summary>
    public static string RepoRoot()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        DirectoryInfo? root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "BattleClient.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new InvalidOperationException("the repository root was not found above " + here.FullName);
    }

    public static string ClientDll()
    {
        // tests/Client.Tests/bin/<Configuration>/net10.0/ -> src/Client/bin/<Configuration>/net10.0/Client.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        string dll = Path.Combine(RepoRoot(), "src", "Client", "bin", configuration, framework, "Client.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the client is not built", dll);
        return dll;
    }

    /// <summary>Starts the client with its output redirected; the caller waits for it and disposes it.</summary>
    public static Process StartProcess(params string[] args) => StartProcessIn(null, args);

    /// <summary>Starts the client in <paramref name="workingDirectory"/> (null: this process's) with its output redirected.</summary>
    public static Process StartProcessIn(string? workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        start.ArgumentList.Add(ClientDll());
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Whether a run ended because the virtual display refused its window: a loaded display refuses a few
    /// connections, and the window library then either reports that it cannot reach the display or ends the
    /// process inside its start-up (killed by a signal, before or after the client's first lines).
    /// </summary>
    public static bool DisplayRefused(int nExitCode, string sOutput, string sError)
    {
        string text = sOutput + sError;
        bool bDisplayLine = text.Contains("Failed to open display", StringComparison.Ordinal)
            || text.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
            || text.Contains("cannot be reached", StringComparison.Ordinal);
        if (nExitCode >= 128) return bDisplayLine || !sOutput.Contains("[Log]", StringComparison.Ordinal);
        return nExitCode == 2 && bDisplayLine;
    }

    /// <summary>Runs the client to its end; a run whose window the display refused is started again (at most three times).</summary>
    public static Result Run(IDictionary<string, string?>? environment, params string[] args)
    {
        Result result = RunOnce(environment, args);
        for (int retry = 0; retry < 3 && DisplayRefused(result.ExitCode, result.Output, result.Error); retry++)
            result = RunOnce(environment, args);
        return result;
    }

    private static Result RunOnce(IDictionary<string, string?>? environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ClientDll());
        foreach (string arg in args) start.ArgumentList.Add(arg);
        if (environment != null)
            foreach (KeyValuePair<string, string?> pair in environment) start.Environment[pair.Key] = pair.Value;
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not exit within 60 s: " + string.Join(' ', args));
        }
        // Killed or exited: the bound is only for a process that ignores even a kill.
        process.WaitForExit(TimeSpan.FromSeconds(30));
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Runs the client until a line containing <paramref name="marker"/> has been written (then lets it run
    /// <paramref name="grace"/> longer and stops it), or until it exits or <paramref name="limit"/> passes.
    /// </summary>
    public static Result RunUntil(string marker, TimeSpan limit, TimeSpan grace, params string[] args) =>
        RunUntilIn(null, marker, limit, grace, null, args);

    /// <summary>
    /// <see cref="RunUntil"/> in <paramref name="workingDirectory"/>; once the marker was seen,
    /// <paramref name="onMarker"/> (when given) acts on the process, whose exit then ends the run.
    /// </summary>
    public static Result RunUntilIn(string? workingDirectory, string marker, TimeSpan limit, TimeSpan grace, Action<Process>? onMarker, params string[] args)
    {
        using Process process = StartProcessIn(workingDirectory, args);
        var output = new System.Text.StringBuilder();
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Append(e.Data).Append('\n');
            if (e.Data.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult();
        };
        Task<string> error = process.StandardError.ReadToEndAsync();
        process.BeginOutputReadLine();
        Task exited = process.WaitForExitAsync();
        Task.WaitAny(new[] { seen.Task, exited }, limit);
        if (seen.Task.IsCompleted && onMarker != null && !process.HasExited) onMarker(process);
        if (seen.Task.IsCompleted) exited.Wait(grace);
        bool stopped = !process.HasExited;
        if (stopped) process.Kill(entireProcessTree: true);
        // Killed or exited: the bound is only for a process that ignores even a kill.
        process.WaitForExit(TimeSpan.FromSeconds(30));
        lock (output) return new Result(stopped ? 0 : process.ExitCode, output.ToString(), error.GetAwaiter().GetResult());
    }
}
