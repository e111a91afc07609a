using System.Net;
using System.Net.Sockets;
using Base;

namespace Frame;

/// <summary>
/// One TCP connection: frames are appended to a chunked send buffer written by a single send loop;
/// a receive loop reads into the receive buffer's chunks and hands one parsed packet to a waiting
/// <see cref="Recv"/>. Main thread only.
/// </summary>
public sealed class TChannel : AChannel
{
    /// <summary>Largest frame: the 10-byte header and a body that the peer's packet storage can hold.</summary>
    public const int MAX_FRAME = Packet.MinSize + ushort.MaxValue;

    private readonly TcpClient mTcpClient;
    private readonly CircularBuffer mRecvBuffer = new();
    private readonly CircularBuffer mSendBuffer = new();
    private bool mIsSending;
    private readonly PacketParser mParser;

    /// <summary>The packet the parser fills (tests look at what passed through it).</summary>
    internal Packet ParserPacket => mParser.Storage;
    private bool mIsConnected;
    private readonly PacketCompletionSource mRecvTcs = new();
    // Set while reading waits for the receiver to take what is buffered.
    private TaskCompletionSource? mRecvResume;

    // The service's clock: when the last bytes arrived, and when the frame being received began.
    private long mLastRecvTime;
    private long mFrameStart;

    /// <summary>Connecting side.</summary>
    public TChannel(uint nId, TcpClient rTcpClient, IPEndPoint rIpEndPoint, TService rService)
        : base(rService, ChannelType.Connect, rIpEndPoint)
    {
        Id = nId;
        mTcpClient = rTcpClient;
        mTcpClient.NoDelay = true;
        mParser = new PacketParser(mRecvBuffer, this);
        _ = ConnectAsync(rIpEndPoint);
    }

    /// <summary>Accepting side: open at once.</summary>
    public TChannel(uint nId, TcpClient rTcpClient, TService rService)
        : base(rService, ChannelType.Accept, (IPEndPoint)rTcpClient.Client.RemoteEndPoint!)
    {
        Id = nId;
        mTcpClient = rTcpClient;
        mTcpClient.NoDelay = true;
        mParser = new PacketParser(mRecvBuffer, this);
        mLastRecvTime = mFrameStart = rService.Now();
        OnAccepted();
    }

    public bool IsConnected => mIsConnected;

    private TService Service => (TService)mService;

    /// <summary>Bytes read from the connection so far.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Bytes waiting to be written.</summary>
    public long PendingSendBytes => mSendBuffer.Length;

    /// <summary>
    /// Which time-out an accepted connection has run past at <paramref name="nNow"/>, or 0: nothing
    /// received for longer than the idle time, or a frame begun and not finished within the frame time.
    /// </summary>
    internal int Overdue(long nNow, NetLimits rLimits)
    {
        if (IsDisposed || ChannelType != ChannelType.Accept) return 0;
        if (nNow - mLastRecvTime > rLimits.IdleTimeoutMs) return NetworkErrorCode.ERR_IdleTimeout;
        if (mParser.HasPartialFrame && nNow - mFrameStart > rLimits.FrameTimeoutMs) return NetworkErrorCode.ERR_FrameTimeout;
        return 0;
    }

    internal void Expire(int nError)
    {
        Debuger.LogWarning("tcp channel {0} from {1}: {2}; closing", Id, RemoteAddress,
            nError == NetworkErrorCode.ERR_IdleTimeout ? "nothing received within the idle time-out" : "a frame left unfinished beyond the frame time-out");
        Fail(nError);
    }

    private void CheckSendBound()
    {
        long nHeld = mSendBuffer.Length;
        if (nHeld <= Service.Limits.MaxSendBytes) return;
        Debuger.LogWarning("tcp channel {0}: {1} bytes wait to be sent, more than the {2} allowed; the peer does not read, closing",
            Id, nHeld, Service.Limits.MaxSendBytes);
        Fail(NetworkErrorCode.ERR_SendQueueFull);
    }

