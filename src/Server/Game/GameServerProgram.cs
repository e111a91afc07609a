/*
 * Parses the arguments, starts the server and blocks the calling thread until a stop signal;
 * returns 0 after help or a normal stop, 1 when starting fails and 2 for bad options.
 */
namespace Server.Game;

/// <summary>The "game" command: runs the demo game server until Ctrl+C or SIGTERM.</summary>
public static class GameServerProgram
{
    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--help") >= 0)
        {
            Console.WriteLine(GameServerOptions.USAGE);
            return 0;
        }
        GameServerOptions? rOptions = GameServerOptions.Parse(args, out string? sError);
        if (rOptions == null)
        {
            Console.Error.WriteLine(sError);
            Console.Error.WriteLine(GameServerOptions.USAGE);
            return 2;
        }

        Kiln.Application.LogToConsole = true;
        GameServer rServer;
        try
        {
            // Construction and Start share one try, so an exception from either prints only its
            // message and returns 1.
            rServer = new GameServer(rOptions).Start();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (rServer)
        {
            if (rServer.KcpEndPoint != null) Console.WriteLine("game server: kcp " + rServer.KcpEndPoint);
            if (rServer.TcpEndPoint != null) Console.WriteLine("game server: tcp " + rServer.TcpEndPoint);
            Console.WriteLine("Ctrl+C to stop");

            using var rStop = new ManualResetEventSlim();
            // Cancelling the default action keeps the process alive, so Wait returns and the using
            // block disposes the server before the exit code is returned.
            Console.CancelKeyPress += (s, e) => { e.Cancel = true; rStop.Set(); };
            using var rTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; rStop.Set(); });
            rStop.Wait();
        }
        return 0;
    }
}
