/*
 * Turns the command line into a folder, a port and limits, then keeps an UpdateServer alive until
 * a stop is requested. The one-argument Run ties Ctrl+C and SIGTERM to a cancellation token and
 * hands over to the other Run, which works only with the writers and token it is given. Exit codes
 * are 0 for help or a requested stop, 1 when the server cannot start and 2 for bad arguments.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Server;

/// <summary>The "update" command: serves a pack folder over HTTP on loopback until Ctrl+C or SIGTERM.</summary>
public static class UpdateServerProgram
{
    public const string USAGE =
        "Server update <folder> [--port <n>] [limits]\n" +
        "  Serves <folder> (the update server layout written by the pack tool) read-only over HTTP on 127.0.0.1.\n" +
        "  --port <n>               port to listen on; 0 (the default) lets the system choose\n" +
        "  --max-connections <n>    connections served at once; more are answered 503 (default 256)\n" +
        "  --header-timeout-ms <n>  time for a request's header to arrive (default 10000)\n" +
        "  --body-timeout-ms <n>    time for the client to take each 64 KB of an answer (default 30000)\n" +
        "  --help                   this text\n" +
        "  Prints the base address, then serves until Ctrl+C or SIGTERM, whatever standard input does.";

    public static int Run(string[] args)
    {
        Kiln.Application.LogToConsole = true;
        using var stop = new CancellationTokenSource();
        // Setting Cancel keeps the runtime from ending the process at once, so the wait below can
        // return and the server be disposed.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        try
        {
            return Run(args, Console.Out, Console.Error, stop.Token);
        }
        finally
        {
            // CancelKeyPress is static and would keep the handler; it is removed before the token
            // source it cancels is disposed.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        string? folder = null;
        int port = 0;
        var limits = new UpdateServerLimits();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                stdout.WriteLine(USAGE);
                return 0;
            }
            // An option given last, without its value, fails this test and ends up as an
            // unexpected argument. A repeated option overwrites the earlier value.
            if (a == "--port" && i + 1 < args.Length)
            {
                // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" fail to parse
                // and only the upper bound needs a check.
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                {
                    stderr.WriteLine("update: --port takes a number from 0 to 65535");
                    return 2;
                }
            }
            else if (a is "--max-connections" or "--header-timeout-ms" or "--body-timeout-ms" && i + 1 < args.Length)
            {
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
                {
                    stderr.WriteLine("update: " + a + " takes a whole number of at least 1");
                    return 2;
                }
                if (a == "--max-connections") limits.MaxConnections = value;
                else if (a == "--header-timeout-ms") limits.HeaderTimeoutMs = value;
                else limits.BodyTimeoutMs = value;
            }
            else if (a.StartsWith('-') || folder != null)
            {
                stderr.WriteLine("update: unexpected argument " + a + "\n" + USAGE);
                return 2;
            }
            else folder = a;
        }
        if (folder == null)
        {
            stderr.WriteLine("update: the folder to serve is missing\n" + USAGE);
            return 2;
        }

        UpdateServer server;
        // Only these two exceptions become a message and exit code 1; any other reaches the
        // caller.
        try { server = new UpdateServer(folder, port, limits); }
        catch (Exception e) when (e is DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            stderr.WriteLine("update: " + e.Message);
            return 1;
        }
        using (server)
        {
            stdout.WriteLine("serving " + Path.GetFullPath(folder) + " at " + server.BaseUrl);
            // A buffering writer would otherwise hold the address back for as long as the server
            // runs.
            stdout.Flush();
            // Returns at once if the token is already cancelled.
            stop.WaitHandle.WaitOne();
        }
        return 0;
    }
}
