/*
 * Checks the arguments, hands the folder to AOTMetadataBundle.Write and returns an exit code: 0
 * for success or help, 1 for a failed write, 2 for wrong usage.
 */
using Frame;

namespace Tools;

/// <summary>Builds the metadata bundle "/aotdlls.ab" below a client's read-only data folder.</summary>
public static class AotCommand
{
    public const string USAGE = "  aot <dataFolder>          write the metadata bundle aotdlls.ab into <dataFolder>";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Tested before the folder is used, since a lone help flag would otherwise pass as a
        // folder name.
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            stdout.WriteLine(USAGE);
            return 0;
        }
        if (args.Length != 1)
        {
            stderr.WriteLine("aot needs exactly one argument, the data folder\n" + USAGE);
            return 2;
        }
        // Exceptions other than I/O and access errors reach the caller.
        try
        {
            stdout.WriteLine("wrote " + AOTMetadataBundle.Write(args[0]));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("aot: " + e.Message);
            return 1;
        }
    }
}
