/*
 * Fixes the behaviour callers can rely on in the ordered, two-way and multi-value maps and in the
 * observable list. Much of it concerns state that must stay in step: a value list beside a key
 * list, two directions of one mapping, or a pool of emptied lists that later keys take over. Each
 * test works on its own collections, and its expected values follow from the calls above them, so
 * inserting or moving a call changes the later results.
 */
using Base;
using Xunit;

namespace Base.Tests;

public class CollectionsMapTests
{
    [Fact]
    public void MapListReplacedValueMovesToTheEndWhileItsKeyStays()
    {
        var map = new MapList<int, string>();
        Assert.True(map.Add(1, "a"));
        Assert.True(map.Add(2, "b"));
        // Add refuses a key that exists and keeps "a"; replacing takes the indexer.
        Assert.False(map.Add(1, "z"));
        map[1] = "c";
        // After the replacement the two lists no longer match by index: values read b, c and keys
        // 1, 2, yet "c" belongs to key 1.
        Assert.Equal(new[] { "b", "c" }, map.AsList());
        Assert.Equal(new[] { 1, 2 }, map.AsKeyList());
        Assert.Equal("c", map[1]);
        Assert.Null(map[3]);

        map[3] = "d";
        Assert.Equal(new[] { "b", "c", "d" }, map.ToArray());
        Assert.Equal(new[] { 1, 2, 3 }, map.AsKeyList());

        Assert.True(map.Remove(2));
        Assert.False(map.Remove(2));
        Assert.Equal(new[] { "c", "d" }, map.AsList());
        Assert.Equal(new[] { 1, 3 }, map.AsKeyList());
        Assert.Equal(2, map.Count);
        // Repeated calls hand out the same list instance, not a fresh copy.
        Assert.Same(map.AsList(), map.AsList());

        map.Clear();
        Assert.Equal(0, map.Count);
        Assert.Empty(map.AsKeyList());
        Assert.Empty(map.AsDictionary());
    }

    [Fact]
    public void MapListWithEqualValuesRemovesOnlyOneCopy()
    {
        var map = new MapList<string, int>();
        map.Add("x", 7);
        map.Add("y", 7);
        map.Remove("x");
        // Both keys hold 7, so removing "x" must take out one 7 and leave the other for "y".
        Assert.Equal(new[] { 7 }, map.AsList());
        Assert.Equal(7, map["y"]);
    }

    [Fact]
    public void DoubleMapRefusesEitherSideTwice()
    {
        var map = new DoubleMap<int, string>();
        map.Add(1, "a");
        // Key 1 is taken here, value "a" on the next line, and null is not accepted after that.
        // All three adds are dropped without an exception.
        map.Add(1, "b");
        map.Add(2, "a");
        map.Add(3, null!);
        Assert.Equal(new[] { 1 }, map.Keys);
        Assert.Equal(new[] { "a" }, map.Values);
        Assert.True(map.Contains(1, "a"));
        // This succeeds because the refused adds left neither key 2 nor value "b" behind.
        map.Add(2, "b");
        // True although 1 maps to "a" and "b" belongs to 2: both sides exist, and that is enough.
        Assert.True(map.Contains(1, "b"));
        Assert.Equal("b", map.GetValueByKey(2));
        Assert.Equal(2, map.GetKeyByValue("b"));
        // A failed lookup gives the key type's default, so 0 cannot be told from a real key 0;
        // ContainsValue can.
        Assert.Equal(0, map.GetKeyByValue(null!));
        Assert.False(map.ContainsValue(null!));

        map.RemoveByValue("a");
        Assert.False(map.ContainsKey(1));
        map.RemoveByKey(2);
        Assert.False(map.ContainsValue("b"));

        var walked = new List<string>();
        var sized = new DoubleMap<string, int>(4);
        sized.Add("p", 1);
        sized.Add("q", 2);
        sized.ForEach((k, v) => walked.Add(k + v));
        sized.ForEach(null);
        Assert.Equal(new[] { "p1", "q2" }, walked);
        sized.Clear();
        Assert.Empty(sized.Keys);
    }

