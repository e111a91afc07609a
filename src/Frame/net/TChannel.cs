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
    private bool mIsConnected;
    private readonly PacketCompletionSource mRecvTcs = new();

    /// <summary>Connecting side.</summary>
    public TChannel(uint nId, TcpClient rTcpClient, IPEndPoint rIpEndPoint, TService rService)
        : base(rService, ChannelType.Connect, rIpEndPoint)
    {
        Id = nId;
        mTcpClient = rTcpClient;
        mTcpClient.NoDelay = true;
        mParser = new PacketParser(mRecvBuffer);
        _ = ConnectAsync(rIpEndPoint);
    }

    /// <summary>Accepting side: open at once.</summary>
    public TChannel(uint nId, TcpClient rTcpClient, TService rService)
        : base(rService, ChannelType.Accept, (IPEndPoint)rTcpClient.Client.RemoteEndPoint!)
    {
        Id = nId;
        mTcpClient = rTcpClient;
        mTcpClient.NoDelay = true;
        mParser = new PacketParser(mRecvBuffer);
        OnAccepted();
    }

    public bool IsConnected => mIsConnected;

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
        if (mIsConnected) _ = StartSend();
    }

    public override void Send(List<byte[]> rBuffers)
    {
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能发送消息");
        FrameLength(rBuffers, MAX_FRAME);
        for (int i = 0; i < rBuffers.Count; i++) mSendBuffer.Write(rBuffers[i], 0, rBuffers[i].Length);
        if (mIsConnected) _ = StartSend();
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
                NetworkStream rStream = mTcpClient.GetStream();
                if (!rStream.CanRead) return;
                int n = await mRecvBuffer.ReadFromAsync(rStream);
                if (IsDisposed) return;
                if (n == 0)
                {
                    OnError(NetworkErrorCode.ERR_PeerDisconnect);
                    return;
                }
                if (!mRecvTcs.IsWaiting) continue;
                try
                {
                    if (mParser.Parse()) mRecvTcs.SetResult(mParser.GetPacket());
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

    public override ValueTask<Packet> Recv() => RecvFrom(mParser, mRecvTcs);

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        mRecvTcs.Abandon();
        mTcpClient.Close();
    }
}
