using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Base;
using Frame;

namespace Bench;

/// <summary>
/// Loading a manifest file of 10,000 entries (Base64, ZIP, JSON, into ABVersion), against the same
/// Base64 and ZIP layers followed by a general JSON document parse of the same text (System.Text.Json
/// JsonDocument), and the unpacking layers alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class UpdateManifestLoadBench
{
    private string mFile = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var manifest = new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 42, GameVersion = "1.0.0" };
        var random = new Random(1);
        for (int i = 0; i < 10_000; i++)
        {
            string name = "assets/ui/panel_" + i.ToString(CultureInfo.InvariantCulture) + ".ab";
            manifest.Entries.Add(name, new ABVersionEntry
            {
                N = name, V = random.Next(1, 50), M = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), C = (uint)random.Next(),
                S = random.Next(1000, 1_000_000), D = new[] { "assets/common/shared.ab", "assets/fonts/main.ab" }, A = 1,
                L = i % 3, P = random.Next(), B = "sha256:" + new string('0', 64), E = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + ".ab",
            });
        }
        mFile = manifest.ToFileText();
    }

    [Benchmark(Baseline = true)]
    public int ABVersionFromFile() => ABVersion.FromFileText(mFile).Entries!.Count;

    [Benchmark]
    public int JsonDocumentFromFile()
    {
        using JsonDocument doc = JsonDocument.Parse(UtilTool.StringDeCompass(mFile, null));
        int count = 0;
        foreach (JsonProperty _ in doc.RootElement.GetProperty("Entries").EnumerateObject()) count++;
        return count;
    }

    [Benchmark]
    public int UnpackOnly() => UtilTool.StringDeCompass(mFile, null).Length;
}
