/*
 * Runs the whole update against a real local server: a pack is built into the served folder, the
 * updater runs to its end in a headless engine, and the tests then inspect what it left behind.
 * Each test calls Pack first, because Run needs something to fetch, and then reads three results:
 * the registry of load entries, the cache folder and the server's request count. The registry
 * belongs to a singleton, so it shows the latest run, while the pack, cache and server belong to
 * one test and are removed by Dispose.
 */
using Base;
using Frame;
using Tools;

namespace Client.Tests;

public sealed class UpdatePipelineTests : IDisposable
{
    private readonly UpdateTestPack mPack = new();

    public void Dispose() => mPack.Dispose();

    /// <summary>
    /// Looked up anew on each use, so it reflects the run that ended last; a run must have filled
    /// the singleton before this is read.
    /// </summary>
    private static Dict<string, ABLoadEntry> Registry => ABLoaderVersion.Instance.Entries!;

    /// <summary>
    /// Needs a completed Pack and run. It walks the manifest that was built, not the registry, so a
    /// bundle that failed to register is noticed.
    /// </summary>
    private void AssertCacheHoldsServedPack()
    {
        foreach (CKeyValuePair<string, ABVersionEntry> pair in mPack.Result.Manifest.Entries!)
        {
            ABLoadEntry loaded = Registry[pair.Key];
            Assert.NotNull(loaded);
            Assert.Equal(mPack.Cache + "/" + pair.Value.E, loaded.ABPath);
            Assert.Equal(File.ReadAllBytes(mPack.ServedBundlePath(pair.Value)), File.ReadAllBytes(loaded.ABPath));
            // The URL carries the bundle's own version folder (V), taken from the manifest entry,
            // and not the version of the pack as a whole.
            Assert.Equal(mPack.Server.BaseUrl + "1.0.0/1001/android/output/res_1/" + pair.Value.V + "/" + pair.Value.E, loaded.UrlPath);
        }
        // The loop proves that nothing is missing; equal counts prove that nothing extra was
        // registered.
        Assert.Equal(mPack.Result.Manifest.Entries!.Count, Registry.Count);
        Assert.Equal(mPack.Result.Digest, File.ReadAllText(mPack.LocalDigestPath));
        Assert.Empty(Directory.GetFiles(mPack.Cache, "*.tmp-*"));
    }

    [Fact]
    public void FreshInstallation_DownloadsRegistersAndStoresTheDigest_SecondStartDownloadsNothing()
    {
        mPack.Pack(UpdateTestPack.Bundles(1));
        Directory.CreateDirectory(mPack.Cache);
        // Plants a leftover that matches the "*.tmp-*" pattern, so the cache check below passes
        // only if the run removes it.
        File.WriteAllBytes(Path.Combine(mPack.Cache, "x.ab.tmp-0123"), new byte[] { 1 });
        var locations = mPack.Locations();
        Assert.True(mPack.RunOk(locations));
        AssertCacheHoldsServedPack();
        // Pack's default resource version is 3, which is padded to four digits.
        Assert.Equal("0003", locations.ResVersion);
        // The type is given because Logged looks for errors by default.
        Assert.True(mPack.Logged("rPersistentABPath " + mPack.Cache + "/", Kiln.LogType.Log));

        // Second start: only the digest, the signature and the manifest are fetched; entries are registered
        // with their cache paths whether or not the file is still there.
        ABLoadEntry module = Registry[PackTool.ModuleBundleName];
        // With the file gone, a start that checked the cache would have to fetch it again, which
        // the request count would show.
        File.Delete(module.ABPath);
        // The server counts over its whole life, so each test compares a difference and not the
        // total.
        int before = mPack.Server.RequestCount;
        Assert.True(mPack.RunOk());
        Assert.Equal(3, mPack.Server.RequestCount - before);
        Assert.Equal(mPack.Result.Manifest.Entries!.Count, Registry.Count);
        Assert.False(File.Exists(Registry[PackTool.ModuleBundleName].ABPath));
    }

    [Fact]
    public void AChangedDigestDownloadsEveryBundleAgain()
    {
        mPack.Pack(UpdateTestPack.Bundles(1));
        Assert.True(mPack.RunOk());

        // Only the module changes; the whole pack comes again under the new version.
        List<PackBundle> next = UpdateTestPack.Bundles(1);
        // Index 0 is the module bundle; another seed gives it other bytes, while the remaining
        // bundles are rebuilt identically.
        next[0] = PackTool.ModuleBundle(UpdateTestPack.Bytes(99, 3000), null);
        mPack.Pack(next, nBundleVersion: 2, nResVersion: 12345);
        int before = mPack.Server.RequestCount;
        var locations = mPack.Locations();
        Assert.True(mPack.RunOk(locations));
        // Digest, signature and manifest plus each bundle: with one module and three others that
        // is 3 + 4 = 7 requests.
        Assert.Equal(3 + next.Count, mPack.Server.RequestCount - before);
        AssertCacheHoldsServedPack();
        // Five digits are kept as they are; the padding only fills up shorter numbers.
        Assert.Equal("12345", locations.ResVersion);
    }

