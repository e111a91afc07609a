using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Base;
using Frame;
using Kiln;
using Server;

namespace Bench;

/// <summary>
/// A full download of a pack of 200 bundles of 256 KB from the loopback update server: the client's update
/// (digest, manifest, then every bundle downloaded, hashed and written on the transfer thread, renamed into
/// place and registered on the main thread, driven frame by frame in the headless engine) against fetching
/// the same 200 files with HttpClient in a plain loop and writing each to disk; the opt-in concurrent
/// download (<see cref="Concurrency"/> requests at once, cache empty) against HttpClient with the same
/// concurrency; and the concurrent update of a second pack in which 10 of the 200 bundles changed, which must
/// fetch exactly those 10 (checked on every run, the count printed at the end).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UpdateFullDownloadBench
{
    private const int BundleCount = 200;
    private const int BundleSize = 256 * 1024;
    private const int ChangedCount = 10;
    public const int Concurrency = 4;

    private string mDir = string.Empty;
    private UpdateServer? mServer;
    private HttpClient? mHttp;
    private readonly List<(string Url, string Path)> mFiles = new();
    private readonly List<(string Url, string Path)> mFilesConcurrent = new();
    private FolderUpdateLocations? mLocations;
    private FolderUpdateLocations? mConcurrentLocations;
    private FolderUpdateLocations? mChangedLocations;
    private string mCache = string.Empty;
    private string mConcurrentCache = string.Empty;
    private string mChangedCache = string.Empty;
    private readonly List<(string Path, byte[] Before)> mChangedFiles = new();
    private string mDigestBefore = string.Empty;
    private int mLastChangedFetch = -1;

    [GlobalSetup]
    public void Setup()
    {
        mDir = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId);
        string www = Path.Combine(mDir, "www");
        mCache = Path.Combine(mDir, "cache");
        mConcurrentCache = Path.Combine(mDir, "cache-concurrent");
        mChangedCache = Path.Combine(mDir, "cache-changed");
        string pack = Path.Combine(www, "p", "c", "android", "output", "res_1");
        // The second pack (channel "c2"): the same bundles, 10 of them with other bytes under version 2.
        string changedPack = Path.Combine(www, "p", "c2", "android", "output", "res_1");
        var random = new Random(1);
        var manifest = new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 1 };
        var changed = new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 2 };
        Directory.CreateDirectory(pack);
        mServer = new UpdateServer(www);
        for (int i = 0; i < BundleCount; i++)
        {
            var bytes = new byte[BundleSize];
            random.NextBytes(bytes);
            string name = "b" + i.ToString(CultureInfo.InvariantCulture) + ".ab";
            UtilTool.WriteAllBytes(Path.Combine(pack, "1", name), bytes);
            manifest.Entries.Add("assets/" + name, Entry(name, 1, bytes));
            mFiles.Add((mServer.BaseUrl + "p/c/android/output/res_1/1/" + name, Path.Combine(mCache, "peer", name)));
            mFilesConcurrent.Add((mServer.BaseUrl + "p/c/android/output/res_1/1/" + name, Path.Combine(mCache, "peer-concurrent", name)));

            UtilTool.WriteAllBytes(Path.Combine(mChangedCache, name), bytes);
            if (i % (BundleCount / ChangedCount) == 7)
            {
                mChangedFiles.Add((Path.Combine(mChangedCache, name), (byte[])bytes.Clone()));
                bytes[i] ^= 0x5A;
                UtilTool.WriteAllBytes(Path.Combine(changedPack, "2", name), bytes);
                changed.Entries.Add("assets/" + name, Entry(name, 2, bytes));
            }
            else
            {
                UtilTool.WriteAllBytes(Path.Combine(changedPack, "1", name), bytes);
                changed.Entries.Add("assets/" + name, Entry(name, 1, bytes));
            }
        }
        manifest.Save(Path.Combine(pack, "ABVersionConver_1.Bin"));
        File.WriteAllText(Path.Combine(pack, "ABVersion_MD5_1.Bin"), UtilTool.GetMD5(Path.Combine(pack, "ABVersionConver_1.Bin")).ToHEXString());
        changed.Save(Path.Combine(changedPack, "ABVersionConver_1.Bin"));
        File.WriteAllText(Path.Combine(changedPack, "ABVersion_MD5_1.Bin"), UtilTool.GetMD5(Path.Combine(changedPack, "ABVersionConver_1.Bin")).ToHEXString());
        mDigestBefore = File.ReadAllText(Path.Combine(pack, "ABVersion_MD5_1.Bin"));

        mHttp = new HttpClient();
        mLocations = new FolderUpdateLocations(mCache, mServer.BaseUrl, "p", "c");
        mConcurrentLocations = new FolderUpdateLocations(mConcurrentCache, mServer.BaseUrl, "p", "c") { ConcurrentDownloads = Concurrency };
        mChangedLocations = new FolderUpdateLocations(mChangedCache, mServer.BaseUrl, "p", "c2") { ConcurrentDownloads = Concurrency };
        Directory.CreateDirectory(Path.Combine(mCache, "peer"));
        Directory.CreateDirectory(Path.Combine(mCache, "peer-concurrent"));
    }

    private static ABVersionEntry Entry(string rName, int nVersion, byte[] rBytes) =>
        new() { N = "assets/" + rName, V = nVersion, A = 1, E = rName, S = rBytes.Length, D = Array.Empty<string>(), B = ManifestSignature.HashText(rBytes) };

    [GlobalCleanup]
    public void Cleanup()
    {
        if (mLastChangedFetch >= 0) Console.WriteLine("// changed pack: the concurrent update fetched " + mLastChangedFetch + " of " + BundleCount + " bundles (" + ChangedCount + " changed)");
        mHttp?.Dispose();
        mServer?.Dispose();
        Directory.Delete(mDir, true);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("OneAtATime")]
    public async Task<long> HttpClientLoop()
    {
        long total = 0;
        foreach ((string url, string path) in mFiles)
        {
            byte[] bytes = await mHttp!.GetByteArrayAsync(url).ConfigureAwait(false);
            await File.WriteAllBytesAsync(path, bytes).ConfigureAwait(false);
            total += bytes.Length;
        }
        return total;
    }

    [Benchmark]
    [BenchmarkCategory("OneAtATime")]
    public int HotfixUpdaterFullDownload()
    {
        // Without the local digest every bundle comes again.
        File.Delete(Path.Combine(mCache, "ABVersion_MD5_1.Bin"));
        return RunUpdate(mLocations!);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Concurrent")]
    public async Task<long> HttpClientConcurrent()
    {
        long total = 0;
        await Parallel.ForEachAsync(mFilesConcurrent, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (file, token) =>
        {
            byte[] bytes = await mHttp!.GetByteArrayAsync(file.Url, token).ConfigureAwait(false);
            await File.WriteAllBytesAsync(file.Path, bytes, token).ConfigureAwait(false);
            Interlocked.Add(ref total, bytes.Length);
        }).ConfigureAwait(false);
        return total;
    }

    /// <summary>An empty cache: every bundle differs from (is missing in) the cache and comes again.</summary>
    [IterationSetup(Target = nameof(HotfixUpdaterConcurrentFullDownload))]
    public void EmptyConcurrentCache()
    {
        if (Directory.Exists(mConcurrentCache)) Directory.Delete(mConcurrentCache, true);
    }

    [Benchmark]
    [BenchmarkCategory("Concurrent")]
    public int HotfixUpdaterConcurrentFullDownload() => RunUpdate(mConcurrentLocations!);

    /// <summary>The cache as the first pack left it: the old digest and the old bytes of the 10 bundles that change.</summary>
    [IterationSetup(Target = nameof(HotfixUpdaterConcurrentChangedTen))]
    public void RestoreChangedCache()
    {
        foreach ((string path, byte[] before) in mChangedFiles) File.WriteAllBytes(path, before);
        File.WriteAllText(Path.Combine(mChangedCache, "ABVersion_MD5_1.Bin"), mDigestBefore);
    }

    [Benchmark]
    [BenchmarkCategory("Concurrent")]
    public int HotfixUpdaterConcurrentChangedTen()
    {
        int before = mServer!.RequestCount;
        int registered = RunUpdate(mChangedLocations!);
        // Two requests are the digest and the manifest (the bench pack is unsigned); the rest are bundles.
        mLastChangedFetch = mServer.RequestCount - before - 2;
        if (mLastChangedFetch != ChangedCount) throw new InvalidOperationException("fetched " + mLastChangedFetch + " bundles, not the " + ChangedCount + " that changed");
        return registered;
    }

    private static int RunUpdate(FolderUpdateLocations rLocations)
    {
        UpdateLocations.Current = rLocations;
        using var engine = HeadlessEngine.Start();
        engine.IdleWaitMilliseconds = 1;
        Task<bool> task = HotfixUpdater.Instance.InitHotfixRes();
        engine.RunUntil(() => task.IsCompleted, 1_000_000);
        if (!task.Result) throw new InvalidOperationException("update failed");
        return ABLoaderVersion.Instance.Entries!.Count;
    }
}
