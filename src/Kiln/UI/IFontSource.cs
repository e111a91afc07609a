namespace Kiln.UI;

/// <summary>
/// What the text generator needs of a font: per-character metrics at a pixel size, the line metrics and the
/// atlas texture the glyphs are drawn from. Font assets implement it; <see cref="BuiltinFont"/> is the
/// engine's fallback with fixed metrics (usable headless without any font file).
/// </summary>
public interface IFontSource
{
    /// <summary>Distance from the top of a line to its baseline at <paramref name="size"/>.</summary>
    float GetAscent(int size);

    /// <summary>Distance between the baselines of two lines at <paramref name="size"/> (before line spacing).</summary>
    float GetLineHeight(int size);

    /// <summary>Makes the characters of <paramref name="text"/> available at the size and style (adds them to the atlas when needed).</summary>
    void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style);

    /// <summary>Metrics of a character; false when the font has no glyph for it.</summary>
    bool TryGetCharacterInfo(int codepoint, int size, FontStyle style, out CharacterInfo info);

    /// <summary>The atlas texture for drawing, 0 when there is none (headless, or nothing drawn).</summary>
    uint TextureId { get; }
}
