using System.Buffers.Binary;
using System.Text;

namespace Kiln;

/// <summary>
/// The bundle container. All numbers little-endian; offsets count from the bundle's first byte, which
/// may itself lie at an offset inside a larger file.
/// <code>
///  0  4  magic "KBND"
///  4  2  format version (1)
///  6  2  flags (0)
///  8  8  bundle length: every byte of the bundle, header to last payload
/// 16  4  header length H: bytes up to the end of the table, where payloads start
/// 20  4  asset count N
/// 24  2  bundle name length, then the name (UTF-8), e.g. "assets/hotfix/hotfix_release.ab"
///     N table rows, each:
///        1  kind (AssetKind)
///        1  reserved (0)
///        2  name length, then the name (UTF-8, lower-case path with extension)
///        8  payload offset (from the bundle's first byte, at least H)
///        8  payload length
///  H  payloads, back to back
/// </code>
/// The CRC32 a bundle may be opened with is that of all its bundle-length bytes. Payloads by kind:
/// text and bytes are the file as is; templates, scenes, shaders and materials are UTF-8 JSON; a font
/// is the font file; a texture is (1 readable flag, 1 length L, L bytes of the image file's extension
/// such as ".png", then the encoded image file); a sprite is (2 length L, L bytes of the path of its
/// texture in the same bundle, then 11 floats: rect x, y, width, height in pixels from the lower-left,
/// border left, bottom, right, top, pivot x, y as fractions, pixels per unit).
/// A reader bounds every length by the bytes present, so damaged input is refused with a message.
/// </summary>
public static class BundleFormat
{
    public const uint MAGIC = 0x444E424B; // "KBND" read as a little-endian number
    public const ushort VERSION = 1;
    public const int FIXED_HEADER = 26;
    public const int MIN_ROW = 20;
    public const int MAX_NAME = 4096;

    /// <summary>What the header and table of a bundle say.</summary>
    public sealed class Header
    {
        public string Name = string.Empty;
        public long BundleLength;
        public int HeaderLength;
        public BundleEntry[] Entries = [];
    }

    /// <summary>Reads the fixed header from the first <see cref="FIXED_HEADER"/> bytes: bundle length, header length, count.</summary>
    public static (long BundleLength, int HeaderLength, int Count, int NameLength) ReadFixed(ReadOnlySpan<byte> b, long available)
    {
        if (available < FIXED_HEADER || b.Length < FIXED_HEADER)
            throw new BundleFormatException("not a bundle: " + available + " bytes is shorter than a bundle header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) != MAGIC)
            throw new BundleFormatException("not a bundle: the file does not start with the bundle mark");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(b[4..]);
        if (version != VERSION)
            throw new BundleFormatException("bundle format version " + version + " is not supported (expected " + VERSION + ")");
        ulong length = BinaryPrimitives.ReadUInt64LittleEndian(b[8..]);
        uint header = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(b[20..]);
        ushort nameLength = BinaryPrimitives.ReadUInt16LittleEndian(b[24..]);
        if (length > (ulong)available)
            throw new BundleFormatException("bundle is truncated: it declares " + length + " bytes but only " + available + " are present");
        if (header < FIXED_HEADER + (uint)nameLength || header > length)
            throw new BundleFormatException("bundle header length " + header + " is out of range");
        if (count > (header - FIXED_HEADER - nameLength) / MIN_ROW)
            throw new BundleFormatException("bundle declares " + count + " assets, more than its table of " + header + " bytes can hold");
        return ((long)length, (int)header, (int)count, nameLength);
    }

    /// <summary>Parses the whole header (all <paramref name="b"/>.Length = header length bytes).</summary>
    public static Header ReadHeader(ReadOnlySpan<byte> b, long available)
    {
        var (bundleLength, headerLength, count, nameLength) = ReadFixed(b, available);
        if (b.Length < headerLength) throw new BundleFormatException("bundle is truncated inside its table");
        var h = new Header { BundleLength = bundleLength, HeaderLength = headerLength, Entries = new BundleEntry[count] };
        int at = FIXED_HEADER;
        h.Name = ReadName(b, ref at, nameLength, headerLength, "bundle name");
        for (int i = 0; i < count; i++)
        {
            if (at + 4 > headerLength) throw new BundleFormatException("bundle table ends inside row " + i);
            var kind = (AssetKind)b[at];
            if (!Enum.IsDefined(kind)) throw new BundleFormatException("bundle row " + i + " has unknown asset kind " + (int)kind);
            int len = BinaryPrimitives.ReadUInt16LittleEndian(b[(at + 2)..]);
            at += 4;
            string name = ReadName(b, ref at, len, headerLength, "asset name of row " + i);
            if (name.Length == 0) throw new BundleFormatException("bundle row " + i + " has an empty asset name");
            if (at + 16 > headerLength) throw new BundleFormatException("bundle table ends inside row " + i);
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(b[(at + 8)..]);
            at += 16;
            if (offset < (ulong)headerLength || offset > (ulong)bundleLength || length > (ulong)bundleLength - offset)
                throw new BundleFormatException("asset '" + name + "' lies outside the bundle (offset " + offset + ", length " + length + ", bundle " + bundleLength + " bytes)");
            h.Entries[i] = new BundleEntry(kind, name, (long)offset, (long)length);
        }
        return h;
    }

    private static string ReadName(ReadOnlySpan<byte> b, ref int at, int length, int limit, string what)
    {
        if (length > MAX_NAME || at + length > limit) throw new BundleFormatException(what + " runs past the bundle table");
        try
        {
            string s = new UTF8Encoding(false, true).GetString(b.Slice(at, length));
            at += length;
            return s;
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleFormatException(what + " is not valid UTF-8", e);
        }
    }

    /// <summary>The canonical form of an asset path: forward slashes, lower case, no leading slash.</summary>
    public static string NormalizeName(string path) => path.Replace('\\', '/').TrimStart('/').ToLowerInvariant();
}
