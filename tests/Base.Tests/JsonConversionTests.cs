/*
 * Checks conversion in both directions between JSON trees and .NET values, using the small record
 * types declared at the top. Reading tests parse a text and convert the node to a record, array,
 * list or map; writing tests hand an object to JsonParser.ToJsonNode and mostly compare the text
 * of the resulting tree. List elements and map keys that do not convert become empty values, while
 * colliding keys and results of another type throw. Tests that provoke error logs hold a
 * LogCapture, and the redirect test changes a static hook that it must clear again.
 */
using Base.ZephyrJson;

namespace Base.Tests;

public class JsonConversionTests
{
    /// <summary>
    /// Starts at 1, so a member left at its default of 0 cannot pass for First.
    /// </summary>
    public enum Rank { First = 1, Second = 2 }

    public class Item
    {
        public int Id;
        public string Name { get; set; } = "";
        public Rank Rank;
    }

    /// <summary>
    /// Mixes the member kinds a reader has to fill: public fields, a property with a private
    /// setter, a private field, and containers of records, scalars and enumeration values.
    /// </summary>
    public class Settings
    {
        public int a;
        public string b { get; private set; } = "unset";
        public int untouched = 9;
        private long hidden = 0;
        public List<Item> Items = new();
        public int[] Codes = Array.Empty<int>();
        public Dictionary<int, string> Names = new();
        public Dict<string, float> Weights = new();
        public List<Rank> Ranks = new();
        public long Hidden => hidden;

        /// <summary>
        /// Being private, it makes ToObject create the instance through a non-public constructor.
        /// </summary>
        private Settings() { }
    }

    /// <summary>
    /// Covers the rules for choosing members to write: JsonEnable admits a non-public member,
    /// JsonIgnore drops a public one, and the indexer must not appear as a member.
    /// </summary>
    public class Marked
    {
        [JsonEnable] private int secret = 1;
        private int notWritten = 2;
        [JsonEnable] private string Inner { get; set; } = "in";
        public string Second = "s";
        [JsonIgnore] public string Skipped = "no";
        public string First { get; set; } = "f";
        [JsonIgnore] public int SkippedProperty { get; set; }
        public int this[int i] => i;

        public int Sum() => secret + notWritten;
    }

    public class Base1 { public string Shared = "base"; }
    /// <summary>
    /// The new modifier hides the base field, so one instance carries two separate fields named
    /// Shared.
    /// </summary>
    public class Derived : Base1 { public new string Shared = "derived"; }

    public class WithNull { public string? Text; }
    /// <summary>
    /// Letter has a type the writer does not support; After shows that the members behind it are
    /// still written.
    /// </summary>
    public class WithChar { public char Letter = 'x'; public int After = 1; }
    public class WithReadOnly { public int Fixed => 1; }
    public class Node { public Node? Next; public int V; }

    [Fact]
    public void ObjectToRecordSetsFieldsAndPropertiesByName()
    {
        // The key c matches no member and is passed over. Numbers given as quoted text still
        // convert, and "second" finds Rank.Second in spite of its case.
        const string text = "{\"a\":1,\"b\":\"two\",\"c\":3,\"hidden\":\"77\"," +
                            "\"Items\":[{\"Id\":1,\"Name\":\"x\",\"Rank\":\"second\"},{\"Id\":\"2\",\"Rank\":1}]," +
                            "\"Codes\":[5,6],\"Names\":{\"1\":\"one\",\"x\":\"zero\"},\"Weights\":{\"w\":\"0.5\"},\"Ranks\":[2,\"First\"]}";
        var s = JsonParser.Parse(text)!.ToObject<Settings>()!;
        Assert.Equal(1, s.a);
        Assert.Equal("two", s.b);
        // No key names this field, so the value from its initialiser survives.
        Assert.Equal(9, s.untouched);
        Assert.Equal(77L, s.Hidden);
        Assert.Equal(2, s.Items.Count);
        Assert.Equal(("x", Rank.Second), (s.Items[0].Name, s.Items[0].Rank));
        Assert.Equal((2, "", Rank.First), (s.Items[1].Id, s.Items[1].Name, s.Items[1].Rank));
        Assert.Equal(new[] { 5, 6 }, s.Codes);
        // The key "x" is no integer and becomes 0.
        Assert.Equal(new Dictionary<int, string> { { 1, "one" }, { 0, "zero" } }, s.Names);
        Assert.Equal(0.5f, s.Weights["w"]);
        Assert.Equal(new[] { Rank.Second, Rank.First }, s.Ranks);
    }

