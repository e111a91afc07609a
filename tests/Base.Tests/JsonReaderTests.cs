using System.Text;
using Base.ZephyrJson;

namespace Base.Tests;

public class JsonReaderTests
{
    private const string EMPTY_KEY = "JsonClass dict cannot Add empty string key.";

    /// <summary>Tree as text with the node kinds visible: data in quotes, "none" for an absent node.</summary>
    internal static string Describe(JsonNode? node)
    {
        var sb = new StringBuilder();
        Describe(node, sb);
        return sb.ToString();
    }

    private static void Describe(JsonNode? node, StringBuilder sb)
    {
        switch (node)
        {
            case null:
                sb.Append("none");
                break;
            case JsonData:
                sb.Append('"').Append(node.Value ?? "<null>").Append('"');
                break;
            case JsonArray array:
                sb.Append('[');
                for (int i = 0; i < array.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Describe(array[i], sb);
                }
                sb.Append(']');
                break;
            case JsonClass obj:
                sb.Append('{');
                bool first = true;
                foreach (string key in obj.Keys)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append('"').Append(key).Append("\":");
                    Describe(obj[key], sb);
                }
                sb.Append('}');
                break;
        }
    }

    // input, the resulting tree, the number of empty-key error logs
    public static TheoryData<string, string, int> Documents => new()
    {
        { "{}", "{}", 0 },
        { "[]", "[]", 0 },
        { " \r\n\t{} \n ", "{}", 0 },
        { "{\"a\":1,\"b\":[true,null,\"x\"]}", "{\"a\":\"1\",\"b\":[\"true\",\"null\",\"x\"]}", 0 },
        // numbers stay texts; a minus after the exponent letter refuses the number, "1" and "e" are skipped
        { "{\"a\":1e+5}", "{\"a\":\"1e+5\"}", 0 },
        { "{\"a\":1e-5}", "{\"a\":\"-5\"}", 0 },
        { "{\"a\":01}", "{\"a\":\"01\"}", 0 },
        { "{\"a\":.}", "{\"a\":\".\"}", 0 },
        { "{\"a\":-.}", "{\"a\":\"-.\"}", 0 },
        { "{\"a\":-}", "{}", 0 },
        { "{\"a\":-0.5E7}", "{\"a\":\"-0.5E7\"}", 0 },
        // no escapes: the string ends at the quote after the backslash, the rest is skipped one character at a time
        { "{\"a\":\"x\\\"y\"}", "{\"a\":\"x\\\"}", 0 },
        { "{\"a\":\"line\nbreak\"}", "{\"a\":\"line\nbreak\"}", 0 },
        // any scalar in front of a colon is a key
        { "{1:2}", "{\"1\":\"2\"}", 0 },
        { "{true:2}", "{\"true\":\"2\"}", 0 },
        { "{ \"a\" \t: 1 }", "{\"a\":\"1\"}", 0 },
        // commas between members may be left out; a missing comma between elements drops both
        { "{\"a\":1 \"b\":2}", "{\"a\":\"1\",\"b\":\"2\"}", 0 },
        { "[1 2]", "[]", 0 },
        { "[1 2,3]", "[\"3\"]", 0 },
        { "[1,]", "[\"1\"]", 0 },
        { "{\"a\":1,}", "{\"a\":\"1\"}", 0 },
        // a repeated key: one member, at the place of the last occurrence, with the value of the first
        { "{\"a\":1,\"b\":2,\"a\":3}", "{\"b\":\"2\",\"a\":\"1\"}", 0 },
        { "{\"a\":1,\"b\":2,\"a\":3,\"c\":4,\"b\":5,\"a\":6}", "{\"c\":\"4\",\"b\":\"2\",\"a\":\"1\"}", 0 },
        // empty keys are refused twice; an element without a key inside an object is refused once
        { "{\"\":1}", "{}", 2 },
        { "{\"a\":1,\"\":2,\"b\":3}", "{\"a\":\"1\",\"b\":\"3\"}", 2 },
        { "{\"a\":1,2}", "{\"a\":\"1\"}", 1 },
        { "{\"a\":1,[2]}", "{\"a\":\"1\"}", 1 },
        { "{\"a\":1,{\"b\":2}}", "{\"a\":\"1\",\"b\":\"2\"}", 0 },
        // a keyed element inside an array becomes an object of one member
        { "[\"a\":1,2]", "[{\"a\":\"1\"},\"2\"]", 0 },
        { "[\"\":1]", "[{}]", 1 },
        // comments between tokens; a star-star-slash does not close a block comment
        { "{/* c */\"a\"://x\n1}", "{\"a\":\"1\"}", 0 },
        { "{\"a\":1/* x **/,\"b\":2 */,\"c\":3}", "{\"a\":\"1\",\"c\":\"3\"}", 0 },
        { "{\"a\":1/***/,\"b\":2}", "{\"a\":\"1\",\"b\":\"2\"}", 0 },
        { "[1,/**/2]", "[\"1\",\"2\"]", 0 },
        // characters after the closed document that start no token are skipped
        { "{\"a\":1} xyz ~", "{\"a\":\"1\"}", 0 },
        { "{\"a\":#1}", "{\"a\":\"1\"}", 0 },
        // keywords must stand alone; a keyword inside an identifier is found once the letters before it are skipped
        { "[trueish,xnull,1]", "[\"null\",\"1\"]", 0 },
        // unclosed documents give what is left on top of the stack
        { "{\"a\":1,\"b\":{}", "{\"b\":{}}", 0 },
        { "{\"a\":1,\"b\":2", "none", 0 },      // a number that ends the text is not recognised
        { "{\"a\":", "none", 0 },
        { "{", "{}", 0 },
        { "[1,[2]", "[\"2\"]", 0 },
        // "}" gathers everything down to its "{", an open "[" included
        { "{\"a\":[1}", "{}", 1 },
        { "[{\"a\":1]", "[{\"a\":\"1\"}]", 0 },
        { "{\"a\":{\"b\":[1,{\"c\":\"d e\"}],\"f\":[]}}", "{\"a\":{\"b\":[\"1\",{\"c\":\"d e\"}],\"f\":[]}}", 0 },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ReadsTheDialect(string text, string tree, int emptyKeyLogs)
    {
        using var log = new LogCapture();
        JsonNode? root = JsonParser.Parse(text);
        Assert.Equal(tree, Describe(root));
        Assert.Equal(emptyKeyLogs, log.CountExact(EMPTY_KEY, Kiln.LogType.Error));
        Assert.Equal(tree, Describe(JsonReferenceReader.Parse(text)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n ")]
    [InlineData("5")]
    [InlineData("\"abc\"")]
    [InlineData("true")]
    [InlineData("}")]
    [InlineData("{\"a\":1}}")]
    [InlineData("[1]]")]
    [InlineData("{\"a\"/*c*/:1}")]       // a comment before the colon: "a" is a value and takes the opener with it
    [InlineData("{\"a\":1} {\"b\":2}")]  // a second document drops the first and itself
    public void RefusesTextsWithoutADocument(string text)
    {
        Assert.Throws<FormatException>(() => JsonParser.Parse(text));
    }

    [Fact]
    public void ReportsSkippedCharacters()
    {
        var clean = new JsonParser(" {\"a\" : [1, 2]} ");
        clean.Parser();
        Assert.True(clean.IsValid);

        var skipped = new JsonParser("{\"a\":1} ~");
        skipped.Parser();
        Assert.False(skipped.IsValid);
    }

    [Fact]
    public void PretreatmentRemovesWhiteSpaceAndCommentsEverywhere()
    {
        var parser = new JsonParser("  { \"a b\" : 1, /* note */ \"c\" : [ 2 ] // end\n }  ");
        Assert.Equal("{\"ab\":1,\"c\":[2]}", parser.PretreatmentProc());
    }

    [Fact]
    public void RepeatedKeysInALargeObjectKeepTheFrontInsertionOrder()
    {
        // Many members with repeats at both ends and in the middle: the one-pass build must agree with
        // member-by-member front insertion.
        var rng = new Random(1234);
        var sb = new StringBuilder("{");
        for (int i = 0; i < 3000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("\"k").Append(rng.Next(800)).Append("\":").Append(i);
        }
        sb.Append('}');
        string text = sb.ToString();
        Assert.Equal(Describe(JsonReferenceReader.Parse(text)), Describe(JsonParser.Parse(text)));
    }

    [Fact]
    public void AgreesWithTheLiteralRulesOnRandomTexts()
    {
        // Seeded random texts over the dialect's characters (brackets, separators, quotes, comments,
        // numbers, keywords, junk). Both readers must give the same tree or both must fail.
        string[] pieces =
        {
            "{", "}", "[", "]", ",", ":", "\"a\"", "\"b\"", "\"\"", "\"a", "1", "-2.5e+3", "0", ".", "-", "e",
            "true", "null", "false", "x", "_y1", " ", "\n", "\t", "/*", "*/", "**/", "//", "/", "*", "\\", "#", "\0",
            "***", "/**", "1e", "e-", "00", "1.2.", "tru", "xnull", "nullx",
        };
        // Long texts leave out what would swallow brackets (closing comment marks, line feeds, a lone quote),
        // so they keep their shape; their comments mostly stay open, which the reader must skip in one pass.
        string[] longPieces = pieces.Where(p => p is not ("}" or "]" or "\"a" or "*/" or "**/" or "/**" or "***" or "\n" or "/" or "*")).ToArray();
        var rng = new Random(20261222);
        int longTrees = 0;
        for (int round = 0; round < 4012; round++)
        {
            var sb = new StringBuilder();
            // mostly short texts; the last rounds are long enough for the large-document paths (shared texts,
            // failed scans answering for later ones far apart)
            if (round < 4000)
            {
                int length = rng.Next(1, 40);
                for (int i = 0; i < length; i++) sb.Append(pieces[rng.Next(pieces.Length)]);
            }
            else
            {
                AppendBalanced(sb, rng, longPieces, 0);
            }
            string text = sb.ToString();

            string expected, actual;
            using (new LogCapture())
            {
                try { expected = Describe(JsonReferenceReader.Parse(text)); }
                catch (InvalidOperationException) { expected = "failure"; }
                try { actual = Describe(JsonParser.Parse(text)); }
                catch (FormatException) { actual = "failure"; }
            }
            Assert.True(expected == actual, "text: " + text + "\nexpected: " + expected + "\nactual: " + actual);
            if (round >= 4000 && text.Length > 4096 && actual != "failure" && actual != "none") longTrees++;
        }
        Assert.True(longTrees >= 4, "long texts read to a tree: " + longTrees);
    }

    public static TheoryData<string, string> Garbage => new()
    {
        // runs that start no token, long enough that rescanning them at every character would not finish
        { "{\"a\":1," + new string('x', 300_000) + "null}", "{\"a\":\"1\"}" },
        { "[1," + new string('7', 300_000) + "e-5]", "[\"1\",\"-5\"]" },
        { "[1," + string.Concat(Enumerable.Repeat("//", 150_000)) + "2]", "[\"1\",\"2\"]" },
        { "[1,/*" + string.Concat(Enumerable.Repeat(" /*", 100_000)) + "]", "[\"1\"]" },
        { "[1]" + new string('\0', 300_000), "[\"1\"]" },
        { "[1,/*" + string.Concat(Enumerable.Repeat("/* ", 100_000)) + "/*" + "*/2]", "[\"1\",\"2\"]" },
        { "[1," + string.Concat(Enumerable.Repeat("\"", 1)) + new string('-', 300_000) + "]", "[\"1\"]" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void LongRunsOfUnreadableTextAreSkippedInOnePass(string text, string tree)
    {
        using var log = new LogCapture();
        Assert.Equal(tree, Describe(JsonParser.Parse(text)));
    }

    // Members and elements in matching brackets, each with a random piece of junk beside it: long texts keep
    // their shape, so they are read to their end instead of failing at an early unmatched closer.
    private static void AppendBalanced(StringBuilder sb, Random rng, string[] pieces, int depth)
    {
        bool isObject = rng.Next(2) == 0;
        sb.Append(isObject ? '{' : '[');
        int count = rng.Next(5, depth == 0 ? 150 : 30);
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && rng.Next(6) != 0) sb.Append(',');
            if (isObject) sb.Append("\"k").Append(rng.Next(40)).Append("\":");
            if (depth < 4 && rng.Next(6) == 0) AppendBalanced(sb, rng, pieces, depth + 1);
            else sb.Append(rng.Next(2) == 0 ? "1" : "\"v\"");
            if (rng.Next(3) == 0) sb.Append(pieces[rng.Next(pieces.Length)]);
        }
        sb.Append(isObject ? '}' : ']');
    }

    [Fact]
    public void AReadTreeIsMadeOnceWhicheverWayItIsFirstTouched()
    {
        const string text = "{\"a\":{\"x\":1,\"y\":[2,{\"z\":3}]},\"b\":[4,5],\"c\":\"six\"}";

        // the same node objects on every read of a member
        var root = (JsonClass)JsonParser.Parse(text)!;
        JsonNode a = root["a"]!;
        Assert.Same(a, root["a"]);
        Assert.Same(a["y"], a["y"]);
        Assert.Same(a["y"]![1], a["y"]![1]);

        // changed before anything under it was read: the change lands among the read members
        var edited = (JsonClass)JsonParser.Parse(text)!;
        edited["a"]!["y"]!.AddHead(new JsonData("h"));
        edited["b"]!.Remove(0);
        edited.AddHead("first", new JsonData("0"));
        edited.Remove("c");
        Assert.Equal("{\"first\":\"0\",\"a\":{\"x\":\"1\",\"y\":[\"h\",\"2\",{\"z\":\"3\"}]},\"b\":[\"5\"]}", edited.ToString());

        // several threads opening one fresh tree at once see one tree
        for (int round = 0; round < 20; round++)
        {
            var shared = (JsonClass)JsonParser.Parse(text)!;
            var seen = new JsonNode?[4][];
            using var start = new Barrier(seen.Length);
            var threads = Enumerable.Range(0, seen.Length).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                JsonNode y = shared["a"]!["y"]!;
                seen[t] = new[] { shared["a"], y, y[1], y[1]!["z"], shared["b"]![0] };
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
            for (int t = 1; t < seen.Length; t++)
                for (int k = 0; k < seen[0].Length; k++) Assert.Same(seen[0][k], seen[t][k]);
            Assert.Equal(Describe(JsonParser.Parse(text)), Describe(shared));
        }
    }

    [Fact]
    public void DeepNestingCostsStackEntriesOnly()
    {
        string text = new string('[', 100_000) + "1" + new string(']', 100_000);
        JsonNode? node = JsonParser.Parse(text);
        int depth = 0;
        while (node is JsonArray { Count: 1 } array)
        {
            node = array[0];
            depth++;
        }
        Assert.Equal(100_000, depth);
        Assert.Equal("1", node!.Value);
    }
}
