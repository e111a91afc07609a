using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// One 1 MB text asset: open its bundle, load the asset's bytes, close the bundle, against reading the
/// same bytes from a plain file. With and without the CRC32 check of the whole bundle on open.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class AssetBundleTextBench
{
    private string mDir = string.Empty;
    private string mPlain = string.Empty;
    private string mBundle = string.Empty;
    private uint mCrc;

    [GlobalSetup]
    public void Setup()
    {
        mDir = Path.Combine(Path.GetTempPath(), "bench-bundle-" + Environment.ProcessId);
        Directory.CreateDirectory(mDir);
        var text = new byte[1 << 20];
        var random = new Random(1);
        for (int i = 0; i < text.Length; i++) text[i] = (byte)('a' + random.Next(26));
        mPlain = Path.Combine(mDir, "plain.txt");
        File.WriteAllBytes(mPlain, text);
        var writer = new BundleWriter("bench/text.ab");
        writer.Add(AssetKind.Text, "assets/bench/big.txt", text);
        mBundle = Path.Combine(mDir, "text.ab");
        mCrc = writer.WriteFile(mBundle);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mDir, true);

    [Benchmark(Baseline = true)]
    public int PlainFile() => File.ReadAllBytes(mPlain).Length;

    [Benchmark]
    public int BundleNoCheck() => LoadFromBundle(0);

    [Benchmark]
    public int BundleWithCrc() => LoadFromBundle(mCrc);

    private int LoadFromBundle(uint crc)
    {
        var bundle = AssetBundle.OpenFile(mBundle, crc);
        int n = bundle.LoadAsset<TextAsset>("big")!.Bytes.Length;
        bundle.Unload(true);
        return n;
    }
}
