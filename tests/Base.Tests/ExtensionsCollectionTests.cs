/*
 * Tests extension methods for sequences and lists: extremes by key, rotation, slicing, binary
 * search, random sampling, shuffling, comparison and text rendering. Each test calls the helpers
 * on small literal inputs and checks the results together with the edge cases of empty, single,
 * null and out-of-range input. Overload choice matters in several places, so some arguments carry
 * a cast only to select the form under test. The random helpers are checked by properties that
 * hold for any seed, or by wide bounds.
 */
using Base;
using Xunit;

namespace Base.Tests;

public class ExtensionsCollectionTests
{
    private sealed record Scored(string Name, int Score);

    [Fact]
    public void MaxByScoreTakesTheLaterTieWhileSelectorFormsTakeTheEarlier()
    {
        var items = new[] { new Scored("one", 1), new Scored("first3", 3), new Scored("second3", 3) };
        // The cast selects the IComparable overload, which lets a later equal score replace the
        // current best; the generic forms below keep the first one.
        Assert.Equal("second3", items.MaxBy((Func<Scored, IComparable>)(s => s.Score)).Name);
        Assert.Equal("first3", items.MaxBy(s => s.Score).Name);
        Assert.Equal("first3", items.MaxBy(s => s.Score, Comparer<int>.Default).Name);

        var low = new[] { new Scored("a", 2), new Scored("b", 1), new Scored("c", 1) };
        Assert.Equal("b", low.MinBy(s => s.Score).Name);
        // The comparer is reversed, so the smallest by its order is the highest score, 2.
        Assert.Equal("a", low.MinBy(s => s.Score, Comparer<int>.Create((x, y) => y.CompareTo(x))).Name);
    }

