namespace Base;

/// <summary>A one-to-one map readable in both directions. Null keys and values are refused silently.</summary>
public class DoubleMap<K, V> where K : notnull where V : notnull
{
    private readonly Dictionary<K, V> kv;
    private readonly Dictionary<V, K> vk;

    public DoubleMap()
    {
        kv = new Dictionary<K, V>();
        vk = new Dictionary<V, K>();
    }

    public DoubleMap(int capacity)
    {
        kv = new Dictionary<K, V>(capacity);
        vk = new Dictionary<V, K>(capacity);
    }

    /// <summary>Calls <paramref name="action"/> with each key, in order, and its value.</summary>
    public void ForEach(Action<K, V>? action)
    {
        if (action == null) return;
        foreach (KeyValuePair<K, V> rPair in kv)
            action(rPair.Key, rPair.Value);
    }

    public List<K> Keys => new List<K>(kv.Keys);

    public List<V> Values => new List<V>(vk.Keys);

    /// <summary>Does nothing when either side is null or already mapped.</summary>
    public void Add(K key, V value)
    {
        if (key is null || value is null || kv.ContainsKey(key) || vk.ContainsKey(value)) return;
        kv.Add(key, value);
        vk.Add(value, key);
    }

    public V GetValueByKey(K key)
    {
        if (key is null) return default!;
        kv.TryGetValue(key, out V? value);
        return value!;
    }

    public K GetKeyByValue(V value)
    {
        if (value is null) return default!;
        vk.TryGetValue(value, out K? key);
        return key!;
    }

    public void RemoveByKey(K key)
    {
        if (key is null) return;
        if (kv.Remove(key, out V? value))
            vk.Remove(value);
    }

    public void RemoveByValue(V value)
    {
        if (value is null) return;
        if (vk.Remove(value, out K? key))
            kv.Remove(key);
    }

    public void Clear()
    {
        kv.Clear();
        vk.Clear();
    }

    public bool ContainsKey(K key) => key is not null && kv.ContainsKey(key);

    public bool ContainsValue(V value) => value is not null && vk.ContainsKey(value);

    /// <summary>True when <paramref name="key"/> is a key and <paramref name="value"/> is a value; they need not be partners.</summary>
    public bool Contains(K key, V value) => ContainsKey(key) && ContainsValue(value);
}
