/*
 * Exercises the nodes of the JSON tree: JsonData holds a scalar as text, JsonArray holds ordered
 * elements and JsonClass holds ordered members under keys. The tests cover reading and writing
 * scalars as text, conversion to enumerations, and the rules for keys, positions and duplicates in
 * the containers. Misuse of a container shows as an error log, a null or an ignored call rather
 * than an exception, so several tests count messages through LogCapture. Most nodes are built by
 * hand; a few come from JsonParser.Parse.
 */
using System.Globalization;
using Base.ZephyrJson;

namespace Base.Tests;

public class JsonModelTests
{
    public enum Rank { First = 1, Second = 2 }

    public class Record { public int a; }

    [Theory]
    [InlineData("12abc", 0, false)]
    [InlineData("42", 42, true)]
    [InlineData("-7", -7, true)]
    [InlineData(" 8 ", 8, true)]
    [InlineData("True", 0, true)]
    [InlineData("true", 0, true)]
    [InlineData("False", 0, false)]
    [InlineData("2", 2, true)]
    [InlineData("0", 0, false)]
    [InlineData("yes", 0, false)]
    [InlineData("", 0, false)]
    public void AccessorsReadTextWithoutFailing(string text, int asInt, bool asBool)
    {
        var data = new JsonData(text);
        // The whole text has to be a number, so "12abc" gives 0 and not 12, though spaces around
        // the digits are accepted.
        Assert.Equal(asInt, data.AsInt);
        // True comes from the word in either case shown or from a non-zero integer such as -7;
        // other text, "yes" included, is false.
        Assert.Equal(asBool, data.AsBool);
        Assert.Equal(text, data.AsString);
    }

    [Fact]
    public void NumberAccessorsFallBackToZero()
    {
        Assert.Equal(0f, new JsonData("").AsFloat);
        Assert.Equal(0d, new JsonData((string?)null).AsDouble);
        // Values out of range give 0 instead of wrapping; 300 cut down to a byte would be 44.
        Assert.Equal((byte)0, new JsonData("300").AsByte);
        Assert.Equal(0u, new JsonData("-1").AsUint);
        Assert.Equal(long.MaxValue, new JsonData("9223372036854775807").AsLong);
        Assert.Equal(1.5e-3, new JsonData("1.5e-3").AsDouble);
    }

