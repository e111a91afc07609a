namespace Base;

/// <summary>A hash map whose indexer reads the empty value for a missing key instead of raising.</summary>
public class DictionarySafe<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public DictionarySafe() { }

    public DictionarySafe(int capacity) : base(capacity) { }

    public DictionarySafe(IEqualityComparer<TKey>? comparer) : base(comparer) { }

    public new TValue this[TKey key]
    {
        get
        {
            if (key is null) return default!;
            TryGetValue(key, out TValue? value);
            return value!;
        }
        set => base[key] = value;
    }
}
