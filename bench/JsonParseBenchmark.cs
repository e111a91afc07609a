using Base.ZephyrJson;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;

namespace Bench;

/// <summary>Reading the same text into a tree: the dialect reader against System.Text.Json and Newtonsoft.</summary>
[MemoryDiagnoser]
public class JsonParseBenchmark
{
    private string mText = "";

    [Params(JsonBenchDocuments.SETTINGS_2KB, JsonBenchDocuments.MANIFEST_200KB, JsonBenchDocuments.ARRAY_1MB, JsonBenchDocuments.MANIFEST_2MB)]
    public string Document { get; set; } = JsonBenchDocuments.SETTINGS_2KB;

    [GlobalSetup]
    public void Setup() => mText = JsonBenchDocuments.Get(Document);

    [Benchmark(Baseline = true)]
    public JsonNode? ZephyrParse() => JsonParser.Parse(mText);

    [Benchmark]
    public int SystemTextJsonDocument()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(mText);
        return (int)doc.RootElement.ValueKind;
    }

    // JObject.Parse for the objects; the array document needs the token form of the same reader.
    [Benchmark]
    public JToken NewtonsoftParse() => mText[0] == '{' ? JObject.Parse(mText) : JToken.Parse(mText);
}
