/*
 * Turns a font file's character table into a dictionary from code point to glyph index. Read finds
 * the table through the font's directory, picks one Unicode subtable and hands it to the reader
 * for its format, which fills the dictionary. Glyph 0 is never stored, so Contains is true only
 * for characters with a real glyph and GlyphOf can return 0 for the rest. The map does not change
 * once built.
 */
using System.Buffers.Binary;

namespace Kiln;

/// <summary>
/// The Unicode character map ('cmap' table) of a TrueType/OpenType file, formats 4 and 12, read
/// with every offset checked against the file's length.
/// </summary>
internal sealed class FontCharacterMap
{
    private readonly Dictionary<int, int> mGlyphs;

    // A damaged or hostile table can describe overlapping ranges far beyond Unicode's size; reading stops
    // after this many characters, so a bad font costs bounded time.
    private const int MAX_CHARACTERS = 0x110000;

    private FontCharacterMap(Dictionary<int, int> glyphs) => mGlyphs = glyphs;

    public int Count => mGlyphs.Count;
    public bool Contains(int codePoint) => mGlyphs.ContainsKey(codePoint);
    public int GlyphOf(int codePoint) => mGlyphs.TryGetValue(codePoint, out int g) ? g : 0;

    /// <summary>The map of the font (the first font of a collection), or null when the file has none.</summary>
    public static FontCharacterMap? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return null;
        int fontStart = 0;
        if (U32(file, 0) == 0x74746366) // 'ttcf': a collection, use its first font
        {
            if (file.Length < 16) return null;
            fontStart = (int)Math.Min(U32(file, 12), int.MaxValue);
        }
        if (fontStart + 12 > file.Length) return null;
        int tables = U16(file, fontStart + 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = fontStart + 12 + i * 16;
            if (rec + 16 > file.Length) return null;
            // The offset is used as it stands, without adding fontStart, because table offsets
            // count from the start of the file even inside a collection.
            if (U32(file, rec) == 0x636D6170) { cmap = (int)Math.Min(U32(file, rec + 8), int.MaxValue); break; }
        }
        if (cmap < 0 || cmap + 4 > file.Length) return null;

        // Prefer a full-repertoire subtable (format 12), then the Basic Multilingual Plane one (format 4).
        int best = -1, bestFormat = 0;
        int count = U16(file, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            // A record past the end of the file ends the scan but keeps a subtable already chosen,
            // while a bad subtable offset below skips only that record.
            if (rec + 8 > file.Length) break;
            int platform = U16(file, rec), encoding = U16(file, rec + 2);
            long sub = cmap + (long)U32(file, rec + 4);
            if (sub + 2 > file.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(file, (int)sub);
            // The first format 12 subtable replaces any format 4 choice; format 4 is taken only
            // while nothing has been chosen.
            if (format == 12 && bestFormat != 12) { best = (int)sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = (int)sub; bestFormat = 4; }
        }
        if (best < 0) return null;
        var glyphs = new Dictionary<int, int>();
        bool ok = bestFormat == 12 ? ReadFormat12(file, best, glyphs) : ReadFormat4(file, best, glyphs);
        return ok ? new FontCharacterMap(glyphs) : null;
    }

    private static bool ReadFormat4(ReadOnlySpan<byte> f, int at, Dictionary<int, int> glyphs)
    {
        if (at + 14 > f.Length) return false;
        // This is twice the segment count, hence the byte size of each of the four parallel
        // arrays. With at = 0 and 4 segments it is 8, giving ends at 14, starts at 24 (after 2
        // padding bytes), deltas at 32 and range offsets at 40.
        int segX2 = U16(f, at + 6);
        int budget = 0;
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        if (rangeOffsets + segX2 > f.Length) return false;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(f, ends + s), start = U16(f, starts + s);
            int delta = (short)U16(f, deltas + s), ro = U16(f, rangeOffsets + s);
            // 0xFFFF is left out because the format's closing segment uses it as an end mark, not
            // as a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // Counts characters visited, not stored, so overlapping segments use up the budget
                // too. Running out keeps what was read so far and still succeeds.
                if (++budget > MAX_CHARACTERS) return true;
                int g;
                // Masking wraps the sum to 16 bits: character 65 with delta -29 gives glyph 36.
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own entry in the array, so that
                    // entry's position is part of the sum; each character then takes 2 bytes.
                    int gi = rangeOffsets + s + ro + (c - start) * 2;
                    if (gi + 2 > f.Length) break;
                    g = U16(f, gi);
                    // A stored 0 means no glyph and must stay 0, so delta is added only to other
                    // values.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphs[c] = g;
            }
        }
        return true;
    }

    private static bool ReadFormat12(ReadOnlySpan<byte> f, int at, Dictionary<int, int> glyphs)
    {
        if (at + 16 > f.Length) return false;
        long groups = U32(f, at + 12);
        // Dividing the remaining bytes by the 12-byte group size rejects an impossible count
        // without multiplying, and keeps the int offsets in the loop within the file.
        if (groups > (f.Length - at - 16) / 12) return false;
        long budget = 0;
        for (int i = 0; i < groups; i++)
        {
            int g = at + 16 + i * 12;
            uint start = U32(f, g), end = U32(f, g + 4), glyph = U32(f, g + 8);
            // Skips a malformed group but goes on with the others; the check also guarantees that
            // the subtraction below cannot wrap.
            if (end > 0x10FFFF || start > end) continue;
            budget += end - start + 1;
            // A group that would pass the limit is dropped whole, while the groups before it are
            // kept.
            if (budget > MAX_CHARACTERS) return true;
            // Glyphs run on with the characters: start 65, end 67 and glyph 10 give 10, 11 and 12.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) glyphs[(int)c] = (int)(glyph + (c - start));
        }
        return true;
    }

    /// <summary>
    /// Font files are big-endian. Callers check the range first, since Slice throws when it leaves
    /// the span.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
