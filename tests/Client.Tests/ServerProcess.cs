using System.Diagnostics;

namespace Client.Tests;

/// <summary>
/// The server program as a child process: standard input closed from the start (as under nohup or a
/// service manager), optionally with a lowered limit on open files, its output collected line by line.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process mProcess;
    private readonly List<string> mLines = new();

    private ServerProcess(Process rProcess)
    {
        mProcess = rProcess;
        mProcess.OutputDataReceived += (_, e) => Add(e.Data);
        mProcess.ErrorDataReceived += (_, e) => Add(e.Data);
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
    }

    private void Add(string? sLine)
    {
        if (sLine == null) return;
        lock (mLines)
        {
            mLines.Add(sLine);
            Monitor.PulseAll(mLines);
        }
    }

    /// <summary>Starts "Server <paramref name="args"/>"; with <paramref name="nOpenFiles"/>, under that limit of open files.</summary>
    public static ServerProcess Start(int? nOpenFiles, params string[] args)
    {
        var rStart = new ProcessStartInfo("bash")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        rStart.ArgumentList.Add("-c");
        rStart.ArgumentList.Add((nOpenFiles != null ? "ulimit -n " + nOpenFiles + " && " : "") + "exec dotnet \"$0\" \"$@\"");
        rStart.ArgumentList.Add(typeof(Server.Program).Assembly.Location);
        foreach (string sArg in args) rStart.ArgumentList.Add(sArg);
        var rProcess = Process.Start(rStart)!;
        rProcess.StandardInput.Close();
        return new ServerProcess(rProcess);
    }

    public bool HasExited => mProcess.HasExited;

    public string Output
    {
        get { lock (mLines) return string.Join("\n", mLines); }
    }

    public int CountLines(string sPart)
    {
        lock (mLines) return mLines.Count(l => l.Contains(sPart, StringComparison.Ordinal));
    }

    /// <summary>The first line containing <paramref name="sPart"/>, waiting for it a bounded time.</summary>
    public string WaitForLine(string sPart, int nSeconds = 30)
    {
        DateTime rEnd = DateTime.UtcNow.AddSeconds(nSeconds);
        lock (mLines)
        {
            while (true)
            {
                string? sLine = mLines.FirstOrDefault(l => l.Contains(sPart, StringComparison.Ordinal));
                if (sLine != null) return sLine;
                TimeSpan rLeft = rEnd - DateTime.UtcNow;
                if (rLeft <= TimeSpan.Zero || mProcess.HasExited && !Monitor.Wait(mLines, 100))
                    throw new TimeoutException("no line with \"" + sPart + "\"; the server wrote:\n" + string.Join("\n", mLines));
                Monitor.Wait(mLines, rLeft < TimeSpan.FromMilliseconds(200) ? rLeft : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Sends SIGTERM and returns the exit code (bounded wait).</summary>
    public int Terminate()
    {
        using (var rKill = Process.Start("kill", new[] { "-TERM", mProcess.Id.ToString() })) rKill.WaitForExit(TimeSpan.FromSeconds(10));
        if (!mProcess.WaitForExit(TimeSpan.FromSeconds(20))) throw new TimeoutException("the server did not end on SIGTERM:\n" + Output);
        // Once more, so that the last lines of its output have been read.
        mProcess.WaitForExit(TimeSpan.FromSeconds(10));
        return mProcess.ExitCode;
    }

    public void Dispose()
    {
        if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
        mProcess.Dispose();
    }
}
