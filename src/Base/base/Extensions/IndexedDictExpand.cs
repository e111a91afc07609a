namespace Base;

/// <summary>
/// First/last and removal for <see cref="IndexedDict{TKey,TValue}"/>; first and last answer through the
/// inner map's order, not the order of its key list.
/// </summary>
public static class IndexedDictExpand
{
    public static bool TryGetValue<TKey, TValue>(this IndexedDict<TKey, TValue> rDict, TKey key, out TValue value) where TKey : notnull
        => rDict.Dict.TryGetValue(key, out value);

    public static TKey FirstKey<TKey, TValue>(this IndexedDict<TKey, TValue> rDict) where TKey : notnull
        => rDict.Dict.FirstKey();

    public static TValue FirstValue<TKey, TValue>(this IndexedDict<TKey, TValue> rDict) where TKey : notnull
        => rDict.Dict.FirstValue();

    public static TKey LastKey<TKey, TValue>(this IndexedDict<TKey, TValue> rDict) where TKey : notnull
        => rDict.Dict.LastKey();

    public static TValue LastValue<TKey, TValue>(this IndexedDict<TKey, TValue> rDict) where TKey : notnull
        => rDict.Dict.LastValue();

    public static CKeyValuePair<TKey, TValue>? First<TKey, TValue>(this IndexedDict<TKey, TValue> rDict) where TKey : notnull
        => rDict.Dict.First();

    public static CKeyValuePair<TKey, TValue>? Last<TKey, TValue>(this IndexedDict<TKey, TValue> rDict) where TKey : notnull
        => rDict.Dict.Last();

    /// <summary>Empties both the map and the key list.</summary>
    public static void Clear<TKey, TValue>(this IndexedDict<TKey, TValue> rDict) where TKey : notnull
    {
        rDict.Dict.Clear();
        rDict.Keys.Clear();
    }

    /// <summary>Removes the first equal key from the key list and the key from the map; whether the map held it.</summary>
    public static bool Remove<TKey, TValue>(this IndexedDict<TKey, TValue> rDict, TKey key) where TKey : notnull
    {
        rDict.Keys.Remove(key);
        return rDict.Dict.Remove(key);
    }
}
