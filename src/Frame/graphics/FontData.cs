/*
 * Holds the font settings of one text as plain fields, each paired with a property over the same
 * storage, so a write through either is seen by both; nothing here signals a change, which is why
 * GraphicsSample.Build sets its fields first and calls RebuildText afterwards.
 */
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Font settings of a world-space text, with the meanings of the engine's text generation settings.</summary>
public sealed class FontData
{
    /// <summary>
    /// Null until a caller assigns it, as no default font is supplied here; GraphicsSample.Build
    /// sets it before its RebuildText call.
    /// </summary>
    public Font? m_Font;
    public int m_FontSize = 14;
    public FontStyle m_FontStyle = FontStyle.Normal;
    public bool m_BestFit;
    public int m_MinSize = 10;
    public int m_MaxSize = 40;
    public TextAnchor m_Alignment = TextAnchor.UpperLeft;
    public bool m_RichText = true;
    public HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    public float m_LineSpacing = 1f;

    /// <summary>A new instance with the default settings.</summary>
    public static FontData defaultFontData => new();

    /// <summary>
    /// From here on the setters store what they get, without range checks or a rebuild: fontSize =
    /// 32 only replaces the 14 in m_FontSize.
    /// </summary>
    public Font? font { get => m_Font; set => m_Font = value; }
    public int fontSize { get => m_FontSize; set => m_FontSize = value; }
    public FontStyle fontStyle { get => m_FontStyle; set => m_FontStyle = value; }
    public bool bestFit { get => m_BestFit; set => m_BestFit = value; }
    public int minSize { get => m_MinSize; set => m_MinSize = value; }
    public int maxSize { get => m_MaxSize; set => m_MaxSize = value; }
    public TextAnchor alignment { get => m_Alignment; set => m_Alignment = value; }
    public bool richText { get => m_RichText; set => m_RichText = value; }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => m_HorizontalOverflow = value; }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => m_VerticalOverflow = value; }
    public float lineSpacing { get => m_LineSpacing; set => m_LineSpacing = value; }
}
