namespace Frame;

/// <summary>One named picture of a set: its frames, its width as a multiple of its height and its size.</summary>
public sealed class SpriteInforGroup
{
    public string Tag = string.Empty;
    public List<SpriteInfor> ListSpriteInfor = new();
    public float Width = 1f;
    public float Size = 24f;
}
