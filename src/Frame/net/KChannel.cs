using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base;
using ThridLib.Kcp;

namespace Frame;

/// <summary>
/// One KCP connection on the service's shared UDP socket: the SYN/ACK/FIN handshake, the KCP engine
/// (conversation number = the peer's id), a receive buffer with its parser, and the sends queued
/// before the handshake completes. The engine and the buffers exist only once the connection carries
/// traffic: on the connecting side from the ACK, on the accepting side from the peer's first segment, so
/// a SYN alone costs the service a few hundred bytes. Main thread only.
/// </summary>
public sealed class KChannel : AChannel
{
    /// <summary>Silence, in ms, after which a connection reports 10101; a handshake that gets no answer ends after the same time.</summary>
    public const uint RECV_TIMEOUT = 20000;
    /// <summary>SYN repeat interval while connecting.</summary>
    public const uint CONNECT_INTERVAL = 200;

    private Socket? mSocket;
    private Kcp? mKcp;
    private CircularBuffer? mRecvBuffer;
    private PacketParser? mParser;
    private readonly Queue<WaitSendBuffer> mSendBuffer = new();
    private long mWaitingBytes;
    private bool mIsConnected;
    private readonly IPEndPoint mRemoteEndPoint;
    private readonly SocketAddress mRemoteSocketAddress;
    private readonly PacketCompletionSource mRecvTcs = new();
    private uint mLastRecvTime;
    // Something for the peer (a queued message, acknowledgements of a datagram) waits for the next Update.
    private bool mFlushNow;
    // Handshake datagrams are at most 12 bytes; received messages go from the engine to the packet or the buffer.
    private readonly byte[] mHandshake = new byte[12];
    private readonly KcpOutput mOutput;

    // The service's bookkeeping of accepted channels (source address and the half-open lists).
    internal IPAddress? SourceAddress;
    internal LinkedListNode<KChannel>? HalfOpenNode;
    internal LinkedListNode<KChannel>? SourceHalfOpenNode;

    public uint Conn { get; }
    public uint RemoteConn { get; private set; }

    /// <summary>Connecting side: sends the SYN at once.</summary>
    public KChannel(uint nConn, Socket rSocket, IPEndPoint rRemoteEndPoint, KService rService)
        : base(rService, ChannelType.Connect, rRemoteEndPoint)
    {
        Conn = nConn;
        Id = nConn;
        mSocket = rSocket;
        mRemoteEndPoint = rRemoteEndPoint;
        mRemoteSocketAddress = rRemoteEndPoint.Serialize();
        mOutput = Output;
        // The handshake's own clock: no answer within the silence time ends it.
        mLastRecvTime = rService.mTimeNow;
        Connect(rService.mTimeNow);
    }

    /// <summary>Accepting side: established at once; the service sends the ACK. Half-open until the peer's first segment.</summary>
    public KChannel(uint nConn, uint nRemoteConn, Socket rSocket, IPEndPoint rRemoteEndPoint, KService rService)
        : base(rService, ChannelType.Accept, rRemoteEndPoint)
    {
        Conn = nConn;
        Id = nConn;
        RemoteConn = nRemoteConn;
        mSocket = rSocket;
        mRemoteEndPoint = rRemoteEndPoint;
        mRemoteSocketAddress = rRemoteEndPoint.Serialize();
        mOutput = Output;
        mLastRecvTime = rService.mTimeNow;
        mIsConnected = true;
    }

    public bool IsConnected => mIsConnected;

    /// <summary>An accepted channel whose peer has not sent a segment yet: it holds no engine and no buffers.</summary>
    public bool IsHalfOpen => ChannelType == ChannelType.Accept && mKcp == null && !IsDisposed;

    /// <summary>The engine and the receive buffers exist (for diagnostics and tests).</summary>
    public bool HoldsBuffers => mKcp != null || mRecvBuffer != null;

