using System.Globalization;

namespace Tools;

/// <summary>The "pack" verb: builds resource pack 1 (the module and any other bundles) into the update server's layout.</summary>
public static class PackCommand
{
    public const string USAGE =
        "  pack --out <server root> --module <Hotfix.dll> [options]\n" +
        "      build the module bundle \"" + PackTool.ModuleBundleName + "\" and any --add bundles into\n" +
        "      <out>/<patch>/<channel>/<platform>/output/res_<index>/ with the manifest, its digest and signature\n" +
        "      --symbols <file>            debug symbols of the module (default: the .pdb beside it, if any)\n" +
        "      --add <bundle name>=<dir>   one more bundle of every asset file below dir (repeatable)\n" +
        "      --storage <bundle name>=quick:<code> | offset:<bytes>   store a bundle in that form (repeatable)\n" +
        "      --patch <p> (1.0.0)  --channel <c> (1001)  --platform <folder> (android)  --index <n> (1)\n" +
        "      --bundle-version <V> (1)  --res-version <n> (1)  --game-version <v> (1.0.0; names full/<v>/<n>.zip)\n" +
        "      --package <file.apk>        place an application package under build/ (repeatable)\n" +
        "      --key <file>                private key (PKCS#8 PEM) that signs the manifest; keep it outside the repository\n" +
        "      --create-key                create the --key file when it does not exist (test and local keys only)\n" +
        "      --public-key-out <file>     write the public key (Base64) the client checks the signature with";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? output = null, module = null, symbols = null, keyFile = null, publicOut = null;
        string patch = "1.0.0", channel = "1001", platform = "android", gameVersion = "1.0.0";
        int index = 1, bundleVersion = 1, resVersion = 1;
        bool createKey = false;
        var adds = new List<(string Name, string Folder)>();
        var storage = new Dictionary<string, (int Type, int Param)>(StringComparer.Ordinal);
        var packages = new List<string>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (a is "--help" or "-h")
                {
                    stdout.WriteLine(USAGE);
                    return 0;
                }
                if (a == "--create-key")
                {
                    createKey = true;
                    continue;
                }
                if (!a.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                    throw new ArgumentException("unknown or incomplete option " + a);
                string v = args[++i];
                switch (a)
                {
                    case "--out": output = v; break;
                    case "--module": module = v; break;
                    case "--symbols": symbols = v; break;
                    case "--key": keyFile = v; break;
                    case "--public-key-out": publicOut = v; break;
                    case "--patch": patch = v; break;
                    case "--channel": channel = v; break;
                    case "--platform": platform = v.ToLowerInvariant(); break;
                    case "--game-version": gameVersion = v; break;
                    case "--index": index = Number(a, v); break;
                    case "--bundle-version": bundleVersion = Number(a, v); break;
                    case "--res-version": resVersion = Number(a, v); break;
                    case "--package": packages.Add(v); break;
                    case "--add":
                        (string name, string folder) = Pair(a, v);
                        adds.Add((name, folder));
                        break;
                    case "--storage":
                        (string bundle, string form) = Pair(a, v);
                        storage[bundle] = Storage(form);
                        break;
                    default: throw new ArgumentException("unknown option " + a);
                }
            }
            if (output == null || module == null) throw new ArgumentException("--out and --module are required");
            foreach (string segment in new[] { patch, channel, platform })
                if (!Frame.HotfixUpdater.IsPlainFileName(segment)) throw new ArgumentException("\"" + segment + "\" is not a plain folder name");

            string privateKey = string.Empty;
            if (keyFile != null)
            {
                if (!File.Exists(keyFile))
                {
                    if (!createKey) throw new FileNotFoundException("the signing key " + keyFile + " does not exist (--create-key makes a new one)");
                    Base.UtilTool.WriteAllText(keyFile, Frame.ManifestSignature.CreateKeyPair().PrivateKey);
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    stdout.WriteLine("pack: created a new signing key " + keyFile);
                }
                privateKey = File.ReadAllText(keyFile);
                if (publicOut != null) Base.UtilTool.WriteAllText(publicOut, Frame.ManifestSignature.PublicKeyOf(privateKey));
            }
            else if (publicOut != null) throw new ArgumentException("--public-key-out needs --key");

            symbols ??= Path.ChangeExtension(module, ".pdb");
            byte[]? symbolBytes = File.Exists(symbols) ? File.ReadAllBytes(symbols) : null;
            (int Type, int Param) moduleForm = storage.GetValueOrDefault(PackTool.ModuleBundleName);
            var bundles = new List<PackBundle> { PackTool.ModuleBundle(File.ReadAllBytes(module), symbolBytes, moduleForm.Type, moduleForm.Param) };
            foreach ((string name, string folder) in adds)
            {
                PackBundle folderBundle = PackTool.FolderBundle(name, folder);
                (int Type, int Param) form = storage.GetValueOrDefault(name);
                bundles.Add(new PackBundle(name, folderBundle.Assets) { LoadType = form.Type, Param = form.Param });
            }

            Kiln.EngineHost.QuietNativeLog();
            PackResult result = new PackTool().Pack(new PackSettings
            {
                OutputRoot = output, Patch = patch, Channel = channel, Platform = platform, PackIndex = index,
                BundleVersion = bundleVersion, ResVersion = resVersion, GameVersion = gameVersion,
                PrivateKey = privateKey, Packages = packages,
            }, bundles);
            stdout.WriteLine("pack: " + result.Manifest.Entries!.Count + " bundles, digest " + result.Digest +
                             (result.SignaturePath.Length > 0 ? ", signed" : ", unsigned") + " -> " + result.PackFolder);
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or UnauthorizedAccessException
                                      or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            stderr.WriteLine("pack: " + e.Message);
            return e is ArgumentException ? 2 : 1;
        }
    }

    private static int Number(string rOption, string rValue) =>
        int.TryParse(rValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n
            : throw new ArgumentException(rOption + " takes a whole number, not " + rValue);

    private static (string, string) Pair(string rOption, string rValue)
    {
        int eq = rValue.IndexOf('=');
        if (eq <= 0 || eq == rValue.Length - 1) throw new ArgumentException(rOption + " takes <bundle name>=<value>, not " + rValue);
        return (rValue.Substring(0, eq), rValue.Substring(eq + 1));
    }

    private static (int, int) Storage(string rForm)
    {
        if (rForm == "none") return (0, 0);
        int colon = rForm.IndexOf(':');
        string kind = colon < 0 ? rForm : rForm.Substring(0, colon);
        string value = colon < 0 ? string.Empty : rForm.Substring(colon + 1);
        bool hex = value.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        bool ok = hex
            ? int.TryParse(value.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int n)
            : int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
        if (ok && kind == "quick") return (1, n);
        if (ok && kind == "offset" && n >= 0) return (2, n);
        throw new ArgumentException("--storage takes none, quick:<code> or offset:<bytes>, not " + rForm);
    }
}
