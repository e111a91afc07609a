using System.Runtime.CompilerServices;
using System.Collections;

namespace Base.ZephyrJson;

/// <summary>An ordered list of nodes.</summary>
public class JsonArray : JsonNode, IEnumerable<JsonNode?>
{
    private List<JsonNode?>? mList;

    // An array read from text gets its elements from the reader's index when it is first asked for them.
    private JsonTextIndex? mIndex;
    private int mIndexNode;

    public JsonArray() { mList = new List<JsonNode?>(); }

    internal JsonArray(JsonTextIndex rIndex, int rNode)
    {
        mIndex = rIndex;
        mIndexNode = rNode;
    }

    private List<JsonNode?> Elements => Volatile.Read(ref mList) ?? Open();

    // Made once even when two threads ask at the same time: the first list published is the one kept.
    private List<JsonNode?> Open()
    {
        JsonTextIndex? index = Volatile.Read(ref mIndex);
        if (index == null) return Volatile.Read(ref mList)!;
        List<JsonNode?> made = index.ArrayElements(mIndexNode);
        List<JsonNode?> kept = Interlocked.CompareExchange(ref mList, made, null) ?? made;
        Volatile.Write(ref mIndex, null);
        return kept;
    }

    public override int Count => Elements.Count;

    public override JsonNode? this[int nIndex]
    {
        get
        {
            if (nIndex < 0 || nIndex >= Elements.Count)
            {
                Base.Debuger.LogError("Index out of size limit, Index = {0}, Count = {1}", nIndex, Elements.Count);
                return null;
            }
            return Elements[nIndex];
        }
        set
        {
            if (nIndex >= Elements.Count) Elements.Add(value);
            else if (nIndex >= 0) Elements[nIndex] = value;
        }
    }

    /// <summary>Appends, unless this very node object is already an element.</summary>
    public override void Add(JsonNode? rItem)
    {
        if (IndexOfNode(rItem) < 0) Elements.Add(rItem);
    }

    /// <summary>Inserts at the front, unless this very node object is already an element.</summary>
    public override void AddHead(JsonNode? rItem)
    {
        if (IndexOfNode(rItem) < 0) Elements.Insert(0, rItem);
    }

    public override JsonNode? Remove(int nIndex)
    {
        if (nIndex < 0 || nIndex >= Elements.Count) return null;
        JsonNode? node = Elements[nIndex];
        Elements.RemoveAt(nIndex);
        return node;
    }

    public override JsonNode? Remove(JsonNode? rNode)
    {
        int index = IndexOfNode(rNode);
        if (index >= 0) Elements.RemoveAt(index);
        return rNode;
    }

    // Identity, not equality: two equal but distinct nodes are two elements.
    private int IndexOfNode(JsonNode? rNode)
    {
        List<JsonNode?> elements = Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (ReferenceEquals(elements[i], rNode)) return i;
        }
        return -1;
    }

    public List<JsonNode?>.Enumerator GetEnumerator() => Elements.GetEnumerator();
    IEnumerator<JsonNode?> IEnumerable<JsonNode?>.GetEnumerator() => Elements.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => Elements.GetEnumerator();

    /// <summary>Compact text: "[", the elements separated by ",", "]".</summary>
    public override string ToString() => JsonWriter.Compact(this);

    internal List<JsonNode?> Items => Elements;

    /// <summary>An array of the element type, or a generic list filled in order; none for any other type.</summary>
    public override object? ToObject(Type rType)
    {
        rType = Base.ITypeRedirect.GetRedirectType(rType);
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (rType.IsArray)
        {
            Type elemType = rType.GetElementType()!;
            Array array = Array.CreateInstance(elemType, Elements.Count);
            for (int i = 0; i < Elements.Count; i++)
                array.SetValue(JsonConvert.Fit(elemType, JsonConvert.NodeToObject(Elements[i], elemType)), i);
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
            Array array = Array.CreateInstance(rElemType, Elements.Count);
            for (int i = 0; i < Elements.Count; i++)
                array.SetValue(JsonConvert.Fit(rElemType, JsonConvert.NodeToObject(Elements[i], rElemType)), i);
            return array;
        }
        if (JsonConvert.IsGenericList(rListType)) return FillList(rListType, rElemType);
        return null;
    }

    private IList FillList(Type rListType, Type rElemType)
    {
        var result = (IList)JsonConvert.Create(rListType);
        for (int i = 0; i < Elements.Count; i++)
            result.Add(JsonConvert.Fit(rElemType, JsonConvert.NodeToObject(Elements[i], rElemType)));
        return result;
    }
}
