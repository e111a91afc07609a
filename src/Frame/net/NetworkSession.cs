using System.Buffers.Binary;
using System.Net;
using Base;
using Microsoft.IO;

namespace Frame;

/// <summary>
/// One session to the game server over one channel: frames outgoing messages with the 10-byte
/// header and hands every received packet, as its opcode and a pooled copy of its body, to the
/// message callback. The channel writes each body straight into the pooled stream. Main thread only.
/// </summary>
public sealed class NetworkSession : IDisposable
{
    private static long mIdGenerator = 1000;
    private static readonly ushort mServerFlag = 20703;
    private static readonly ushort mClientFlag = 0;
    // Small blocks for message bodies; freed blocks are kept (up to the limits) so steady traffic allocates none.
    private static readonly RecyclableMemoryStreamManager mRecyclableMSMgr = new(new RecyclableMemoryStreamManager.Options
    {
        BlockSize = 16 * 1024,
        LargeBufferMultiple = 1024 * 1024,
        MaximumBufferSize = 8 * 1024 * 1024,
        MaximumSmallPoolFreeBytes = 16 * 1024 * 1024,
        MaximumLargePoolFreeBytes = 32 * 1024 * 1024,
    });

    /// <summary>Tag of the pooled streams handed to the message callback.</summary>
    public const string STREAM_TAG = "protobuf";

    // The channel writes each body straight into one of these (its only copy after the transport's own).
    private static readonly Func<int, MemoryStream> sBodyStreams = n => mRecyclableMSMgr.GetStream(STREAM_TAG, n);

    private readonly AChannel mChannel;
    private readonly List<byte[]> mByteses = new() { new byte[2], new byte[4], new byte[2], new byte[2], Array.Empty<byte>() };

    public NetworkClient? Parent { get; set; }
    public long Id { get; }
    /// <summary>The code of the channel failure that ended the session; 0 otherwise.</summary>
    public int Error { get; set; }
    public bool IsDisposed { get; private set; }
    public Action<ushort, MemoryStream>? MsgCb { get; set; }

    public NetworkSession(NetworkClient? rNet, AChannel rChannel, Action<ushort, MemoryStream>? msgCb)
    {
        Id = mIdGenerator++;
        mChannel = rChannel;
        mChannel.BodyStreams = sBodyStreams;
        MsgCb = msgCb;
        Error = 0;
        _ = StartRecv();
    }

    public IPEndPoint RemoteAddress => mChannel.RemoteAddress;
    public ChannelType ChannelType => mChannel.ChannelType;
    public AChannel Channel => mChannel;

    private async Task StartRecv()
    {
        while (true)
        {
            // A channel gone without its session (replaced, service closed) would fail every Recv at once.
            if (IsDisposed || mChannel.IsDisposed) return;
            Packet rPacket;
            try
            {
                rPacket = await mChannel.Recv();
            }
            catch (InvalidDataException e)
            {
                // The stream can no longer be cut into frames and every later Recv fails the same way:
                // waiting on would spin. The channel has reported error 5; its owner removes the session.
                if (!IsDisposed) Debuger.LogError(e);
                return;
            }
            catch (Exception e)
            {
                if (!IsDisposed) Debuger.LogError(e);
                continue;
            }
            if (IsDisposed)
            {
                rPacket.TakeStream()?.Dispose();
                return;
            }
            RunPacket(rPacket);
        }
    }

    private void RunPacket(Packet rPacket)
    {
        // The channel filled a pooled stream itself; a packet from elsewhere is copied into one here.
        using MemoryStream rStream = rPacket.TakeStream() ?? mRecyclableMSMgr.GetStream(STREAM_TAG, rPacket.Bytes, 0, rPacket.Length);
        rStream.Position = 0;
        try
        {
            MsgCb?.Invoke(rPacket.Opcode, rStream);
        }
        catch (Exception e)
        {
            Debuger.LogError(e);
        }
    }

    /// <summary>Sends one message: server flag 20703, body length, client flag 0, opcode, body (little-endian).</summary>
    public void Send(ushort nOpcode, byte[] nMsg)
    {
        if (IsDisposed) throw new Exception("session已经被Dispose了");
        BinaryPrimitives.WriteUInt16LittleEndian(mByteses[0], mServerFlag);
        BinaryPrimitives.WriteInt32LittleEndian(mByteses[1], nMsg.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(mByteses[2], mClientFlag);
        BinaryPrimitives.WriteUInt16LittleEndian(mByteses[3], nOpcode);
        mByteses[4] = nMsg;
        try
        {
            mChannel.Send(mByteses);
        }
        finally
        {
            mByteses[4] = Array.Empty<byte>();
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        mChannel.Dispose();
        Parent?.Remove(Id);
    }
}
