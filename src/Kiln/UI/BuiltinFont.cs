namespace Kiln.UI;

/// <summary>
/// The engine's fallback font: fixed metrics, no file and no atlas. Latin characters are half the size wide,
/// CJK and other wide characters the full size, a space a quarter; the ascent is 0.8 of the size and a line
/// is the size high. Texts laid out with it draw as plain boxes, which is what headless geometry and tests need.
/// </summary>
public sealed class BuiltinFont : IFontSource
{
    public static readonly BuiltinFont Instance = new();

    private BuiltinFont()
    {
    }

    public float GetAscent(int size) => size * 0.8f;

    public float GetLineHeight(int size) => size;

    public void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style)
    {
    }

    public bool TryGetCharacterInfo(int codepoint, int size, FontStyle style, out CharacterInfo info)
    {
        float advance = codepoint == ' ' ? size * 0.25f : IsWide(codepoint) ? size : size * 0.5f;
        info = new CharacterInfo
        {
            Advance = advance,
            MinX = 0f,
            MaxX = advance,
            MinY = -0.2f * size,
            MaxY = 0.8f * size,
        };
        return true;
    }

    public uint TextureId => 0;

    /// <summary>East Asian wide characters (CJK, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
        || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6)
        || (c >= 0x20000 && c <= 0x3FFFD));
}
