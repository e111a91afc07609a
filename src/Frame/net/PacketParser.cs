using System.Buffers.Binary;

namespace Frame;

/// <summary>
/// Cuts a channel's receive buffer into frames with the 10-byte header: bytes 2-5 body length
/// (signed 32-bit), 6-7 flag, 8-9 opcode, little-endian; bytes 0-1 are not looked at. At most one
/// packet per <see cref="Parse"/>; the packet object is the parser's own and is overwritten by the
/// next one. Parsing allocates nothing (a channel's parser whose owner asked for body streams takes one
/// stream per body from the owner's source).
/// </summary>
public class PacketParser
{
    private readonly CircularBuffer mBuffer;
    private int mPacketSize;
    private ParserState mState;
    private readonly Packet mPacket = new Packet(ushort.MaxValue);
    // Headers are read here, so that the packet's storage holds bodies only (and none when they go to streams).
    private readonly byte[] mHead = new byte[Packet.MinSize];
    private bool mIsOK;
    private readonly AChannel? mOwner;

    public PacketParser(CircularBuffer buffer)
    {
        mBuffer = buffer;
    }

    /// <summary>A channel's parser: bodies go into the owner's <see cref="AChannel.BodyStreams"/> when it has them.</summary>
    internal PacketParser(CircularBuffer buffer, AChannel rOwner) : this(buffer)
    {
        mOwner = rOwner;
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
                    if (mBuffer.Read(mHead, 0, Packet.MinSize) != Packet.MinSize) throw new InvalidDataException("short header read");
                    mPacketSize = BinaryPrimitives.ReadInt32LittleEndian(mHead.AsSpan(2));
                    mPacket.Flag = BinaryPrimitives.ReadUInt16LittleEndian(mHead.AsSpan(6));
                    mPacket.Opcode = BinaryPrimitives.ReadUInt16LittleEndian(mHead.AsSpan(8));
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
                    TakeBody();
                    mIsOK = true;
                    mState = ParserState.PacketHead;
                    finish = true;
                    break;
            }
        }
        return mIsOK;
    }

    // The body from the buffer into the owner's stream when it asked for one, else into the packet.
    private void TakeBody()
    {
        Func<int, MemoryStream>? rStreams = mOwner?.BodyStreams;
        if (rStreams == null)
        {
            mPacket.Stream = null;
            if (mBuffer.Read(mPacket.Bytes, 0, mPacketSize) != mPacketSize) throw new InvalidDataException("short body read");
            return;
        }
        MemoryStream rBody = rStreams(mPacketSize);
        mBuffer.ReadTo(rBody, mPacketSize);
        rBody.Position = 0;
        mPacket.Stream = rBody;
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
