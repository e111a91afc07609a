/*
 * Turns a command line into resource packs, one for each platform folder. Run reads the options,
 * fills gaps from PackDefaults, loads the module, the lobby and the added folders into one list of
 * bundles, lets PackRules check the battle rules among them and then calls PackTool.Pack platform
 * by platform. The rules file for the game server comes last, once for the channel. The helpers
 * below Run parse option values, apply a bundle's storage form and supply the signing key; faults
 * of the expected kinds end in Run's catch, which turns them into a message and an exit code.
 */
using System.Globalization;

namespace Tools;

/// <summary>The "pack" verb: builds resource pack 1 (the module and any other bundles) into the update server's layout.</summary>
public static class PackCommand
{
    /// <summary>The verb's help, with the default of every option (the module and key found on this machine).</summary>
    public static string Usage() =>
        "  pack --out <server root> [options]\n" +
        "      build the module bundle \"" + PackTool.ModuleBundleName + "\", the lobby bundle and any --add bundles into\n" +
        "      <out>/<patch>/<channel>/<platform>/output/res_<index>/<V>/ with the manifest, its digest and signature;\n" +
        "      the defaults are those of the client's build, so a pack made with them is one the built client takes\n" +
        "      --module <Hotfix.dll>       the module assembly (default: the newest build, now " + (PackDefaults.FindModule() ?? "none found") + ")\n" +
        "      --symbols <file>            debug symbols of the module (default: the .pdb beside it, if any)\n" +
        "      --add <bundle name>=<dir>   one more bundle of every asset file below dir (repeatable; default:\n" +
        "                                  " + PackDefaults.LobbyBundleName + "=<the module project's " + PackDefaults.LobbyFolderName + "/ folder>)\n" +
        "      --storage <bundle name>=quick:<code> | offset:<bytes>   store a bundle in that form (repeatable; default: as built)\n" +
        "      --patch <p> (" + PackDefaults.Patch + ")  --channel <c> (" + PackDefaults.Channel + ")  --index <n> (1)\n" +
        "      --platform <folder,...>     platform folders to write (default: " + string.Join(",", PackDefaults.Platforms) + ")\n" +
        "      --game-version <v> (" + PackDefaults.GameVersion + "; names full/<v>/<n>.zip)\n" +
        "      --bundle-version <V>        one version for every bundle (default: a bundle keeps its V while its bytes\n" +
        "                                  are the same, a changed one gets a new V; a published file never changes)\n" +
        "      --res-version <n>           resource version (default: the last pack's, plus one when anything changed; 1 at first)\n" +
        "      --package <file.apk>        place an application package under build/ (repeatable)\n" +
        "      --key <file>                private key (PKCS#8 PEM) that signs the manifest (default: " + PackDefaults.KeyPath + ")\n" +
        "      --create-key                create the --key file when it does not exist (test and local keys only)\n" +
        "      --unsigned                  write no signature (for a client built without a key)\n" +
        "      --public-key-out <file>     write the public key (Base64) the client checks the signature with\n" +
        "      the battle rules the pack carries (" + Hotfix.Battle.BattleRules.FILE_NAME + " in a bundle) are checked first and written for the\n" +
        "      game server to <out>/<patch>/<channel>/" + Hotfix.Battle.BattleRules.FILE_NAME + " (Server game --battle-rules <that file>)";

    /// <summary>
    /// Returns 0 after a pack or the help text, 2 for an ArgumentException and 1 for the other
    /// caught failures. The options are parsed and checked against each other before the first file
    /// is read or written, so a mistyped command line leaves the output folder as it was.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Null means that the option was not given. The defaults for these are worked out after
        // parsing, because some depend on other options: the symbols and the lobby folder follow
        // from the module's path.
        string? output = null, module = null, symbols = null, keyFile = null, publicOut = null;
        string patch = PackDefaults.Patch, channel = PackDefaults.Channel, gameVersion = PackDefaults.GameVersion;
        IReadOnlyList<string> platforms = PackDefaults.Platforms;
        int index = 1;
        // These stay null unless given, which leaves the choice of versions to PackTool; 0 is a
        // value of its own and not the same as leaving the option out.
        int? bundleVersion = null, resVersion = null;
        bool createKey = false, unsigned = false;
        var adds = new List<(string Name, string Folder)>();
        // Keyed by exact bundle name; when --storage names the same bundle twice, the later form
        // replaces the earlier one.
        var storage = new Dictionary<string, (int Type, int Param)>(StringComparer.Ordinal);
        var packages = new List<string>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (a is "--help" or "-h")
                {
                    stdout.WriteLine(Usage());
                    return 0;
                }
                // The two switches take no value, so they must be handled before the check below
                // that demands a following argument; otherwise a trailing --unsigned would be
                // refused.
                if (a is "--create-key" or "--unsigned")
                {
                    if (a == "--create-key") createKey = true;
                    else unsigned = true;
                    continue;
                }
                // From here on each option needs a value. A bare word fails here, and so does any
                // option in last place, while an unknown option that has a value gets as far as
                // the switch's default case.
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
                    // Lower case matches the form of EditorFolder and of the default list, and
                    // Distinct keeps a folder from being packed twice: "Android, android,,IOS"
                    // becomes "android" and "ios". A value of commas alone gives an empty list,
                    // which is refused after the loop.
                    case "--platform": platforms = v.ToLowerInvariant().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToArray(); break;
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
            if (output == null) throw new ArgumentException("--out is required");
            if (platforms.Count == 0) throw new ArgumentException("--platform names no folder");
            // Each of these values becomes a folder in the output path, so a name that is refused
            // must stop the run before that path is used.
            foreach (string segment in new[] { patch, channel }.Concat(platforms))
                if (!Frame.HotfixUpdater.IsPlainFileName(segment)) throw new ArgumentException("\"" + segment + "\" is not a plain folder name");
            // An unsigned run never loads a key, so options that choose, create or export one
            // would have no effect; the combination is refused instead of being ignored.
            if (unsigned && (keyFile != null || createKey || publicOut != null))
                throw new ArgumentException("--unsigned cannot be used with --key, --create-key or --public-key-out");

