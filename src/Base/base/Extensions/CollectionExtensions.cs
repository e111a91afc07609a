using System.Collections;
using System.Text;

namespace Base;

/// <summary>
/// Operations over sequences and lists offered to the game logic. The random ones share one source
/// seeded from the clock and are meant for one thread.
/// </summary>
public static class CollectionExtensions
{
    private static readonly Random m_Random = new Random(Environment.TickCount);

    /// <summary>Lazily, the elements that are <typeparamref name="TFilter"/>s.</summary>
    public static IEnumerable<TFilter> FilterByType<T, TFilter>(this IEnumerable<T> source) where TFilter : T
    {
        source.ThrowIfNull(nameof(source));
        return FilterByTypeIterator<T, TFilter>(source);
    }

    private static IEnumerable<TFilter> FilterByTypeIterator<T, TFilter>(IEnumerable<T> source) where TFilter : T
    {
        foreach (T item in source)
        {
            if (item is TFilter filtered) yield return filtered;
        }
    }

    /// <summary>Removes every element for which <paramref name="match"/> is false.</summary>
    public static void RemoveAllBut<T>(this List<T> source, Predicate<T> match)
    {
        source.ThrowIfNull(nameof(source));
        match.ThrowIfNull(nameof(match));
        int kept = 0;
        for (int i = 0; i < source.Count; i++)
        {
            T item = source[i];
            if (!match(item)) continue;
            source[kept++] = item;
        }
        source.RemoveRange(kept, source.Count - kept);
    }

    public static bool IsEmpty<T>(this ICollection<T> collection)
    {
        collection.ThrowIfNull(nameof(collection));
        return collection.Count == 0;
    }

    /// <summary>Adds every element of <paramref name="other"/> in order; nothing when it is null.</summary>
    public static void AddRange<T>(this ICollection<T> collection, IEnumerable<T>? other)
    {
        collection.ThrowIfNull(nameof(collection));
        if (other is null) return;
        foreach (T item in other) collection.Add(item);
    }

    /// <summary>"null", "[]", or "[a, b, [c]]" with nested sequences rendered the same way.</summary>
    public static string ToListString(this IEnumerable? source)
    {
        if (source is null) return "null";
        if (source is string text) return text;
        var sb = new StringBuilder();
        AppendList(sb, source);
        return sb.ToString();
    }

    /// <summary>The text of one value: a text is itself, a sequence is a list text, null is empty.</summary>
    public static string ToListString(this object? obj)
    {
        var sb = new StringBuilder();
        AppendValue(sb, obj);
        return sb.ToString();
    }

    private static void AppendList(StringBuilder sb, IEnumerable source)
    {
        sb.Append('[');
        bool first = true;
        foreach (object? item in source)
        {
            if (!first) sb.Append(", ");
            first = false;
            AppendValue(sb, item);
        }
        sb.Append(']');
    }

