namespace Frame;

/// <summary>Hexadecimal text, XOR coding and the 16-bit ones'-complement checksum.</summary>
public static class GameEncoding
{
    private static readonly char[] digits = "0123456789abcdef".ToCharArray();

    /// <summary>Two lower-case digits per byte of the first <paramref name="size"/> bytes (all when 0 or too large).</summary>
    public static string? BytesToHex(byte[]? bytes, int size = 0)
    {
        if (bytes == null || bytes.Length == 0) return null;
        if (size <= 0 || size > bytes.Length) size = bytes.Length;
        var rChars = new char[size * 2];
        for (int i = 0; i < size; i++)
        {
            int b = bytes[i];
            rChars[i * 2] = digits[b >> 4];
            rChars[i * 2 + 1] = digits[b & 0xF];
        }
        return new string(rChars);
    }

    public static byte[] HexToBytes(string s)
    {
        var rBytes = new byte[s.Length / 2];
        for (int i = 0; i < rBytes.Length; i++)
            rBytes[i] = (byte)((CharToValue(s[i * 2]) << 4) | CharToValue(s[i * 2 + 1]));
        return rBytes;
    }

    public static byte CharToValue(char ch)
    {
        if (ch >= '0' && ch <= '9') return (byte)(ch - '0');
        if (ch >= 'a' && ch <= 'f') return (byte)(ch - 'a' + 10);
        if (ch >= 'A' && ch <= 'F') return (byte)(ch - 'A' + 10);
        return 0;
    }

    /// <summary>Bit i of the value at position bitCnt-1-i. Widths above 64 read the missing high bits as the sign.</summary>
    public static string Number2BinString(long value, int bitCnt)
    {
        if (bitCnt <= 0) return string.Empty;
        var rChars = new char[bitCnt];
        for (int i = 0; i < bitCnt; i++)
        {
            bool bSet = i < 64 ? ((value >> i) & 1) != 0 : value < 0;
            rChars[bitCnt - 1 - i] = bSet ? '1' : '0';
        }
        return new string(rChars);
    }

    public static string Number2BinString(ulong value, int bitCnt)
    {
        if (bitCnt <= 0) return string.Empty;
        var rChars = new char[bitCnt];
        for (int i = 0; i < bitCnt; i++)
            rChars[bitCnt - 1 - i] = i < 64 && ((value >> i) & 1) != 0 ? '1' : '0';
        return new string(rChars);
    }

    /// <summary>In place over [begin, begin+len); returns begin+len, or -1 for absent arrays, an empty key or a range outside the buffer.</summary>
    public static int XORCodec(byte[]? buffer, int begin, int len, byte[]? key)
    {
        if (buffer == null || key == null || key.Length == 0) return -1;
        if (len <= 0) return begin;
        if (begin < 0 || (long)begin + len > buffer.Length) return -1;
        for (int i = 0; i < len; i++) buffer[begin + i] ^= key[i % key.Length];
        return begin + len;
    }

    public static int XORCodec(byte[]? inBytes, byte[]? outBytes, byte[]? keyBytes)
    {
        if (inBytes == null || outBytes == null || keyBytes == null || keyBytes.Length == 0) return -1;
        if (outBytes.Length < inBytes.Length) return -1;
        for (int i = 0; i < inBytes.Length; i++) outBytes[i] = (byte)(inBytes[i] ^ keyBytes[i % keyBytes.Length]);
        return inBytes.Length;
    }

    /// <summary>RFC 1071 checksum over the first <paramref name="size"/> bytes, words taken little-endian.</summary>
    public static ushort CheckSum(byte[] buffer, int size)
    {
        if (size > buffer.Length) size = buffer.Length;
        uint nSum = 0;
        int i = 0;
        for (; i + 1 < size; i += 2) nSum += (uint)(buffer[i] | (buffer[i + 1] << 8));
        if (i < size) nSum += buffer[i];
        while ((nSum >> 16) != 0) nSum = (nSum & 0xFFFF) + (nSum >> 16);
        return (ushort)~nSum;
    }
}
