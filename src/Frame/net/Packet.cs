namespace Frame;

/// <summary>
/// A received frame: after parsing, the body occupies <see cref="Bytes"/> from index 0 for
/// <see cref="Length"/> bytes, or, when the receiver asked its channel for streams
/// (<see cref="AChannel.BodyStreams"/>), <see cref="Stream"/> holds it instead. The parser reuses one
/// packet for every frame.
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

    /// <summary>
    /// The body in a stream of its own, positioned at 0, written there straight from the channel's memory;
    /// null when the body is in <see cref="Bytes"/>. Whoever takes it (<see cref="TakeStream"/>) disposes it.
    /// </summary>
    public MemoryStream? Stream { get; internal set; }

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

    /// <summary>The body's stream, now the caller's; the packet no longer names it.</summary>
    internal MemoryStream? TakeStream()
    {
        MemoryStream? rStream = Stream;
        Stream = null;
        return rStream;
    }
}
