using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Base;
using Frame;
using Tools;

namespace Client.Tests;

public sealed class UpdateFailureTests : IDisposable
{
    private readonly UpdateTestPack mPack = new();

    public UpdateFailureTests() => mPack.Pack(UpdateTestPack.Bundles(1));

    public void Dispose() => mPack.Dispose();

    private static int Registered => ABLoaderVersion.Instance.Entries?.Count ?? 0;

    /// <summary>A finished first update, so that the cache holds a good pack and digest.</summary>
    private (string Digest, Dictionary<string, byte[]> Files) InstallFirst()
    {
        Assert.True(mPack.RunOk());
        var files = new Dictionary<string, byte[]>();
        foreach (string file in Directory.GetFiles(mPack.Cache)) files[file] = File.ReadAllBytes(file);
        return (File.ReadAllText(mPack.LocalDigestPath), files);
    }

    private void AssertCacheUnchanged((string Digest, Dictionary<string, byte[]> Files) rBefore)
    {
        Assert.Equal(rBefore.Digest, File.ReadAllText(mPack.LocalDigestPath));
        Assert.Equal(rBefore.Files.Keys.Order(), Directory.GetFiles(mPack.Cache).Order());
        foreach (KeyValuePair<string, byte[]> file in rBefore.Files) Assert.Equal(file.Value, File.ReadAllBytes(file.Key));
    }

    [Fact]
    public void AServerThatIsDownFaultsTheUpdate()
    {
        Exception error = mPack.RunFault(mPack.Locations("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/"));
        Assert.IsType<InvalidDataException>(error);
        Assert.Contains("could not be downloaded", error.Message);
        Assert.Equal(0, Registered);
        Assert.False(File.Exists(mPack.LocalDigestPath));
    }

