/*
 * Hands the arguments after the command name to that command's Run and returns its result as the
 * process exit code.
 */
namespace Server;

/// <summary>Entry of the server program: dispatches to one command.</summary>
public static class Program
{
    private const string USAGE =
        "Server <command> [options]\n" +
        "  game     the demo game server (KCP and TCP); Server game --help for its options\n" +
        "  update   the update server serving a pack folder; Server update --help for its options\n" +
        "  --help   this text";

    public static int Main(string[] args)
    {
        // No arguments prints the same text as --help but returns 1, so a script sees the missing
        // command as a failure.
        if (args.Length == 0 || args[0] == "--help")
        {
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 1 : 0;
        }
        // With "game --help" this leaves just "--help", which the game command answers itself.
        string[] rRest = args[1..];
        switch (args[0])
        {
            case "game":
                return Game.GameServerProgram.Run(rRest);
            case "update": return UpdateServerProgram.Run(rRest);
            default:
                Console.Error.WriteLine("unknown command " + args[0]);
                Console.Error.WriteLine(USAGE);
                return 2;
        }
    }
}