    [Fact]
    public void MapKeysConvertAndARepeatedKeyFails()
    {
        JsonNode node = JsonParser.Parse("{\"1\":\"a\",\"x\":\"b\"}")!;
        var byInt = node.ToDictionary<int, string>()!;
        Assert.Equal(new[] { 1, 0 }, byInt.Keys);
        var byLong = (Dict<long, string>)JsonParser.ToDict(node, typeof(Dict<long, string>), typeof(long), typeof(string))!;
        Assert.Equal("b", byLong[0]);
        Assert.Equal(new[] { "1", "x" }, node.ToDict<string, string>()!.OriginCollection.Keys.Cast<string>());

        JsonNode third = JsonParser.Parse("{\"1\":\"a\",\"x\":\"b\",\"y\":\"c\"}")!;
        // Both "x" and "y" convert to 0, so the second of them collides with the first.
        Assert.Throws<ArgumentException>(() => third.ToDictionary<int, string>());
        Assert.Throws<ArgumentException>(() => third.ToDict<int, string>());
    }

    [Fact]
    public void ArraysConvertToArraysAndLists()
    {
        // an element that does not convert fills its slot with the empty value of the element type
        JsonNode node = JsonParser.Parse("[1,\"2\",\"x\",[4]]")!;
        // Neither "x" nor the nested [4] gives an integer, so both slots hold 0; as strings, only
        // [4] fails and leaves null.
        Assert.Equal(new[] { 1, 2, 0, 0 }, node.ToArray<int>());
        Assert.Equal(new List<string?> { "1", "2", "x", null }, node.ToList<string?>());
        Assert.Equal(new List<long> { 1, 2, 0, 0 }, (List<long>)JsonParser.ToList(node, typeof(List<long>), typeof(long))!);
        // An array asked for a record gives null instead of throwing.
        Assert.Null(node.ToObject(typeof(Settings)));
        // an object asked for a list maps as a record: a new list whose members match no key
        Assert.Empty(JsonParser.Parse("{\"a\":1}")!.ToList<int>()!);
    }

    [Fact]
    public void TypedConveniencesRefuseAResultOfAnotherType()
    {
        using var log = new LogCapture();
        // Digit text converts to a plain int even when an enumeration is asked for, and the typed
        // call does not accept that int as a Rank.
        Assert.Throws<InvalidCastException>(() => new JsonData("2").ToObject<Rank>());
        // Scalar text asked for a record comes back as a string, which is no Item.
        Assert.Throws<InvalidCastException>(() => new JsonData("abc").ToObject<Item>());
        Assert.Null(JsonParser.Parse("[1]")!.ToObject<Item>());
    }

    [Fact]
    public void APropertyThatCannotBeSetFails()
    {
        // Fixed has only a getter. Any exception type passes, so callers should not depend on a
        // particular one.
        Assert.ThrowsAny<Exception>(() => JsonParser.Parse("{\"Fixed\":2}")!.ToObject<WithReadOnly>());
    }

    [Fact]
    public void TargetTypesPassThroughTheRedirectHook()
    {
        try
        {
            // The handler is static and outlives this test, so the finally block has to clear it;
            // otherwise later conversions to Base1 would still produce Derived.
            ITypeRedirect.GetRedirectTypeHandler = t => t == typeof(Base1) ? typeof(Derived) : t;
            object? result = JsonParser.Parse("{\"Shared\":\"read\"}")!.ToObject(typeof(Base1));
            var derived = Assert.IsType<Derived>(result);
            // Only the field declared on Derived receives the value; the hidden one in Base1 keeps
            // its initialiser.
            Assert.Equal("read", derived.Shared);
            Assert.Equal("base", ((Base1)derived).Shared);
        }
        finally
        {
            ITypeRedirect.GetRedirectTypeHandler = null;
        }
    }

