using Base.ZephyrJson;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Bench;

/// <summary>Writing a whole tree as compact text: the dialect writer against Newtonsoft's, each on its own tree of the same document.</summary>
[MemoryDiagnoser]
public class JsonWriteBenchmark
{
    private JsonNode mTree = new JsonClass();
    private JToken mToken = new JObject();

    [Params(JsonBenchDocuments.SETTINGS_2KB, JsonBenchDocuments.MANIFEST_200KB, JsonBenchDocuments.ARRAY_1MB)]
    public string Document { get; set; } = JsonBenchDocuments.SETTINGS_2KB;

    [GlobalSetup]
    public void Setup()
    {
        string text = JsonBenchDocuments.Get(Document);
        mTree = JsonParser.Parse(text)!;
        mToken = JToken.Parse(text);
    }

    [Benchmark(Baseline = true)]
    public string ZephyrCompact() => mTree.ToString();

    [Benchmark]
    public string NewtonsoftCompact() => mToken.ToString(Formatting.None);
}
