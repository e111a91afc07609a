/*
 * Reads the command line of a single-bundle build, hands it to BundleBuilder.Build and reports the
 * outcome as one line of text and an exit code. The code is 0 when the bundle is written, 1 when
 * the build fails with one of the expected exceptions and 2 when the command line itself is wrong.
 */
namespace Tools;

/// <summary>The "bundle" verb: Tools bundle &lt;srcDir&gt; &lt;out&gt; [--name N] [--prefix P].</summary>
public static class BundleCommand
{
    public const string USAGE =
        "  bundle <srcDir> <out> [--name <bundle name>] [--prefix <asset path prefix>]\n" +
        "      pack every asset file below srcDir into the bundle file out and print its CRC32";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? src = null, output = null, name = null, prefix = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // An option name is accepted only when another argument follows it, so a trailing
            // "--name" falls through to the next branch and is reported as incomplete. The value
            // is taken as it stands, even if it starts with "--"; ++i keeps the loop from reading
            // it again as a positional argument.
            if ((a == "--name" || a == "--prefix") && i + 1 < args.Length)
            {
                if (a == "--name") name = args[++i]; else prefix = args[++i];
            }
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                stderr.WriteLine("bundle: unknown or incomplete option " + a);
                return 2;
            }
            else if (src == null) src = a;
            else if (output == null) output = a;
            else
            {
                stderr.WriteLine("bundle: unexpected argument " + a);
                return 2;
            }
        }
        if (src == null || output == null)
        {
            stderr.WriteLine("usage:\n" + USAGE);
            return 2;
        }
        // Decoding pictures goes through the native image library, whose information lines would drown the tool's own output.
        Kiln.EngineHost.QuietNativeLog();
        try
        {
            var r = BundleBuilder.Build(src, output, name, prefix);
            stdout.WriteLine("bundle " + r.BundleName + ": " + r.AssetCount + " assets, " + r.Size + " bytes, crc32 " + r.Crc32 + " -> " + r.OutputPath);
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine("bundle: " + e.Message);
            return 1;
        }
    }
}
