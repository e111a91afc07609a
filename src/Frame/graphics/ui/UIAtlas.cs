namespace Frame;

/// <summary>A stored record of one sprite atlas for the module's loading: its kind, bundle and sprite names.</summary>
[Serializable]
public class UIAtlas
{
    public UIAtlasMode Mode;
    public string ABName = string.Empty;
    public List<string> Sprites = new();
}
