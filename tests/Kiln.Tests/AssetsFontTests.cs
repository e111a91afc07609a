/*
 * Checks Font against the real font file and against small or damaged ones. CmapOnlyFont builds
 * the least a file needs to map characters to glyphs, so a test can set the groups itself and
 * overwrite single fields. Damaged data must end in a FormatException or a bounded read.
 */
using System.Buffers.Binary;
using Kiln;

namespace Kiln.Tests;

public sealed class AssetsFontTests
{
    /// <summary>
    /// Read once and shared by all cases; the tests copy slices of it and do not write to it.
    /// </summary>
    private static readonly byte[] sFont = File.ReadAllBytes(AssetsFixture.FontPath);

    [Theory]
    [InlineData("Aa0~", true)]
    [InlineData("正在检查更新", true)]
    [InlineData("更新 update 100%", true)]
    [InlineData("\U0001F600", false)]
    public void TheShippedFontCoversChineseAndLatinText(string text, bool covered)
    {
        var font = new Font("wqy", sFont);
        Assert.Equal(covered, font.HasCharacters(text));
        Assert.True(font.CharacterCount > 20000);
        Assert.NotEqual(0, font.GetGlyphIndex('中'));
    }

    /// <summary>A font file holding only a character map of format 12 with the given groups.</summary>
    private static byte[] CmapOnlyFont(params (uint Start, uint End, uint Glyph)[] groups)
    {
        // The subtable has 16 bytes plus 12 per group, after 12 bytes of cmap header and record.
        // Two groups give 40 and 52, and with the 28 bytes in front a file of 80.
        int sub = 16 + groups.Length * 12, cmap = 4 + 8 + sub;
        var b = new byte[12 + 16 + cmap];
        // Font files store numbers with the high byte first, on any machine.
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 1);
        "cmap"u8.CopyTo(b.AsSpan(12));
        // The table begins right after the 12-byte file header and its one 16-byte directory
        // entry: 12 + 16 = 28.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(24), (uint)cmap);
        Span<byte> c = b.AsSpan(28);
        BinaryPrimitives.WriteUInt16BigEndian(c[2..], 1);
        // Platform 3 with encoding 10 announces a map of full Unicode; the next field says that
        // the subtable starts 12 bytes into the table.
        BinaryPrimitives.WriteUInt16BigEndian(c[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(c[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(c[8..], 12);
        Span<byte> s = c[12..];
        BinaryPrimitives.WriteUInt16BigEndian(s, 12);
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], (uint)sub);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], (uint)groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(s[(16 + i * 12)..], groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(s[(20 + i * 12)..], groups[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(s[(24 + i * 12)..], groups[i].Glyph);
        }
        return b;
    }

    [Fact]
    public void DamagedOrHostileFontFilesAreRefusedOrReadInBoundedTime()
    {
        var small = new Font("small", CmapOnlyFont((0x41, 0x43, 5), (0x4E2D, 0x4E2D, 9)));
        // 0x41 to 0x43 are three characters and the second group adds one. Glyphs count up within
        // a group, so 'B' is 5 + 1 = 6.
        Assert.Equal(4, small.CharacterCount);
        Assert.Equal(6, small.GetGlyphIndex('B'));
        Assert.Equal(9, small.GetGlyphIndex('中'));
        Assert.False(small.HasCharacter('D'));

        // Thousands of groups each claiming all of Unicode: read stops at Unicode's size instead of running for hours.
        var groups = new (uint, uint, uint)[5000];
        Array.Fill(groups, (0u, 0x10FFFFu, 1u));
        Assert.True(new Font("hostile", CmapOnlyFont(groups)).HasCharacter('A'));

        // Group counts and table offsets that run past the file, and plain truncations, are refused.
        byte[] lying = CmapOnlyFont((0x41, 0x41, 1));
        // Position 52 is the group count: 28 to the table, 12 to the subtable, 12 within it. The
        // claimed groups would run far past the end of the file.
        BinaryPrimitives.WriteUInt32BigEndian(lying.AsSpan(28 + 12 + 12), 0x7FFFFFFF);
        Assert.Throws<FormatException>(() => new Font("lying", lying));
        // The cuts run from an empty file through the header and directory to 4096 bytes, where
        // tables named in the directory are missing.
        foreach (int cut in new[] { 0, 5, 12, 27, 40, 200, 4096 })
            Assert.Throws<FormatException>(() => new Font("cut", sFont[..cut]));
    }
}
