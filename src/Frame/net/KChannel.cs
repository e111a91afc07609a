using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base;
using ThridLib.Kcp;

namespace Frame;

/// <summary>
/// One KCP connection on the service's shared UDP socket: the SYN/ACK/FIN handshake, the KCP engine
/// (conversation number = the peer's id), a receive buffer with its parser, and the sends queued
/// before the handshake completes. Main thread only.
/// </summary>
public sealed class KChannel : AChannel
{
    /// <summary>Silence, in ms, after which an established connection reports 10101.</summary>
    public const uint RECV_TIMEOUT = 20000;
    /// <summary>SYN repeat interval while connecting.</summary>
    public const uint CONNECT_INTERVAL = 200;

    private Socket? mSocket;
    private Kcp? mKcp;
    private readonly CircularBuffer mRecvBuffer = new();
    private readonly Queue<WaitSendBuffer> mSendBuffer = new();
    private readonly PacketParser mParser;
    private bool mIsConnected;
    private readonly IPEndPoint mRemoteEndPoint;
    private readonly SocketAddress mRemoteSocketAddress;
    private readonly PacketCompletionSource mRecvTcs = new();
    private uint mLastRecvTime;
    private readonly byte[] mCacheBytes = new byte[ushort.MaxValue];
    private readonly KcpOutput mOutput;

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
        mParser = new PacketParser(mRecvBuffer);
        mOutput = Output;
        mLastRecvTime = rService.mTimeNow;
        Connect(rService.mTimeNow);
    }

    /// <summary>Accepting side: established at once; the service sends the ACK.</summary>
    public KChannel(uint nConn, uint nRemoteConn, Socket rSocket, IPEndPoint rRemoteEndPoint, KService rService)
        : base(rService, ChannelType.Accept, rRemoteEndPoint)
    {
        Conn = nConn;
        Id = nConn;
        RemoteConn = nRemoteConn;
        mSocket = rSocket;
        mRemoteEndPoint = rRemoteEndPoint;
        mRemoteSocketAddress = rRemoteEndPoint.Serialize();
        mParser = new PacketParser(mRecvBuffer);
        mOutput = Output;
        mLastRecvTime = rService.mTimeNow;
        mIsConnected = true;
        CreateKcp();
    }

    public bool IsConnected => mIsConnected;

    /// <summary>The engine, once the connection is established (for diagnostics and tests).</summary>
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

    private void CreateKcp()
    {
        mKcp = new Kcp(RemoteConn, mOutput);
        mKcp.SetMtu(KCP_MTU);
        mKcp.NoDelay(1, 10, 2, 1);
    }

    /// <summary>Sends the SYN (1, Conn) and looks again in 200 ms.</summary>
    public void Connect(uint nTimeNow)
    {
        mCacheBytes.WriteTo(0, (uint)KcpProtocalType.SYN);
        mCacheBytes.WriteTo(4, Conn);
        SendDatagram(mCacheBytes, 8);
        GetService().AddToNextTimeUpdate(nTimeNow + CONNECT_INTERVAL, Id);
    }

    /// <summary>Answers a SYN with the ACK (2, requester's id, own id).</summary>
    public void HandleAccept()
    {
        mCacheBytes.WriteTo(0, (uint)KcpProtocalType.ACK);
        mCacheBytes.WriteTo(4, RemoteConn);
        mCacheBytes.WriteTo(8, Conn);
        SendDatagram(mCacheBytes, 12);
    }

    /// <summary>The ACK arrived: establish, then send what was queued, in order.</summary>
    public void HandleConnnect(uint nRemoteConn)
    {
        if (mIsConnected) return;
        RemoteConn = nRemoteConn;
        mIsConnected = true;
        // Silence is measured from the moment the connection exists, not from the first SYN.
        mLastRecvTime = GetService().mTimeNow;
        CreateKcp();
        while (mSendBuffer.Count > 0)
        {
            WaitSendBuffer rBuffer = mSendBuffer.Dequeue();
            KcpSend(rBuffer.Bytes, rBuffer.Index, rBuffer.Length);
        }
        OnConnect();
    }

    private void DisConnect()
    {
        mCacheBytes.WriteTo(0, (uint)KcpProtocalType.FIN);
        mCacheBytes.WriteTo(4, Conn);
        mCacheBytes.WriteTo(8, RemoteConn);
        SendDatagram(mCacheBytes, 12);
    }

    public void Update(uint nTimeNow)
    {
        if (!mIsConnected)
        {
            Connect(nTimeNow);
            return;
        }
        if (nTimeNow - mLastRecvTime > RECV_TIMEOUT)
        {
            OnError(NetworkErrorCode.ERR_KcpRecvTimeout);
            return;
        }
        mKcp!.Update(nTimeNow);
        uint nNext = mKcp.Check(nTimeNow);
        GetService().AddToNextTimeUpdate(nNext, Id);
    }

    /// <summary>
    /// One datagram for this channel. Each complete message goes into the receive buffer: on the
    /// connecting side (messages from the server, 8-byte header) preceded by its 16-bit length so the
    /// parser sees the 10-byte header; on the accepting side (client frames, which carry the 10-byte
    /// header themselves) as it is.
    /// </summary>
    public void HandleRecv(ReadOnlySpan<byte> rDate, uint nTimeNow)
    {
        if (IsDisposed || mKcp == null) return;
        mKcp.Input(rDate);
        GetService().AddToUpdate(Id);

        Span<byte> rLength = stackalloc byte[2];
        while (true)
        {
            int n = mKcp.PeekSize();
            if (n < 0) break;
            if (n == 0)
            {
                OnError(NetworkErrorCode.ERR_PeerDisconnect);
                return;
            }
            if (n > mCacheBytes.Length)
            {
                // Our peers never send this; the message cannot be framed with a 16-bit length.
                OnError(NetworkErrorCode.ERR_PacketParserError);
                return;
            }
            int nCount = mKcp.Recv(mCacheBytes);
            if (nCount <= 0) break;
            mLastRecvTime = nTimeNow;
            if (ChannelType == ChannelType.Connect)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(rLength, (ushort)nCount);
                mRecvBuffer.Write(rLength);
            }
            mRecvBuffer.Write(mCacheBytes, 0, nCount);
        }

        if (!mRecvTcs.IsWaiting) return;
        try
        {
            if (!mParser.Parse()) return;
            mRecvTcs.SetResult(mParser.GetPacket());
        }
        catch (Exception e)
        {
            OnError(NetworkErrorCode.ERR_PacketParserError);
            mRecvTcs.SetException(e);
        }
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
    }

    public override void Send(byte[] rBuffer, int nIndex, int nLength)
    {
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能发送消息");
        if (nLength > ushort.MaxValue)
            throw new ArgumentException($"frame of {nLength} bytes is longer than the 65535 bytes a KCP frame can carry");
        int nMax = MaxFrameLength;
        if (nLength > nMax)
            throw new ArgumentException($"frame of {nLength} bytes needs more KCP fragments than the peer can reassemble (at most {nMax} bytes); not sent, the connection carries on");
        if (mIsConnected)
        {
            KcpSend(rBuffer, nIndex, nLength);
            return;
        }
        mSendBuffer.Enqueue(new WaitSendBuffer(rBuffer, nIndex, nLength));
    }

    public override void Send(List<byte[]> rBuffers)
    {
        int nTotal = FrameLength(rBuffers, ushort.MaxValue);
        byte[] rBytes;
        if (mIsConnected)
        {
            // Copied by the engine at once: the scratch array serves every send.
            rBytes = mCacheBytes;
        }
        else
        {
            // Kept until the handshake completes.
            rBytes = new byte[nTotal];
        }
        int nIndex = 0;
        for (int i = 0; i < rBuffers.Count; i++)
        {
            byte[] rPart = rBuffers[i];
            Buffer.BlockCopy(rPart, 0, rBytes, nIndex, rPart.Length);
            nIndex += rPart.Length;
        }
        Send(rBytes, 0, nTotal);
    }

    public override ValueTask<Packet> Recv() => RecvFrom(mParser, mRecvTcs);

    /// <summary>Marks the channel disposed, leaves the service's table, and sends the FIN 4 times.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        for (int i = 0; i < 4; i++) DisConnect();
        mSocket = null;
        mRecvTcs.Abandon();
    }
}
