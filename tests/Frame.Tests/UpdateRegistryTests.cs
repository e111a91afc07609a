/*
 * Checks the pieces the update stands on: the registry of bundles, the server address layout, the
 * stored-name rule, whole-file writes, manifest signatures and the closing of unused bundles. The
 * registry is a singleton that builds addresses and paths from UpdateLocations.Current, so the
 * constructor installs folder-based locations and then empties the registry before each test.
 * Tests add entries through AddEntry and read them back by name. Dispose clears the locations and
 * deletes the temporary cache.
 */
using Base;

namespace Frame.Tests;

public sealed class UpdateRegistryTests : IDisposable
{
    private readonly string mCache = Directory.CreateTempSubdirectory("registry").FullName;

    public UpdateRegistryTests()
    {
        // These values show up in the expected results: the cache folder in local paths, and the
        // host, "1.0.0" and "1001" in server addresses.
        UpdateLocations.Current = new FolderUpdateLocations(mCache, "https://cdn.example.org/", "1.0.0", "1001");
        ABLoaderVersion.Instance.Initialize();
    }

    public void Dispose()
    {
        UpdateLocations.Current = null;
        Directory.Delete(mCache, true);
    }

    [Fact]
    public void EntryIsRegisteredWithItsServerAddressLocalPathAndParameters()
    {
        string[] depends = { "a.ab" };
        // Each field has a distinct value, so a swapped assignment shows up in the tuple compared
        // below: C becomes CRC32, L LoadType, P Param and V Version.
        var entry = new ABVersionEntry { N = "n.ab", A = 1, V = 7, E = "x.ab", C = 9, L = 2, P = 64, D = depends };
        ABLoaderVersion.Instance.AddEntry(LoaderSpace.Persistent, "n.ab", entry);
        // D is left unset here; the registered entry must still offer an empty list of
        // dependencies.
        ABLoaderVersion.Instance.AddEntry(LoaderSpace.Streaming, "s.ab", new ABVersionEntry { N = "s.ab", E = "s.ab" });

        Assert.True(ABLoaderVersion.Instance.TryGetValue("n.ab", out ABLoadEntry? loaded));
        // The address is the server folder for slot 1, then V (7), then E (x.ab). The local path
        // uses E without the version.
        Assert.Equal("https://cdn.example.org/1.0.0/1001/android/output/res_1/7/x.ab", loaded!.UrlPath);
        Assert.Equal(mCache + "/x.ab", loaded.ABPath);
        Assert.Equal(("n.ab", "x.ab", 9u, 2, 64, 7, 0), (loaded.ABName, loaded.EncryptName, loaded.CRC32, loaded.LoadType, loaded.Param, loaded.Version, loaded.RefCount));
        Assert.False(loaded.IsLoading || loaded.IsLoadCompleted);
        Assert.Equal(depends, loaded.ABDependNames);
        // The registry holds its own array, so later changes to the manifest entry's array do not
        // reach the loaded entry.
        Assert.NotSame(depends, loaded.ABDependNames);

        Assert.True(ABLoaderVersion.Instance.TryGetValue("s.ab", out ABLoadEntry? shipped));
        // Streaming entries resolve below the Assetbundles folder, persistent ones directly in the
        // cache.
        Assert.Equal(mCache + "/Assetbundles/s.ab", shipped!.ABPath);
        Assert.Empty(shipped.ABDependNames);
        Assert.False(ABLoaderVersion.Instance.TryGetValue("none", out _));
    }

    [Fact]
    public void RegisteringTwiceLogsOnceEachAndKeepsTheFirst()
    {
        using var log = new LogCapture();
        var first = new ABVersionEntry { N = "a.ab", V = 1, E = "a1" };
        var second = new ABVersionEntry { N = "b.ab", V = 1, E = "b1" };
        foreach (int run in new[] { 1, 2 })
        {
            // The second run offers "a.ab" with other contents (a2), which makes it visible which
            // one was kept; "b.ab" is offered again as the very same object.
            ABLoaderVersion.Instance.AddEntry(LoaderSpace.Persistent, "a.ab", run == 1 ? first : new ABVersionEntry { N = "a.ab", V = 2, E = "a2" });
            ABLoaderVersion.Instance.AddEntry(LoaderSpace.Persistent, "b.ab", second);
        }
        // Two names registered twice give one error line per name, because the first registration
        // of each is silent.
        Assert.Equal(1, log.CountExact("AB重复 : a.ab", Kiln.LogType.Error));
        Assert.Equal(1, log.CountExact("AB重复 : b.ab", Kiln.LogType.Error));
        Assert.Equal(2, ABLoaderVersion.Instance.Entries!.Count);
        Assert.Equal("a1", ABLoaderVersion.Instance.Entries["a.ab"].EncryptName);

        // Initialize starts over with an empty registry, which is what separates one test from the
        // next.
        ABLoaderVersion.Instance.Initialize();
        Assert.Equal(0, ABLoaderVersion.Instance.Entries!.Count);
    }

    [Fact]
    public void ServerFoldersFollowTheLayout()
    {
        IUpdateLocations locations = UpdateLocations.Current;
        // -1 selects the res_all folder and 1 selects res_1; 10 is out of range and throws instead
        // of yielding an address.
        Assert.Equal("https://cdn.example.org/1.0.0/1001/android/output/res_all/", locations.GetServerUrl(-1));
        Assert.Equal("https://cdn.example.org/1.0.0/1001/android/output/res_1/", locations.GetServerUrl(1));
        Assert.Equal("https://cdn.example.org/1.0.0/1001/android/build/1.2.3.apk", locations.GetServerApkUrl("1.2.3"));
        Assert.StartsWith("file://" + mCache + "/", locations.GetPersistentUrl_CurPlatform("f"));
        Assert.Throws<ArgumentOutOfRangeException>(() => locations.GetServerUrl(10));
    }