    [Fact]
    public void TheOverrideFileStandsInForEveryBundle_WithoutDownloadOrDigest()
    {
        mPack.Pack(UpdateTestPack.Bundles(1));
        Directory.CreateDirectory(mPack.Cache);
        // One byte is enough, since the test looks at how the file is registered and does not open
        // it as a bundle.
        File.WriteAllBytes(Path.Combine(mPack.Cache, "hotfix_release.ab"), new byte[] { 1 });
        int before = mPack.Server.RequestCount;
        var locations = mPack.Locations();
        Assert.True(mPack.RunOk(locations));

        // The three small files are still fetched, so the override is applied after the manifest
        // has been read.
        Assert.Equal(3, mPack.Server.RequestCount - before);
        Assert.Equal(string.Empty, locations.ResVersion);
        Assert.False(File.Exists(mPack.LocalDigestPath));
        Assert.Equal(mPack.Result.Manifest.Entries!.Count, Registry.Count);
        foreach (CKeyValuePair<string, ABLoadEntry> pair in Registry)
        {
            Assert.Equal("hotfix_release.ab", pair.Value.EncryptName);
            Assert.Equal(mPack.Cache + "/hotfix_release.ab", pair.Value.ABPath);
        }
    }

    [Fact]
    public void DuplicateNamesAreLoggedOnceEachAndSkipped_AndAnEmptyManifestRegistersNothing()
    {
        mPack.Pack(UpdateTestPack.Bundles(1, nOthers: 2));
        ABVersion manifest = mPack.Result.Manifest;
        // Each entry goes in twice under different keys, as the dictionary needs, but with the
        // same value. Three bundles make six manifest entries, of which three may be registered.
        var copy = new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 1 };
        foreach (CKeyValuePair<string, ABVersionEntry> pair in manifest.Entries!)
        {
            copy.Entries.Add(pair.Key, pair.Value);
            copy.Entries.Add(pair.Key + "#again", pair.Value);
        }
        // ServeManifest also renews the digest and signature, so the run gets past those checks;
        // Result.Manifest keeps the three original entries to compare with.
        mPack.ServeManifest(copy);
        Assert.True(mPack.RunOk());
        Assert.Equal(manifest.Entries.Count, Registry.Count);
        foreach (CKeyValuePair<string, ABVersionEntry> pair in manifest.Entries)
            Assert.Single(mPack.Log, l => l.Text == "AB重复 : " + pair.Key);

        // The second run starts with a filled registry, so a count of zero shows that old entries
        // are replaced and not added to.
        mPack.ServeManifest(new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 4 });
        var locations = mPack.Locations();
        Assert.True(mPack.RunOk(locations));
        Assert.Equal(0, Registry.Count);
        Assert.Equal("0004", locations.ResVersion);
    }

    [Fact]
    public void EveryStorageFormArrivesAsStoredAndOpensAsTheBuiltBundle()
    {
        // Three others take load types 0, 1 and 2 in turn (i % 3), so each storage form occurs.
        List<PackBundle> bundles = UpdateTestPack.Bundles(5, nOthers: 3);
        mPack.Pack(bundles);
        Assert.True(mPack.RunOk());
        // RunOk has already disposed the engine it ran in, and opening bundles needs a live one.
        using var engine = Kiln.HeadlessEngine.Start();
        foreach (PackBundle bundle in bundles)
        {
            ABLoadEntry loaded = Registry[bundle.Name];
            Assert.Equal(bundle.LoadType, loaded.LoadType);
            // Opens each form as its load type demands: the offset form straight from the file
            // with Param as the offset, the quick form decoded in memory first, and anything else
            // as a plain file.
            Kiln.AssetBundle? opened = loaded.LoadType switch
            {
                ABStorage.LoadTypeOffsetDecrypt => Kiln.AssetBundle.LoadFromFile(loaded.ABPath, loaded.CRC32, (ulong)loaded.Param),
                ABStorage.LoadTypeQuickDecrypt => Kiln.AssetBundle.LoadFromMemory(ABStorage.Decode(File.ReadAllBytes(loaded.ABPath), 1, loaded.Param), loaded.CRC32),
                _ => Kiln.AssetBundle.LoadFromFile(loaded.ABPath, loaded.CRC32),
            };
            Assert.NotNull(opened);
            PackAsset first = bundle.Assets[0];
            // Comparing with the bytes given to the pack tool, rather than with the served file,
            // proves the form was undone correctly.
            Assert.Equal(first.Bytes, opened!.LoadAsset<Kiln.TextAsset>(first.AssetPath)!.Bytes);
            opened.Unload(true);
        }
    }
}
