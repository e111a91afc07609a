namespace Base;

/// <summary>
/// Membership, first/last, removal, cloning and sorting for <see cref="Dict{TKey,TValue}"/>. First and
/// last mean the map's own enumeration order.
/// </summary>
public static class DictExpand
{
    private const string EMPTY = "Sequence contains no elements";

    /// <summary>False and the empty value when absent (also for a null key).</summary>
    public static bool TryGetValue<TKey, TValue>(this Dict<TKey, TValue> rDict, TKey key, out TValue value) where TKey : notnull
    {
        if (rDict.TryGet(key, out TValue? found))
        {
            value = found;
            return true;
        }
        value = default!;
        return false;
    }

    public static bool ContainsKey<TKey, TValue>(this Dict<TKey, TValue> rDict, TKey key) where TKey : notnull
        => key is not null && rDict.mCollection.ContainsKey(key);

    public static bool ContainValue<TKey, TValue>(this Dict<TKey, TValue> rDict, TValue value) where TKey : notnull
        => rDict.mCollection.ContainsValue(value);

    public static TKey FirstKey<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
        => FirstPair(rDict).Key;

    public static TValue FirstValue<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
        => FirstPair(rDict).Value;

    public static TKey LastKey<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
        => LastPair(rDict).Key;

    public static TValue LastValue<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
        => LastPair(rDict).Value;

    /// <summary>A new pair of the first entry, or null for an empty map.</summary>
    public static CKeyValuePair<TKey, TValue>? First<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
    {
        if (rDict.Count == 0) return null;
        KeyValuePair<TKey, TValue> pair = FirstPair(rDict);
        return new CKeyValuePair<TKey, TValue>(pair.Key, pair.Value);
    }

    /// <summary>A new pair of the last entry, or null for an empty map.</summary>
    public static CKeyValuePair<TKey, TValue>? Last<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
    {
        if (rDict.Count == 0) return null;
        KeyValuePair<TKey, TValue> pair = LastPair(rDict);
        return new CKeyValuePair<TKey, TValue>(pair.Key, pair.Value);
    }

    public static void Clear<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
        => rDict.mCollection.Clear();

    public static bool Remove<TKey, TValue>(this Dict<TKey, TValue> rDict, TKey key) where TKey : notnull
        => key is not null && rDict.mCollection.Remove(key);

    public static void RemoveFirst<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
        => rDict.mCollection.Remove(FirstPair(rDict).Key);

    public static void RemoveLast<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
        => rDict.mCollection.Remove(LastPair(rDict).Key);

    /// <summary>A new map with the same entries added in this map's order.</summary>
    public static Dict<TKey, TValue> Clone<TKey, TValue>(this Dict<TKey, TValue> rDict) where TKey : notnull
    {
        var clone = new Dict<TKey, TValue>(rDict.Count);
        foreach (KeyValuePair<TKey, TValue> pair in rDict.mCollection)
            clone.Add(pair.Key, pair.Value);
        return clone;
    }

    /// <summary>
    /// Reorders the map in place so that its enumeration follows <paramref name="cmpAlgo"/> (an unstable
    /// sort: pairs that compare equal may change places), and returns it.
    /// </summary>
    public static Dict<TKey, TValue> Sort<TKey, TValue>(this Dict<TKey, TValue> rDict, Comparison<CKeyValuePair<TKey, TValue>> cmpAlgo) where TKey : notnull
    {
        cmpAlgo.ThrowIfNull(nameof(cmpAlgo));
        var pairs = new List<CKeyValuePair<TKey, TValue>>(rDict.Count);
        foreach (KeyValuePair<TKey, TValue> pair in rDict.mCollection)
            pairs.Add(new CKeyValuePair<TKey, TValue>(pair.Key, pair.Value));
        pairs.Sort(cmpAlgo);
        rDict.mCollection.Clear();
        for (int i = 0; i < pairs.Count; i++)
            rDict.mCollection.Add(pairs[i].Key, pairs[i].Value);
        return rDict;
    }

    private static KeyValuePair<TKey, TValue> FirstPair<TKey, TValue>(Dict<TKey, TValue> rDict) where TKey : notnull
    {
        foreach (KeyValuePair<TKey, TValue> pair in rDict.mCollection)
            return pair;
        throw new InvalidOperationException(EMPTY);
    }

    private static KeyValuePair<TKey, TValue> LastPair<TKey, TValue>(Dict<TKey, TValue> rDict) where TKey : notnull
    {
        bool has = false;
        KeyValuePair<TKey, TValue> last = default;
        foreach (KeyValuePair<TKey, TValue> pair in rDict.mCollection)
        {
            last = pair;
            has = true;
        }
        if (!has) throw new InvalidOperationException(EMPTY);
        return last;
    }
}