    public static TheoryData<string, string, Type> BadManifests => new()
    {
        { "404", "", typeof(CryptographicException) },
        { "404 unsigned", "", typeof(FormatException) },
        { "not base64", "%%% not base64 %%%", typeof(FormatException) },
        { "not zip", Convert.ToBase64String(Encoding.UTF8.GetBytes("no archive here")), typeof(ICSharpCode.SharpZipLib.SharpZipBaseException) },
        { "not json", UtilTool.StringCompass("{\"Entries\":{", null), typeof(JsonException) },
        { "no entries", UtilTool.StringCompass("{\"ResVersion\":5}", null), typeof(InvalidDataException) },
        { "entry ../x", new ABVersion { Entries = new Dict<string, ABVersionEntry> { { "a", new ABVersionEntry { N = "a", E = "ok.ab", B = "sha256:00" } }, { "x", new ABVersionEntry { N = "x", V = 1, E = "../x", B = "sha256:00" } } } }.ToFileText(), typeof(InvalidDataException) },
        { "entry absolute", new ABVersion { Entries = new Dict<string, ABVersionEntry> { { "x", new ABVersionEntry { N = "x", E = "/tmp/x" } } } }.ToFileText(), typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void ABadManifestFaultsTheUpdate_BeforeAnythingIsRegisteredOrWritten(string sCase, string sText, Type rErrorType)
    {
        var before = InstallFirst();
        if (sCase.StartsWith("404")) File.Delete(mPack.Result.ManifestPath);
        else mPack.ServeManifestText(sText);

        Exception error = mPack.RunFault(mPack.Locations(bVerify: sCase != "404 unsigned"));
        Assert.IsAssignableFrom(rErrorType, error);
        Assert.Equal(0, Registered);
        AssertCacheUnchanged(before);
        Assert.False(File.Exists(Path.Combine(mPack.Top, "x")));
        if (sCase.StartsWith("entry")) Assert.True(mPack.Logged("not a plain file name; update refused"));
        if (sCase == "no entries") Assert.True(mPack.Logged("has no \"Entries\""));
    }

    [Fact]
    public void ABundleDownloadThatFailsHalfWayLeavesTheOldFilesAndDigest()
    {
        var before = InstallFirst();
        List<PackBundle> next = UpdateTestPack.Bundles(2);
        mPack.Pack(next, nBundleVersion: 2);
        ABVersionEntry last = mPack.Result.Manifest.GetEntry(next[^1].Name)!;
        using var cutting = new TestFileServer(mPack.Www, "/" + last.E);

        Exception error = mPack.RunFault(mPack.Locations(cutting.BaseUrl));
        Assert.IsType<IOException>(error);
        Assert.True(mPack.Logged("could not be downloaded"));
        // The bundles before it were verified and replaced; the broken one is not there under any name.
        Assert.Equal(before.Digest, File.ReadAllText(mPack.LocalDigestPath));
        Assert.Equal(before.Files[mPack.Cache + "/" + last.E], File.ReadAllBytes(Path.Combine(mPack.Cache, last.E!)));
        Assert.Empty(Directory.GetFiles(mPack.Cache, "*.tmp-*"));

        // The next start with a working server brings the whole pack.
        Assert.True(mPack.RunOk());
        Assert.Equal(mPack.Result.Digest, File.ReadAllText(mPack.LocalDigestPath));
        Assert.Equal(File.ReadAllBytes(mPack.ServedBundlePath(last)), File.ReadAllBytes(Path.Combine(mPack.Cache, last.E!)));
    }

    [Fact]
    public void ATamperedBundleIsRefusedAndTheGoodFileKept()
    {
        var before = InstallFirst();
        mPack.Pack(UpdateTestPack.Bundles(1), nBundleVersion: 2);
        ABVersionEntry module = mPack.Result.Manifest.GetEntry(PackTool.ModuleBundleName)!;
        byte[] served = File.ReadAllBytes(mPack.ServedBundlePath(module));
        served[100] ^= 0xFF;
        File.WriteAllBytes(mPack.ServedBundlePath(module), served);

        Exception error = mPack.RunFault();
        Assert.IsType<CryptographicException>(error);
        Assert.True(mPack.Logged("does not match the SHA-256 of its manifest entry; update refused"));
        Assert.Equal(0, Registered);
        AssertCacheUnchanged(before);
    }

    [Theory]
    [InlineData("edited")]
    [InlineData("no signature")]
    [InlineData("other key")]
    public void AManifestNotSignedByTheBuildKeyIsRefused(string sCase)
    {
        var before = InstallFirst();
        var manifest = mPack.Result.Manifest;
        manifest.GetEntry(PackTool.ModuleBundleName)!.B = ManifestSignature.HashText(new byte[] { 1 });
        string text = manifest.ToFileText();
        switch (sCase)
        {
            case "edited":
                mPack.ServeManifestText(text, bResign: false);
                break;
            case "no signature":
                mPack.ServeManifestText(text);
                File.Delete(mPack.Result.SignaturePath);
                break;
            default:
                mPack.ServeManifestText(text, bResign: false);
                File.WriteAllText(mPack.Result.SignaturePath, ManifestSignature.Sign(text, ManifestSignature.CreateKeyPair().PrivateKey));
                break;
        }
        Exception error = mPack.RunFault();
        Assert.IsType<CryptographicException>(error);
        Assert.True(mPack.Logged("is not signed by the build's key; update refused"));
        Assert.Equal(0, Registered);
        AssertCacheUnchanged(before);
    }

    [Fact]
    public void WithoutAKeyAnUnsignedPackIsAccepted_ButBundlesAreStillHeldToTheirHash()
    {
        mPack.Pack(UpdateTestPack.Bundles(1), bSigned: false);
        Assert.True(mPack.RunOk(mPack.Locations(bVerify: false)));

        mPack.Pack(UpdateTestPack.Bundles(3), nBundleVersion: 2, bSigned: false);
        ABVersionEntry module = mPack.Result.Manifest.GetEntry(PackTool.ModuleBundleName)!;
        File.WriteAllBytes(mPack.ServedBundlePath(module), new byte[] { 1, 2, 3 });
        Assert.IsType<CryptographicException>(mPack.RunFault(mPack.Locations(bVerify: false)));

        // A bundle missing on the server: its 404 page is not written as the bundle, even without a hash.
        ABVersion manifest = mPack.Result.Manifest;
        foreach (CKeyValuePair<string, ABVersionEntry> pair in manifest.Entries!) pair.Value.B = null;
        mPack.ServeManifestText(manifest.ToFileText(), bResign: false);
        File.Delete(mPack.ServedBundlePath(module));
        Exception missing = mPack.RunFault(mPack.Locations(bVerify: false));
        Assert.IsType<IOException>(missing);
        Assert.Contains("404", missing.Message);
        Assert.False(File.Exists(Path.Combine(mPack.Cache, module.E!)) && File.ReadAllBytes(Path.Combine(mPack.Cache, module.E!)).Length < 100);
    }
}
