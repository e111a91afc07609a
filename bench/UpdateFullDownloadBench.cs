using System.Globalization;
using BenchmarkDotNet.Attributes;
using Base;
using Frame;
using Kiln;
using Server;

namespace Bench;

/// <summary>
/// A full download of a pack of 200 bundles of 256 KB from the loopback update server: the client's update
/// (digest, manifest, then every bundle downloaded, hashed, written through a temporary name and
/// registered, driven frame by frame in the headless engine) against fetching the same 200 files with
/// HttpClient in a plain loop and writing each to disk.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class UpdateFullDownloadBench
{
    private const int BundleCount = 200;
    private const int BundleSize = 256 * 1024;

    private string mDir = string.Empty;
    private string mCache = string.Empty;
    private UpdateServer? mServer;
    private HttpClient? mHttp;
    private readonly List<(string Url, string Path)> mFiles = new();
    private FolderUpdateLocations? mLocations;

    [GlobalSetup]
    public void Setup()
    {
        mDir = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId);
        string www = Path.Combine(mDir, "www");
        mCache = Path.Combine(mDir, "cache");
        string pack = Path.Combine(www, "p", "c", "android", "output", "res_1");
        var random = new Random(1);
        var manifest = new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 1 };
        Directory.CreateDirectory(pack);
        mServer = new UpdateServer(www);
        for (int i = 0; i < BundleCount; i++)
        {
            var bytes = new byte[BundleSize];
            random.NextBytes(bytes);
            string name = "b" + i.ToString(CultureInfo.InvariantCulture) + ".ab";
            UtilTool.WriteAllBytes(Path.Combine(pack, "1", name), bytes);
            manifest.Entries.Add("assets/" + name, new ABVersionEntry { N = "assets/" + name, V = 1, A = 1, E = name, D = Array.Empty<string>(), B = ManifestSignature.HashText(bytes) });
            mFiles.Add((mServer.BaseUrl + "p/c/android/output/res_1/1/" + name, Path.Combine(mCache, "peer", name)));
        }
        manifest.Save(Path.Combine(pack, "ABVersionConver_1.Bin"));
        File.WriteAllText(Path.Combine(pack, "ABVersion_MD5_1.Bin"), UtilTool.GetMD5(Path.Combine(pack, "ABVersionConver_1.Bin")).ToHEXString());
        mHttp = new HttpClient();
        mLocations = new FolderUpdateLocations(mCache, mServer.BaseUrl, "p", "c");
        Directory.CreateDirectory(Path.Combine(mCache, "peer"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mHttp?.Dispose();
        mServer?.Dispose();
        Directory.Delete(mDir, true);
    }

    [Benchmark(Baseline = true)]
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
    public int HotfixUpdaterFullDownload()
    {
        // Without the local digest every bundle comes again.
        File.Delete(Path.Combine(mCache, "ABVersion_MD5_1.Bin"));
        UpdateLocations.Current = mLocations!;
        using var engine = HeadlessEngine.Start();
        engine.IdleWaitMilliseconds = 1;
        Task<bool> task = HotfixUpdater.Instance.InitHotfixRes();
        engine.RunUntil(() => task.IsCompleted, 1_000_000);
        if (!task.Result) throw new InvalidOperationException("update failed");
        return ABLoaderVersion.Instance.Entries!.Count;
    }
}