    private static void AppendValue(StringBuilder sb, object? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case string text:
                sb.Append(text);
                return;
            case IEnumerable sequence:
                AppendList(sb, sequence);
                return;
            default:
                sb.Append(obj);
                return;
        }
    }

    /// <summary>Lazily, all but the first element.</summary>
    public static IEnumerable<T> ButFirst<T>(this IEnumerable<T> source)
    {
        source.ThrowIfNull(nameof(source));
        return ButFirstIterator(source);
    }

    private static IEnumerable<T> ButFirstIterator<T>(IEnumerable<T> source)
    {
        bool first = true;
        foreach (T item in source)
        {
            if (first)
            {
                first = false;
                continue;
            }
            yield return item;
        }
    }

    /// <summary>Lazily, all but the last element.</summary>
    public static IEnumerable<T> ButLast<T>(this IEnumerable<T> source)
    {
        source.ThrowIfNull(nameof(source));
        return ButLastIterator(source);
    }

    private static IEnumerable<T> ButLastIterator<T>(IEnumerable<T> source)
    {
        bool has = false;
        T previous = default!;
        foreach (T item in source)
        {
            if (has) yield return previous;
            previous = item;
            has = true;
        }
    }

    /// <summary>The element with the greatest score by the scores' own ordering; on ties the later element wins.</summary>
    public static T MaxBy<T>(this IEnumerable<T> source, Func<T, IComparable> score)
    {
        source.ThrowIfNull(nameof(source));
        score.ThrowIfNull(nameof(score));
        using IEnumerator<T> e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        T best = e.Current;
        IComparable bestScore = score(best);
        while (e.MoveNext())
        {
            T item = e.Current;
            IComparable s = score(item);
            if (s.CompareTo(bestScore) >= 0)
            {
                best = item;
                bestScore = s;
            }
        }
        return best;
    }

    /// <summary>The element with the smallest key; on ties the earlier element wins.</summary>
    public static TSource MinBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector)
        => MinBy(source, selector, Comparer<TKey>.Default);

    public static TSource MinBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector, IComparer<TKey> comparer)
        => Extreme(source, selector, comparer, -1);

    /// <summary>The element with the greatest key; on ties the earlier element wins.</summary>
    public static TSource MaxBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector)
        => MaxBy(source, selector, Comparer<TKey>.Default);

    public static TSource MaxBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> selector, IComparer<TKey> comparer)
        => Extreme(source, selector, comparer, 1);

    private static TSource Extreme<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> selector, IComparer<TKey> comparer, int sign)
    {
        source.ThrowIfNull(nameof(source));
        selector.ThrowIfNull(nameof(selector));
        comparer.ThrowIfNull(nameof(comparer));
        using IEnumerator<TSource> e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence was empty");
        TSource best = e.Current;
        TKey bestKey = selector(best);
        while (e.MoveNext())
        {
            TSource item = e.Current;
            TKey key = selector(item);
            if (comparer.Compare(key, bestKey) * sign > 0)
            {
                best = item;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>All but the first element, then the first.</summary>
    public static IEnumerable<T> RotateLeft<T>(this IEnumerable<T> source)
    {
        source.ThrowIfNull(nameof(source));
        return RotateLeftIterator(source);
    }

    private static IEnumerable<T> RotateLeftIterator<T>(IEnumerable<T> source)
    {
        bool has = false;
        T first = default!;
        foreach (T item in source)
        {
            if (!has)
            {
                first = item;
                has = true;
                continue;
            }
            yield return item;
        }
        if (has) yield return first;
    }

    /// <summary>Lazily, the last element, then all but the last.</summary>
    public static IEnumerable<T> RotateRight<T>(this IEnumerable<T> source)
    {
        source.ThrowIfNull(nameof(source));
        return RotateRightIterator(source);
    }

    private static IEnumerable<T> RotateRightIterator<T>(IEnumerable<T> source)
    {
        var items = new List<T>(source);
        if (items.Count == 0) yield break;
        yield return items[items.Count - 1];
        for (int i = 0; i < items.Count - 1; i++) yield return items[i];
    }

    /// <summary>One element chosen uniformly; an empty source raises.</summary>
    public static T RandomItem<T>(this IEnumerable<T> source)
    {
        List<T> one = SampleRandom(source, 1);
        if (one.Count == 0) throw new InvalidOperationException("Sequence contains no elements");
        return one[0];
    }

    /// <summary>Reservoir sampling in one pass: min(<paramref name="sampleCount"/>, n) elements chosen uniformly.</summary>
    public static List<T> SampleRandom<T>(this IEnumerable<T> source, int sampleCount)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        var samples = new List<T>(Math.Min(sampleCount, 64));
        int i = 0;
        foreach (T item in source)
        {
            i++;
            if (i <= sampleCount)
            {
                samples.Add(item);
                continue;
            }
            int j = m_Random.Next(i);
            if (j < sampleCount) samples[j] = item;
        }
        return samples;
    }

    /// <summary>Shuffles the list in place.</summary>
    public static void Shuffle<T>(this IList<T> source)
    {
        source.ThrowIfNull(nameof(source));
        int n = source.Count;
        while (n > 1)
        {
            int k = m_Random.Next(n);
            n--;
            (source[k], source[n]) = (source[n], source[k]);
        }
    }

    /// <summary>The first ⌊n / 2⌋ elements.</summary>
    public static IEnumerable<T> TakeHalf<T>(this ICollection<T> source)
    {
        source.ThrowIfNull(nameof(source));
        return Enumerable.Take(source, source.Count / 2);
    }

    /// <summary>
    /// Index of an element whose projected key equals <paramref name="value"/>, or the bitwise
    /// complement of the insertion point; the list must be sorted by that key.
    /// </summary>
    public static int BinarySearch<TItem, TSearch>(this IList<TItem> source, TSearch value, Func<TItem, TSearch> getSubElement)
        => BinarySearch(source, value, getSubElement, 0, source.Count, null);

    public static int BinarySearch<TItem, TSearch>(this IList<TItem> source, TSearch value, Func<TItem, TSearch> getSubElement, IComparer<TSearch>? comparer)
        => BinarySearch(source, value, getSubElement, 0, source.Count, comparer);

    public static int BinarySearch<TItem, TSearch>(this IList<TItem> source, TSearch value, Func<TItem, TSearch> getSubElement, int index, int length)
        => BinarySearch(source, value, getSubElement, index, length, null);

    public static int BinarySearch<TItem, TSearch>(this IList<TItem> source, TSearch value, Func<TItem, TSearch> getSubElement, int index, int length, IComparer<TSearch>? comparer)
    {
        source.ThrowIfNull(nameof(source));
        getSubElement.ThrowIfNull(nameof(getSubElement));
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), "index is less than the lower bound of array.");
        if (length < 0)
            throw new ArgumentOutOfRangeException(nameof(length), "Value has to be >= 0.");
        if ((long)index + length > source.Count)
            throw new ArgumentException("index and length do not specify a valid range in array.");
        comparer ??= Comparer<TSearch>.Default;
        int lo = index;
        int hi = index + length - 1;
        while (hi >= lo)
        {
            int mid = lo + (hi - lo) / 2;
            int cmp = comparer.Compare(getSubElement(source[mid]), value);
            if (cmp == 0) return mid;
            if (cmp < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Same length and every pair at the same position compares as equal.</summary>
    public static bool AreSequencesEqual<T>(this IEnumerable<T> s1, IEnumerable<T> s2)
    {
        s1.ThrowIfNull(nameof(s1));
        s2.ThrowIfNull(nameof(s2));
        Comparer<T> comparer = Comparer<T>.Default;
        using IEnumerator<T> a = s1.GetEnumerator();
        using IEnumerator<T> b = s2.GetEnumerator();
        while (true)
        {
            bool hasA = a.MoveNext();
            bool hasB = b.MoveNext();
            if (hasA != hasB) return false;
            if (!hasA) return true;
            if (comparer.Compare(a.Current, b.Current) != 0) return false;
        }
    }

    /// <summary>"null" for a null sequence, else every element's text joined without separator.</summary>
    public static string SequenceToString(this IEnumerable? sequence)
    {
        if (sequence is null) return "null";
        var sb = new StringBuilder();
        foreach (object? item in sequence) sb.Append(item);
        return sb.ToString();
    }
}
