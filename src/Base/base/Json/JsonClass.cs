using System.Runtime.CompilerServices;
using System.Collections;

namespace Base.ZephyrJson;

/// <summary>
/// An object: members in a <see cref="Dict{TKey,TValue}"/>, which keeps insertion order (a member added after
/// a removal takes the place the most recent removal freed).
/// </summary>
public class JsonClass : JsonNode, IEnumerable<CKeyValuePair<string, JsonNode?>>
{
    internal const string EMPTY_KEY_ERROR = "JsonClass dict cannot Add empty string key.";

    private Dict<string, JsonNode?>? dict;

    // An object read from text gets its members from the reader's index when it is first asked for them.
    private JsonTextIndex? mIndex;
    private int mIndexNode;

    public JsonClass() { dict = new Dict<string, JsonNode?>(); }

    internal JsonClass(JsonTextIndex rIndex, int rNode)
    {
        mIndex = rIndex;
        mIndexNode = rNode;
    }

    private Dict<string, JsonNode?> MemberMap => Volatile.Read(ref dict) ?? Open();

    // Made once even when two threads ask at the same time: the first map published is the one kept.
    private Dict<string, JsonNode?> Open()
    {
        JsonTextIndex? index = Volatile.Read(ref mIndex);
        if (index == null) return Volatile.Read(ref dict)!;
        Dict<string, JsonNode?> made = index.ObjectMembers(mIndexNode);
        Dict<string, JsonNode?> kept = Interlocked.CompareExchange(ref dict, made, null) ?? made;
        Volatile.Write(ref mIndex, null);
        return kept;
    }

    // The typed map under the Dict: lookups and writes without the empty-read layer.
    private Dictionary<string, JsonNode?> Map => MemberMap.mCollection;

    /// <summary>The first member's key, or the empty string; writing is ignored.</summary>
    public override string? Key
    {
        get
        {
            foreach (var pair in Map) return pair.Key;
            return string.Empty;
        }
        set { }
    }

    public override int Count => Map.Count;

    /// <summary>Read: the member's node, none when missing. Write: replaces or appends, with no check of the key.</summary>
    public override JsonNode? this[string rKey]
    {
        get => rKey != null && Map.TryGetValue(rKey, out var node) ? node : null;
        set => Map[rKey] = value;
    }

    /// <summary>An empty or absent key is refused with an error log; a present key gets its node replaced in place.</summary>
    public override void Add(string? rKey, JsonNode? rItem)
    {
        if (string.IsNullOrEmpty(rKey))
        {
            Base.Debuger.LogError(EMPTY_KEY_ERROR);
            return;
        }
        Map[rKey] = rItem;
    }

    /// <summary>As <see cref="Add(string?, JsonNode?)"/>, but a new key becomes the first member (the map is rebuilt).</summary>
    public override void AddHead(string? rKey, JsonNode? rItem)
    {
        if (string.IsNullOrEmpty(rKey))
        {
            Base.Debuger.LogError(EMPTY_KEY_ERROR);
            return;
        }
        if (Map.ContainsKey(rKey))
        {
            Map[rKey] = rItem;
            return;
        }
        var rebuilt = new Dict<string, JsonNode?>();
        rebuilt.mCollection.EnsureCapacity(Map.Count + 1);
        rebuilt.mCollection.Add(rKey, rItem);
        foreach (var pair in Map) rebuilt.mCollection.Add(pair.Key, pair.Value);
        dict = rebuilt;
    }

    public override JsonNode? Remove(string rKey)
    {
        if (rKey == null) return null;
        return Map.Remove(rKey, out var node) ? node : null;
    }

    public override JsonNode? Remove(JsonNode? rNode) => rNode;

    public override List<string> Keys => new List<string>(Map.Keys);

    public override bool ContainsKey(string rKey) => rKey != null && Map.ContainsKey(rKey);

    public override bool TryGetValue(string key, out JsonNode? value)
    {
        if (key != null) return Map.TryGetValue(key, out value);
        value = null;
        return false;
    }

    /// <summary>Key and node pairs in member order.</summary>
    public Dict<string, JsonNode?>.Enumerator GetEnumerator() => MemberMap.GetEnumerator();
    IEnumerator<CKeyValuePair<string, JsonNode?>> IEnumerable<CKeyValuePair<string, JsonNode?>>.GetEnumerator() => MemberMap.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => MemberMap.GetEnumerator();

    /// <summary>Compact text: members as "key":text separated by ",", no white space.</summary>
    public override string ToString() => JsonWriter.Compact(this);

    /// <summary>One member per line, each after a tab; nested objects and arrays stay compact.</summary>
    public string ToStringDump() => JsonWriter.Dump(this);

    internal Dictionary<string, JsonNode?> Members => Map;

    /// <summary>The key text as a key of the map: 32- and 64-bit integer keys by integer parse (0 when it does not parse), any other key type as the text.</summary>
    public static object GetKey_ByString(Type rKeyType, string rKeyStr)
    {
        if (rKeyType == typeof(int)) return CastInt(rKeyStr);
        if (rKeyType == typeof(long)) return CastLong(rKeyStr);
        return rKeyStr;
    }

    /// <summary>A hash map or <see cref="Dict{TKey,TValue}"/> filled member by member, or a record whose fields and properties are set by name.</summary>
    public override object? ToObject(Type rType)
    {
        rType = Base.ITypeRedirect.GetRedirectType(rType);
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (JsonConvert.IsGenericHashMap(rType))
        {
            Type[] args = rType.GetGenericArguments();
            return FillMap(rType, args[0], args[1]);
        }
        if (JsonConvert.IsDict(rType))
        {
            Type[] args = rType.GetGenericArguments();
            return FillDict(rType, args[0], args[1]);
        }
        if (rType.IsClass)
        {
            object target = JsonConvert.Create(rType);
            foreach (var pair in Map) JsonConvert.SetMember(target, rType, pair.Key, pair.Value);
            return target;
        }
        return null;
    }

    /// <summary>As the map cases of <see cref="ToObject"/>, with the key and value types given.</summary>
    public override object? ToDict(Type rDictType, Type rKeyType, Type rValueType)
    {
        rDictType = Base.ITypeRedirect.GetRedirectType(rDictType);
        if (JsonConvert.IsGenericHashMap(rDictType)) return FillMap(rDictType, rKeyType, rValueType);
        if (JsonConvert.IsDict(rDictType)) return FillDict(rDictType, rKeyType, rValueType);
        return null;
    }

    private IDict FillDict(Type rDictType, Type rKeyType, Type rValueType)
    {
        var target = (IDict)JsonConvert.Create(rDictType);
        foreach (var pair in Map)
            target.AddObject(GetKey_ByString(rKeyType, pair.Key), JsonConvert.Fit(rValueType, JsonConvert.NodeToObject(pair.Value, rValueType)));
        return target;
    }

    private IDictionary FillMap(Type rMapType, Type rKeyType, Type rValueType)
    {
        var map = (IDictionary)JsonConvert.Create(rMapType);
        foreach (var pair in Map)
            map.Add(GetKey_ByString(rKeyType, pair.Key), JsonConvert.Fit(rValueType, JsonConvert.NodeToObject(pair.Value, rValueType)));
        return map;
    }
}
