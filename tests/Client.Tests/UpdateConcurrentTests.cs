/*
 * Runs whole updates against a local file server with several downloads at once, then judges them
 * by two records: the cache folder on disk and the list of requests the server received. Each test
 * publishes a pack through mPack, builds its locations with Concurrent and starts the update with
 * RunOk or RunFault. Pack has to come first, because the manifest, the digest and the served paths
 * are read from mPack.Result. After a good run AssertCacheHoldsServedPack compares the cache with
 * the pack published last, and For narrows the request log to one bundle so that ranges, statuses
 * and byte counts can be checked.
 */
using Base;
using Frame;
using Tools;

namespace Client.Tests;

/// <summary>The opt-in concurrent download: only changed bundles, several at once, a cut-off one resumed from its range.</summary>
public sealed class UpdateConcurrentTests : IDisposable
{
    private const string BigName = "assets/big.ab";
    private readonly UpdateTestPack mPack = new();

    public void Dispose() => mPack.Dispose();

    /// <summary>
    /// Reads a singleton, so it shows whatever the latest update in this process registered; use it
    /// only after a run that filled Entries.
    /// </summary>
    private static Dict<string, ABLoadEntry> Registry => ABLoaderVersion.Instance.Entries!;

    /// <summary>
    /// Adds one asset of 262,144 bytes, long enough to be halved several times with bytes left
    /// over. Its seed is nSeed + 50, so seed 1 gives a payload from seed 51.
    /// </summary>
    private static List<PackBundle> WithBig(int nSeed)
    {
        List<PackBundle> bundles = UpdateTestPack.Bundles(nSeed, nOthers: 2);
        bundles.Add(new PackBundle(BigName, new[] { new PackAsset("Assets/Big.bytes", UpdateTestPack.Bytes(nSeed + 50, 256 * 1024)) }));
        return bundles;
    }

    private FolderUpdateLocations Concurrent(string rBaseUrl, int nConcurrency = 4)
    {
        FolderUpdateLocations locations = mPack.Locations(rBaseUrl);
        locations.ConcurrentDownloads = nConcurrency;
        return locations;
    }

    /// <summary>
    /// Compares with mPack.Result, so after a second Pack it demands the new contents, not those of
    /// the first.
    /// </summary>
    private void AssertCacheHoldsServedPack()
    {
        foreach (CKeyValuePair<string, ABVersionEntry> pair in mPack.Result.Manifest.Entries!)
            Assert.Equal(File.ReadAllBytes(mPack.ServedBundlePath(pair.Value)), File.ReadAllBytes(Registry[pair.Key].ABPath));
        // The loop above walks only the manifest; equal counts rule out registered entries that
        // the manifest does not have.
        Assert.Equal(mPack.Result.Manifest.Entries!.Count, Registry.Count);
        Assert.Equal(mPack.Result.Digest, File.ReadAllText(mPack.LocalDigestPath));
        Assert.Empty(Directory.GetFiles(mPack.Cache, "*.tmp-*"));
        Assert.Empty(Directory.GetFiles(mPack.Cache, "*.part"));
    }

    /// <summary>
    /// The leading slash makes the whole file name match, not just its ending. The server's order
    /// is kept, which the range checks depend on.
    /// </summary>
    private static List<TestFileServer.Request> For(TestFileServer rServer, ABVersionEntry rEntry) =>
        rServer.Requests.Where(r => r.Target.EndsWith("/" + rEntry.E, StringComparison.Ordinal)).ToList();