    [Fact]
    public void MultiMapKeepsKeysSortedAndRecyclesEmptiedLists()
    {
        var map = new MultiMap<long, string>();
        map.Add(5, "x");
        map.Add(5, "y");
        map.Add(3, "z");
        map.Add(5, "x");
        Assert.Equal(3, map.FirstKey());
        Assert.Equal(new[] { "x", "y", "x" }, map.GetAll(5));
        Assert.Equal("x", map.GetOne(5));

        // Held so that the same instance can be recognised when another key receives it.
        List<string> three = map[3]!;
        Assert.False(map.Remove(3, "nope"));
        Assert.True(map.Remove(3, "z"));
        Assert.False(map.ContainsKey(3));
        Assert.Null(map[3]);
        // Removing the last value drops the key and moves its list to the spares, where the next
        // new key picks it up.
        Assert.Equal(1, map.SpareCount);

        map.Add(1, "w");
        Assert.Same(three, map[1]);
        Assert.Equal(new[] { "w" }, three);
        Assert.Equal(0, map.SpareCount);

        Assert.Equal(1, map.First().Key);
        Assert.True(map.Remove(5, "x"));
        // Only the first match goes: x, y, x becomes y, x.
        Assert.Equal(new[] { "y", "x" }, map.GetAll(5));
        Assert.True(map.Contains(5, "x"));
        Assert.True(map.Remove(5));
        Assert.False(map.Remove(5));
        // GetAll gives an empty result for a missing key, where the indexer gives null.
        Assert.Empty(map.GetAll(5));
        Assert.Null(map.GetOne(5));
        Assert.Equal(1, map.Count);
    }

    [Fact]
    public void MultiMapKeepsAtMost101SpareLists()
    {
        var map = new MultiMap<long, long>();
        for (long i = 0; i < 150; i++) map.Add(i, i);
        for (long i = 0; i < 150; i++) Assert.True(map.Remove(i, i));
        Assert.Equal(0, map.Count);
        // Of the 150 emptied lists 101 are kept and 49 dropped. Adding 150 keys again uses up the
        // 101, so no spare remains.
        Assert.Equal(101, map.SpareCount);

        for (long i = 0; i < 150; i++) map.Add(i, i);
        Assert.Equal(0, map.SpareCount);
    }

    [Fact]
    public void MultiMapListRecycledWithValuesComesBackEmpty()
    {
        var map = new MultiMap<string, int>();
        map.Add("a", 1);
        map.Add("a", 2);
        List<int> list = map["a"]!;
        // The whole key goes while its list still holds 1 and 2. Without clearing, "b" would read
        // 1, 2, 3.
        Assert.True(map.Remove("a"));
        map.Add("b", 3);
        Assert.Same(list, map["b"]);
        Assert.Equal(new[] { 3 }, map.GetAll("b"));
    }

    [Fact]
    public void MultiMapFirstOnEmptyMapRaises()
    {
        var map = new MultiMap<string, string>();
        Assert.Throws<InvalidOperationException>(() => map.First());
        Assert.Throws<InvalidOperationException>(() => map.FirstKey());
        map.Add("b", "1");
        map.Add("a", "2");
        Assert.Equal("a", map.FirstKey());
    }

    [Fact]
    public void ObservableListNotifiesOnlyOnRefreshAndChecksUntypedArguments()
    {
        var list = new ObservableList<string>();
        int calls = 0;
        // Refresh without a handler must not throw.
        list.Refresh();
        list.ChangedHandler = () => calls++;
        list.Add("a");
        list.Insert(0, "b");
        list.RemoveAt(1);
        Assert.Equal(0, calls);
        list.Refresh();
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "b" }, list);

        System.Collections.IList untyped = list;
        // The untyped Add returns the index of the new item: 1 after "b", then 2 for the null,
        // which a string list accepts.
        Assert.Equal(1, untyped.Add("c"));
        Assert.Equal(2, untyped.Add(null));
        Assert.Throws<InvalidCastException>(() => untyped.Add(5));
        Assert.Throws<InvalidCastException>(() => untyped[0] = 5);
        Assert.True(untyped.IsFixedSize);
        Assert.False(untyped.IsReadOnly);
        Assert.Same(list, untyped.SyncRoot);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[9]);

        var ints = (System.Collections.IList)new ObservableList<int>();
        // An int cannot be null, so the null accepted above is refused here.
        Assert.Throws<InvalidCastException>(() => ints.Add(null));
    }
}
