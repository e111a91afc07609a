/*
 * Tests the pack tool that turns bundles into the update folder a client downloads from, both
 * through PackTool.Pack and through the command line run in-process by Tool. Packs are written
 * below a temporary folder that belongs to the test, and are then read back with the client's own
 * classes to check manifest, signature, hashes and versions. Several tests pack repeatedly into
 * the same output folder, because version numbers and kept files depend on what the previous pack
 * left there. Others compare against the repository's sources and build output, found through
 * RepoFile.
 */
using System.Security.Cryptography;
using Base;
using Frame;
using ICSharpCode.SharpZipLib.Zip;
using Kiln;
using Tools;

namespace Client.Tests;

public sealed class PackToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test and disposes it afterwards, so tests share no output
    /// and Dispose removes everything below this folder.
    /// </summary>
    private readonly string mTop = Directory.CreateTempSubdirectory("packtool").FullName;

    public void Dispose() => Directory.Delete(mTop, true);

    private string Root => Path.Combine(mTop, "www");

    /// <summary>
    /// Climbs from the test's output folder to the one holding BattleClient.slnx. The last two
    /// folder names of the output path replace {config} and {tfm}: when the tests run from
    /// bin/Debug/x, they become Debug and x. Other projects are thus looked up in the same
    /// configuration as the tests.
    /// </summary>
    private static string RepoFile(params string[] rParts)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        DirectoryInfo? root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "BattleClient.slnx"))) root = root.Parent;
        return Path.Combine(root!.FullName, Path.Combine(rParts).Replace("{config}", here.Parent!.Name).Replace("{tfm}", here.Name));
    }

    /// <summary>
    /// Calls the tool in this process with its own writers, so a test can check the exit code and
    /// both output streams without starting a child process.
    /// </summary>
    private (int Code, string Out, string Err) Tool(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Tools.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void PackWritesTheServerLayout_WithDigestSignatureHashesAndArchive()
    {
        (string privateKey, string publicKey) = ManifestSignature.CreateKeyPair();
        string apk = Path.Combine(mTop, "1.0.2.apk");
        // These are arbitrary bytes and no real package. The tool is expected to copy them
        // unchanged and hash them.
        File.WriteAllBytes(apk, UpdateTestPack.Bytes(3, 5000));
        List<PackBundle> bundles = UpdateTestPack.Bundles(1, nOthers: 3);
        // With BundleVersion fixed at 7, the bundle files must land in the folder named 7, where
        // the loop below looks for them.
        PackResult result = new PackTool().Pack(new PackSettings
        {
            OutputRoot = Root, Patch = "p", Channel = "c", BundleVersion = 7, ResVersion = 9, GameVersion = "1.0.2",
            PrivateKey = privateKey, Packages = new[] { apk },
        }, bundles);

        string pack = Path.Combine(Root, "p", "c", "android", "output", "res_1");
        Assert.Equal(pack, result.PackFolder);
        string manifestText = File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin"));
        // The digest is the MD5 of the manifest file as it lies on disk, written in upper case
        // hex, while the hashes of bundles and packages below are in lower case.
        Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(result.ManifestPath))), File.ReadAllText(Path.Combine(pack, "ABVersion_MD5_1.Bin")));
        // The signature covers the text of the manifest file and not the JSON decoded from it, so
        // it can be verified before the manifest is parsed.
        Assert.True(ManifestSignature.Verify(manifestText, File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin.sig")), publicKey));
        Assert.Equal(ABVersion.FromFileText(manifestText).ToJson(), File.ReadAllText(Path.Combine(pack, "ABVersion_1.Json")));

        ABVersion manifest = ABVersion.FromFileText(manifestText);
        Assert.Equal((9, "1.0.2", bundles.Count), (manifest.ResVersion, manifest.GameVersion, manifest.Entries!.Count));
        using var engine = HeadlessEngine.Start();
        foreach (PackBundle bundle in bundles)
        {
            ABVersionEntry entry = manifest.GetEntry(bundle.Name)!;
            // The name is joined to a folder path, so it has to pass the check for plain file
            // names that belongs to the client's updater.
            Assert.True(HotfixUpdater.IsPlainFileName(entry.E));
            byte[] stored = File.ReadAllBytes(Path.Combine(pack, "7", entry.E!));
            Assert.Equal((bundle.Name, 7, 1, bundle.LoadType, bundle.Param, stored.LongLength), (entry.N, entry.V, entry.A, entry.L, entry.P, entry.S));
            Assert.Equal(ManifestSignature.HashText(stored), entry.B);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(stored)), entry.M);
            Assert.Equal(bundle.Dependencies, entry.D);
            // The size and the two hashes above belong to the stored bytes, while the CRC below is
            // taken after decoding. A bundle whose storage form alters its bytes would fail if the
            // tool mixed the two up.
            byte[] built = ABStorage.Decode(stored, entry.L, entry.P);
            Assert.Equal(Kiln.Crc32.Compute(built), entry.C);
            Assert.NotNull(AssetBundle.LoadFromMemory(built, entry.C));
        }
        AssetBundle.UnloadAllAssetBundles(true);

        using (var archive = new ZipFile(Path.Combine(Root, "p", "c", "android", "full", "1.0.2", "1.zip")))
            Assert.Equal(bundles.Count, archive.Count);
        string packaged = Path.Combine(Root, "p", "c", "android", "build", "1.0.2.apk");
        Assert.Equal(File.ReadAllBytes(apk), File.ReadAllBytes(packaged));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(apk))), File.ReadAllText(packaged + ".sha256"));
    }

    [Fact]
    public void AnUnchangedPackKeepsItsManifestAndDigest_AChangedOneGetsNewOnes()
    {
        var settings = new PackSettings { OutputRoot = Root };
        PackResult first = new PackTool().Pack(settings, UpdateTestPack.Bundles(1));
        string text = File.ReadAllText(first.ManifestPath);
        // real wait: the manifest's ZIP time stamp comes from the clock and has a two-second grain
        #pragma warning disable RS0030 // the real wait the comment above names
        Thread.Sleep(2100);
        #pragma warning restore RS0030
        PackResult again = new PackTool().Pack(settings, UpdateTestPack.Bundles(1));
        // A rebuilt manifest would carry a later time stamp and so a different text. Equal text
        // after the wait shows that the first manifest was kept.
        Assert.Equal(text, File.ReadAllText(again.ManifestPath));
        Assert.Equal(first.Digest, again.Digest);

        PackResult changed = new PackTool().Pack(settings, UpdateTestPack.Bundles(2));
        Assert.NotEqual(first.Digest, changed.Digest);
        // The settings name no private key, so no signature file may appear.
        Assert.False(File.Exists(first.ManifestPath + ".sig"));
    }

    [Fact]
    public void TheClientBuildPacksTheBuiltModule_SignedWithAKeyOutsideTheRepository()
    {
        // Reads what the client's build produced, so the client must have been built in the same
        // configuration before this test runs.
        string client = RepoFile("src", "Client", "bin", "{config}", "{tfm}");
        string pack = Path.Combine(client, "UpdatePack", "patch", "official", "android", "output", "res_1");
        string manifestText = File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin"));
        string publicKey = File.ReadAllText(Path.Combine(client, "manifest-public-key.txt"));
        Assert.True(ManifestSignature.Verify(manifestText, File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin.sig")), publicKey));
        // The public key lies beside the UpdatePack folder. It must not be inside, where it would
        // be handed out together with the files it verifies.
        Assert.False(File.Exists(Path.Combine(client, "UpdatePack", "manifest-public-key.txt")));

        ABVersionEntry module = ABVersion.FromFileText(manifestText).GetEntry(PackTool.ModuleBundleName)!;
        using var engine = HeadlessEngine.Start();
        // The file is opened straight from the pack with no decoding step, so the module must be
        // stored in a form that OpenFile can read directly.
        AssetBundle bundle = AssetBundle.OpenFile(Path.Combine(pack, module.V.ToString(), module.E!), module.C);
        // Compared byte for byte with the current hotfix build, so a pack left over from an
        // earlier build fails here.
        byte[] hotfix = File.ReadAllBytes(RepoFile("src", "Hotfix", "bin", "{config}", "{tfm}", "Hotfix.dll"));
        Assert.Equal(hotfix, bundle.LoadAsset<TextAsset>(PackTool.ModuleAssetPath)!.Bytes);
        Assert.NotNull(bundle.LoadAsset<TextAsset>(PackTool.ModuleSymbolsAssetPath));
        bundle.Unload(true);
    }

    [Fact]
    public void PackVerbBuildsFromTheCommandLine_AndCreatesAKeyOnlyWhenAsked()
    {
        // An assembly that this test has loaded is sure to exist on disk, and the test does not
        // need its contents to be a real hotfix.
        string module = typeof(HotfixUpdater).Assembly.Location;
        string key = Path.Combine(mTop, "keys", "signing.pem");
        string pub = Path.Combine(mTop, "pub.txt");
        string assets = Path.Combine(mTop, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "a.txt"), "hello");

        // A missing key is an error unless --create-key is given, so a mistyped path cannot
        // quietly start a new signing identity.
        var missingKey = Tool("pack", "--out", Root, "--module", module, "--key", key);
        Assert.Equal(1, missingKey.Code);
        Assert.Contains("does not exist", missingKey.Err);

        var made = Tool("pack", "--out", Root, "--module", module, "--key", key, "--create-key", "--public-key-out", pub,
            "--add", "assets/text.ab=" + assets, "--storage", "assets/text.ab=offset:16", "--res-version", "5", "--platform", "android");
        Assert.True(made.Code == 0, made.Err);
        // The module is one bundle and the assets folder is the other.
        Assert.Contains("2 bundles", made.Out);
        // The key file must be readable and writable by its owner alone. Windows has no Unix file
        // modes, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(ManifestSignature.PublicKeyOf(File.ReadAllText(key)), File.ReadAllText(pub));
        ABVersion manifest = ABVersion.FromFileText(File.ReadAllText(Path.Combine(Root, "patch", "official", "android", "output", "res_1", "ABVersionConver_1.Bin")));
        // The storage option offset:16 shows up in the manifest as the numbers 2 and 16.
        Assert.Equal((2, 16, 5), (manifest.GetEntry("assets/text.ab")!.L, manifest.GetEntry("assets/text.ab")!.P, manifest.ResVersion));
    }

    [Fact]
    public void PublishedFilesNeverChange_AChangedBundleGetsANewVersionFolder_AndTheResourceVersionCountsUp()
    {
        ABVersionEntry Entry(PackResult r, string name) => r.Manifest.GetEntry(name)!;
        // The module comes first and two other bundles follow, which is why index 0 is replaced
        // below and Skip(1) selects the rest.
        List<PackBundle> first = UpdateTestPack.Bundles(1, nOthers: 2);
        var settings = new PackSettings { OutputRoot = Root };
        PackResult one = new PackTool().Pack(settings, first);
        // With no version in the settings and nothing packed before, counting starts at 1.
        Assert.Equal(1, one.Manifest.ResVersion);
        Assert.All(first, b => Assert.Equal(1, Entry(one, b.Name).V));

        PackResult same = new PackTool().Pack(settings, UpdateTestPack.Bundles(1, nOthers: 2));
        // Packing the same content again must not raise the resource version.
        Assert.Equal((1, one.Digest), (same.Manifest.ResVersion, same.Digest));

        // Only the module changes: it moves to folder 2, the others stay where the cache already has them.
        string oldModule = Path.Combine(one.PackFolder, "1", Entry(one, PackTool.ModuleBundleName).E!);
        // Read before the next pack, so that the later comparisons show whether the published file
        // was touched.
        byte[] oldBytes = File.ReadAllBytes(oldModule);
        List<PackBundle> changed = UpdateTestPack.Bundles(1, nOthers: 2);
        changed[0] = PackTool.ModuleBundle(UpdateTestPack.Bytes(99, 3000), null);
        PackResult two = new PackTool().Pack(settings, changed);
        Assert.Equal(2, two.Manifest.ResVersion);
        Assert.Equal(2, Entry(two, PackTool.ModuleBundleName).V);
        Assert.Equal(new[] { 1, 1 }, changed.Skip(1).Select(b => Entry(two, b.Name).V));
        Assert.Equal(oldBytes, File.ReadAllBytes(oldModule));
        Assert.NotEqual(oldBytes, File.ReadAllBytes(Path.Combine(two.PackFolder, "2", Entry(two, PackTool.ModuleBundleName).E!)));

        // A bundle changed back gets yet another folder: folder 1 may be cached under the old manifest's address.
        PackResult three = new PackTool().Pack(settings, UpdateTestPack.Bundles(1, nOthers: 2));
        // The content equals the first pack, yet both numbers go on to 3 instead of back to 1,
        // because they count from the previous pack.
        Assert.Equal((3, 3), (three.Manifest.ResVersion, Entry(three, PackTool.ModuleBundleName).V));

        // A fixed version that would put other bytes under a published address is refused.
        var fixedVersion = new PackSettings { OutputRoot = Root, BundleVersion = 1 };
        // The changed module differs from the one already in folder 1, so forcing version 1 would
        // replace a published file. The assertion after it checks that the refusal came before any
        // overwrite.
        Assert.Throws<InvalidOperationException>(() => new PackTool().Pack(fixedVersion, changed));
        Assert.Equal(oldBytes, File.ReadAllBytes(oldModule));
    }

    [Fact]
    public void HelpShowsEveryDefault_AndTheDefaultsAreTheClientBuildSettings()
    {
        var help = Tool("pack", "--help");
        // Defaults are matched together with the brackets around them in the help text. The game
        // version is followed by a semicolon because its entry continues after the value.
        foreach (string shown in new[] { "(" + PackDefaults.Patch + ")", "(" + PackDefaults.Channel + ")", "(" + PackDefaults.GameVersion + ";",
                     PackDefaults.KeyPath, string.Join(",", PackDefaults.Platforms), PackDefaults.LobbyBundleName, "--module", "--unsigned" })
            Assert.Contains(shown, help.Out);
        // Needs a built module that the tool can find by itself, since FindModule may return null.
        Assert.Contains(PackDefaults.FindModule()!, help.Out);

        // The expected values come from the client's own configuration files, so changing one of
        // them without the matching pack default fails here.
        string resources = RepoFile("assets", "Resources");
        var setting = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, "game_setting.json"))).RootElement;
        var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, "game_config.json"))).RootElement;
        Assert.Equal(PackDefaults.Patch, setting.GetProperty("GAME_PATCH").GetString());
        Assert.Equal(PackDefaults.GameVersion, setting.GetProperty("GAME_VERSION").GetString());
        Assert.Equal(PackDefaults.Channel, config.GetProperty("CHANNEL_ID").GetString());
        // Both lists are sorted, so the set of platforms matters and their order does not.
        Assert.Equal(new[] { "android", "windows", "ios", "osx", "webgl" }.Order(), PackDefaults.Platforms.Order());
    }

    [Fact]
    public void PackVerbChecksTheBattleRules_AndWritesThemBesideThePlatformFolders_ForTheGameServer()
    {
        string module = typeof(HotfixUpdater).Assembly.Location;
        string lobby = Directory.CreateDirectory(Path.Combine(mTop, "lobby")).FullName;
        string source = File.ReadAllText(RepoFile("src", "Hotfix", "Pack", "battle_rules.json"));
        File.WriteAllText(Path.Combine(lobby, "battle_rules.json"), source);
        // The rules lie one level above the platform folders, so a pack for two platforms still
        // writes them once.
        string rules = Path.Combine(Root, "patch", "official", "battle_rules.json");
        string manifest = Path.Combine(Root, "patch", "official", "android", "output", "res_1", "ABVersionConver_1.Bin");

        var made = Tool("pack", "--out", Root, "--module", module, "--unsigned", "--add", "assets/hotfix/ui_lobby.ab=" + lobby, "--platform", "android,ios");
        Assert.True(made.Code == 0, made.Err);
        Assert.Contains(rules, made.Out);
        Assert.Equal(source, File.ReadAllText(rules));
        // Loading the written file proves that it can be parsed. The speed of 6 is also the text
        // that the replacements below rely on.
        Assert.Equal(6f, Hotfix.Battle.BattleRules.Load(rules).UnitTypes.Single(t => t.Name == "knight").Speed);
        // Kept to prove after the refused pack that the manifest on disk did not change.
        string shipped = File.ReadAllText(manifest);

        // Rules the server cannot read are refused before anything is written: the last pack and its rules stay.
        File.WriteAllText(Path.Combine(lobby, "battle_rules.json"), source.Replace("\"speed\": 6,", "\"speed\": -1,", StringComparison.Ordinal));
        // The message has to name the bundle, the file and the faulty field, so that whoever packs
        // can find the value.
        var broken = Tool("pack", "--out", Root, "--module", module, "--unsigned", "--add", "assets/hotfix/ui_lobby.ab=" + lobby, "--platform", "android");
        Assert.Equal(1, broken.Code);
        Assert.Contains("battle rules assets/hotfix/ui_lobby.ab:battle_rules.json", broken.Err);
        Assert.Contains("speed", broken.Err);
        Assert.Equal((shipped, source), (File.ReadAllText(manifest), File.ReadAllText(rules)));

        // Two bundles with different rules: the server could play only one of them.
        string other = Directory.CreateDirectory(Path.Combine(mTop, "other")).FullName;
        // Restores valid rules first, so that the difference between speed 6 and speed 7 is the
        // one thing left to refuse.
        File.WriteAllText(Path.Combine(lobby, "battle_rules.json"), source);
        File.WriteAllText(Path.Combine(other, "battle_rules.json"), source.Replace("\"speed\": 6,", "\"speed\": 7,", StringComparison.Ordinal));
        var twice = Tool("pack", "--out", Root, "--module", module, "--unsigned", "--add", "assets/hotfix/ui_lobby.ab=" + lobby, "--add", "assets/other.ab=" + other, "--platform", "android");
        Assert.Equal(1, twice.Code);
        Assert.Contains("two different battle_rules.json", twice.Err);

        // A pack that carries no rules leaves none of the last pack behind for the server.
        var none = Tool("pack", "--out", Root, "--module", module, "--unsigned", "--platform", "android");
        Assert.True(none.Code == 0, none.Err);
        // The file from the first pack was still there until now, so its absence shows that this
        // pack deleted it.
        Assert.False(File.Exists(rules));
    }

    /// <summary>
    /// Exit code 2 stands for arguments that are wrong in themselves, 1 for well-formed arguments
    /// whose work fails, such as a module file that does not exist, and 0 for help.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--out")]
    [InlineData(2, "--module", "x.dll")]
    [InlineData(2, "--out", "o", "--module", "m", "--storage", "b=sideways:1")]
    [InlineData(2, "--out", "o", "--module", "m", "--add", "nofolder")]
    [InlineData(2, "--out", "o", "--module", "m", "--channel", "../up")]
    [InlineData(2, "--out", "o", "--module", "m", "--index", "x")]
    [InlineData(1, "--out", "o", "--module", "/no/such/module.dll")]
    [InlineData(2, "--out", "o", "--unsigned", "--key", "k.pem")]
    [InlineData(2, "--out", "o", "--platform", "android,../x")]
    public void PackVerbRejectsBadArguments(int nCode, params string[] args)
    {
        // Attribute arguments must be constants, so the rows write "o" and it is swapped here for
        // the temporary output folder. A row that got further than expected would then still write
        // below mTop.
        var run = Tool(new[] { "pack" }.Concat(args).Select(a => a == "o" ? Root : a).ToArray());
        Assert.Equal(nCode, run.Code);
        if (nCode == 0) Assert.Contains("--module", run.Out);
        else Assert.StartsWith("pack: ", run.Err);
    }
}
