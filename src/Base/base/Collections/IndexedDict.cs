namespace Base;

/// <summary>
/// A <see cref="Dict{TKey,TValue}"/> that remembers the order in which keys were added through <see cref="Add"/>.
/// The indexer reads and writes the map only: a key first stored through it is not in <see cref="Keys"/>.
/// </summary>
public class IndexedDict<TKey, TValue> where TKey : notnull
{
    private readonly Dict<TKey, TValue> mDictionary = new Dict<TKey, TValue>();
    private readonly List<TKey> mKeyList = new List<TKey>();

    /// <summary>Raises the map's duplicate-key error when <paramref name="rKey"/> is already present.</summary>
    public void Add(TKey rKey, TValue rValue)
    {
        mDictionary.Add(rKey, rValue);
        mKeyList.Add(rKey);
    }

    public int Count => mDictionary.Count;

    public TValue this[TKey key]
    {
        get => mDictionary[key];
        set => mDictionary[key] = value;
    }

    public Dict<TKey, TValue> Dict => mDictionary;

    /// <summary>The key list itself, in order of <see cref="Add"/>.</summary>
    public List<TKey> Keys => mKeyList;
}