            module ??= PackDefaults.FindModule()
                       ?? throw new FileNotFoundException("no module given and none built below src/Hotfix/bin/ (build it: dotnet build src/Hotfix)");
            if (!File.Exists(module)) throw new FileNotFoundException("the module " + module + " does not exist");
            // The lobby of the module's project comes along unless the command line names that bundle itself.
            string? lobby = PackDefaults.FindLobbyFolder(module);
            // Inserted at the front, so the lobby comes right after the module bundle and ahead of
            // the --add bundles. An --add with exactly the lobby's bundle name suppresses this
            // default.
            if (lobby != null && !adds.Exists(x => x.Name == PackDefaults.LobbyBundleName)) adds.Insert(0, (PackDefaults.LobbyBundleName, lobby));

            // An unsigned run skips SigningKey altogether, so no key file has to exist. For a
            // signed run a missing key fails here, before any pack is written; a key created here
            // stays on disk even if a later step fails.
            string privateKey = unsigned ? string.Empty : SigningKey(keyFile ?? PackDefaults.KeyPath, createKey, publicOut, stdout);

            // Only the extension changes: "bin/Hotfix.dll" gives "bin/Hotfix.pdb". If there is no
            // file at that path, symbolBytes is null and the run goes on.
            symbols ??= Path.ChangeExtension(module, ".pdb");
            byte[] moduleBytes = File.ReadAllBytes(module);
            byte[]? symbolBytes = File.Exists(symbols) ? File.ReadAllBytes(symbols) : null;
            // The bundles are loaded once, and every platform gets the same bytes. The module
            // comes first, then the folders in the order of adds.
            var common = new List<PackBundle> { WithForm(PackTool.ModuleBundle(moduleBytes, symbolBytes), storage) };
            foreach ((string name, string folder) in adds) common.Add(WithForm(PackTool.FolderBundle(name, folder), storage));
            // Checked before anything is written: rules the server cannot read never ship.
            byte[]? rules = PackRules.Find(common);

