using System.Runtime.CompilerServices;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Base.ZephyrJson;

/// <summary>
/// An object: members in an insertion-ordered map. A member added after a removal takes the place the most
/// recent removal freed, as the keyed collections of the library do.
/// </summary>
public class JsonClass : JsonNode
{
    internal const string EMPTY_KEY_ERROR = "JsonClass dict cannot Add empty string key.";

    private Dictionary<string, JsonNode?> dict;

    public JsonClass() { dict = new Dictionary<string, JsonNode?>(); }

    // The reader hands over a finished member map in one piece.
    internal JsonClass(Dictionary<string, JsonNode?> rDict) { dict = rDict; }

    /// <summary>The first member's key, or the empty string; writing is ignored.</summary>
    public override string Key
    {
        get
        {
            foreach (var pair in dict) return pair.Key;
            return string.Empty;
        }
        set { }
    }

    public override int Count => dict.Count;

    /// <summary>Read: the member's node, none when missing. Write: replaces or appends, with no check of the key.</summary>
    public override JsonNode? this[string rKey]
    {
        get => dict.TryGetValue(rKey, out var node) ? node : null;
        set => dict[rKey] = value;
    }

    /// <summary>An empty or absent key is refused with an error log; a present key gets its node replaced in place.</summary>
    public override void Add(string? rKey, JsonNode? rItem)
    {
        if (string.IsNullOrEmpty(rKey))
        {
            Base.Debuger.LogError(EMPTY_KEY_ERROR);
            return;
        }
        dict[rKey] = rItem;
    }

    /// <summary>As <see cref="Add(string?, JsonNode?)"/>, but a new key becomes the first member (the map is rebuilt).</summary>
    public override void AddHead(string? rKey, JsonNode? rItem)
    {
        if (string.IsNullOrEmpty(rKey))
        {
            Base.Debuger.LogError(EMPTY_KEY_ERROR);
            return;
        }
        if (dict.ContainsKey(rKey))
        {
            dict[rKey] = rItem;
            return;
        }
        var rebuilt = new Dictionary<string, JsonNode?>(dict.Count + 1) { { rKey, rItem } };
        foreach (var pair in dict) rebuilt.Add(pair.Key, pair.Value);
        dict = rebuilt;
    }

    public override JsonNode? Remove(string rKey)
    {
        if (rKey == null) return null;
        return dict.Remove(rKey, out var node) ? node : null;
    }

    public override JsonNode? Remove(JsonNode? rNode) => rNode;

    public override List<string> Keys => new List<string>(dict.Keys);

    public override bool ContainsKey(string rKey) => rKey != null && dict.ContainsKey(rKey);

    public override bool TryGetValue(string key, [MaybeNullWhen(false)] out JsonNode value)
    {
        if (key != null && dict.TryGetValue(key, out var node))
        {
            value = node!;
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>Members in order, without a pair object per member.</summary>
    internal Dictionary<string, JsonNode?>.Enumerator GetMemberEnumerator() => dict.GetEnumerator();

    /// <summary>Compact text: members as "key":text separated by ",", no white space.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        WriteTo(sb);
        return sb.ToString();
    }

    internal override void WriteTo(StringBuilder rBuilder)
    {
        // A very deep or cyclic tree fails with an error instead of exhausting the stack.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        rBuilder.Append('{');
        bool first = true;
        foreach (var pair in dict)
        {
            if (!first) rBuilder.Append(',');
            first = false;
            rBuilder.Append('"').Append(pair.Key).Append("\":");
            WriteChild(rBuilder, pair.Value);
        }
        rBuilder.Append('}');
    }

    /// <summary>One member per line, each after a tab; nested objects and arrays stay compact.</summary>
    public string ToStringDump()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        int index = 0, last = dict.Count - 1;
        foreach (var pair in dict)
        {
            sb.Append('\t').Append('"').Append(pair.Key).Append("\":");
            WriteChild(sb, pair.Value);
            if (index != last) sb.Append(',');
            sb.Append('\n');
            index++;
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The key text as a key of the map: 32- and 64-bit integer keys by integer parse (0 when it does not parse), any other key type as the text.</summary>
    public static object GetKey_ByString(Type rKeyType, string rKeyStr)
    {
        if (rKeyType == typeof(int)) return CastInt(rKeyStr);
        if (rKeyType == typeof(long)) return CastLong(rKeyStr);
        return rKeyStr;
    }

    /// <summary>A hash map or keyed collection filled member by member, or a record whose fields and properties are set by name.</summary>
    public override object? ToObject(Type rType)
    {
        rType = Base.ITypeRedirect.GetRedirectType(rType);
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (JsonConvert.IsGenericHashMap(rType))
        {
            Type[] args = rType.GetGenericArguments();
            return FillMap(rType, args[0], args[1]);
        }
        if (rType.IsClass)
        {
            object target = JsonConvert.Create(rType);
            foreach (var pair in dict) JsonConvert.SetMember(target, rType, pair.Key, pair.Value);
            return target;
        }
        return null;
    }

    /// <summary>As the map cases of <see cref="ToObject"/>, with the key and value types given.</summary>
    public override object? ToDict(Type rDictType, Type rKeyType, Type rValueType)
    {
        rDictType = Base.ITypeRedirect.GetRedirectType(rDictType);
        if (JsonConvert.IsGenericHashMap(rDictType)) return FillMap(rDictType, rKeyType, rValueType);
        return null;
    }

    private IDictionary FillMap(Type rMapType, Type rKeyType, Type rValueType)
    {
        var map = (IDictionary)JsonConvert.Create(rMapType);
        foreach (var pair in dict)
            map.Add(GetKey_ByString(rKeyType, pair.Key), JsonConvert.Fit(rValueType, JsonConvert.NodeToObject(pair.Value, rValueType)));
        return map;
    }
}
