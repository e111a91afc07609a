/*
 * Extension methods that turn bytes into hexadecimal or decoded text and store a uint as four
 * bytes. They share no state; only WriteTo changes the array it is given, and KChannel uses it to
 * fill the fields of its handshake datagrams.
 */
using System.Text;

namespace Frame;

/// <summary>Small byte helpers: hexadecimal text, decoding, little-endian writes.</summary>
public static class BytesExpand
{
    public static string ToHex(this byte b) => b.ToString("X2");

    public static string ToHex(this byte[] bytes)
    {
        var stringBuilder = new StringBuilder(bytes.Length * 2);
        foreach (byte b in bytes) stringBuilder.Append(b.ToString("X2"));
        return stringBuilder.ToString();
    }

    /// <summary>
    /// The format goes to each byte in turn, with no separator: "x2" gives lower-case pairs, while
    /// "X" drops a leading zero, so 0x0A becomes just "A".
    /// </summary>
    public static string ToHex(this byte[] bytes, string format)
    {
        var stringBuilder = new StringBuilder();
        foreach (byte b in bytes) stringBuilder.Append(b.ToString(format));
        return stringBuilder.ToString();
    }

    public static string ToHex(this byte[] bytes, int offset, int count)
    {
        var stringBuilder = new StringBuilder(count * 2);
        for (int i = offset; i < offset + count; ++i) stringBuilder.Append(bytes[i].ToString("X2"));
        return stringBuilder.ToString();
    }

    public static string ToStr(this byte[] bytes) => Encoding.Default.GetString(bytes);

    public static string ToStr(this byte[] bytes, int index, int count) => Encoding.Default.GetString(bytes, index, count);

    public static string Utf8ToStr(this byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static string Utf8ToStr(this byte[] bytes, int index, int count) => Encoding.UTF8.GetString(bytes, index, count);

    /// <summary>Writes <paramref name="num"/> little-endian into the 4 bytes at <paramref name="offset"/>.</summary>
    public static void WriteTo(this byte[] bytes, int offset, uint num)
    {
        // Masking before shifting isolates one byte per line: 0x12345678 is stored as 78 56 34 12,
        // whatever the machine's own byte order.
        bytes[offset] = (byte)(num & 0xff);
        bytes[offset + 1] = (byte)((num & 0xff00) >> 8);
        bytes[offset + 2] = (byte)((num & 0xff0000) >> 16);
        bytes[offset + 3] = (byte)((num & 0xff000000) >> 24);
    }
}
