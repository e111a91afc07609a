namespace Base;

/// <summary>
/// Several values per key, keys kept in ascending order. Emptied value lists are kept (up to 101) and
/// handed to the next new key, so a map whose keys come and go does not allocate a list per key.
/// </summary>
public class MultiMap<T, K> where T : notnull
{
    private const int MAX_SPARE = 100;

    private readonly SortedDictionary<T, List<K>> dictionary = new SortedDictionary<T, List<K>>();
    private readonly Queue<List<K>> queue = new Queue<List<K>>();

    public SortedDictionary<T, List<K>> GetDictionary() => dictionary;

    /// <summary>Number of spare lists waiting to be reused.</summary>
    public int SpareCount => queue.Count;

    public void Add(T t, K k)
    {
        if (!dictionary.TryGetValue(t, out List<K>? list))
        {
            list = FetchList();
            dictionary.Add(t, list);
        }
        list.Add(k);
    }

    /// <summary>The entry with the smallest key; raises when the map is empty.</summary>
    public KeyValuePair<T, List<K>> First()
    {
        using SortedDictionary<T, List<K>>.Enumerator e = dictionary.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("MultiMap is empty");
        return e.Current;
    }

    /// <summary>The smallest key; raises when the map is empty.</summary>
    public T FirstKey() => First().Key;

    public int Count => dictionary.Count;

    public bool Remove(T t, K k)
    {
        if (!dictionary.TryGetValue(t, out List<K>? list)) return false;
        if (!list.Remove(k)) return false;
        if (list.Count == 0)
        {
            RecycleList(list);
            dictionary.Remove(t);
        }
        return true;
    }

    public bool Remove(T t)
    {
        if (!dictionary.TryGetValue(t, out List<K>? list)) return false;
        RecycleList(list);
        return dictionary.Remove(t);
    }

    /// <summary>A new array of the values of <paramref name="t"/>; empty when absent.</summary>
    public K[] GetAll(T t)
    {
        if (!dictionary.TryGetValue(t, out List<K>? list)) return Array.Empty<K>();
        return list.ToArray();
    }

    /// <summary>The live list of <paramref name="t"/>, or null.</summary>
    public List<K>? this[T t]
    {
        get
        {
            dictionary.TryGetValue(t, out List<K>? list);
            return list;
        }
    }

    public K GetOne(T t)
    {
        if (dictionary.TryGetValue(t, out List<K>? list) && list.Count > 0) return list[0];
        return default!;
    }

    public bool Contains(T t, K k) => dictionary.TryGetValue(t, out List<K>? list) && list.Contains(k);

    public bool ContainsKey(T t) => dictionary.ContainsKey(t);

    private List<K> FetchList()
    {
        if (queue.Count > 0)
        {
            List<K> list = queue.Dequeue();
            list.Clear();
            return list;
        }
        return new List<K>();
    }

    private void RecycleList(List<K> list)
    {
        if (queue.Count > MAX_SPARE) return;
        list.Clear();
        queue.Enqueue(list);
    }
}
