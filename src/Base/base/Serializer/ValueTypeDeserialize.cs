using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Base;

/// <summary>
/// Reads plain values of the binary encoding; the second argument only selects the overload. A stream
/// that ends early raises the reader's end-of-stream error; a string length is checked against the
/// bytes left before anything is allocated for it.
/// </summary>
public static class ValueTypeDeserialize
{
    private const int STACK_BYTES = 512;
    private const int CHUNK_BYTES = 64 * 1024;

    public static char Deserialize(BinaryReader rReader, char value)
    {
        Span<byte> bytes = stackalloc byte[3];
        bytes[0] = rReader.ReadByte();
        int n = bytes[0] switch
        {
            < 0x80 => 1,
            >= 0xC2 and < 0xE0 => 2,
            >= 0xE0 and < 0xF0 => 3,
            _ => throw new InvalidDataException($"binary stream: byte 0x{bytes[0]:X2} does not start a UTF-8 character of at most 3 bytes"),
        };
        for (int i = 1; i < n; i++)
        {
            bytes[i] = rReader.ReadByte();
            if ((bytes[i] & 0xC0) != 0x80)
                throw new InvalidDataException("binary stream: malformed UTF-8 character");
        }
        Span<char> chars = stackalloc char[4];
        int count = Encoding.UTF8.GetChars(bytes[..n], chars);
        if (count != 1 || chars[0] == '\uFFFD' && !(n == 3 && bytes[0] == 0xEF && bytes[1] == 0xBF && bytes[2] == 0xBD))
            throw new InvalidDataException("binary stream: malformed UTF-8 character");
        return chars[0];
    }

    public static byte Deserialize(BinaryReader rReader, byte value) => rReader.ReadByte();

    public static sbyte Deserialize(BinaryReader rReader, sbyte value) => rReader.ReadSByte();

    /// <summary>Any non-zero byte is true.</summary>
    public static bool Deserialize(BinaryReader rReader, bool value) => rReader.ReadByte() != 0;

    public static short Deserialize(BinaryReader rReader, short value) => rReader.ReadInt16();

    public static ushort Deserialize(BinaryReader rReader, ushort value) => rReader.ReadUInt16();

    public static int Deserialize(BinaryReader rReader, int value) => rReader.ReadInt32();

    public static uint Deserialize(BinaryReader rReader, uint value) => rReader.ReadUInt32();

    public static long Deserialize(BinaryReader rReader, long value) => rReader.ReadInt64();

    public static ulong Deserialize(BinaryReader rReader, ulong value) => rReader.ReadUInt64();

    public static float Deserialize(BinaryReader rReader, float value) => rReader.ReadSingle();

    public static double Deserialize(BinaryReader rReader, double value) => rReader.ReadDouble();

    /// <summary>Low, middle, high, flags; flags that no decimal has fail.</summary>
    public static decimal Deserialize(BinaryReader rReader, decimal value)
    {
        try
        {
            return rReader.ReadDecimal();
        }
        catch (IOException e) when (e.InnerException is ArgumentException)
        {
            throw new InvalidDataException("binary stream: invalid decimal flags", e);
        }
    }

    /// <summary>A false presence flag gives the empty text, never null.</summary>
    [SkipLocalsInit]
    public static string Deserialize(BinaryReader rReader, string? value)
    {
        if (rReader.ReadByte() == 0) return string.Empty;
        int length = ReadLength(rReader);
        if (length <= 0)
        {
            if (length == 0) return string.Empty;
            throw new InvalidDataException($"binary stream: string length {length} is negative");
        }

        // A short text goes through the stack, so a length beyond the data costs nothing before the
        // stream runs out; a longer one is checked against the bytes left before its buffer is taken.
        if (length <= STACK_BYTES)
        {
            Span<byte> bytes = stackalloc byte[length];
            if (!TryFill(rReader, bytes, out int got)) throw Beyond(length, got);
            return Encoding.UTF8.GetString(bytes);
        }
        long left = SerializerLimits.Remaining(rReader);
        if (left < 0) return ReadUnbounded(rReader, length);
        if (length > left) throw Beyond(length, left);
        byte[] rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            Span<byte> bytes = rented.AsSpan(0, length);
            if (!TryFill(rReader, bytes, out int got)) throw Beyond(length, got);
            return Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // The platform reader reports a length of more than five 7-bit groups as a format error; here it is
    // damaged data like every other bad length.
    private static int ReadLength(BinaryReader rReader)
    {
        try
        {
            return rReader.Read7BitEncodedInt();
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("binary stream: string length is not a valid 7-bit encoded 32-bit number", e);
        }
    }

    private static InvalidDataException Beyond(int length, long left)
        => new InvalidDataException($"binary stream: string length {length} exceeds the {left} bytes left");

    // A stream that cannot tell its length: take the text in chunks, so that memory grows only with
    // the bytes that actually arrive.
    private static string ReadUnbounded(BinaryReader rReader, int length)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(CHUNK_BYTES);
        try
        {
            int left = length;
            while (left > 0)
            {
                int n = rReader.Read(chunk, 0, Math.Min(left, CHUNK_BYTES));
                if (n <= 0) throw Beyond(length, length - left);
                buffer.Write(chunk, 0, n);
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool TryFill(BinaryReader rReader, Span<byte> bytes, out int got)
    {
        got = 0;
        while (got < bytes.Length)
        {
            int n = rReader.Read(bytes[got..]);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }
}
