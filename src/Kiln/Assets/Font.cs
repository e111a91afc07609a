namespace Kiln;

/// <summary>
/// A TrueType/OpenType font file. The character map is read on the CPU, so which characters the font
/// covers is known without a graphics device; the text renderer rasterises glyphs from <see cref="Data"/>.
/// </summary>
public sealed class Font : Asset
{
    private byte[] mData;
    private readonly FontCharacterMap mMap;

    public Font(string name, byte[] data) : base(name)
    {
        mData = data;
        mMap = FontCharacterMap.Read(data) ?? throw new FormatException("font '" + name + "' has no readable character map");
    }

    public override AssetKind Kind => AssetKind.Font;

    /// <summary>The font file's bytes.</summary>
    public byte[] Data => mData;

    /// <summary>Number of characters the font maps to glyphs.</summary>
    public int CharacterCount => mMap.Count;

    /// <summary>Whether the font has a glyph for the code point.</summary>
    public bool HasCharacter(int codePoint) => !IsUnloaded && mMap.Contains(codePoint);

    /// <summary>Whether every character of the text (by code point; line breaks excepted) has a glyph.</summary>
    public bool HasCharacters(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp == '\n' || cp == '\r') continue;
            if (!HasCharacter(cp)) return false;
        }
        return true;
    }

    /// <summary>Glyph index of a code point, 0 (the missing glyph) when the font lacks it.</summary>
    public int GetGlyphIndex(int codePoint) => IsUnloaded ? 0 : mMap.GlyphOf(codePoint);

    /// <summary>A rasterised glyph: coverage bytes (rows top-down), offsets from the pen position, advance; all in pixels.</summary>
    public readonly record struct GlyphBitmap(int CodePoint, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

    /// <summary>
    /// Rasterises glyphs on the CPU at a pixel size (no graphics device needed); characters the font lacks
    /// come back as the font's missing-glyph box.
    /// </summary>
    public GlyphBitmap[] RasterizeGlyphs(ReadOnlySpan<int> codePoints, int pixelSize)
    {
        if (IsUnloaded) throw new InvalidOperationException("font '" + Name + "' was unloaded");
        if (pixelSize <= 0 || pixelSize > 1024) throw new ArgumentOutOfRangeException(nameof(pixelSize));
        if (codePoints.Length == 0) return [];
        return FontRasterizer.Rasterize(mData, codePoints, pixelSize) ?? throw new FormatException("font '" + Name + "' could not be rasterised");
    }

    protected override void OnUnload() => mData = [];
}
