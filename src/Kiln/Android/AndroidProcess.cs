using System.Diagnostics;

namespace Kiln;

/// <summary>
/// A program started through the Android runtime: its standard output as a byte stream. Disposing
/// closes the stream and ends the program if it is still running.
/// </summary>
public sealed class AndroidProcess : IDisposable
{
    private readonly Process? mProcess;

    public Stream Output { get; }

    /// <summary>A process whose output is already known (an Android side that answers the program itself).</summary>
    public AndroidProcess(Stream output) { Output = output; }

    private AndroidProcess(Process process)
    {
        mProcess = process;
        Output = process.StandardOutput.BaseStream;
    }

    /// <summary>
    /// Runs a real program with each argument passed on its own (no shell is involved, so an argument
    /// can never become part of a command line). Raises when the program cannot be started.
    /// </summary>
    public static AndroidProcess Start(string program, string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (string arg in args) info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new AndroidException("java.io.IOException: Cannot run program \"" + program + "\"");
        // Nobody reads the error stream; drain it so the program never blocks on a full pipe.
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        return new AndroidProcess(process);
    }

    public void Dispose()
    {
        Output.Dispose();
        if (mProcess == null) return;
        try
        {
            if (!mProcess.WaitForExit(1000)) mProcess.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        mProcess.Dispose();
    }
}
