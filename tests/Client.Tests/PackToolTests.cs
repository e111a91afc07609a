using System.Security.Cryptography;
using Base;
using Frame;
using ICSharpCode.SharpZipLib.Zip;
using Kiln;
using Tools;

namespace Client.Tests;

public sealed class PackToolTests : IDisposable
{
    private readonly string mTop = Directory.CreateTempSubdirectory("packtool").FullName;

    public void Dispose() => Directory.Delete(mTop, true);

    private string Root => Path.Combine(mTop, "www");

    private static string RepoFile(params string[] rParts)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        DirectoryInfo? root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "BattleClient.slnx"))) root = root.Parent;
        return Path.Combine(root!.FullName, Path.Combine(rParts).Replace("{config}", here.Parent!.Name).Replace("{tfm}", here.Name));
    }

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
        File.WriteAllBytes(apk, UpdateTestPack.Bytes(3, 5000));
        List<PackBundle> bundles = UpdateTestPack.Bundles(1, nOthers: 3);
        PackResult result = new PackTool().Pack(new PackSettings
        {
            OutputRoot = Root, Patch = "p", Channel = "c", BundleVersion = 7, ResVersion = 9, GameVersion = "1.0.2",
            PrivateKey = privateKey, Packages = new[] { apk },
        }, bundles);

        string pack = Path.Combine(Root, "p", "c", "android", "output", "res_1");
        Assert.Equal(pack, result.PackFolder);
        string manifestText = File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin"));
        Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(result.ManifestPath))), File.ReadAllText(Path.Combine(pack, "ABVersion_MD5_1.Bin")));
        Assert.True(ManifestSignature.Verify(manifestText, File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin.sig")), publicKey));
        Assert.Equal(ABVersion.FromFileText(manifestText).ToJson(), File.ReadAllText(Path.Combine(pack, "ABVersion_1.Json")));

        ABVersion manifest = ABVersion.FromFileText(manifestText);
        Assert.Equal((9, "1.0.2", bundles.Count), (manifest.ResVersion, manifest.GameVersion, manifest.Entries!.Count));
        using var engine = HeadlessEngine.Start();
        foreach (PackBundle bundle in bundles)
        {
            ABVersionEntry entry = manifest.GetEntry(bundle.Name)!;
            Assert.True(HotfixUpdater.IsPlainFileName(entry.E));
            byte[] stored = File.ReadAllBytes(Path.Combine(pack, "7", entry.E!));
            Assert.Equal((bundle.Name, 7, 1, bundle.LoadType, bundle.Param, stored.LongLength), (entry.N, entry.V, entry.A, entry.L, entry.P, entry.S));
            Assert.Equal(ManifestSignature.HashText(stored), entry.B);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(stored)), entry.M);
            Assert.Equal(bundle.Dependencies, entry.D);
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
        Assert.Equal(text, File.ReadAllText(again.ManifestPath));
        Assert.Equal(first.Digest, again.Digest);

        PackResult changed = new PackTool().Pack(settings, UpdateTestPack.Bundles(2));
        Assert.NotEqual(first.Digest, changed.Digest);
        Assert.False(File.Exists(first.ManifestPath + ".sig"));
    }

    [Fact]
    public void TheClientBuildPacksTheBuiltModule_SignedWithAKeyOutsideTheRepository()
    {
        string client = RepoFile("src", "Client", "bin", "{config}", "{tfm}");
        string pack = Path.Combine(client, "UpdatePack", "patch", "official", "android", "output", "res_1");
        string manifestText = File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin"));
        string publicKey = File.ReadAllText(Path.Combine(client, "manifest-public-key.txt"));
        Assert.True(ManifestSignature.Verify(manifestText, File.ReadAllText(Path.Combine(pack, "ABVersionConver_1.Bin.sig")), publicKey));
        Assert.False(File.Exists(Path.Combine(client, "UpdatePack", "manifest-public-key.txt")));

        ABVersionEntry module = ABVersion.FromFileText(manifestText).GetEntry(PackTool.ModuleBundleName)!;
        using var engine = HeadlessEngine.Start();
        AssetBundle bundle = AssetBundle.OpenFile(Path.Combine(pack, module.V.ToString(), module.E!), module.C);
        byte[] hotfix = File.ReadAllBytes(RepoFile("src", "Hotfix", "bin", "{config}", "{tfm}", "Hotfix.dll"));
        Assert.Equal(hotfix, bundle.LoadAsset<TextAsset>(PackTool.ModuleAssetPath)!.Bytes);
        Assert.NotNull(bundle.LoadAsset<TextAsset>(PackTool.ModuleSymbolsAssetPath));
        bundle.Unload(true);
    }

    [Fact]
    public void PackVerbBuildsFromTheCommandLine_AndCreatesAKeyOnlyWhenAsked()
    {
        string module = typeof(HotfixUpdater).Assembly.Location;
        string key = Path.Combine(mTop, "keys", "signing.pem");
        string pub = Path.Combine(mTop, "pub.txt");
        string assets = Path.Combine(mTop, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "a.txt"), "hello");

        var missingKey = Tool("pack", "--out", Root, "--module", module, "--key", key);
        Assert.Equal(1, missingKey.Code);
        Assert.Contains("does not exist", missingKey.Err);

        var made = Tool("pack", "--out", Root, "--module", module, "--key", key, "--create-key", "--public-key-out", pub,
            "--add", "assets/text.ab=" + assets, "--storage", "assets/text.ab=offset:16", "--res-version", "5");
        Assert.True(made.Code == 0, made.Err);
        Assert.Contains("2 bundles", made.Out);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(ManifestSignature.PublicKeyOf(File.ReadAllText(key)), File.ReadAllText(pub));
        ABVersion manifest = ABVersion.FromFileText(File.ReadAllText(Path.Combine(Root, "1.0.0", "1001", "android", "output", "res_1", "ABVersionConver_1.Bin")));
        Assert.Equal((2, 16, 5), (manifest.GetEntry("assets/text.ab")!.L, manifest.GetEntry("assets/text.ab")!.P, manifest.ResVersion));
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--out")]
    [InlineData(2, "--module", "x.dll")]
    [InlineData(2, "--out", "o", "--module", "m", "--storage", "b=sideways:1")]
    [InlineData(2, "--out", "o", "--module", "m", "--add", "nofolder")]
    [InlineData(2, "--out", "o", "--module", "m", "--channel", "../up")]
    [InlineData(2, "--out", "o", "--module", "m", "--index", "x")]
    [InlineData(1, "--out", "o", "--module", "/no/such/module.dll")]
    public void PackVerbRejectsBadArguments(int nCode, params string[] args)
    {
        var run = Tool(new[] { "pack" }.Concat(args).Select(a => a == "o" ? Root : a).ToArray());
        Assert.Equal(nCode, run.Code);
        if (nCode == 0) Assert.Contains("--module", run.Out);
        else Assert.StartsWith("pack: ", run.Err);
    }
}
