/*
 * Pins down how the dictionary types of Base treat missing, duplicate and wrongly typed keys, and
 * in which order they enumerate. Each test builds its own maps, so nothing carries over between
 * tests. Inside a test the steps build on one another: later counts include what earlier lines
 * added, and a refused add is followed by a check that the map stayed as it was.
 */
using System.Collections;
using Base;
using Xunit;

namespace Base.Tests;

public class CollectionsDictTests
{
    [Fact]
    public void MissingKeyReadsEmptyAndDuplicateAddRaises()
    {
        var ints = new Dict<int, int>();
        var texts = new Dict<string, string>();
        Assert.Equal(0, ints[42]);
        Assert.Null(texts["nope"]);
        // Even a null key reads as missing here, where a plain Dictionary would throw.
        Assert.Null(texts[null!]);

        ints.Add(1, 10);
        Assert.Throws<ArgumentException>(() => ints.Add(1, 11));
        Assert.Throws<ArgumentException>(() => ((IDict)ints).AddObject(1, 12));
        Assert.Equal(10, ints[1]);

        ints[1] = 20;
        ints[2] = 30;
        Assert.Equal(2, ints.Count);
        Assert.Equal(20, ints[1]);
        // Removing the absent key 7 does nothing, so the count falls from 2 to 1 through key 1
        // alone.
        ints.RemoveByKey(7);
        ints.RemoveByKey(1);
        Assert.Equal(1, ints.Count);
        Assert.Equal(0, ints[1]);
    }

    [Fact]
    public void UntypedFaceFillsAndExposesTheSameMap()
    {
        var dict = new Dict<long, string>();
        IDict face = dict;
        face.AddObject(5L, "five");
        // A null value is stored as a real entry: reading key 6 gives null as a missing key would,
        // but the count of 2 shows it is there.
        face.AddObject(6L, null);
        Assert.Equal("five", dict[5]);
        Assert.Null(dict[6]);
        Assert.Equal(2, face.Count);

        // The underlying map is live, not a copy.
        IDictionary origin = face.OriginCollection;
        dict[7] = "seven";
        Assert.Equal(3, origin.Count);
        Assert.Equal("seven", origin[7L]);

        // The untyped face casts both arguments: 3.5 is no string and "8" is no long. Neither
        // failed call may leave an entry, so the count stays 3.
        Assert.Throws<InvalidCastException>(() => face.AddObject(8L, 3.5));
        Assert.Throws<InvalidCastException>(() => face.AddObject("8", "x"));
        Assert.Equal(3, dict.Count);
    }

    [Fact]
    public void EnumerationFollowsMapOrderAndReusesTheLatestFreedSlot()
    {
        var dict = new Dict<string, int>();
        dict.Add("a", 1);
        dict.Add("b", 2);
        dict.Add("c", 3);
        dict.RemoveByKey("b");
        dict.Add("d", 4);

        var seen = new List<string>();
        foreach (CKeyValuePair<string, int> pair in dict)
            seen.Add(pair.Key + pair.Value);
        // Removing "b" frees the middle slot and "d" takes it, so the order is a, d, c and not
        // insertion order.
        Assert.Equal(new[] { "a1", "d4", "c3" }, seen);

        IEnumerator e = ((IEnumerable)dict).GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Throws<NotImplementedException>(() => e.Reset());
    }

    [Fact]
    public void EnumeratedPairsAreCopiesOfTheEntries()
    {
        var dict = new Dict<int, string> { };
        dict.Add(1, "x");
        // Assigning to the pair changes a copy; an entry is replaced through the indexer.
        foreach (CKeyValuePair<int, string> pair in dict)
            pair.Value = "changed";
        Assert.Equal("x", dict[1]);
    }

    [Fact]
    public void KeyValuePairTextShowsTypeNamesThenPair()
    {
        var pair = new CKeyValuePair<int, string>(1, "x");
        Assert.Equal("CKeyValuePair<Int32,String>(1, x)", pair.ToString());
        pair.Key = 2;
        pair.Value = "y";
        Assert.Equal("CKeyValuePair<Int32,String>(2, y)", pair.ToString());
    }

    [Fact]
    public void IndexedDictKeepsOnlyKeysAddedThroughAdd()
    {
        var dict = new IndexedDict<long, string>();
        // The indexer stores the value without recording the key, so Count is 1 while Keys lacks
        // 5.
        dict[5] = "a";
        Assert.Equal(1, dict.Count);
        Assert.DoesNotContain(5L, dict.Keys);

        dict.Add(9, "b");
        dict.Add(3, "c");
        Assert.Equal(new long[] { 9, 3 }, dict.Keys);
        Assert.Throws<ArgumentException>(() => dict.Add(9, "again"));
        // The refused duplicate must not append 9 to the key list a second time.
        Assert.Equal(new long[] { 9, 3 }, dict.Keys);
        Assert.Equal("b", dict[9]);
        Assert.Null(dict[4]);
        Assert.Same(dict.Dict, dict.Dict);
        // Three entries against two listed keys: 5 came in through the indexer and is counted
        // here.
        Assert.Equal(3, dict.Dict.Count);
    }

    [Fact]
    public void DictionarySafeReadsEmptyAndMultiKeyCreatesInnerMaps()
    {
        var safe = new DictionarySafe<string, int> { ["a"] = 1 };
        Assert.Equal(1, safe["a"]);
        Assert.Equal(0, safe["b"]);
        Assert.False(safe.ContainsKey("b"));

        var multi = new MultiKeyDictionary<int, string, int>();
        Assert.False(multi.ContainsKey(1, "x"));
        Assert.False(multi.ContainsKey(1));
        // Reading a missing outer key creates and stores its inner map, which is why the
        // ContainsKey checks come before this line.
        Dictionary<string, int> inner = multi[1];
        Assert.Empty(inner);
        Assert.True(multi.ContainsKey(1));
        inner["x"] = 3;
        Assert.True(multi.ContainsKey(1, "x"));
        Assert.Same(inner, multi[1]);
    }

    private enum Small : byte { A = 1, B = 2 }
    private enum Signed : sbyte { Minus = -1, Plus = 1 }
    /// <summary>
    /// The shift binds tighter than the or, so B is 2^40 + 2, a value that does not fit in 32 bits.
    /// </summary>
    private enum Wide : long { A = 1, B = 1L << 40 | 2 }

    [Fact]
    public void EnumDictionaryComparesByIntegerValue()
    {
        var dict = new EnumDictionary<Small, string> { [Small.A] = "a", [Small.B] = "b" };
        Assert.Equal("b", dict[(Small)2]);
        // The dictionary converts to bool: an instance gives true, and the null reference below
        // gives false instead of throwing.
        Assert.True(dict);
        EnumDictionary<Wide, int>? none = null;
        Assert.False(none);
        var wide = new EnumDictionary<Wide, int> { [Wide.A] = 1 };
        Assert.True(wide.ContainsKey(Wide.A));
        Assert.False(wide.ContainsKey((Wide)2));

        // Keys are compared by value, so one hashed by its sign-extended value is found again.
        var signed = new EnumDictionary<Signed, int> { [Signed.Minus] = -1, [Signed.Plus] = 1 };
        Assert.Equal(-1, signed[(Signed)(-1)]);
        Assert.Equal(2, signed.Count);
    }
}