    public async Task ConnectAsync(IPEndPoint rIpEndPoint)
    {
        Exception? failure = null;
        try
        {
            await mTcpClient.ConnectAsync(rIpEndPoint.Address, rIpEndPoint.Port);
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Started from the constructor: a loopback connect may end at once, and neither the connected event
        // nor the error may fire before the caller has had the channel back to subscribe to them.
        await Task.Yield();
        if (failure is SocketException se)
        {
            Debuger.LogError("connect error: {0}", (int)se.SocketErrorCode);
            OnError((int)se.SocketErrorCode);
            return;
        }
        if (failure != null)
        {
            if (IsDisposed) return;
            Debuger.LogError("connect error: {0} {1}", rIpEndPoint, failure);
            OnError(NetworkErrorCode.ERR_SocketError);
            return;
        }
        if (IsDisposed) return;
        OnConnect();
        mIsConnected = true;
        _ = StartSend();
        _ = StartRecv();
    }

    public void OnAccepted()
    {
        mIsConnected = true;
        _ = StartSend();
        _ = StartRecv();
    }

    public override void Send(byte[] rBuffer, int nIndex, int nLength)
    {
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能发送消息");
        mSendBuffer.Write(rBuffer, nIndex, nLength);
        CheckSendBound();
        if (mIsConnected && !IsDisposed) _ = StartSend();
    }

    public override void Send(List<byte[]> rBuffers)
    {
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能发送消息");
        FrameLength(rBuffers, MAX_FRAME);
        for (int i = 0; i < rBuffers.Count; i++) mSendBuffer.Write(rBuffers[i], 0, rBuffers[i].Length);
        CheckSendBound();
        if (mIsConnected && !IsDisposed) _ = StartSend();
    }

    private async Task StartSend()
    {
        if (mIsSending) return;
        try
        {
            while (true)
            {
                if (mSendBuffer.Length == 0)
                {
                    mIsSending = false;
                    return;
                }
                mIsSending = true;
                NetworkStream rStream = mTcpClient.GetStream();
                if (!rStream.CanWrite) return;
                await mSendBuffer.WriteToAsync(rStream);
            }
        }
        catch (Exception e)
        {
            if (IsDisposed) return;
            Debuger.LogError(e);
            OnError(NetworkErrorCode.ERR_SocketError);
        }
    }

    private async Task StartRecv()
    {
        try
        {
            while (true)
            {
                if (mRecvBuffer.Length >= RECV_HIGH_WATER && !mRecvTcs.IsWaiting)
                {
                    mRecvResume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    await mRecvResume.Task;
                    mRecvResume = null;
                    if (IsDisposed) return;
                    continue;
                }
                NetworkStream rStream = mTcpClient.GetStream();
                if (!rStream.CanRead) return;
                bool bAtFrameStart = !mParser.HasPartialFrame;
                int n = await mRecvBuffer.ReadFromAsync(rStream);
                if (IsDisposed) return;
                if (n == 0)
                {
                    OnError(NetworkErrorCode.ERR_PeerDisconnect);
                    return;
                }
                BytesReceived += n;
                mLastRecvTime = Service.Now();
                if (bAtFrameStart) mFrameStart = mLastRecvTime;
                if (!mRecvTcs.IsWaiting) continue;
                try
                {
                    if (mParser.Parse())
                    {
                        mFrameStart = mLastRecvTime;
                        mRecvTcs.SetResult(mParser.GetPacket());
                    }
                }
                catch (Exception e)
                {
                    OnError(NetworkErrorCode.ERR_PacketParserError);
                    mRecvTcs.SetException(e);
                }
            }
        }
        catch (Exception e)
        {
            if (IsDisposed) return;
            Debuger.LogError(e);
            OnError(NetworkErrorCode.ERR_SocketError);
        }
    }

    public override ValueTask<Packet> Recv()
    {
        ValueTask<Packet> rNext = RecvFrom(mParser, mRecvTcs);
        // A frame taken from the buffer: whatever follows it is a new frame.
        if (rNext.IsCompletedSuccessfully) mFrameStart = mLastRecvTime;
        // Reading paused on a full buffer: the receiver is taking frames again.
        if (mRecvResume != null && (!rNext.IsCompleted || mRecvBuffer.Length < RECV_HIGH_WATER)) mRecvResume.TrySetResult();
        return rNext;
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        Service.OnDisposed(this);
        mRecvTcs.Abandon();
        mRecvResume?.TrySetResult();
        mTcpClient.Close();
    }
}
