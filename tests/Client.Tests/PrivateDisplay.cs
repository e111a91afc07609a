using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Client.Tests;

/// <summary>
/// A virtual display of the test's own, for window tests that drive the pointer: on the shared display the
/// windows of tests running beside it open at the same centred place and would take the clicks. It never
/// resets (the server would put the pointer back in the middle whenever its last client left).
/// </summary>
public sealed partial class PrivateDisplay : IDisposable
{
    private readonly Process mServer;

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>A connection held open for the test's script.</summary>
    public X11Display Connection { get; }

    private PrivateDisplay(Process server, string name, X11Display connection)
    {
        mServer = server;
        Name = name;
        Connection = connection;
    }

    /// <summary>Starts a <paramref name="width"/> x <paramref name="height"/> display on the first free number tried; throws when none starts.</summary>
    public static PrivateDisplay Start(int width, int height)
    {
        string problem = "no number was free";
        int first = 300 + Environment.ProcessId % 300;
        for (int n = first; n < first + 20; n++)
        {
            if (File.Exists("/tmp/.X" + n + "-lock")) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { ":" + n, "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp", "-noreset" })
                start.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("the window click tests need Xvfb (./test.sh installs it): " + e.Message, e); }
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (X11Display.TryOpen(":" + n) is { } connection) return new PrivateDisplay(server, ":" + n, connection);
                // The server ended: the number was taken after all; try the next.
                if (server.WaitForExit(TimeSpan.FromMilliseconds(50))) break;
            }
            problem = "display :" + n + " did not start";
            Stop(server);
        }
        throw new InvalidOperationException("no private virtual display could be started: " + problem);
    }

    // Asked to end rather than killed, so that the server removes its lock file and socket.
    private static void Stop(Process server)
    {
        if (!server.HasExited && (kill(server.Id, SigTerm) != 0 || !server.WaitForExit(TimeSpan.FromSeconds(10)))) server.Kill();
        server.WaitForExit(TimeSpan.FromSeconds(10));
        server.Dispose();
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    public void Dispose()
    {
        Connection.Dispose();
        Stop(mServer);
    }
}