    /// <summary>
    /// A stored name becomes part of a path in the cache, so it must not lead elsewhere. Both kinds
    /// of slash and the drive colon are refused on every system, as are the two dot names, empty
    /// and null. "..x.ab" passes because its dots merely begin an ordinary file name.
    /// </summary>
    [Theory]
    [InlineData("x.ab", true)]
    [InlineData("hotfix_release.ab", true)]
    [InlineData("..x.ab", true)]
    [InlineData("../x", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b.ab", false)]
    [InlineData("a\\b.ab", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:x.ab", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyPlainFileNamesAreAcceptedAsStoredNames(string? name, bool plain) =>
        Assert.Equal(plain, HotfixUpdater.IsPlainFileName(name));

    [Fact]
    public void FilesAreReplacedWhole_WithNoTemporaryFileLeft()
    {
        string path = Path.Combine(mCache, "deep", "f.bin");
        // The folder "deep" does not exist yet, so the write has to create it. The shorter second
        // write must leave no bytes of the first.
        UtilTool.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        UtilTool.WriteAllBytes(path, new byte[] { 4 });
        UtilTool.WriteAllText(Path.Combine(mCache, "deep", "t.txt"), "é");
        Assert.Equal(new byte[] { 4 }, File.ReadAllBytes(path));
        // "é" is C3 A9 in UTF-8; the exact comparison also shows that no byte order mark is
        // written.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(Path.Combine(mCache, "deep", "t.txt")));
        // f.bin and t.txt make two; a temporary file left behind would be counted as a third.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(mCache, "deep")).Length);

        // A target that cannot be replaced (a folder of that name) fails the write and leaves nothing beside it.
        Directory.CreateDirectory(Path.Combine(mCache, "deep", "dir"));
        Assert.ThrowsAny<IOException>(() => UtilTool.WriteAllBytes(Path.Combine(mCache, "deep", "dir"), new byte[] { 1 }));
        // GetFiles does not count the folder "dir", so the count is still two unless the failed
        // write left something.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(mCache, "deep")).Length);
    }

    [Fact]
    public void SignatureVerifiesOnlyTheSignedTextUnderItsKey()
    {
        (string privateKey, string publicKey) = ManifestSignature.CreateKeyPair();
        (_, string otherPublic) = ManifestSignature.CreateKeyPair();
        string signature = ManifestSignature.Sign("manifest", privateKey);
        Assert.Equal(publicKey, ManifestSignature.PublicKeyOf(privateKey));
        Assert.True(ManifestSignature.Verify("manifest", signature, publicKey));
        // A change of one letter's case is enough to break the signature. Malformed base64 and a
        // missing signature give false as well, not an exception.
        Assert.False(ManifestSignature.Verify("manifesT", signature, publicKey));
        Assert.False(ManifestSignature.Verify("manifest", signature, otherPublic));
        Assert.False(ManifestSignature.Verify("manifest", "not base64!", publicKey));
        Assert.False(ManifestSignature.Verify("manifest", null, publicKey));
    }

    [Fact]
    public void UnusedOpenBundlesAreClosed_UsedOnesKept()
    {
        using var engine = Kiln.HeadlessEngine.Start();
        static byte[] Bundle(string name)
        {
            var writer = new Kiln.BundleWriter(name);
            writer.Add(Kiln.AssetKind.Text, "a.txt", "x"u8.ToArray());
            return writer.ToArray();
        }
        ABLoaderVersion registry = ABLoaderVersion.Instance;
        registry.AddEntry(LoaderSpace.Persistent, "used", new ABVersionEntry { N = "used", E = "u" });
        registry.AddEntry(LoaderSpace.Persistent, "free", new ABVersionEntry { N = "free", E = "f" });
        // "none" has no bundle at all, so the sweep also has to cope with an entry that has
        // nothing to close.
        registry.AddEntry(LoaderSpace.Persistent, "none", new ABVersionEntry { N = "none", E = "n" });
        ABLoadEntry used = registry.Entries!["used"], free = registry.Entries["free"];
        used.CacheAsset = Kiln.AssetBundle.LoadFromMemory(Bundle("used.ab"));
        used.RefCount = 1;
        free.CacheAsset = Kiln.AssetBundle.LoadFromMemory(Bundle("free.ab"));
        // The sweep sets CacheAsset to null, so the bundle is held here to ask afterwards whether
        // it was closed.
        Kiln.AssetBundle freeBundle = free.CacheAsset!;
        // The loading flags are set on the free entry to show that they are cleared together with
        // its bundle.
        free.IsLoading = free.IsLoadCompleted = used.IsLoadCompleted = true;

        registry.OnUpdate();
        Assert.True(freeBundle.IsClosed);
        Assert.Null(free.CacheAsset);
        Assert.False(free.IsLoading || free.IsLoadCompleted);
        Assert.False(used.CacheAsset!.IsClosed);
        Assert.True(used.IsLoadCompleted);

        // With the last reference gone, AutoCheckUnloadAsset drops the bundle of this one entry at
        // once, without waiting for the next OnUpdate.
        used.RefCount = 0;
        registry.AutoCheckUnloadAsset(used);
        Assert.Null(used.CacheAsset);
    }
}
