using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Base;

/// <summary>Writes plain values in the binary encoding: little-endian numbers, flagged UTF-8 strings.</summary>
public static class ValueTypeSerialize
{
    private const int STACK_BYTES = 512;

    /// <summary>The UTF-8 encoding of the character (1 to 3 bytes); a lone surrogate cannot be written.</summary>
    public static void Serialize(BinaryWriter rWriter, char value)
    {
        if (char.IsSurrogate(value))
            throw new ArgumentException("a lone surrogate cannot be written as a character", nameof(value));
        Span<byte> bytes = stackalloc byte[3];
        int n = Encoding.UTF8.GetBytes(new ReadOnlySpan<char>(in value), bytes);
        rWriter.Write(bytes[..n]);
    }

    public static void Serialize(BinaryWriter rWriter, byte value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, sbyte value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, bool value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, short value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, ushort value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, int value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, uint value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, long value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, ulong value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, float value) => rWriter.Write(value);

    public static void Serialize(BinaryWriter rWriter, double value) => rWriter.Write(value);

    /// <summary>16 bytes: the four 32-bit parts low, middle, high, flags (the platform writer's own layout).</summary>
    public static void Serialize(BinaryWriter rWriter, decimal value) => rWriter.Write(value);

    /// <summary>
    /// A presence flag (false for an absent or empty text), then the UTF-8 byte count as a 7-bit
    /// variable-length integer and the bytes. Always UTF-8, whatever encoding the writer was made with.
    /// </summary>
    [SkipLocalsInit]
    public static void Serialize(BinaryWriter rWriter, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            rWriter.Write(false);
            return;
        }
        rWriter.Write(true);
        // Up to 170 characters fit in the stack buffer at 3 bytes each, which spares counting first.
        if (value.Length <= STACK_BYTES / 3)
        {
            Span<byte> bytes = stackalloc byte[STACK_BYTES];
            int n = Encoding.UTF8.GetBytes(value, bytes);
            rWriter.Write7BitEncodedInt(n);
            rWriter.Write(bytes[..n]);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            rWriter.Write7BitEncodedInt(n);
            rWriter.Write(rented, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
