/*
 * Checks the ordered map Dict and its helpers for the first and last entry, lookups, removal,
 * cloning and in-place sorting, then makes similar calls on IndexedDict, which keeps a key list
 * beside its map. The Dict tests fill their maps mostly through Make, whose values are derived
 * from the keys, so a mixed-up pair shows in the assertion. Expectations follow insertion order
 * until Sort changes it. The final test covers the ThrowIfNull helper.
 */
using Base;
using Xunit;

namespace Base.Tests;

public class ExtensionsDictTests
{
    /// <summary>
    /// Adds in argument order, so Make(3, 1, 2) holds 3=v3, 1=v1, 2=v2 in that order.
    /// </summary>
    private static Dict<int, string> Make(params int[] keys)
    {
        var dict = new Dict<int, string>();
        foreach (int k in keys) dict.Add(k, "v" + k);
        return dict;
    }

    [Fact]
    public void FirstAndLastFollowTheMapOrder()
    {
        // The keys are unsorted on purpose: insertion order gives 3 first and 2 last, ascending
        // order would give 1 and 3.
        Dict<int, string> dict = Make(3, 1, 2);
        Assert.Equal(3, dict.FirstKey());
        Assert.Equal("v3", dict.FirstValue());
        Assert.Equal(2, dict.LastKey());
        Assert.Equal("v2", dict.LastValue());
        Assert.Equal("CKeyValuePair<Int32,String>(3, v3)", dict.First()!.ToString());
        Assert.Equal(2, dict.Last()!.Key);

        dict.RemoveFirst();
        dict.RemoveLast();
        Assert.Equal(1, dict.Count);
        Assert.Equal(1, dict.FirstKey());
    }

    [Fact]
    public void EmptyMapGivesNoPairButFirstKeyRaises()
    {
        var dict = new Dict<int, string>();
        Assert.Null(dict.First());
        Assert.Null(dict.Last());
        Assert.Throws<InvalidOperationException>(() => dict.FirstKey());
        Assert.Throws<InvalidOperationException>(() => dict.LastValue());
        Assert.Throws<InvalidOperationException>(() => dict.RemoveFirst());
        Assert.Throws<InvalidOperationException>(() => dict.RemoveLast());
    }

    [Fact]
    public void LookupsAndRemoval()
    {
        Dict<int, string> dict = Make(1, 2);
        Assert.True(dict.TryGetValue(1, out string v1));
        Assert.Equal("v1", v1);
        Assert.False(dict.TryGetValue(9, out string? v9));
        Assert.Null(v9);
        Assert.True(dict.ContainsKey(2));
        Assert.True(dict.ContainValue("v2"));
        Assert.False(dict.ContainValue("v9"));
        Assert.True(dict.Remove(2));
        Assert.False(dict.Remove(2));

        var texts = new Dict<string, int>();
        texts.Add("a", 1);
        // A null key counts as absent and yields the default value; the standard Dictionary would
        // throw ArgumentNullException here.
        Assert.False(texts.TryGetValue(null!, out int none));
        Assert.Equal(0, none);
        Assert.False(texts.ContainsKey(null!));
        dict.Clear();
        Assert.Equal(0, dict.Count);
    }

    [Fact]
    public void CloneCopiesEntriesInOrderIntoANewMap()
    {
        Dict<int, string> dict = Make(5, 4, 6);
        Dict<int, string> clone = dict.Clone();
        Assert.NotSame(dict, clone);
        Assert.Equal(new[] { 5, 4, 6 }, clone.Select(p => p.Key));
        clone[5] = "changed";
        Assert.Equal("v5", dict[5]);
    }

    [Fact]
    public void SortReordersTheMapInPlace()
    {
        Dict<int, string> dict = Make(2, 9, 4, 7);
        // The comparer is reversed, so the order becomes descending, and the returned reference is
        // the map itself, not a sorted copy.
        Dict<int, string> same = dict.Sort((a, b) => b.Key.CompareTo(a.Key));
        Assert.Same(dict, same);
        Assert.Equal(9, dict.FirstKey());
        Assert.Equal(new[] { 9, 7, 4, 2 }, dict.Select(p => p.Key));
        // Reordering must keep the key lookup in step with the moved entries.
        Assert.Equal("v4", dict[4]);
        dict.Sort((a, b) => a.Key.CompareTo(b.Key));
        Assert.Equal(2, dict.FirstKey());
        Assert.Equal(9, dict.LastKey());
    }

    [Fact]
    public void IndexedDictAnswersThroughItsMapButRemovesFromBoth()
    {
        var dict = new IndexedDict<long, string>();
        dict[7] = "seven";   // in the map, not in the key list
        dict.Add(3, "three");
        dict.Add(5, "five");
        // Key 7 went in before the two Add calls, so it leads the map although Keys does not list
        // it.
        Assert.Equal(7, dict.FirstKey());
        Assert.Equal("seven", dict.FirstValue());
        Assert.Equal(5, dict.LastKey());
        Assert.Equal("five", dict.LastValue());
        Assert.Equal(7, dict.First()!.Key);
        Assert.Equal("five", dict.Last()!.Value);
        Assert.True(dict.TryGetValue(3, out string three));
        Assert.Equal("three", three);

        Assert.True(dict.Remove(3));
        Assert.Equal(new long[] { 5 }, dict.Keys);
        // The result follows the map: 7 is found there once despite being absent from Keys, and
        // the second call finds nothing.
        Assert.True(dict.Remove(7));
        Assert.False(dict.Remove(7));
        dict.Clear();
        Assert.Equal(0, dict.Count);
        Assert.Empty(dict.Keys);
        Assert.Null(dict.First());
    }

    [Fact]
    public void ThrowIfNullCarriesTheName()
    {
        object? missing = null;
        // The parameter name is the whole message, and the exception is NullReferenceException
        // rather than ArgumentNullException.
        Assert.Equal("thing", Assert.Throws<NullReferenceException>(() => missing.ThrowIfNull("thing")).Message);
        new object().ThrowIfNull("fine");
    }
}
