namespace Frame;

/// <summary>
/// A received frame: after parsing, the body occupies <see cref="Bytes"/> from index 0 for
/// <see cref="Length"/> bytes. The parser reuses one packet for every frame.
/// </summary>
public class Packet
{
    public const int MinSize = 10;
    public const int MaxSize = 60000;
    public const int FlagIndex = 0;
    public const int OpcodeIndex = 1;
    public const int Index = 10;

    public byte[] Bytes { get; }
    public int Length { get; set; }
    public ushort Flag { get; set; }
    public ushort Opcode { get; set; }

    public Packet(int length)
    {
        Bytes = new byte[length];
        Length = 0;
    }

    public Packet(byte[] bytes)
    {
        Bytes = bytes;
        Length = bytes.Length;
    }
}
