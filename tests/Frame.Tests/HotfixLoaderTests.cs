/*
 * Tests how the hotfix module travels from a stored asset bundle into the running host: a version
 * entry names the bundle, the loader opens the local copy or downloads it, and the manager then
 * loads the assembly. Register puts a bundle on disk, on the loopback server and in the version
 * table; a test then damages or removes one of these, starts a load and steps the headless engine
 * until a callback, event or log line appears. The version table, loader and manager are shared
 * singletons, so the constructor and Dispose reset state around each test.
 */
using Base;
using Kiln;

namespace Frame.Tests;

public sealed class HotfixLoaderTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();
    private readonly string mFolder;
    private readonly LoopbackHttpServer mServer = new();

    /// <summary>
    /// The field initializers have already started the engine, so PersistentDataPath can be read
    /// here. The singletons may still hold entries or a module from an earlier test.
    /// </summary>
    public HotfixLoaderTests()
    {
        mFolder = Path.Combine(mEngine.PersistentDataPath, "cache");
        Directory.CreateDirectory(mFolder);
        ABLoaderVersion.Instance.Initialize();
        CoroutineManager.Instance.Initialize();
        HotfixManager.Instance.Reset();
    }

    private static string OverridePath => UpdateLocations.Current.GetPersistentFile_CurPlatform(HotfixUpdater.OverrideFileName);

    public void Dispose()
    {
        // A leftover override file would switch off the checksum and hash checks for later tests.
        if (File.Exists(OverridePath)) File.Delete(OverridePath);
        mServer.Dispose();
        mEngine.Dispose();
        Application.SetDataPath(null);
        Application.Platform = RuntimePlatform.Android;
        ABLoaderVersion.Instance.Initialize();
        HotfixManager.Instance.Reset();
    }

    private static byte[] ModuleBundle()
    {
        var writer = new BundleWriter(HotfixAssetLoader.ReleaseBundle);
        writer.Add(AssetKind.Text, HotfixAssetLoader.ReleaseAssetName, HotfixTestModuleFile.Bytes);
        return writer.ToArray();
    }

    /// <summary>Registers the module bundle in one storage form; the served copy is always the good one.</summary>
    private ABLoadEntry Register(int nLoadType, bool bSpoilLocal)
    {
        byte[] bundle = ModuleBundle();
        // The parameter goes both into Encode and into the entry, so that the loader can undo the
        // same encoding.
        int param = nLoadType == ABStorage.LoadTypeOffsetDecrypt ? 37 : unchecked((int)0x5A17C3E1);
        byte[] stored = ABStorage.Encode(bundle, nLoadType, param);
        string local = Path.Combine(mFolder, "hotfix_release.bytes");
        // Cloned, so that spoiling the local bytes leaves the array handed to the server intact.
        byte[] written = (byte[])stored.Clone();
        if (bSpoilLocal) written[^10] ^= 0xFF; // one flipped byte inside the bundle: its checksum fails
        File.WriteAllBytes(local, written);
        mServer.Serve("1/hotfix_release.bytes", stored);
        // CRC32 covers the plain bundle, not the encoded bytes, so it can be checked only after
        // decoding. SHA256 stays unset here; tests of the hash check fill it in afterwards.
        var entry = new ABLoadEntry
        {
            ABName = HotfixAssetLoader.ReleaseBundle,
            ABPath = local,
            UrlPath = mServer.BaseUrl + "1/hotfix_release.bytes",
            CRC32 = Crc32.Compute(bundle),
            LoadType = nLoadType,
            Param = param,
        };
        ABLoaderVersion.Instance.Entries!.Add(entry.ABName, entry);
        return entry;
    }

    /// <summary>
    /// Turns the callback into a return value: Load hands the request to the lambda, and the engine
    /// is stepped until the captured variable is set. A failed load never calls back, so tests of
    /// failures wait for a log line or an event instead.
    /// </summary>
    private HotfixLoaderRequest? LoadRequest()
    {
        HotfixLoaderRequest? found = null;
        HotfixAssetLoader.Instance.Load(r => found = r);
        mEngine.RunUntil(() => found != null, 600);
        return found;
    }

    [Theory]
    [InlineData(ABStorage.LoadTypeNone, false)]
    [InlineData(ABStorage.LoadTypeQuickDecrypt, false)]
    [InlineData(ABStorage.LoadTypeOffsetDecrypt, false)]
    [InlineData(ABStorage.LoadTypeNone, true)]
    [InlineData(ABStorage.LoadTypeQuickDecrypt, true)]
    [InlineData(ABStorage.LoadTypeOffsetDecrypt, true)]
    public void Module_bundle_opens_in_each_storage_form_and_a_spoiled_copy_is_fetched_again(int loadType, bool spoiled)
    {
        ABLoadEntry entry = Register(loadType, spoiled);
        HotfixLoaderRequest request = LoadRequest()!;
        Assert.Equal(HotfixTestModuleFile.Bytes, request.DllBytes);
        Assert.Equal(spoiled ? 1 : 0, mServer.Requests);
        // The fetched copy replaced the spoiled one, so the next start opens it locally.
        Assert.Equal(ABStorage.Encode(ModuleBundle(), loadType, entry.Param), File.ReadAllBytes(entry.ABPath));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_fetch_started_in_one_frame_hands_the_module_over_in_the_next()
    {
        Register(ABStorage.LoadTypeNone, bSpoilLocal: true);
        mEngine.Step(2);
        int started = Time.FrameCount;
        int handedOver = -1;
        HotfixAssetLoader.Instance.Load(_ => handedOver = Time.FrameCount);

        // The transfer ends on a pool thread, which posts its outcome once; no frame runs meanwhile.
        Assert.True(SpinWait.SpinUntil(() => MainThreadContext.Instance.PendingCount > 0, TimeSpan.FromSeconds(20)), "the outcome was never posted");
        // The frame counter stood still during the spin, so the first frame run here is started +
        // 1. It must deliver the posted outcome; a difference of 2 would mean that a frame was
        // wasted.
        mEngine.RunUntil(() => handedOver >= 0, 600);
        Assert.Equal(1, mServer.Requests);
        Assert.Equal(1, handedOver - started);
    }

    [Fact]
    public void A_missing_local_file_is_fetched_and_a_failed_fetch_never_completes()
    {
        ABLoadEntry entry = Register(ABStorage.LoadTypeNone, false);
        File.Delete(entry.ABPath);
        Assert.NotNull(LoadRequest());
        Assert.True(File.Exists(entry.ABPath));

        using var log = new LogCapture();
        File.Delete(entry.ABPath);
        // No body is served under this name and the local file is gone again, which leaves the
        // loader without a source.
        entry.UrlPath = mServer.BaseUrl + "missing.bytes";
        HotfixLoaderRequest? found = null;
        HotfixAssetLoader.Instance.Load(r => found = r);
        mEngine.RunUntil(() => log.Has("HotfixLoader Fail " + HotfixAssetLoader.ReleaseBundle), 600);
        // Extra frames after the failure give a late callback the chance to show up before the
        // null check.
        mEngine.Step(5);
        Assert.Null(found);
    }

    [Fact]
    public void A_tampered_download_is_refused()
    {
        ABLoadEntry entry = Register(ABStorage.LoadTypeNone, true);
        byte[] tampered = ModuleBundle();
        // The local copy has this byte XORed with 0xFF, the download with 0x01. The two files
        // therefore differ, and the last assertion can tell whether the refused download was
        // written over the local copy.
        tampered[^10] ^= 0x01;
        mServer.Serve("1/hotfix_release.bytes", tampered);
        using var log = new LogCapture();
        HotfixLoaderRequest? found = null;
        HotfixAssetLoader.Instance.Load(r => found = r);
        mEngine.RunUntil(() => log.Has("fails its checksum"), 600);
        mEngine.Step(5);
        Assert.Null(found);
        Assert.NotEqual(tampered, File.ReadAllBytes(entry.ABPath));
    }

    /// <summary>A bundle of other code under the module's asset name that meets the good bundle's CRC-32.</summary>
    private static byte[] ForgedBundle(uint nCrc)
    {
        // The asserts that follow prove the premise of the hash tests: the forged bundle meets the
        // CRC and opens, so a refusal must come from the hash.
        byte[] forged = Crc32Forge.Bundle(HotfixAssetLoader.ReleaseBundle, HotfixAssetLoader.ReleaseAssetName, nCrc);
        Assert.Equal(nCrc, Crc32.Compute(forged));
        // The checksum alone lets it through.
        AssetBundle opened = AssetBundle.LoadFromMemory(forged, nCrc)!;
        Assert.NotNull(opened);
        // Unloaded together with its assets, so that it does not appear in the loaded-bundle list
        // a caller checks later.
        opened.Unload(true);
        return forged;
    }

    [Fact]
    public void A_fetched_bundle_that_meets_its_checksum_but_not_its_hash_is_refused_and_never_stored()
    {
        ABLoadEntry entry = Register(ABStorage.LoadTypeNone, false);
        // The hash must be taken from the good file before it is deleted. With no local copy left,
        // the loader has to download the forged one.
        entry.SHA256 = ManifestSignature.HashText(File.ReadAllBytes(entry.ABPath));
        File.Delete(entry.ABPath);
        mServer.Serve("1/hotfix_release.bytes", ForgedBundle(entry.CRC32));

        using var log = new LogCapture();
        UpdateException? reported = null;
        // Kept in a variable so that the finally block removes the same delegate; LoadFailed
        // belongs to a singleton and would otherwise go on calling into a finished test.
        Action<UpdateException> onFailed = e => reported = e;
        HotfixAssetLoader.Instance.LoadFailed += onFailed;
        try
        {
            HotfixLoaderRequest? found = null;
            HotfixAssetLoader.Instance.Load(r => found = r);
            mEngine.RunUntil(() => reported != null, 600);
            mEngine.Step(5);
            Assert.Null(found);
        }
        finally
        {
            HotfixAssetLoader.Instance.LoadFailed -= onFailed;
        }
        Assert.Equal(UpdateFailure.HashMismatch, reported!.Cause);
        Assert.True(log.Has("HotfixLoader Fail " + HotfixAssetLoader.ReleaseBundle + ": hash mismatch: the bundle " + entry.UrlPath));
        Assert.False(File.Exists(entry.ABPath));
        Assert.Empty(Directory.GetFiles(mFolder, "*.tmp"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_cached_bundle_that_meets_its_checksum_but_not_its_hash_is_not_opened_and_is_fetched_again()
    {
        ABLoadEntry entry = Register(ABStorage.LoadTypeNone, false);
        byte[] good = File.ReadAllBytes(entry.ABPath);
        entry.SHA256 = ManifestSignature.HashText(good);
        // The forged file sits in the cache while the server still holds the good bundle. One
        // request, the warning and the restored file together show that the cached copy was
        // rejected.
        File.WriteAllBytes(entry.ABPath, ForgedBundle(entry.CRC32));

        using var log = new LogCapture();
        Assert.Equal(HotfixTestModuleFile.Bytes, LoadRequest()!.DllBytes);
        Assert.Equal(1, mServer.Requests);
        Assert.True(log.Has(entry.ABPath + " does not match the SHA-256 of its manifest entry; not opened", LogType.Warning));
        Assert.Equal(good, File.ReadAllBytes(entry.ABPath));
    }

    [Fact]
    public void The_override_file_opens_the_bundle_without_its_checksum()
    {
        ABLoadEntry entry = Register(ABStorage.LoadTypeNone, false);
        entry.CRC32 ^= 0xFFFF; // a checksum the file cannot meet
        entry.SHA256 = ManifestSignature.HashText(new byte[] { 1 }); // nor the hash: the override is a local build
        string overridePath = OverridePath;
        Directory.CreateDirectory(Path.GetDirectoryName(overridePath)!);
        // The content is a single byte and no bundle: the presence of the file lifts the checks,
        // and the module still comes from the local path of the entry.
        File.WriteAllBytes(overridePath, new byte[] { 1 });
        Assert.NotNull(LoadRequest()!.DllBytes);
        Assert.Equal(0, mServer.Requests);
    }

    [Fact]
    public void Unregistered_bundle_logs_and_never_calls_back()
    {
        using var log = new LogCapture();
        HotfixLoaderRequest? found = null;
        // Register was not called, so the version table gives the loader neither a path nor a URL
        // to try.
        HotfixAssetLoader.Instance.Load(r => found = r);
        mEngine.Step(5);
        Assert.Null(found);
        Assert.True(log.Has("HotfixLoader Fail assets/hotfix/hotfix_release.ab"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "/aotdlls.ab")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/aotdlls.ab")]
    [InlineData(RuntimePlatform.WebGLPlayer, "/aotdlls_7ebcd69fdd97c3d3d7b84bd66ab22052.ab")]
    public void Load_supplements_metadata_then_loads_the_module_and_runs_the_callback_once(RuntimePlatform platform, string aotName)
    {
        // The platform decides which metadata bundle name is looked for, so it is set before the
        // manager starts.
        Application.Platform = platform;
        string data = Path.Combine(mEngine.PersistentDataPath, "data");
        string aot = AOTMetadataBundle.Write(data, aotName);
        Application.SetDataPath(data);
        Assert.Equal(Application.DataPath + aotName, aot.Replace('\\', '/'));
        Register(ABStorage.LoadTypeQuickDecrypt, false);

        using var log = new LogCapture();
        int called = 0;
        HotfixManager.Instance.Initialize();
        HotfixManager.Instance.Load(() => called++);
        mEngine.RunUntil(() => called > 0, 600);
        // Three more frames would expose a second callback.
        mEngine.Step(3);
        Assert.Equal(1, called);
        Assert.NotNull(HotfixManager.Instance.GetType("Hotfix.Test.Calc"));
        Assert.NotNull(ProtoTypeResolver.GetType("Hotfix.Test.LoginProbe"));
        Assert.False(log.Has("LoadMetadataForAOTAssembly", LogType.Warning));
        Assert.False(log.Has("AOT metadata bundle not", LogType.Warning));
    }

    [Fact]
    public void A_missing_metadata_bundle_is_reported_and_the_module_still_loads()
    {
        // No metadata bundle was written to this folder; its absence may cost a warning but not
        // the load.
        Application.SetDataPath(Path.Combine(mEngine.PersistentDataPath, "empty"));
        Register(ABStorage.LoadTypeNone, false);
        using var log = new LogCapture();
        int called = 0;
        HotfixManager.Instance.Initialize();
        HotfixManager.Instance.Load(() => called++);
        mEngine.RunUntil(() => called > 0, 600);
        Assert.True(log.Has("AOT metadata bundle not found", LogType.Warning));
        Assert.NotNull(HotfixManager.Instance.GetType("Hotfix.Test.Calc"));
    }
}