    /// <summary>Bytes received and not yet taken by <see cref="Recv"/>.</summary>
    public long BufferedBytes => mRecvBuffer?.Length ?? 0;

    /// <summary>The packet the parser fills (tests look at what passed through it).</summary>
    internal Packet? ParserPacket => mParser?.Storage;

    /// <summary>The engine, once the connection carries traffic (for diagnostics and tests).</summary>
    public Kcp? Kcp => mKcp;

    public KService GetService() => (KService)mService;

    /// <summary>Whether a datagram came from this channel's peer; others may neither feed nor close it.</summary>
    public bool IsFromRemote(SocketAddress rFrom) => mRemoteSocketAddress.Equals(rFrom);

    private const int KCP_MTU = 512;

    /// <summary>
    /// The longest frame the channel sends: what the engine can cut into few enough fragments for the
    /// peer to reassemble. Longer frames are refused at once rather than stalling the connection for ever.
    /// </summary>
    public int MaxFrameLength => Math.Min(ushort.MaxValue, mKcp?.MaxMessageSize ?? (Kcp.WND_RCV_PEER - 1) * (KCP_MTU - Kcp.OVERHEAD));

    private Kcp CreateKcp()
    {
        var rKcp = new Kcp(RemoteConn, mOutput);
        rKcp.SetMtu(KCP_MTU);
        rKcp.NoDelay(1, 10, 2, 1);
        return rKcp;
    }

    /// <summary>The connection carries traffic: the engine, the receive buffer and its parser, then what was queued.</summary>
    private void Open(Kcp rKcp)
    {
        mKcp = rKcp;
        mRecvBuffer = new CircularBuffer();
        mParser = new PacketParser(mRecvBuffer, this);
        while (mSendBuffer.Count > 0)
        {
            WaitSendBuffer rBuffer = mSendBuffer.Dequeue();
            KcpSend(rBuffer.Bytes, rBuffer.Index, rBuffer.Length);
        }
        mWaitingBytes = 0;
    }

    /// <summary>Sends the SYN (1, Conn) and looks again in 200 ms.</summary>
    public void Connect(uint nTimeNow)
    {
        mHandshake.WriteTo(0, (uint)KcpProtocalType.SYN);
        mHandshake.WriteTo(4, Conn);
        SendDatagram(mHandshake, 8);
        GetService().AddToNextTimeUpdate(nTimeNow + CONNECT_INTERVAL, Id);
    }

    /// <summary>Answers a SYN with the ACK (2, requester's id, own id).</summary>
    public void HandleAccept()
    {
        mHandshake.WriteTo(0, (uint)KcpProtocalType.ACK);
        mHandshake.WriteTo(4, RemoteConn);
        mHandshake.WriteTo(8, Conn);
        SendDatagram(mHandshake, 12);
    }

    /// <summary>The ACK arrived: establish, then send what was queued, in order.</summary>
    public void HandleConnnect(uint nRemoteConn)
    {
        if (mIsConnected) return;
        RemoteConn = nRemoteConn;
        mIsConnected = true;
        // Silence is measured from the moment the connection exists, not from the first SYN.
        mLastRecvTime = GetService().mTimeNow;
        Open(CreateKcp());
        OnConnect();
    }

    private void DisConnect()
    {
        mHandshake.WriteTo(0, (uint)KcpProtocalType.FIN);
        mHandshake.WriteTo(4, Conn);
        mHandshake.WriteTo(8, RemoteConn);
        SendDatagram(mHandshake, 12);
    }

