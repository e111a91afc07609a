namespace Base.ZephyrJson;

/// <summary>One symbol of the reader: the token's text, its kind and the node it carries.</summary>
public class JsonSymbolItem
{
    public string value = string.Empty;
    public JsonSymbolType type;
    public JsonNode? node;

    public JsonSymbolItem() { }

    public JsonSymbolItem(JsonSymbolItem rOther)
    {
        value = rOther.value;
        type = rOther.type;
        node = rOther.node;
    }
}
