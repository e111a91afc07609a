using System.Runtime.CompilerServices;
using System.Collections;

namespace Base.ZephyrJson;

/// <summary>An ordered list of nodes.</summary>
public class JsonArray : JsonNode, IEnumerable<JsonNode?>
{
    private readonly List<JsonNode?> list;

    public JsonArray() { list = new List<JsonNode?>(); }

    // The reader hands over a finished element list in one piece.
    internal JsonArray(List<JsonNode?> rList) { list = rList; }

    public override int Count => list.Count;

    public override JsonNode? this[int nIndex]
    {
        get
        {
            if (nIndex < 0 || nIndex >= list.Count)
            {
                Base.Debuger.LogError("Index out of size limit, Index = {0}, Count = {1}", nIndex, list.Count);
                return null;
            }
            return list[nIndex];
        }
        set
        {
            if (nIndex >= list.Count) list.Add(value);
            else if (nIndex >= 0) list[nIndex] = value;
        }
    }

    /// <summary>Appends, unless this very node object is already an element.</summary>
    public override void Add(JsonNode? rItem)
    {
        if (IndexOfNode(rItem) < 0) list.Add(rItem);
    }

    /// <summary>Inserts at the front, unless this very node object is already an element.</summary>
    public override void AddHead(JsonNode? rItem)
    {
        if (IndexOfNode(rItem) < 0) list.Insert(0, rItem);
    }

    public override JsonNode? Remove(int nIndex)
    {
        if (nIndex < 0 || nIndex >= list.Count) return null;
        JsonNode? node = list[nIndex];
        list.RemoveAt(nIndex);
        return node;
    }

    public override JsonNode? Remove(JsonNode? rNode)
    {
        int index = IndexOfNode(rNode);
        if (index >= 0) list.RemoveAt(index);
        return rNode;
    }

    // Identity, not equality: two equal but distinct nodes are two elements.
    private int IndexOfNode(JsonNode? rNode)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], rNode)) return i;
        }
        return -1;
    }

    public List<JsonNode?>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<JsonNode?> IEnumerable<JsonNode?>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    /// <summary>Compact text: "[", the elements separated by ",", "]".</summary>
    public override string ToString() => JsonWriter.Compact(this);

    internal List<JsonNode?> Items => list;

    /// <summary>An array of the element type, or a generic list filled in order; none for any other type.</summary>
    public override object? ToObject(Type rType)
    {
        rType = Base.ITypeRedirect.GetRedirectType(rType);
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (rType.IsArray)
        {
            Type elemType = rType.GetElementType()!;
            Array array = Array.CreateInstance(elemType, list.Count);
            for (int i = 0; i < list.Count; i++)
                array.SetValue(JsonConvert.Fit(elemType, JsonConvert.NodeToObject(list[i], elemType)), i);
            return array;
        }
        if (JsonConvert.IsGenericList(rType))
            return FillList(rType, rType.GetGenericArguments()[0]);
        return null;
    }

    /// <summary>As <see cref="ToObject"/> for a generic list, with the element type given.</summary>
    public override object? ToList(Type rListType, Type rElemType)
    {
        rListType = Base.ITypeRedirect.GetRedirectType(rListType);
        if (rListType.IsArray)
        {
            Array array = Array.CreateInstance(rElemType, list.Count);
            for (int i = 0; i < list.Count; i++)
                array.SetValue(JsonConvert.Fit(rElemType, JsonConvert.NodeToObject(list[i], rElemType)), i);
            return array;
        }
        if (JsonConvert.IsGenericList(rListType)) return FillList(rListType, rElemType);
        return null;
    }

    private IList FillList(Type rListType, Type rElemType)
    {
        var result = (IList)JsonConvert.Create(rListType);
        for (int i = 0; i < list.Count; i++)
            result.Add(JsonConvert.Fit(rElemType, JsonConvert.NodeToObject(list[i], rElemType)));
        return result;
    }
}
