/*
 * Holds one key and one value, each replaceable on its own; Dict's enumerator builds a new pair
 * for each entry, so setting a property here changes this object and leaves the map as it was.
 */
namespace Base;

/// <summary>A mutable key-value pair object; what <see cref="Dict{TKey,TValue}"/> hands out when enumerated.</summary>
public class CKeyValuePair<TKey, TValue>
{
    private TKey mKey;
    private TValue mValue;

    public CKeyValuePair(TKey key, TValue value)
    {
        mKey = key;
        mValue = value;
    }

    public TKey Key
    {
        get => mKey;
        set => mKey = value;
    }

    public TValue Value
    {
        get => mValue;
        set => mValue = value;
    }

    public override string ToString()
        => string.Format("CKeyValuePair<{0},{1}>({2}, {3})", typeof(TKey).Name, typeof(TValue).Name, mKey, mValue);
}
