using System.Globalization;

namespace Server;

/// <summary>The "update" command: serves a pack folder over HTTP on loopback until stopped.</summary>
public static class UpdateServerProgram
{
    public const string USAGE =
        "Server update <folder> [--port <n>]\n" +
        "  Serves <folder> (the update server layout written by the pack tool) read-only over HTTP on 127.0.0.1.\n" +
        "  --port <n>   port to listen on; 0 (the default) lets the system choose\n" +
        "  --help       this text\n" +
        "  Prints the base address, then serves until Ctrl+C or the end of standard input.";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, Console.In);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, TextReader stdin)
    {
        string? folder = null;
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                stdout.WriteLine(USAGE);
                return 0;
            }
            if (a == "--port" && i + 1 < args.Length)
            {
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                {
                    stderr.WriteLine("update: --port takes a number from 0 to 65535");
                    return 2;
                }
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
        try { server = new UpdateServer(folder, port); }
        catch (Exception e) when (e is DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            stderr.WriteLine("update: " + e.Message);
            return 1;
        }
        using (server)
        {
            stdout.WriteLine("serving " + Path.GetFullPath(folder) + " at " + server.BaseUrl);
            stdout.Flush();
            using var stop = new ManualResetEventSlim();
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
            Console.CancelKeyPress += onCancel;
            // End of standard input also stops the server, so a parent process can end it by closing the pipe.
            var reader = new Thread(() =>
            {
                try { while (stdin.ReadLine() != null) { } }
                catch (IOException) { }
                stop.Set();
            }) { IsBackground = true };
            reader.Start();
            stop.Wait();
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }
}
