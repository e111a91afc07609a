using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Base;

/// <summary>
/// Keyed map in which a missing key reads as the empty value of <typeparamref name="TValue"/>.
/// Entries are kept in a typed hash map (insertion order; an entry added after removals takes the
/// slot freed by the latest removal), so typed reads neither box nor allocate; <see cref="IDict"/>
/// offers the same map untyped.
/// </summary>
public class Dict<TKey, TValue> : IDict, IEnumerable<CKeyValuePair<TKey, TValue>> where TKey : notnull
{
    internal readonly Dictionary<TKey, TValue> mCollection;

    public Dict()
    {
        mCollection = new Dictionary<TKey, TValue>();
    }

    public Dict(int capacity)
    {
        mCollection = new Dictionary<TKey, TValue>(capacity);
    }

    /// <summary>Raises the map's duplicate-key error when <paramref name="key"/> is already present.</summary>
    public void Add(TKey key, TValue value) => mCollection.Add(key, value);

    public void AddObject(object key, object? value)
    {
        if (key is not TKey rKey)
            throw new InvalidCastException($"Dict key of type {key?.GetType().FullName ?? "null"} is not a {typeof(TKey).FullName}");
        mCollection.Add(rKey, CastValue(value));
    }

    public void RemoveByKey(TKey key)
    {
        if (key is null) return;
        mCollection.Remove(key);
    }

    public int Count => mCollection.Count;

    /// <summary>Reads empty for a missing (or null) key; writing inserts or replaces.</summary>
    public TValue this[TKey key]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (key is null) return default!;
            mCollection.TryGetValue(key, out TValue? value);
            return value!;
        }
        set => mCollection[key] = value;
    }

    public IDictionary OriginCollection => mCollection;

    internal bool TryGet(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (key is null)
        {
            value = default;
            return false;
        }
        return mCollection.TryGetValue(key, out value);
    }

    private static TValue CastValue(object? value)
    {
        if (value is null)
        {
            // An empty value stores as empty; a value type cannot hold null, so it stores its default.
            return default!;
        }
        if (value is TValue typed) return typed;
        throw new InvalidCastException($"Dict value of type {value.GetType().FullName} is not a {typeof(TValue).FullName}");
    }

    public Enumerator GetEnumerator() => new Enumerator(mCollection);

    IEnumerator<CKeyValuePair<TKey, TValue>> IEnumerable<CKeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the map in its order and yields a new pair per entry; it cannot be reset.</summary>
    public struct Enumerator : IEnumerator<CKeyValuePair<TKey, TValue>>
    {
        private Dictionary<TKey, TValue>.Enumerator mInner;
        private CKeyValuePair<TKey, TValue>? mCurrent;

        internal Enumerator(Dictionary<TKey, TValue> rMap)
        {
            mInner = rMap.GetEnumerator();
            mCurrent = null;
        }

        public readonly CKeyValuePair<TKey, TValue> Current => mCurrent!;

        readonly object IEnumerator.Current => mCurrent!;

        public bool MoveNext()
        {
            if (!mInner.MoveNext())
            {
                mCurrent = null;
                return false;
            }
            KeyValuePair<TKey, TValue> rPair = mInner.Current;
            mCurrent = new CKeyValuePair<TKey, TValue>(rPair.Key, rPair.Value);
            return true;
        }

        public void Reset() => throw new NotImplementedException();

        public void Dispose() => mInner.Dispose();
    }
}