            Kiln.EngineHost.QuietNativeLog();
            var tool = new PackTool();
            foreach (string platform in platforms)
            {
                // A copy for each platform, so that the editor's extra bundle does not end up in
                // the packs of the platforms that follow.
                var bundles = new List<PackBundle>(common);
                // The Windows editor loads the module from a bundle of its own name.
                if (platform == EditorFolder) bundles.Add(WithForm(PackTool.EditorModuleBundle(moduleBytes), storage));
                // Platforms are packed one after another with no rollback here: if the third one
                // throws, the first two packs stay written and the rules file below is not
                // touched.
                PackResult result = tool.Pack(new PackSettings
                {
                    OutputRoot = output, Patch = patch, Channel = channel, Platform = platform, PackIndex = index,
                    BundleVersion = bundleVersion, ResVersion = resVersion, GameVersion = gameVersion,
                    PrivateKey = privateKey, Packages = packages,
                }, bundles);
                stdout.WriteLine("pack: " + result.Manifest.Entries!.Count + " bundles, resource version " + result.Manifest.ResVersion +
                                 ", digest " + result.Digest + (result.SignaturePath.Length > 0 ? ", signed" : ", unsigned") + " -> " + result.PackFolder);
            }
            // The path has no platform part, so one file serves the whole channel, for example
            // <out>/patch/official/battle_rules.json. It is replaced or deleted only after every
            // platform has been packed.
            string rulesPath = PackRules.PathFor(output, patch, channel);
            if (rules != null)
                stdout.WriteLine("pack: battle rules for the game server, digest " + PackRules.Digest(rules) + " -> " + PackRules.Write(output, patch, channel, rules));
            else if (File.Exists(rulesPath))
                File.Delete(rulesPath); // a pack without rules leaves none of an earlier pack for the server to play
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or UnauthorizedAccessException
                                      or InvalidDataException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            stderr.WriteLine("pack: " + e.Message);
            // The type test also covers types derived from ArgumentException, wherever in the run
            // they were thrown. A missing module or key is a FileNotFoundException, an
            // IOException, and so gives 1.
            return e is ArgumentException ? 2 : 1;
        }
    }

    /// <summary>The platform folder of the Windows editor (which shares it with the Windows player).</summary>
    private static readonly string EditorFolder = Frame.ABPlatform.PlatformNames[(int)Frame.ABPlatform.Platform.WindowsEditor].ToLowerInvariant();

    /// <summary>
    /// Returns a copy of the bundle whose storage form comes solely from rStorage. A name that is
    /// not listed yields the default tuple (0, 0), the plain form; "offset:64" for this bundle
    /// yields LoadType 2 and Param 64.
    /// </summary>
    private static PackBundle WithForm(PackBundle rBundle, Dictionary<string, (int Type, int Param)> rStorage)
    {
        (int Type, int Param) form = rStorage.GetValueOrDefault(rBundle.Name);
        // LoadType and Param can be set only at construction, hence the new object. Dependencies
        // must be carried over by hand, or the copy would fall back to an empty array.
        return new PackBundle(rBundle.Name, rBundle.Assets) { LoadType = form.Type, Param = form.Param, Dependencies = rBundle.Dependencies };
    }

    /// <summary>Reads (or, when asked, creates) the signing key and writes its public half where asked.</summary>
    private static string SigningKey(string rKeyFile, bool bCreate, string? rPublicOut, TextWriter rStdout)
    {
        // An existing key file is used as it is, even with --create-key, so repeating a command
        // with that option keeps signing with the same key.
        if (!File.Exists(rKeyFile))
        {
            if (!bCreate) throw new FileNotFoundException("the signing key " + rKeyFile + " does not exist (building the client creates it; --create-key makes a new one, --unsigned writes none)");
            Base.UtilTool.WriteAllText(rKeyFile, Frame.ManifestSignature.CreateKeyPair().PrivateKey);
            // Restricts the new private key to its owner. The call is not supported on Windows and
            // would throw there, hence the platform check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(rKeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            rStdout.WriteLine("pack: created a new signing key " + rKeyFile);
        }
        // Read back from the file in both cases, so a key just created takes the same path as an
        // existing one.
        string privateKey = File.ReadAllText(rKeyFile);
        // Derived from the very key that will sign, so the exported public half matches the
        // signature of this run.
        if (rPublicOut != null) Base.UtilTool.WriteAllText(rPublicOut, Frame.ManifestSignature.PublicKeyOf(privateKey));
        return privateKey;
    }

    /// <summary>
    /// Accepts 0 to 2147483647. A leading sign is parsed so that "-1" reaches the range check, and
    /// "+5" counts as 5; spaces, separators and numbers too large for an int fail to parse and give
    /// the same error.
    /// </summary>
    private static int Number(string rOption, string rValue) =>
        int.TryParse(rValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n
            : throw new ArgumentException(rOption + " takes a whole number, not " + rValue);

    private static (string, string) Pair(string rOption, string rValue)
    {
        // Splits at the first '=', so the value may hold more of them: "ui.ab=data/a=b" gives
        // "ui.ab" and "data/a=b". A missing '=', an empty name or an empty value is refused.
        int eq = rValue.IndexOf('=');
        if (eq <= 0 || eq == rValue.Length - 1) throw new ArgumentException(rOption + " takes <bundle name>=<value>, not " + rValue);
        return (rValue.Substring(0, eq), rValue.Substring(eq + 1));
    }

    /// <summary>
    /// Translates the text of a storage form into the LoadType and Param of a PackBundle:
    /// "quick:200" gives (1, 200), "offset:0x40" gives (2, 64) and "none" gives (0, 0). The words
    /// are case-sensitive.
    /// </summary>
    private static (int, int) Storage(string rForm)
    {
        if (rForm == "none") return (0, 0);
        // Without a colon the value is empty and fails to parse, so a bare "quick" or "offset"
        // ends in the error below.
        int colon = rForm.IndexOf(':');
        string kind = colon < 0 ? rForm : rForm.Substring(0, colon);
        string value = colon < 0 ? string.Empty : rForm.Substring(colon + 1);
        bool hex = value.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        // The hex style does not accept the "0x" prefix, so two characters are cut off first.
        // Eight hex digits fill all 32 bits: "0xFFFFFFFF" parses as -1.
        bool ok = hex
            ? int.TryParse(value.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int n)
            : int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
        // A quick code may be negative, since any 32-bit value is taken, whereas an offset counts
        // bytes and must be zero or more.
        if (ok && kind == "quick") return (1, n);
        if (ok && kind == "offset" && n >= 0) return (2, n);
        throw new ArgumentException("--storage takes none, quick:<code> or offset:<bytes>, not " + rForm);
    }
}