    public void Update(uint nTimeNow)
    {
        if (nTimeNow - mLastRecvTime > RECV_TIMEOUT)
        {
            // Also a handshake never answered, and an accepted channel whose peer never spoke.
            OnError(NetworkErrorCode.ERR_KcpRecvTimeout);
            return;
        }
        if (!mIsConnected)
        {
            Connect(nTimeNow);
            return;
        }
        // Half-open: nothing to flush; the service ends it when its silence runs out.
        if (mKcp == null) return;
        // The engine flushes on its own every interval; a message just queued or a datagram just taken
        // leaves at this Update instead, with the acknowledgements, rather than up to one interval later.
        bool bDue = mKcp.Check(nTimeNow) == nTimeNow;
        mKcp.Update(nTimeNow);
        if (mFlushNow && !bDue) mKcp.Flush();
        mFlushNow = false;
        if (mKcp.State == -1)
        {
            Debuger.LogWarning("kcp channel {0}: a segment went unacknowledged {1} times, the link is dead; closing", Id, mKcp.DeadLink);
            Fail(NetworkErrorCode.ERR_KcpDeadLink);
            return;
        }
        uint nNext = mKcp.Check(nTimeNow);
        GetService().AddToNextTimeUpdate(nNext, Id);
    }

    /// <summary>
    /// One datagram for this channel. Each complete message goes into the receive buffer: on the
    /// connecting side (messages from the server, 8-byte header) preceded by its 16-bit length so the
    /// parser sees the 10-byte header; on the accepting side (client frames, which carry the 10-byte
    /// header themselves) as it is. The first well-formed segment opens a half-open accepted channel.
    /// </summary>
    public void HandleRecv(ReadOnlySpan<byte> rDate, uint nTimeNow)
    {
        if (IsDisposed) return;
        if (mKcp == null)
        {
            if (ChannelType != ChannelType.Accept) return;
            Kcp rKcp = CreateKcp();
            if (rKcp.Input(rDate) < 0) return;
            Open(rKcp);
            GetService().OnOpened(this);
        }
        else
        {
            mKcp.Input(rDate);
        }
        GetService().AddToUpdate(Id);
        mFlushNow = true;
        // The waiting receiver takes whole messages straight from the engine while nothing is buffered.
        while (mRecvTcs.IsWaiting && TakeInPlace(nTimeNow) is Packet rPacket)
        {
            mRecvTcs.SetResult(rPacket);
            if (IsDisposed) return;
        }
        if (!TakeMessages(nTimeNow)) return;

        if (!mRecvTcs.IsWaiting) return;
        try
        {
            if (!mParser!.Parse()) return;
            mRecvTcs.SetResult(mParser.GetPacket());
        }
        catch (Exception e)
        {
            OnError(NetworkErrorCode.ERR_PacketParserError);
            mRecvTcs.SetException(e);
        }
    }

