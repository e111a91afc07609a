/*
 * Pins the text that JSON trees write: ToString gives one line, ToStringDump gives one line per
 * root member. Fixed cases check the exact format and the exceptions for trees that cannot be
 * written. The round-trip test builds random trees, writes them both ways, parses them with
 * JsonParser and compares the results through JsonReaderTests.Describe. RandomNode and
 * RandomObject call each other, with depth as the limit, and RandomText supplies the keys and
 * values.
 */
using System.Text;
using Base.ZephyrJson;

namespace Base.Tests;

public class JsonWriterTests
{
    /// <summary>
    /// Numbers, true and null come back in quotes, as text. The last case holds two backslashes and
    /// a raw tab, and both come out exactly as they went in.
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("[]", "[]")]
    [InlineData("{\"a\":1,\"b\":[true,null,\"x\"]}", "{\"a\":\"1\",\"b\":[\"true\",\"null\",\"x\"]}")]
    [InlineData(" { \"a b\" : { \"c\" : [ [ ] , { } ] } } ", "{\"a b\":{\"c\":[[],{}]}}")]
    [InlineData("[\"x\\\\y\",\"tab\there\"]", "[\"x\\\\y\",\"tab\there\"]")]
    public void CompactTextQuotesEveryScalarAndEscapesNothing(string text, string written)
    {
        Assert.Equal(written, JsonParser.Parse(text)!.ToString());
    }

    /// <summary>
    /// Neither object, array nor data node, so the writer can only use its ToString; the result
    /// appears without quotes.
    /// </summary>
    private sealed class Raw : JsonNode
    {
        public override string ToString() => "raw";
    }

    [Fact]
    public void AnotherKindOfNodeWritesItsOwnText()
    {
        var obj = new JsonClass();
        obj.Add("a", new Raw());
        obj.Add("b", new JsonArray { });
        obj["b"]!.Add(new Raw());
        obj["b"]!.Add(new JsonData("x"));
        Assert.Equal("{\"a\":raw,\"b\":[raw,\"x\"]}", obj.ToString());
        // Only the root's members get their own line; the array under "b" stays on one line even
        // in the dump.
        Assert.Equal("{\n\t\"a\":raw,\n\t\"b\":[raw,\"x\"]\n}", obj.ToStringDump());
    }

    [Fact]
    public void DumpPutsOneTopLevelMemberOnEachLine()
    {
        var obj = new JsonClass();
        obj.Add("a", new JsonData("x"));
        obj.Add("b", new JsonData("y"));
        Assert.Equal("{\n\t\"a\":\"x\",\n\t\"b\":\"y\"\n}", obj.ToStringDump());

        // With no members the line break between the braces remains.
        Assert.Equal("{\n}", new JsonClass().ToStringDump());

        var nested = (JsonClass)JsonParser.Parse("{\"o\":{\"p\":[1,{\"q\":2}]}}")!;
        Assert.Equal("{\n\t\"o\":{\"p\":[\"1\",{\"q\":\"2\"}]}\n}", nested.ToStringDump());
    }

    [Fact]
    public void ATreeWithAMissingNodeOrTextCannotBeWritten()
    {
        var obj = new JsonClass();
        obj.Add("a", null);
        Assert.Throws<InvalidOperationException>(() => obj.ToString());
        Assert.Throws<InvalidOperationException>(() => obj.ToStringDump());

        var array = new JsonArray();
        // A data node without text is refused in the same way as a missing child node above.
        array.Add(new JsonData((string?)null));
        Assert.Throws<InvalidOperationException>(() => array.ToString());
    }

    [Fact]
    public void AnOtherwiseUnreadableTreeIsNotWrittenAsAnything()
    {
        // A node inside itself is refused before the stack runs out.
        var array = new JsonArray();
        // Each array holds the other, so writing would recurse without end. The expected exception
        // can be caught, whereas a real stack overflow would end the process.
        var inner = new JsonArray();
        array.Add(inner);
        inner.Add(array);
        Assert.Throws<InsufficientExecutionStackException>(() => array.ToString());
    }

    /// <summary>
    /// Refers to its own type, so each nested "next" object in the text costs ToObject one more
    /// level.
    /// </summary>
    public sealed class Link { public Link? next; }

    [Fact]
    public void ATreeTooDeepForTheStackFailsWithAnError()
    {
        // The reader takes any depth; writing and converting it back fail cleanly instead of ending the process.
        JsonNode deep = JsonParser.Parse(new string('[', 200_000) + "1" + new string(']', 200_000))!;
        Assert.Throws<InsufficientExecutionStackException>(() => deep.ToString());
        var sb = new StringBuilder();
        // Gives 200,000 nested objects: the openers, an empty object as the innermost value, then
        // as many closing braces.
        for (int i = 0; i < 200_000; i++) sb.Append("{\"next\":");
        sb.Append("{}").Append('}', 200_000);
        JsonNode chain = JsonParser.Parse(sb.ToString())!;
        Assert.Throws<InsufficientExecutionStackException>(() => chain.ToObject<Link>());
        // After the failures an ordinary tree must still be read and written on the same thread.
        Assert.Equal("[[[\"1\"]]]", JsonParser.Parse("[[[1]]]")!.ToString());
    }

    [Fact]
    public void DumpAndCompactTextReadBackToTheSameTree()
    {
        // The fixed seed gives the same trees on each run, so a failure can be repeated.
        var rng = new Random(77);
        for (int round = 0; round < 200; round++)
        {
            var root = (JsonClass)RandomObject(rng, 0);
            string compact = root.ToString();
            string dump = root.ToStringDump();

            JsonNode fromDump = JsonParser.Parse(dump)!;
            JsonNode fromCompact = JsonParser.Parse(compact)!;
            Assert.Equal(JsonReaderTests.Describe(root), JsonReaderTests.Describe(fromDump));
            Assert.Equal(JsonReaderTests.Describe(root), JsonReaderTests.Describe(fromCompact));
            // Writing the re-read tree again must give identical text, and the tree read from the
            // dump must also give the compact form.
            Assert.Equal(dump, ((JsonClass)fromDump).ToStringDump());
            Assert.Equal(compact, fromDump.ToString());
        }
    }

    // Texts hold anything but the double quote (the one character the dialect cannot carry), keys are not empty.
    private static JsonNode RandomNode(Random rng, int depth)
    {
        // Below depth 3 only texts are made, which ends the recursion. Kinds 0 and 3 both give a
        // text, so about half the nodes above that are leaves.
        int kind = depth > 3 ? 0 : rng.Next(4);
        if (kind == 1) return RandomObject(rng, depth + 1);
        if (kind == 2)
        {
            var array = new JsonArray();
            int n = rng.Next(4);
            for (int i = 0; i < n; i++) array.Add(RandomNode(rng, depth + 1));
            return array;
        }
        return new JsonData(RandomText(rng, 0));
    }

    private static JsonNode RandomObject(Random rng, int depth)
    {
        var obj = new JsonClass();
        int n = rng.Next(5);
        for (int i = 0; i < n; i++) obj.Add(RandomText(rng, 1), RandomNode(rng, depth + 1));
        return obj;
    }

    private static string RandomText(Random rng, int minLength)
    {
        // Brackets, separators, comment marks, backslashes and line breaks are included because
        // inside quotes they must be plain text, not syntax.
        const string chars = "abc XYZ019_-.,:{}[]/*\\\n\t\u00e9\u4e2d";
        var sb = new StringBuilder();
        // The upper bound is exclusive, so lengths run from minLength to 7.
        int n = rng.Next(minLength, 8);
        for (int i = 0; i < n; i++) sb.Append(chars[rng.Next(chars.Length)]);
        return sb.ToString();
    }
}