    [Fact]
    public void ACutOffBundleIsResumedFromItsRange_InTheRunAndAtTheNextStart_FetchingEachByteOnce()
    {
        mPack.Pack(WithBig(1));
        ABVersionEntry big = mPack.Result.Manifest.GetEntry(BigName)!;
        long size = big.S;
        // Four cuts: the three attempts of the first run, then the first of the next start.
        using var cutting = new TestFileServer(mPack.Www, "/" + big.E, nCutCount: 4) { CutByClose = true };

        UpdateException error = Assert.IsType<UpdateException>(mPack.RunFault(Concurrent(cutting.BaseUrl)));
        Assert.Equal(UpdateFailure.ConnectionLost, error.Cause);
        Assert.StartsWith("connection lost: the bundle \"" + BigName + "\" from " + cutting.BaseUrl, error.Message);
        // After a failed run neither the digest nor the final bundle name may exist, or the next
        // start could take the cache for complete. The bytes received so far live only in the
        // partial file.
        Assert.False(File.Exists(mPack.LocalDigestPath));
        Assert.False(File.Exists(Path.Combine(mPack.Cache, big.E!)));
        // Each attempt asked for the rest of what the one before brought, and got half of it.
        long k1 = size / 2, k2 = k1 + (size - k1) / 2, k3 = k2 + (size - k2) / 2;
        // For a size of 1000 the cuts would fall at 500, 750 and 875, so the single partial left
        // behind would hold 875 bytes.
        string part = Assert.Single(Directory.GetFiles(mPack.Cache, "*.part"));
        Assert.Equal(k3, new FileInfo(part).Length);

        // The server has one cut left: this start continues at k3, is cut at k4 and finishes on
        // its next attempt. With a size of 1000, k4 is 875 + 62 = 937 and the last request brings
        // 63 bytes.
        Assert.True(mPack.RunOk(Concurrent(cutting.BaseUrl)));
        AssertCacheHoldsServedPack();
        long k4 = k3 + (size - k3) / 2;
        List<TestFileServer.Request> requests = For(cutting, big);
        Assert.Equal(new string?[] { null, "bytes=" + k1 + "-", "bytes=" + k2 + "-", "bytes=" + k3 + "-", "bytes=" + k4 + "-" }, requests.Select(r => r.Range));
        Assert.Equal(new[] { 200, 206, 206, 206, 206 }, requests.Select(r => r.Status));
        // Each body begins where the one before ended, so the parts add up to exactly one bundle.
        Assert.Equal(new[] { k1, k2 - k1, k3 - k2, k4 - k3, size - k4 }, requests.Select(r => r.BodyBytes));
        Assert.Equal(size, requests.Sum(r => r.BodyBytes));
    }

    /// <summary>
    /// These strings both name the cases and steer the test body, which compares them literally;
    /// "partial too long" is the one handled by the default branch.
    /// </summary>
    public static TheoryData<string> PartialCases => new() { "server ignores ranges", "partial of other bytes", "partial too long" };

    [Theory]
    [MemberData(nameof(PartialCases))]
    public void APartialFileThatCannotBeContinued_IsStartedOver_AndNeverLeavesOtherBytesBehind(string sCase)
    {
        mPack.Pack(WithBig(2));
        ABVersionEntry big = mPack.Result.Manifest.GetEntry(BigName)!;
        long size = big.S;
        string target = Path.Combine(mPack.Cache, big.E!);
        string part = PartialPathOf(target, big.B!);
        // No update has run in this case yet, and the planted partial needs the folder to be
        // there.
        Directory.CreateDirectory(mPack.Cache);
        byte[] served = File.ReadAllBytes(mPack.ServedBundlePath(big));
        using var server = new TestFileServer(mPack.Www, sCase == "server ignores ranges" ? "/" + big.E : null, nCutCount: 1)
        {
            CutByClose = true,
            IgnoreRange = sCase == "server ignores ranges",
        };
        // With a size of 1000 the wrong partial holds 333 bytes: the first request brings the
        // other 667, the hash fails, and a second request brings all 1000.
        long kept = size / 3;
        if (sCase == "partial of other bytes") File.WriteAllBytes(part, UpdateTestPack.Bytes(7, (int)kept));
        if (sCase == "partial too long") File.WriteAllBytes(part, served.Concat(new byte[] { 1 }).ToArray());

        Assert.True(mPack.RunOk(Concurrent(server.BaseUrl)));
        AssertCacheHoldsServedPack();
        List<TestFileServer.Request> requests = For(server, big);
        switch (sCase)
        {
            case "server ignores ranges":
                // The first transfer is cut half-way; the range asked next is answered whole with 200, which starts the file over.
                Assert.Equal(new string?[] { null, "bytes=" + size / 2 + "-" }, requests.Select(r => r.Range));
                Assert.Equal(new[] { 200, 200 }, requests.Select(r => r.Status));
                Assert.Equal(new[] { size / 2, size }, requests.Select(r => r.BodyBytes));
                break;
            case "partial of other bytes":
                // Continued, the whole does not hash to the entry: the partial goes and the bundle comes whole.
                Assert.Equal(new string?[] { "bytes=" + kept + "-", null }, requests.Select(r => r.Range));
                Assert.Equal(new[] { size - kept, size }, requests.Select(r => r.BodyBytes));
                break;
            default:
                // Longer than the manifest's size: no beginning of the bundle, never continued.
                Assert.Equal(new string?[] { null }, requests.Select(r => r.Range));
                break;
        }
    }

