using System.Buffers.Binary;

namespace ThridLib.Kcp;

public sealed partial class Kcp
{
    /// <summary>Writes the 24-byte header of <paramref name="rSeg"/> at <paramref name="nOffset"/>; returns the offset after it.</summary>
    public static int EncodeHeader(byte[] rBuffer, int nOffset, KcpSegment rSeg)
    {
        Span<byte> rSpan = rBuffer.AsSpan(nOffset, OVERHEAD);
        BinaryPrimitives.WriteUInt32LittleEndian(rSpan, rSeg.Conv);
        rSpan[4] = rSeg.Cmd;
        rSpan[5] = rSeg.Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(rSpan.Slice(6), rSeg.Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(rSpan.Slice(8), rSeg.Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(rSpan.Slice(12), rSeg.Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(rSpan.Slice(16), rSeg.Una);
        BinaryPrimitives.WriteUInt32LittleEndian(rSpan.Slice(20), (uint)rSeg.Len);
        return nOffset + OVERHEAD;
    }

    /// <summary>The conversation number of a datagram (its first four bytes), for routing before Input.</summary>
    public static uint GetConv(ReadOnlySpan<byte> rDatagram) => BinaryPrimitives.ReadUInt32LittleEndian(rDatagram);
}
