/*
 * Times parsing a document and then visiting the whole resulting tree, for three JSON readers.
 * Setup fetches the text once, outside the timed part; each benchmark parses it afresh and hands
 * the root to the Walk overload for that reader's tree type. The overloads recurse through objects
 * and arrays and add up the lengths of keys and scalar texts, so the returned sum depends on every
 * node having been visited.
 */
using System.Globalization;
using System.Text.Json;
using Base.ZephyrJson;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;

namespace Bench;

/// <summary>
/// Reading a text and then visiting the whole tree, every key and every scalar's text taken as a string: the
/// cost of a document that is used in full, whichever reader defers what.
/// </summary>
[MemoryDiagnoser]
public class JsonParseWalkBenchmark
{
    private string mText = "";

    [Params(JsonBenchDocuments.SETTINGS_2KB, JsonBenchDocuments.MANIFEST_200KB, JsonBenchDocuments.ARRAY_1MB, JsonBenchDocuments.MANIFEST_2MB)]
    public string Document { get; set; } = JsonBenchDocuments.SETTINGS_2KB;

    [GlobalSetup]
    public void Setup() => mText = JsonBenchDocuments.Get(Document);

    [Benchmark(Baseline = true)]
    public int ZephyrParseAndWalk() => Walk(JsonParser.Parse(mText));

    [Benchmark]
    public int SystemTextJsonDocumentAndWalk()
    {
        // The elements read from the document's own memory, so it must stay undisposed until Walk
        // has returned its plain int.
        using var doc = JsonDocument.Parse(mText);
        return Walk(doc.RootElement);
    }

    [Benchmark]
    public int NewtonsoftParseAndWalk() => Walk(JToken.Parse(mText));

    private static int Walk(JsonNode? rNode)
    {
        switch (rNode)
        {
            case JsonClass obj:
            {
                int sum = 0;
                foreach (var pair in obj) sum += pair.Key.Length + Walk(pair.Value);
                return sum;
            }
            case JsonArray array:
            {
                int sum = 0;
                foreach (JsonNode? element in array) sum += Walk(element);
                return sum;
            }
            default:
                // A null node, or one whose Value is null, adds 0.
                return rNode?.Value?.Length ?? 0;
        }
    }

    private static int Walk(JsonElement rElement)
    {
        switch (rElement.ValueKind)
        {
            case JsonValueKind.Object:
            {
                int sum = 0;
                foreach (JsonProperty property in rElement.EnumerateObject()) sum += property.Name.Length + Walk(property.Value);
                return sum;
            }
            case JsonValueKind.Array:
            {
                int sum = 0;
                foreach (JsonElement element in rElement.EnumerateArray()) sum += Walk(element);
                return sum;
            }
            case JsonValueKind.String:
                return rElement.GetString()!.Length;
            default:
                // Numbers, true, false and null are measured as they stand in the text, so 1.0
                // gives 3.
                return rElement.GetRawText().Length;
        }
    }

    private static int Walk(JToken rToken)
    {
        switch (rToken)
        {
            case JObject obj:
            {
                int sum = 0;
                foreach (JProperty property in obj.Properties()) sum += property.Name.Length + Walk(property.Value);
                return sum;
            }
            case JArray array:
            {
                int sum = 0;
                foreach (JToken element in array) sum += Walk(element);
                return sum;
            }
            default:
                // The text is formatted again from the parsed value: 1.0 was read as a double and
                // becomes "1", length 1, so the readers' totals need not agree.
                return rToken is JValue value ? value.ToString(CultureInfo.InvariantCulture).Length : 0;
        }
    }
}
