using Base.ZephyrJson;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;

namespace Bench;

/// <summary>Growth of reading time with the size of a manifest-like object: 1,000, 10,000 and 100,000 members (about 200 KB, 2 MB, 20 MB).</summary>
[MemoryDiagnoser]
public class JsonParseScalingBenchmark
{
    private string mText = "";

    [Params(1_000, 10_000, 100_000)]
    public int Members { get; set; } = 1_000;

    [GlobalSetup]
    public void Setup() => mText = JsonBenchDocuments.Manifest(Members);

    [Benchmark(Baseline = true)]
    public JsonNode? ZephyrParse() => JsonParser.Parse(mText);

    [Benchmark]
    public int SystemTextJsonDocument()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(mText);
        return (int)doc.RootElement.ValueKind;
    }

    [Benchmark]
    public JToken NewtonsoftParse() => JObject.Parse(mText);
}
