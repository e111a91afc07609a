/*
 * Spoils one thing at a time in what the server sends and checks how the update fails: by the
 * cause and text of its UpdateException, by what is registered and by what is left in the cache.
 * The constructor publishes a good pack, so a test begins with a working server. Tests about an
 * installed client call InstallFirst for a snapshot before they spoil anything, run the update
 * with RunFault, pass the error through Cause and hand the snapshot to AssertCacheUnchanged. The
 * registry and the module loader are singletons, while the pack belongs to the test instance.
 */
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

    /// <summary>
    /// xUnit creates a new instance for each case, so every theory row starts from its own newly
    /// published pack.
    /// </summary>
    public UpdateFailureTests() => mPack.Pack(UpdateTestPack.Bundles(1));

    public void Dispose() => mPack.Dispose();

    /// <summary>
    /// A registry that was never set counts as zero, the same as an empty one. After InstallFirst a
    /// zero therefore also means that the entries of the good run are gone.
    /// </summary>
    private static int Registered => ABLoaderVersion.Instance.Entries?.Count ?? 0;

    /// <summary>A finished first update, so that the cache holds a good pack and digest.</summary>
    private (string Digest, Dictionary<string, byte[]> Files) InstallFirst()
    {
        Assert.True(mPack.RunOk());
        var files = new Dictionary<string, byte[]>();
        // Keeps the bytes themselves under the full path, so the later comparison does not rest on
        // time stamps or sizes.
        foreach (string file in Directory.GetFiles(mPack.Cache)) files[file] = File.ReadAllBytes(file);
        return (File.ReadAllText(mPack.LocalDigestPath), files);
    }

    private void AssertCacheUnchanged((string Digest, Dictionary<string, byte[]> Files) rBefore)
    {
        Assert.Equal(rBefore.Digest, File.ReadAllText(mPack.LocalDigestPath));
        // Comparing the names as well catches a leftover temporary file, not only a lost one. Both
        // sides are sorted because GetFiles promises no order.
        Assert.Equal(rBefore.Files.Keys.Order(), Directory.GetFiles(mPack.Cache).Order());
        foreach (KeyValuePair<string, byte[]> file in rBefore.Files) Assert.Equal(file.Value, File.ReadAllBytes(file.Key));
    }

    /// <summary>
    /// IsType demands exactly UpdateException, so a raw network or parser exception that escapes
    /// the update fails here. The typed error is returned for checks of its message.
    /// </summary>
    private static UpdateException Cause(Exception rError, UpdateFailure rCause)
    {
        UpdateException error = Assert.IsType<UpdateException>(rError);
        Assert.Equal(rCause, error.Cause);
        return error;
    }

    /// <summary>
    /// The port was free a moment ago and no server is started on it, so the update fails at the
    /// digest, the first file it asks for.
    /// </summary>
    [Fact]
    public void AServerThatIsDownFaultsTheUpdate()
    {
        UpdateException error = Cause(mPack.RunFault(mPack.Locations("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/")), UpdateFailure.ServerUnreachable);
        Assert.StartsWith("server unreachable: the digest file could not be fetched from http://127.0.0.1:", error.Message);
        Assert.Equal(0, Registered);
        Assert.False(File.Exists(mPack.LocalDigestPath));
    }

    /// <summary>
    /// Each row gives a case name, the served text and the expected inner exception, where null
    /// means that none is checked. The rows fail one layer deeper each time: base64, archive, JSON,
    /// then the entries. StringCompass packs the text the way a manifest is served, so those rows
    /// get as far as the JSON. The "../x" row also has a good entry "a", which shows that one bad
    /// name refuses the whole manifest.
    /// </summary>
    public static TheoryData<string, string, Type?> BadManifests => new()
    {
        { "empty", "", null },
        { "not base64", "%%% not base64 %%%", typeof(FormatException) },
        { "not zip", Convert.ToBase64String(Encoding.UTF8.GetBytes("no archive here")), typeof(ICSharpCode.SharpZipLib.SharpZipBaseException) },
        { "not json", UtilTool.StringCompass("{\"Entries\":{", null), typeof(JsonException) },
        { "no entries", UtilTool.StringCompass("{\"ResVersion\":5}", null), null },
        { "entry ../x", new ABVersion { Entries = new Dict<string, ABVersionEntry> { { "a", new ABVersionEntry { N = "a", E = "ok.ab", B = "sha256:00" } }, { "x", new ABVersionEntry { N = "x", V = 1, E = "../x", B = "sha256:00" } } } }.ToFileText(), null },
        { "entry absolute", new ABVersion { Entries = new Dict<string, ABVersionEntry> { { "x", new ABVersionEntry { N = "x", E = "/tmp/x" } } } }.ToFileText(), null },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void ABadManifestFaultsTheUpdate_BeforeAnythingIsRegisteredOrWritten(string sCase, string sText, Type? rInnerType)
    {
        var before = InstallFirst();
        // The text is signed again here, so it gets past the signature check and is refused for
        // its contents.
        mPack.ServeManifestText(sText);

        UpdateException error = Cause(mPack.RunFault(mPack.Locations(bVerify: sCase != "empty")), UpdateFailure.BadManifest);
        Assert.StartsWith("bad manifest: " + mPack.Server.BaseUrl, error.Message);
        // Accepts derived types too, since a parser may throw a subclass of JsonException.
        if (rInnerType != null) Assert.IsAssignableFrom(rInnerType, error.InnerException);
        Assert.Equal(0, Registered);
        AssertCacheUnchanged(before);
        // Looks outside the cache as well, because AssertCacheUnchanged sees only the files
        // directly inside it.
        Assert.False(File.Exists(Path.Combine(mPack.Top, "x")));
        if (sCase.StartsWith("entry")) Assert.EndsWith("not a plain file name; update refused", error.Message);
        if (sCase == "no entries") Assert.EndsWith("has no \"Entries\"", error.Message);
    }

    /// <summary>A server that answers <paramref name="nStatus"/> for the paths ending in <paramref name="rSuffix"/> and serves the pack otherwise.</summary>
    private LoopbackHttpServer Failing(string rSuffix, int nStatus)
    {
        var server = new LoopbackHttpServer();
        // A path with the chosen ending gets the HTML body and nStatus whether or not the file
        // exists; any other path gets its file with 200, or an empty 404. The ending
        // "ABVersionConver_1.Bin" does not match "ABVersionConver_1.Bin.sig", so the manifest can
        // fail while its signature is still served.
        server.Handler = async c =>
        {
            // Without the trim the path would count as absolute, and Path.Combine would drop the
            // Www folder.
            string path = Path.Combine(mPack.Www, Uri.UnescapeDataString(c.Request.Url!.AbsolutePath.TrimStart('/')));
            byte[]? body = c.Request.Url.AbsolutePath.EndsWith(rSuffix, StringComparison.Ordinal) ? Encoding.UTF8.GetBytes("<html>error</html>")
                : File.Exists(path) ? File.ReadAllBytes(path) : null;
            c.Response.StatusCode = body == null ? 404 : c.Request.Url.AbsolutePath.EndsWith(rSuffix, StringComparison.Ordinal) ? nStatus : 200;
            body ??= Array.Empty<byte>();
            // The length has to be set before the first byte of the body is written.
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        };
        return server;
    }

    [Theory]
    [InlineData("ABVersionConver_1.Bin", 404, UpdateFailure.NotFound, "not found at URL: the manifest is not at ")]
    [InlineData("ABVersionConver_1.Bin.sig", 404, UpdateFailure.NotFound, "not found at URL: the manifest signature is not at ")]
    [InlineData("ABVersionConver_1.Bin", 500, UpdateFailure.HttpStatus, "HTTP status 500: the server refused the manifest at ")]
    [InlineData("ABVersionConver_1.Bin.sig", 500, UpdateFailure.HttpStatus, "HTTP status 500: the server refused the manifest signature at ")]
    public void AManifestOrSignatureAnsweredWithAnErrorStatus_IsNamedByItsStatus_NotAsASignatureFailure(string rFile, int nStatus, UpdateFailure rCause, string rMessage)
    {
        var before = InstallFirst();
        using LoopbackHttpServer server = Failing(rFile, nStatus);
        UpdateException error = Cause(mPack.RunFault(mPack.Locations(server.BaseUrl)), rCause);
        Assert.StartsWith(rMessage + server.BaseUrl, error.Message);
        // The refusal of a bad signature says "is not signed by the build's key". The word
        // "signature" in the expected messages does not contain "signed", so this check tells the
        // two apart.
        Assert.DoesNotContain("signed", error.Message);
        Assert.Equal(0, Registered);
        AssertCacheUnchanged(before);
    }

    [Fact]
    public void ADigestCutMidBodyOrHungToItsTimeOut_IsAFailedUpdate_NotAnUnchangedPack()
    {
        var before = InstallFirst();
        // The pack changes on the server; a digest that does not arrive must not let the old cache count as current.
        mPack.Pack(UpdateTestPack.Bundles(2), nBundleVersion: 2);
        using (var cutting = new TestFileServer(mPack.Www, "ABVersion_MD5_1.Bin"))
        {
            UpdateException cut = Cause(mPack.RunFault(mPack.Locations(cutting.BaseUrl)), UpdateFailure.ConnectionLost);
            Assert.StartsWith("connection lost: the digest file from " + cutting.BaseUrl, cut.Message);
        }
        Assert.Equal(0, Registered);
        // The old digest must stay too: it differs from the server's new one, so a later start
        // still sees that there is something to fetch.
        AssertCacheUnchanged(before);

        using var hung = new LoopbackHttpServer();
        hung.Hang();
        FolderUpdateLocations locations = mPack.Locations(hung.BaseUrl);
        // Keeps the wait short; the same number comes back in the message as " within 2 s".
        locations.RequestTimeout = 2;
        UpdateException timedOut = Cause(mPack.RunFault(locations), UpdateFailure.TimeOut);
        Assert.StartsWith("time-out: no data for the digest file from " + hung.BaseUrl, timedOut.Message);
        Assert.EndsWith(" within 2 s", timedOut.Message);
        Assert.Equal(0, Registered);
        AssertCacheUnchanged(before);
    }

    /// <summary>
    /// The refusal comes late. The update itself succeeds and registers the module with the hash
    /// from the manifest; only when the loader fetches the bundle is the forged content compared
    /// with that hash and turned down.
    /// </summary>
    [Fact]
    public void AForgedModuleBehindAnEmptyDigest_MeetsItsChecksumButIsRefusedByItsHash_AndNeverRuns()
    {
        // A fresh device; the server answers an empty digest (the pack counts as unchanged, nothing is
        // downloaded) and a module bundle of other code made to meet the manifest's CRC-32.
        ABVersionEntry module = mPack.Result.Manifest.GetEntry(PackTool.ModuleBundleName)!;
        File.WriteAllText(mPack.Result.DigestPath, string.Empty);
        byte[] forged = Crc32Forge.Bundle(PackTool.ModuleBundleName, PackTool.ModuleAssetPath, module.C);
        // Proves that the forgery meets the checksum; otherwise the refusal below could be the
        // work of the CRC-32 alone.
        Assert.Equal(module.C, Kiln.Crc32.Compute(forged));
        File.WriteAllBytes(mPack.ServedBundlePath(module), forged);

        Assert.True(mPack.RunOk());
        Assert.True(ABLoaderVersion.Instance.TryGetValue(PackTool.ModuleBundleName, out ABLoadEntry? entry));
        Assert.Equal(module.B, entry!.SHA256);
        Assert.False(File.Exists(entry.ABPath));

        using var engine = Kiln.HeadlessEngine.Start();
        UpdateException? refused = null;
        // Held in a variable so that the very same delegate can be removed again. The loader is a
        // singleton, and a handler left on it would also be called in later tests.
        Action<UpdateException> onFailed = e => refused = e;
        HotfixAssetLoader.Instance.LoadFailed += onFailed;
        HotfixLoaderRequest? handed = null;
        try
        {
            HotfixAssetLoader.Instance.Load(r => handed = r);
            engine.RunUntil(() => refused != null, 600);
            // A few more steps after the refusal give a wrongly handed over module the chance to
            // show up before the check for null.
            engine.Step(5);
        }
        finally
        {
            HotfixAssetLoader.Instance.LoadFailed -= onFailed;
        }
        Assert.Null(handed);
        Assert.Equal(UpdateFailure.HashMismatch, refused!.Cause);
        Assert.True(mPack.Logged("HotfixLoader Fail " + PackTool.ModuleBundleName + ": hash mismatch: the bundle " + entry.UrlPath));
        Assert.False(File.Exists(entry.ABPath));
    }

    [Fact]
    public void ABundleDownloadThatFailsHalfWayLeavesTheOldFilesAndDigest()
    {
        var before = InstallFirst();
        List<PackBundle> next = UpdateTestPack.Bundles(2);
        mPack.Pack(next, nBundleVersion: 2);
        // The last bundle of the list is the one cut, so others have already been replaced when
        // the run breaks off.
        ABVersionEntry last = mPack.Result.Manifest.GetEntry(next[^1].Name)!;
        using var cutting = new TestFileServer(mPack.Www, "/" + last.E);

        UpdateException error = Cause(mPack.RunFault(mPack.Locations(cutting.BaseUrl)), UpdateFailure.ConnectionLost);
        Assert.StartsWith("connection lost: the bundle \"" + last.N + "\" from " + cutting.BaseUrl, error.Message);
        // The bundles before it were verified and replaced; the broken one is not there under any name.
        Assert.Equal(before.Digest, File.ReadAllText(mPack.LocalDigestPath));
        // The snapshot's keys are full paths, so the key is put together the same way. The lookup
        // works because the bundle keeps its file name from version 1 to version 2.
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
        // Inverts byte 100 and leaves the length alone. The manifest and its signature are
        // untouched, so only the bundle's hash can give the change away.
        served[100] ^= 0xFF;
        File.WriteAllBytes(mPack.ServedBundlePath(module), served);

        UpdateException error = Cause(mPack.RunFault(), UpdateFailure.HashMismatch);
        Assert.StartsWith("hash mismatch: the bundle " + mPack.Server.BaseUrl, error.Message);
        Assert.EndsWith("does not match the SHA-256 of its manifest entry (" + module.B + "); refused", error.Message);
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
        // Puts the hash of a single byte in place of the module's, so the text no longer matches
        // the signature made when the pack was built.
        manifest.GetEntry(PackTool.ModuleBundleName)!.B = ManifestSignature.HashText(new byte[] { 1 });
        string text = manifest.ToFileText();
        switch (sCase)
        {
            case "edited":
                // Without signing again, the old signature stays beside the new text.
                mPack.ServeManifestText(text, bResign: false);
                break;
            case "no signature":
                // The text is signed first and the signature file then deleted, so the failure is
                // a missing file and the cause is NotFound, not SignatureRefused.
                mPack.ServeManifestText(text);
                File.Delete(mPack.Result.SignaturePath);
                break;
            default:
                mPack.ServeManifestText(text, bResign: false);
                // A well-formed signature over exactly this text, but made with a key pair created
                // on the spot, so the client's key does not accept it.
                File.WriteAllText(mPack.Result.SignaturePath, ManifestSignature.Sign(text, ManifestSignature.CreateKeyPair().PrivateKey));
                break;
        }
        Exception error = mPack.RunFault();
        if (sCase == "no signature")
            Assert.StartsWith("not found at URL: the manifest signature is not at ", Cause(error, UpdateFailure.NotFound).Message);
        else
            Assert.EndsWith("is not signed by the build's key; update refused", Cause(error, UpdateFailure.SignatureRefused).Message);
        Assert.Equal(0, Registered);
        AssertCacheUnchanged(before);
    }

    /// <summary>
    /// Signing and hashing are separate checks: bVerify false drops the signature, yet a three-byte
    /// bundle is still refused by the hash in its entry.
    /// </summary>
    [Fact]
    public void WithoutAKeyAnUnsignedPackIsAccepted_ButBundlesAreStillHeldToTheirHash()
    {
        mPack.Pack(UpdateTestPack.Bundles(1), bSigned: false);
        Assert.True(mPack.RunOk(mPack.Locations(bVerify: false)));

        mPack.Pack(UpdateTestPack.Bundles(3), nBundleVersion: 2, bSigned: false);
        ABVersionEntry module = mPack.Result.Manifest.GetEntry(PackTool.ModuleBundleName)!;
        File.WriteAllBytes(mPack.ServedBundlePath(module), new byte[] { 1, 2, 3 });
        Cause(mPack.RunFault(mPack.Locations(bVerify: false)), UpdateFailure.HashMismatch);

        // A bundle missing on the server: its 404 page is not written as the bundle, even without a hash.
        ABVersion manifest = mPack.Result.Manifest;
        // With every hash removed, only the HTTP status can tell the error page from a bundle.
        foreach (CKeyValuePair<string, ABVersionEntry> pair in manifest.Entries!) pair.Value.B = null;
        mPack.ServeManifestText(manifest.ToFileText(), bResign: false);
        File.Delete(mPack.ServedBundlePath(module));
        UpdateException missing = Cause(mPack.RunFault(mPack.Locations(bVerify: false)), UpdateFailure.NotFound);
        Assert.StartsWith("not found at URL: the bundle \"" + module.N + "\" is not at ", missing.Message);
        // The first install may have left a good bundle under this name, so either no file or one
        // of at least 100 bytes passes. The test for existence comes first, so a missing file is
        // not read.
        Assert.False(File.Exists(Path.Combine(mPack.Cache, module.E!)) && File.ReadAllBytes(Path.Combine(mPack.Cache, module.E!)).Length < 100);
    }
}