    [Fact]
    public void RecordsWriteTheirMembersInFourPasses()
    {
        // The expected text lacks notWritten, which has no mark, and the two members marked
        // JsonIgnore. The number is written as quoted text.
        JsonNode node = JsonParser.ToJsonNode(new Marked())!;
        // public properties, public fields, marked non-public properties, marked non-public fields
        Assert.Equal("{\"First\":\"f\",\"Second\":\"s\",\"Inner\":\"in\",\"secret\":\"1\"}", node.ToString());
    }

    [Fact]
    public void ValuesBecomeTrees()
    {
        var settings = JsonParser.Parse("{\"a\":4,\"b\":\"q\",\"Items\":[{\"Id\":1,\"Name\":\"n\",\"Rank\":2}],\"Codes\":[7]," +
                                        "\"Names\":{\"3\":\"c\"},\"Weights\":{\"w\":0.25},\"Ranks\":[1]}")!.ToObject<Settings>()!;
        // Properties come before fields, so b and Hidden lead although a is declared first. The
        // private field hidden is left out, but its public getter is written.
        Assert.Equal("{\"b\":\"q\",\"Hidden\":\"0\",\"a\":\"4\",\"untouched\":\"9\"," +
                     "\"Items\":[{\"Name\":\"n\",\"Id\":\"1\",\"Rank\":\"2\"}],\"Codes\":[\"7\"],\"Names\":{\"3\":\"c\"}," +
                     "\"Weights\":{\"w\":\"0.25\"},\"Ranks\":[\"1\"]}",
                     JsonParser.ToJsonNode(settings)!.ToString());

        Assert.Equal("\"text\"", JsonParser.ToJsonNode("text")!.ToString());
        // An enumeration is written as its number, not its name.
        Assert.Equal("\"2\"", JsonParser.ToJsonNode(Rank.Second)!.ToString());
        Assert.Equal("[\"True\",\"False\"]", JsonParser.ToJsonNode(new[] { true, false })!.ToString());
        // A DateTime yields no node at all and does not throw, so callers have to expect null.
        Assert.Null(JsonParser.ToJsonNode(new DateTime(2000, 1, 1)));
        // a hidden member of a base class with the same name replaces the earlier node in place
        Assert.Equal("{\"Shared\":\"base\"}", JsonParser.ToJsonNode(new Derived())!.ToString());
    }

    [Fact]
    public void AnAbsentValueAnywhereFails()
    {
        Assert.Throws<ArgumentNullException>(() => JsonParser.ToJsonNode(null));
        // The message carries the path to the null, here the Text member of element 0, which helps
        // to find it in a large object.
        var e = Assert.Throws<ArgumentNullException>(() => JsonParser.ToJsonNode(new List<WithNull> { new() }));
        Assert.Contains("root[0].Text", e.Message);
    }

    [Fact]
    public void AnUnsupportedPrimitiveLogsAndLeavesAMemberThatCannotBeWritten()
    {
        using var log = new LogCapture();
        JsonNode node = JsonParser.ToJsonNode(new WithChar())!;
        Assert.Equal(1, log.CountExact("Type = Char, 不支持序列化的变量类型!", Kiln.LogType.Error));
        Assert.Equal(new[] { "Letter", "After" }, node.Keys);
        // The key stays in the tree with a null node behind it, and that null is what makes
        // ToString throw below.
        Assert.Null(node["Letter"]);
        Assert.Throws<InvalidOperationException>(() => node.ToString());
    }

    [Fact]
    public void ACycleFailsInsteadOfExhaustingTheStack()
    {
        var first = new Node();
        // Two nodes point at each other, so following Next never ends. The expected exception can
        // be caught, whereas a real stack overflow would end the process.
        first.Next = new Node { Next = first };
        Assert.Throws<InsufficientExecutionStackException>(() => JsonParser.ToJsonNode(first));
    }
}