    /// <summary>
    /// Skips the seven characters of "sha256:" and takes the next 16, so "x.ab" with
    /// "sha256:0123456789abcdef..." gives "x.ab.0123456789abcdef.part". The name must equal the one
    /// the downloader looks for, or the planted file would go unnoticed.
    /// </summary>
    private static string PartialPathOf(string rTarget, string rHash) =>
        string.Concat(rTarget, ".", rHash.AsSpan("sha256:".Length, 16), ".part");

    [Fact]
    public void OnlyTheBundlesThatChangedAreFetched_AndABodyBeyondTheManifestSizeIsRefused()
    {
        List<PackBundle> first = UpdateTestPack.Bundles(3, nOthers: 19);
        mPack.Pack(first);
        using var server = new TestFileServer(mPack.Www);
        Assert.True(mPack.RunOk(Concurrent(server.BaseUrl, 3)));
        AssertCacheHoldsServedPack();
        // One request per bundle: a bundle fetched twice would break the count. The digest and
        // manifest files end in ".Bin" and are not counted.
        Assert.Equal(first.Count, server.Requests.Count(r => r.Target.EndsWith(".ab", StringComparison.Ordinal)));

        // Three of twenty change; one more was damaged in the cache meanwhile.
        List<PackBundle> next = UpdateTestPack.Bundles(3, nOthers: 19);
        int[] changed = { 4, 9, 17 };
        // Name, load type, parameter and dependencies stay as they were, so only the asset
        // differs; index 4, for example, gets 333 bytes from seed 904.
        foreach (int i in changed)
            next[i] = new PackBundle(next[i].Name, new[] { new PackAsset("Assets/UI/changed" + i + ".bytes", UpdateTestPack.Bytes(900 + i, 333)) })
            {
                LoadType = next[i].LoadType, Param = next[i].Param, Dependencies = next[i].Dependencies,
            };
        mPack.Pack(next, nBundleVersion: 2);
        ABVersionEntry damaged = mPack.Result.Manifest.GetEntry(next[12].Name)!;
        byte[] damagedBytes = File.ReadAllBytes(Path.Combine(mPack.Cache, damaged.E!));
        // One flipped bit leaves the length as it was, so only a check of the contents can find
        // the damage.
        damagedBytes[0] ^= 1;
        File.WriteAllBytes(Path.Combine(mPack.Cache, damaged.E!), damagedBytes);
        int before = server.Requests.Count;

        Assert.True(mPack.RunOk(Concurrent(server.BaseUrl, 3)));
        AssertCacheHoldsServedPack();
        // Three changed bundles and the damaged one make four. Both lists are sorted because
        // parallel requests arrive in no fixed order.
        var expected = changed.Append(12).Select(i => "/2/" + mPack.Result.Manifest.GetEntry(next[i].Name)!.E).Order().ToList();
        List<string> fetched = server.Requests.Skip(before).Select(r => r.Target).Where(t => t.EndsWith(".ab", StringComparison.Ordinal))
            .Select(t => t.Substring(t.LastIndexOf("/2/", StringComparison.Ordinal))).Order().ToList();
        Assert.Equal(expected, fetched);

        // A manifest that gives a bundle fewer bytes than the server sends: refused before more than its size is written.
        ABVersion manifest = mPack.Result.Manifest;
        ABVersionEntry module = manifest.GetEntry(PackTool.ModuleBundleName)!;
        // The cached copy has to go, or this bundle would not need to be downloaded at all.
        File.Delete(Path.Combine(mPack.Cache, module.E!));
        module.S -= 10;
        mPack.ServeManifest(manifest);
        UpdateException tooLong = Assert.IsType<UpdateException>(mPack.RunFault(Concurrent(server.BaseUrl, 3)));
        Assert.Equal(UpdateFailure.HashMismatch, tooLong.Cause);
        Assert.Contains("beyond the " + module.S + " of its manifest entry; refused", tooLong.Message);
        Assert.False(File.Exists(Path.Combine(mPack.Cache, module.E!)));
        Assert.Empty(Directory.GetFiles(mPack.Cache, "*.part"));
    }
}
