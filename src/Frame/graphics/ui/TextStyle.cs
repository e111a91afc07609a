using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>One named look of labels: font, colour and size, with an optional gradient, outline and shadow.</summary>
[Serializable]
public class TextStyle
{
    /// <summary>Used by editing tools only.</summary>
    public bool IsEditorOpen;
    public string Description = string.Empty;
    public int ID;
    public Font? Font;
    public Color Color = Color.White;
    public int FontSize = 14;
    public bool UseGradient;
    public Color TopColor = Color.White;
    public Color BottomColor = Color.Black;
    public bool UseOutline;
    public Color OutlineColor = Color.Black;
    public Vector2 OutlineDistance = new(1f, -1f);
    public bool OutlineGraphicAlpha = true;
    public bool UseShadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 ShadowDistance = new(1f, -1f);
    public bool ShadowGraphicAlpha = true;
}