    [Fact]
    public void ExtremesOfAnEmptyOrMissingSourceRaise()
    {
        var empty = Array.Empty<int>();
        Assert.Equal("Sequence was empty", Assert.Throws<InvalidOperationException>(() => empty.MinBy(x => x)).Message);
        Assert.Equal("Sequence was empty", Assert.Throws<InvalidOperationException>(() => empty.MaxBy(x => x)).Message);
        Assert.Throws<InvalidOperationException>(() => empty.MaxBy((Func<int, IComparable>)(x => x)));
        int[]? none = null;
        // A null argument raises NullReferenceException with the parameter name as its message,
        // not ArgumentNullException, so callers must catch accordingly. SampleRandom differs and
        // raises ArgumentNullException.
        Assert.Equal("source", Assert.Throws<NullReferenceException>(() => none!.MinBy(x => x)).Message);
        Assert.Equal("selector", Assert.Throws<NullReferenceException>(() => new[] { 1 }.MinBy((Func<int, int>)null!)).Message);
        Assert.Equal("comparer", Assert.Throws<NullReferenceException>(() => new[] { 1 }.MaxBy(x => x, null!)).Message);
        Assert.Equal("s2", Assert.Throws<NullReferenceException>(() => new[] { 1 }.AreSequencesEqual(null!)).Message);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 2, 3, 1 }, new[] { 3, 1, 2 })]
    [InlineData(new[] { 7 }, new[] { 7 }, new[] { 7 })]
    [InlineData(new int[0], new int[0], new int[0])]
    public void RotationsMoveOneEndToTheOther(int[] source, int[] left, int[] right)
    {
        Assert.Equal(left, source.RotateLeft());
        Assert.Equal(right, source.RotateRight());
    }

    /// <summary>
    /// Half is rounded down: three elements give one, a single element gives none. Empty input
    /// gives empty results and no error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 2, 3 }, new[] { 1, 2 }, new[] { 1 })]
    [InlineData(new[] { 1 }, new int[0], new int[0], new int[0])]
    [InlineData(new int[0], new int[0], new int[0], new int[0])]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 2, 3, 4 }, new[] { 1, 2, 3 }, new[] { 1, 2 })]
    public void ButFirstButLastAndTakeHalf(int[] source, int[] butFirst, int[] butLast, int[] half)
    {
        Assert.Equal(butFirst, source.ButFirst());
        Assert.Equal(butLast, source.ButLast());
        Assert.Equal(half, source.TakeHalf());
    }

    [Fact]
    public void LazyFormsRunAsTheCallerWalks()
    {
        int pulled = 0;
        IEnumerable<int> Source()
        {
            for (int i = 0; i < 5; i++)
            {
                pulled++;
                yield return i;
            }
        }
        using IEnumerator<int> e = Source().ButFirst().GetEnumerator();
        // Nothing is read when the enumerator is made. The first MoveNext pulls two elements, the
        // one to skip and the one to return.
        Assert.Equal(0, pulled);
        e.MoveNext();
        Assert.Equal(2, pulled);

        object[] mixed = { 1, "a", 2.5, "b" };
        Assert.Equal(new[] { "a", "b" }, mixed.FilterByType<object, string>());
    }

    /// <summary>
    /// A miss returns the complement of the place where the value would go: 25 belongs before index
    /// 2, so the result is ~2, or -3. Applying ~ again gives the insertion index.
    /// </summary>
    [Theory]
    // value searched, expected index (complement of the insertion point when missing)
    [InlineData(10, 0)]
    [InlineData(30, 2)]
    [InlineData(25, ~2)]
    [InlineData(5, ~0)]
    [InlineData(99, ~4)]
    public void BinarySearchOverAProjectedKey(int value, int expected)
    {
        var items = new List<Scored> { new("a", 10), new("b", 20), new("c", 30), new("d", 40) };
        Assert.Equal(expected, items.BinarySearch(value, s => s.Score));
        Assert.Equal(expected, items.BinarySearch(value, s => s.Score, 0, 4, Comparer<int>.Default));
    }

    [Fact]
    public void BinarySearchOfASubRangeAndItsArgumentErrors()
    {
        var items = new List<int> { 1, 3, 5, 7, 9 };
        // Index 1 and length 3 cover only 3, 5 and 7. The value 1 is in the list but outside that
        // range, so it is reported missing, with the range start as its insertion point; 9
        // likewise gives the range end, 4.
        Assert.Equal(~1, items.BinarySearch(1, x => x, 1, 3));
        Assert.Equal(3, items.BinarySearch(7, x => x, 1, 3));
        Assert.Equal(~4, items.BinarySearch(9, x => x, 1, 3));
        // An empty range finds nothing and yields its own start.
        Assert.Equal(~1, items.BinarySearch(9, x => x, 1, 0));
        var reversed = Comparer<int>.Create((a, b) => b.CompareTo(a));
        // The list is sorted downwards, so the search needs a comparer of the same order.
        Assert.Equal(1, new List<int> { 9, 5, 1 }.BinarySearch(5, x => x, reversed));

        var e1 = Assert.Throws<ArgumentOutOfRangeException>(() => items.BinarySearch(1, x => x, -1, 2));
        Assert.Equal("index", e1.ParamName);
        Assert.StartsWith("index is less than the lower bound of array.", e1.Message);
        var e2 = Assert.Throws<ArgumentOutOfRangeException>(() => items.BinarySearch(1, x => x, 0, -1));
        Assert.Equal("length", e2.ParamName);
        Assert.StartsWith("Value has to be >= 0.", e2.Message);
        // Both numbers are valid alone, but 3 + 3 runs past the five elements, hence a plain
        // ArgumentException with no parameter singled out.
        var e3 = Assert.Throws<ArgumentException>(() => items.BinarySearch(1, x => x, 3, 3));
        Assert.Equal("index and length do not specify a valid range in array.", e3.Message);
    }

    [Fact]
    public void SamplingKeepsOrderWhenEverythingFitsAndStaysUniformOtherwise()
    {
        // Asking for more than there is returns the whole source in its order rather than raising.
        Assert.Equal(new[] { 1, 2, 3 }, new[] { 1, 2, 3 }.SampleRandom(5));
        Assert.Empty(new[] { 1, 2, 3 }.SampleRandom(0));
        Assert.Empty(Array.Empty<int>().SampleRandom(2));
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => ((int[])null!).SampleRandom(1)).ParamName);
        Assert.Equal("sampleCount", Assert.Throws<ArgumentOutOfRangeException>(() => new[] { 1 }.SampleRandom(-1)).ParamName);
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().RandomItem());

        // Every element of ten is picked roughly a tenth of the time (a loose bound: the source is clock-seeded).
        var counts = new int[10];
        int[] source = Enumerable.Range(0, 10).ToArray();
        for (int i = 0; i < 20000; i++) counts[source.RandomItem()]++;
        // About 2000 picks are expected for each element with a standard deviation near 42, so a
        // fair picker practically never leaves this range.
        foreach (int c in counts) Assert.InRange(c, 1400, 2600);

        List<int> two = source.SampleRandom(2);
        Assert.Equal(2, two.Count);
        // The source values are distinct, so two equal results would mean that one element was
        // drawn twice.
        Assert.NotEqual(two[0], two[1]);
    }

    [Fact]
    public void ShuffleKeepsTheElements()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        // Only the contents are compared, after sorting, since a shuffle may give any order.
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
        var single = new List<int> { 4 };
        single.Shuffle();
        Assert.Equal(new[] { 4 }, single);
    }

    [Fact]
    public void ListHelpers()
    {
        var list = new List<int> { 1, 2, 3, 4, 5, 6 };
        // The predicate names what to keep, the reverse of RemoveAll.
        list.RemoveAllBut(x => x % 2 == 0);
        Assert.Equal(new[] { 2, 4, 6 }, list);
        ICollection<int> collection = new HashSet<int>();
        Assert.True(collection.IsEmpty());
        collection.AddRange(new[] { 3, 1 });
        // Null counts as nothing to add, so the two elements from before remain.
        collection.AddRange(null);
        Assert.False(collection.IsEmpty());
        Assert.Equal(2, collection.Count);
    }

    /// <summary>
    /// The pairs in which one side is a prefix of the other are tried both ways round, since either
    /// sequence may end first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1 }, false)]
    [InlineData(new[] { 1 }, new[] { 1, 2 }, false)]
    [InlineData(new int[0], new int[0], true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, false)]
    public void SequencesCompareElementByElement(int[] a, int[] b, bool equal)
    {
        Assert.Equal(equal, a.AreSequencesEqual(b));
    }

    [Fact]
    public void ListTextsRenderNestedSequences()
    {
        // A null typed as a list renders as "null", while a null typed as object renders as an
        // empty text further down, so the static type decides.
        Assert.Equal("null", ((List<int>?)null).ToListString());
        Assert.Equal("[]", new List<int>().ToListString());
        Assert.Equal("[1]", new List<int> { 1 }.ToListString());
        Assert.Equal("[1, 2, [3]]", new List<object> { 1, 2, new List<int> { 3 } }.ToListString());
        // A null element leaves nothing between its separators, and a nested empty sequence still
        // shows its brackets.
        Assert.Equal("[a, , [], x]", new List<object?> { "a", null, Array.Empty<int>(), 'x' }.ToListString());
        // A string is also a sequence of characters, but it must come out whole.
        Assert.Equal("text", "text".ToListString());
        Assert.Equal("", ((object?)null).ToListString());
        Assert.Equal("5", ((object)5).ToListString());

        Assert.Equal("null", ((int[]?)null).SequenceToString());
        Assert.Equal("", Array.Empty<int>().SequenceToString());
        // This form joins the elements with no brackets or separators, so 1, 2 and "ab" run
        // together.
        Assert.Equal("12ab", new object[] { 1, 2, "ab" }.SequenceToString());
    }
}