    /// <summary>
    /// Floats keep 7 significant digits and doubles 15, so 0.1 + 0.2 is stored as 0.3 and not
    /// 0.30000000000000004. Storing a number can therefore lose its last digits.
    /// </summary>
    public static TheoryData<JsonData, string> Written => new()
    {
        { new JsonData(5), "5" },
        { new JsonData(true), "True" },
        { new JsonData(false), "False" },
        { new JsonData((byte)200), "200" },
        { new JsonData((short)-3), "-3" },
        { new JsonData(ulong.MaxValue), "18446744073709551615" },
        { new JsonData(1.5f), "1.5" },
        { new JsonData(1f / 3f), "0.3333333" },
        { new JsonData(0.1 + 0.2), "0.3" },
        { new JsonData(1e-7), "1E-07" },
        { new JsonData(123456789f), "1.234568E+08" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void ConstructorsStoreTheDefaultTextOfTheValue(JsonData data, string text) => Assert.Equal(text, data.Value);

    [Fact]
    public void NumberTextUsesThePointUnderEveryCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so code that followed the current culture
            // would write "2,5". The finally block restores the culture for whatever runs next on
            // this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var data = new JsonData(2.5);
            Assert.Equal("2.5", data.Value);
            Assert.Equal(2.5f, new JsonData("2.5").AsFloat);
            Assert.Equal(2.5, JsonParser.Parse("{\"x\":2.5}")!["x"]!.AsDouble);
            data.AsBool = true;
            Assert.Equal("True", data.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void DataToEnumerationGivesTheIntegerOrTheNamedMember()
    {
        // No member of Rank has the value 3, and the number is still returned, as a boxed int
        // rather than a Rank. Only text that names a member gives a Rank.
        object? three = new JsonData("3").ToObject(typeof(Rank));
        Assert.IsType<int>(three);
        Assert.Equal(3, three);
        Assert.Equal(Rank.Second, new JsonData("Second").ToObject(typeof(Rank)));
        Assert.Equal(Rank.Second, new JsonData("second").ToObject(typeof(Rank)));
        Assert.Throws<ArgumentException>(() => new JsonData("Third").ToObject(typeof(Rank)));
        // Numbers beyond 32 bits are no member either: the same documented failure, not an overflow.
        foreach (string big in new[] { "4294967296", "-9223372036854775809", "99999999999999999999" })
        {
            var e = Assert.Throws<ArgumentException>(() => new JsonData(big).ToObject(typeof(Rank)));
            // The inner exception shows that the range was checked; cut to 32 bits, 4294967296
            // would have passed as 0.
            Assert.IsType<OverflowException>(e.InnerException);
        }
    }

    [Fact]
    public void ANodesKeyIsNoneUntilSet_AndAnObjectsKeyIsItsFirstMember()
    {
        // JsonClass is left out because its Key answers with the first member and ignores
        // assignment.
        JsonNode[] nodes = { new JsonData("x"), new JsonData(5), new JsonArray(), new JsonNode() };
        foreach (JsonNode node in nodes)
        {
            Assert.Null(node.Key);
            node.Key = "k";
            Assert.Equal("k", node.Key);
        }
        var data = new JsonData("x");
        // A scalar lists its own key as its single entry, so Keys holds one null until a key is
        // set, and that null does not match an empty string.
        Assert.Equal(new string?[] { null }, data.Keys);
        Assert.False(data.ContainsKey(""));
        // An object without members answers with an empty string, not with null like the other
        // nodes.
        Assert.Equal("", new JsonClass().Key);
    }

    [Fact]
    public void DataToARecordLogsAndGivesTheTextWithoutQuotes()
    {
        using var log = new LogCapture();
        // The call still returns a value after logging: the quotes are stripped from the result,
        // while the log shows the text with them.
        Assert.Equal("abc", new JsonData("\"abc\"").ToObject(typeof(Record)));
        Assert.Equal(1, log.CountExact("\"abc\"不是基础类型，不能解析成为JsonData ! Record", Kiln.LogType.Error));
    }

    [Fact]
    public void ArrayIndexingOutsideTheListLogsOrAppends()
    {
        using var log = new LogCapture();
        var array = new JsonArray { };
        array.Add(new JsonData("a"));
        array.Add(new JsonData("b"));
        array.Add(new JsonData("c"));

        Assert.Null(array[5]);
        Assert.Equal(1, log.CountExact("Index out of size limit, Index = 5, Count = 3", Kiln.LogType.Error));
        Assert.Null(array[-1]);

        // A write past the end appends, so index 7 lands at position 3. A negative index is
        // ignored, and an index inside the list replaces the element.
        array[7] = new JsonData("d");
        array[-2] = new JsonData("ignored");
        array[0] = new JsonData("A");
        Assert.Equal("[\"A\",\"b\",\"c\",\"d\"]", array.ToString());
    }

    [Fact]
    public void AnArrayHoldsANodeObjectOnce()
    {
        var array = new JsonArray();
        var node = new JsonData("x");
        array.Add(node);
        // Duplicates are judged by object identity: adding the same node again, at either end,
        // changes nothing, while a different node with equal text is accepted.
        array.Add(node);
        array.AddHead(node);
        array.Add(new JsonData("x"));
        array.AddHead(new JsonData("h"));
        Assert.Equal("[\"h\",\"x\",\"x\"]", array.ToString());

        // Removing by node returns that same object and leaves the other "x" in place.
        Assert.Same(node, array.Remove(node));
        Assert.Equal("[\"h\",\"x\"]", array.ToString());
        Assert.Equal("h", array.Remove(0)!.Value);
        // Only one element is left, so position 3 is outside the list and the call gives null.
        Assert.Null(array.Remove(3));
        Assert.Single(array);
    }

    [Fact]
    public void ObjectMembersKeepTheirOrder()
    {
        var obj = new JsonClass();
        obj.Add("a", new JsonData("1"));
        obj.Add("c", new JsonData("3"));
        obj.AddHead("b", new JsonData("2"));
        Assert.Equal(new[] { "b", "a", "c" }, obj.Keys);

        // For a key that exists, AddHead and Add both replace the value and leave the member where
        // it is, so a does not move in front of b.
        obj.AddHead("a", new JsonData("y"));
        obj.Add("c", new JsonData("z"));
        Assert.Equal("{\"b\":\"2\",\"a\":\"y\",\"c\":\"z\"}", obj.ToString());
        Assert.Equal("b", obj.Key);
        // Assigning the key of a filled object has no effect.
        obj.Key = "ignored";
        Assert.Equal("b", obj.Key);

        // a member added after a removal takes the removed member's place
        Assert.Equal("y", obj.Remove("a")!.Value);
        Assert.Null(obj.Remove("missing"));
        obj.Add("d", new JsonData("4"));
        Assert.Equal(new[] { "b", "d", "c" }, obj.Keys);

        var pairs = new List<string>();
        foreach (var pair in obj) pairs.Add(pair.Key + "=" + pair.Value!.Value);
        Assert.Equal(new[] { "b=2", "d=4", "c=z" }, pairs);
    }

    [Fact]
    public void EmptyKeysAreRefusedByAddButTakenByTheIndexer()
    {
        using var log = new LogCapture();
        var obj = new JsonClass();
        // Each of these three calls logs once and adds nothing, which gives the count of 3 below.
        obj.Add("", new JsonData("1"));
        obj.Add(null, new JsonData("1"));
        obj.AddHead("", new JsonData("1"));
        Assert.Equal(3, log.CountExact("JsonClass dict cannot Add empty string key.", Kiln.LogType.Error));
        Assert.Equal(0, obj.Count);
        Assert.Equal("", obj.Key);

        // The indexer does not apply that check, so an empty key can still enter an object this
        // way.
        obj[""] = new JsonData("2");
        Assert.Equal("{\"\":\"2\"}", obj.ToString());
    }

    [Fact]
    public void LookupsOnEachKind()
    {
        var root = (JsonClass)JsonParser.Parse("{\"a\":\"x\",\"b\":[1]}")!;
        Assert.True(root.ContainsKey("a"));
        Assert.False(root.ContainsKey("z"));
        Assert.True(root.TryGetValue("b", out JsonNode? b));
        Assert.IsType<JsonArray>(b);
        Assert.False(root.TryGetValue("z", out _));
        // A missing member reads as null, without an exception.
        Assert.Null(root["z"]);

        JsonNode data = root["a"]!;
        data.Key = "k";
        Assert.Equal(new[] { "k" }, data.Keys);
        Assert.True(data.ContainsKey("k"));
        // A scalar reports its own key as contained, yet indexing it by that key or by position
        // gives null, so ContainsKey does not promise a child node.
        Assert.Null(data["k"]);
        Assert.Null(data[0]);
        Assert.Empty(b!.Keys);
        Assert.Equal(0, data.Count);

        // scalar accessors on containers use the base value, which the model never sets
        Assert.Null(root.Value);
        Assert.Equal(0, root.AsInt);
    }
}
