using Raylib_cs;

namespace Kiln;

/// <summary>The window library's CPU glyph rasteriser behind <see cref="Font.RasterizeGlyphs"/> (no graphics device needed).</summary>
internal static unsafe class FontRasterizer
{
    /// <summary>Glyph bitmaps of the code points at a pixel size; null when the font file cannot be rasterised.</summary>
    public static Font.GlyphBitmap[]? Rasterize(byte[] fontFile, ReadOnlySpan<int> codePoints, int pixelSize)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cps = codePoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, pixelSize, cps, codePoints.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var result = new Font.GlyphBitmap[codePoints.Length];
            for (int i = 0; i < codePoints.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                var coverage = new byte[Math.Max(0, w * h)];
                if (g.Image.Data != null && coverage.Length > 0) new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
                result[i] = new Font.GlyphBitmap(g.Value, w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
            }
            return result;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codePoints.Length);
        }
    }
}
