namespace Base;

/// <summary>
/// A map whose values are also held in a list. Replacing a value moves it to the end of the value list
/// while its key keeps its place in the key list.
/// </summary>
public class MapList<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> m_map = new Dictionary<TKey, TValue>();
    private readonly List<TValue> m_list = new List<TValue>();
    private readonly List<TKey> m_KeyList = new List<TKey>();

    /// <summary>False, and nothing changes, when the key exists.</summary>
    public bool Add(TKey key, TValue value)
    {
        if (!m_map.TryAdd(key, value)) return false;
        m_list.Add(value);
        m_KeyList.Add(key);
        return true;
    }

    public TValue this[TKey key]
    {
        get
        {
            m_map.TryGetValue(key, out TValue? value);
            return value!;
        }
        set
        {
            if (m_map.TryGetValue(key, out TValue? old))
            {
                m_map[key] = value;
                m_list.Remove(old);
                m_list.Add(value);
            }
            else
            {
                Add(key, value);
            }
        }
    }

    public bool Remove(TKey key)
    {
        if (!m_map.Remove(key, out TValue? old)) return false;
        m_list.Remove(old);
        m_KeyList.Remove(key);
        return true;
    }

    public void Clear()
    {
        m_map.Clear();
        m_list.Clear();
        m_KeyList.Clear();
    }

    public int Count => m_list.Count;

    public bool ContainsKey(TKey key) => m_map.ContainsKey(key);

    /// <summary>The value list itself.</summary>
    public List<TValue> AsList() => m_list;

    /// <summary>The key list itself.</summary>
    public List<TKey> AsKeyList() => m_KeyList;

    /// <summary>The map itself.</summary>
    public Dictionary<TKey, TValue> AsDictionary() => m_map;

    public TValue[] ToArray() => m_list.ToArray();
}