    /// <summary>
    /// Moves the complete messages out of the engine into the receive buffer, until it holds
    /// <see cref="AChannel.RECV_HIGH_WATER"/> bytes that nobody waits for: the rest stay in the engine, whose
    /// window then closes and holds the peer back. False when a message ended the connection.
    /// </summary>
    private bool TakeMessages(uint nTimeNow)
    {
        Span<byte> rLength = stackalloc byte[2];
        while (mRecvBuffer!.Length < RECV_HIGH_WATER || mRecvTcs.IsWaiting)
        {
            int n = mKcp!.PeekSize();
            if (n < 0) break;
            if (n == 0)
            {
                OnError(NetworkErrorCode.ERR_PeerDisconnect);
                return false;
            }
            if (n > ushort.MaxValue)
            {
                // Our peers never send this; the message cannot be framed with a 16-bit length.
                OnError(NetworkErrorCode.ERR_PacketParserError);
                return false;
            }
            mLastRecvTime = nTimeNow;
            if (ChannelType == ChannelType.Connect)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(rLength, (ushort)n);
                mRecvBuffer.Write(rLength);
            }
            // Straight from the engine's segments into the buffer.
            mKcp.Recv(mRecvBuffer);
        }
        return true;
    }

    /// <summary>
    /// The next message as a packet, its body copied from the engine's segments at once into the receiver's
    /// stream (<see cref="AChannel.BodyStreams"/>) or else into the packet, when the buffer is empty and the
    /// message holds exactly one well-formed frame: the same packet the parser would give after the buffer,
    /// without the buffer's copies. The header (and, from the server, the 16-bit length in front of it) is
    /// read in place. Null otherwise; the buffered path then takes it.
    /// </summary>
    private Packet? TakeInPlace(uint nTimeNow)
    {
        if (IsDisposed || mParser == null || !mParser.IsIdle) return null;
        int n = mKcp!.PeekSize();
        // Messages from the server carry an 8-byte header (the channel's own length stands in front of
        // it), frames from a client their 10-byte header.
        int nHead = ChannelType == ChannelType.Connect ? Packet.MinSize - 2 : Packet.MinSize;
        if (n < nHead || n > ushort.MaxValue) return null;
        Span<byte> rHead = stackalloc byte[Packet.MinSize];
        if (mKcp.Peek(rHead.Slice(0, nHead)) != nHead) return null;
        int nBase = nHead - 8;
        int nBody = BinaryPrimitives.ReadInt32LittleEndian(rHead.Slice(nBase));
        Packet rPacket = mParser.Storage;
        if (nBody != n - nHead || nBody > rPacket.Bytes.Length) return null;
        Func<int, MemoryStream>? rStreams = BodyStreams;
        if (rStreams == null)
        {
            if (mKcp.Recv(rPacket.Bytes, nHead) != nBody) return null;
            rPacket.Stream = null;
        }
        else
        {
            // Straight from the segments into the receiver's own stream: the packet carries only the header.
            MemoryStream rBody = rStreams(nBody);
            if (mKcp.Recv(rBody, nHead) != nBody)
            {
                rBody.Dispose();
                return null;
            }
            rBody.Position = 0;
            rPacket.Stream = rBody;
        }
        mLastRecvTime = nTimeNow;
        rPacket.Length = nBody;
        rPacket.Flag = BinaryPrimitives.ReadUInt16LittleEndian(rHead.Slice(nBase + 4));
        rPacket.Opcode = BinaryPrimitives.ReadUInt16LittleEndian(rHead.Slice(nBase + 6));
        return rPacket;
    }

    /// <summary>The peer sent its FIN: the session learns it as a close by the peer.</summary>
    internal void NotifyPeerClosed() => OnError(NetworkErrorCode.ERR_PeerDisconnect);

    /// <summary>The engine's output: one datagram to the peer.</summary>
    public void Output(byte[] rBytes, int nCount) => SendDatagram(rBytes, nCount);

    private void SendDatagram(byte[] rBytes, int nCount)
    {
        Socket? rSocket = mSocket;
        if (rSocket == null) return;
        try
        {
            rSocket.SendTo(rBytes.AsSpan(0, nCount), SocketFlags.None, mRemoteSocketAddress);
        }
        catch (Exception e)
        {
            // A datagram that cannot leave is a lost datagram; the engine resends.
            Debuger.LogError("kchannel send error: {0}", e.Message);
        }
    }

    private void KcpSend(byte[] rBuffers, int nIndex, int nLength)
    {
        if (mKcp!.Send(rBuffers, nIndex, nLength) < 0)
            throw new ArgumentException($"message of {nLength} bytes cannot be sent over KCP");
        GetService().AddToUpdate(Id);
        mFlushNow = true;
        long nHeld = (long)mKcp.WaitSnd * mKcp.Mss;
        if (nHeld > GetService().Limits.MaxSendBytes) SendQueueFull(nHeld);
    }

    private void SendQueueFull(long nHeld)
    {
        Debuger.LogWarning("kcp channel {0}: {1} bytes wait to be sent, more than the {2} allowed; the peer does not acknowledge, closing",
            Id, nHeld, GetService().Limits.MaxSendBytes);
        Fail(NetworkErrorCode.ERR_SendQueueFull);
    }

    public override void Send(byte[] rBuffer, int nIndex, int nLength)
    {
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能发送消息");
        if (nLength > ushort.MaxValue)
            throw new ArgumentException($"frame of {nLength} bytes is longer than the 65535 bytes a KCP frame can carry");
        int nMax = MaxFrameLength;
        if (nLength > nMax)
            throw new ArgumentException($"frame of {nLength} bytes needs more KCP fragments than the peer can reassemble (at most {nMax} bytes); not sent, the connection carries on");
        if (mKcp != null)
        {
            KcpSend(rBuffer, nIndex, nLength);
            return;
        }
        // The caller may reuse its array (the server's scratch does) before the connection opens.
        Queue(rBuffer.AsSpan(nIndex, nLength).ToArray(), 0, nLength);
    }

    // Before the connection carries traffic: kept until then, within the same bound as the engine's queue.
    private void Queue(byte[] rBuffer, int nIndex, int nLength)
    {
        mWaitingBytes += nLength;
        mSendBuffer.Enqueue(new WaitSendBuffer(rBuffer, nIndex, nLength));
        if (mWaitingBytes > GetService().Limits.MaxSendBytes) SendQueueFull(mWaitingBytes);
    }

    public override void Send(List<byte[]> rBuffers)
    {
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能发送消息");
        int nTotal = FrameLength(rBuffers, ushort.MaxValue);
        int nMax = MaxFrameLength;
        if (nTotal > nMax)
            throw new ArgumentException($"frame of {nTotal} bytes needs more KCP fragments than the peer can reassemble (at most {nMax} bytes); not sent, the connection carries on");
        // With an engine the parts are copied by it at once, so the shared scratch serves every send;
        // otherwise they are kept until the connection opens.
        byte[] rBytes = mKcp != null ? GetService().Scratch : new byte[nTotal];
        int nIndex = 0;
        for (int i = 0; i < rBuffers.Count; i++)
        {
            byte[] rPart = rBuffers[i];
            Buffer.BlockCopy(rPart, 0, rBytes, nIndex, rPart.Length);
            nIndex += rPart.Length;
        }
        if (mKcp != null) KcpSend(rBytes, 0, nTotal);
        else Queue(rBytes, 0, nTotal);
    }

    public override ValueTask<Packet> Recv()
    {
        if (mParser != null)
        {
            if (TakeInPlace(GetService().mTimeNow) is Packet rPacket)
            {
                GetService().AddToUpdate(Id);
                return new ValueTask<Packet>(rPacket);
            }
            // Messages left in the engine while the buffer was full come in as the receiver catches up;
            // the engine's window opens again with the next update.
            if (!IsDisposed && mRecvBuffer!.Length < RECV_HIGH_WATER && mKcp!.PeekSize() >= 0)
            {
                GetService().AddToUpdate(Id);
                TakeMessages(GetService().mTimeNow);
            }
            return RecvFrom(mParser, mRecvTcs);
        }
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能接收消息");
        // No traffic yet: nothing can be parsed before the first message.
        return mRecvTcs.Wait();
    }

    /// <summary>When the channel was opened or last received a message (the service's clock).</summary>
    internal uint LastRecvTime => mLastRecvTime;

    /// <summary>A half-open channel whose peer stayed silent for the whole silence time: 10101, then closed.</summary>
    internal void ExpireHandshake()
    {
        OnError(NetworkErrorCode.ERR_KcpRecvTimeout);
        if (!IsDisposed) Dispose();
    }

    /// <summary>
    /// Marks the channel disposed, leaves the service's table, sends the FIN 4 times and lets go of its
    /// buffers. A half-open channel sends one FIN only: a SYN from a forged source must not buy that source
    /// several times its own size in datagrams.
    /// </summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        int nFins = IsHalfOpen ? 1 : 4;
        base.Dispose();
        for (int i = 0; i < nFins; i++) DisConnect();
        GetService().OnDisposed(this);
        mSocket = null;
        mRecvTcs.Abandon();
        mKcp = null;
        mRecvBuffer = null;
        mParser = null;
        mSendBuffer.Clear();
        mWaitingBytes = 0;
    }
}
