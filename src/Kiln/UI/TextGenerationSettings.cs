using System.Numerics;

namespace Kiln.UI;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>Everything that decides how a text is laid out.</summary>
public struct TextGenerationSettings
{
    public IFontSource? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    public bool RichText;
    public float LineSpacing;
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public float ScaleFactor;
    /// <summary>The rectangle's size the text is laid out in.</summary>
    public Vector2 GenerationExtents;
    /// <summary>The rectangle's pivot: the generated positions are relative to it.</summary>
    public Vector2 Pivot;
    /// <summary>
    /// True: every character of the input gives four vertices, rich-text tags, spaces and line breaks
    /// included (as empty quads), so the vertices of character i start at 4·i. False: only visible
    /// characters and quad placeholders give vertices.
    /// </summary>
    public bool TagsProduceVertices;

    public static TextGenerationSettings Default => new()
    {
        Font = BuiltinFont.Instance,
        FontSize = 14,
        Color = Color.White,
        RichText = true,
        LineSpacing = 1f,
        TextAnchor = TextAnchor.UpperLeft,
        ResizeTextMinSize = 10,
        ResizeTextMaxSize = 40,
        ScaleFactor = 1f,
        Pivot = new Vector2(0.5f, 0.5f),
        TagsProduceVertices = true,
    };
}
