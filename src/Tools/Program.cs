/*
 * Treats the first argument as the verb, hands the rest and both writers to that verb's command,
 * and returns the command's result as the exit code.
 */
namespace Tools;

/// <summary>Command-line entry: dispatches to one verb per tool.</summary>
public static class Program
{
    private const string HELP = "Tools <verb> [arguments]\n\nverbs:\n";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            stdout.WriteLine(HELP + BundleCommand.USAGE + "\n" + PackCommand.Usage() + "\n" + AotCommand.USAGE);
            // Requested help exits with 0; an empty command line prints the same text but returns
            // 2, like an unknown verb.
            return args.Length == 0 ? 2 : 0;
        }
        string[] rest = args[1..];
        switch (args[0])
        {
            case "bundle": return BundleCommand.Run(rest, stdout, stderr);
            case "pack": return PackCommand.Run(rest, stdout, stderr);
            case "aot": return AotCommand.Run(rest, stdout, stderr);
            default:
                stderr.WriteLine("unknown verb '" + args[0] + "'\n\n" + HELP + BundleCommand.USAGE);
                return 2;
        }
    }
}
