using System.Buffers.Binary;

namespace Frame;

/// <summary>
/// Cuts a channel's receive buffer into frames with the 10-byte header: bytes 2-5 body length
/// (signed 32-bit), 6-7 flag, 8-9 opcode, little-endian; bytes 0-1 are not looked at. At most one
/// packet per <see cref="Parse"/>; the packet object is the parser's own and is overwritten by the
/// next one. Parsing allocates nothing.
/// </summary>
public class PacketParser
{
    private readonly CircularBuffer mBuffer;
    private int mPacketSize;
    private ParserState mState;
    private readonly Packet mPacket = new Packet(ushort.MaxValue);
    private bool mIsOK;

    public PacketParser(CircularBuffer buffer)
    {
        mBuffer = buffer;
    }

    /// <summary>
    /// True when a complete packet is available. A header announcing a negative body length or one
    /// larger than the packet storage raises at once; the parser then stays failed, since the stream
    /// position of the next frame is unknown.
    /// </summary>
    public bool Parse()
    {
        if (mIsOK) return true;

        bool finish = false;
        while (!finish)
        {
            switch (mState)
            {
                case ParserState.PacketHead:
                    if (mBuffer.Length < Packet.MinSize)
                    {
                        finish = true;
                        break;
                    }
                    if (mBuffer.Read(mPacket.Bytes, 0, Packet.MinSize) != Packet.MinSize) throw new InvalidDataException("short header read");
                    mPacketSize = BinaryPrimitives.ReadInt32LittleEndian(mPacket.Bytes.AsSpan(2));
                    mPacket.Flag = BinaryPrimitives.ReadUInt16LittleEndian(mPacket.Bytes.AsSpan(6));
                    mPacket.Opcode = BinaryPrimitives.ReadUInt16LittleEndian(mPacket.Bytes.AsSpan(8));
                    mPacket.Length = mPacketSize;
                    mState = ParserState.PacketBody;
                    break;

                case ParserState.PacketBody:
                    if (mPacketSize < 0 || mPacketSize > mPacket.Bytes.Length)
                        throw new InvalidDataException($"packet body length {mPacketSize} outside 0..{mPacket.Bytes.Length}");
                    if (mBuffer.Length < mPacketSize)
                    {
                        finish = true;
                        break;
                    }
                    if (mBuffer.Read(mPacket.Bytes, 0, mPacketSize) != mPacketSize) throw new InvalidDataException("short body read");
                    mIsOK = true;
                    mState = ParserState.PacketHead;
                    finish = true;
                    break;
            }
        }
        return mIsOK;
    }

    /// <summary>A frame has begun and is not complete: part of a header is buffered, or a header without its whole body.</summary>
    public bool HasPartialFrame => !mIsOK && (mState == ParserState.PacketBody || mBuffer.Length > 0);

    /// <summary>Nothing buffered, no frame begun, no packet waiting: a transport may fill <see cref="Storage"/> itself.</summary>
    internal bool IsIdle => !mIsOK && mState == ParserState.PacketHead && mBuffer.Length == 0;

    /// <summary>
    /// The packet this parser fills. A transport that holds a whole frame in its own memory writes the body
    /// here directly (while <see cref="IsIdle"/>) instead of passing it through the buffer first.
    /// </summary>
    internal Packet Storage => mPacket;

    public Packet GetPacket()
    {
        mIsOK = false;
        return mPacket;
    }
}
