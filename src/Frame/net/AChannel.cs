using System.Net;

namespace Frame;

/// <summary>One connection of a transport service. Used on the main thread only.</summary>
public abstract class AChannel : IDisposable
{
    /// <summary>
    /// Bytes a receive buffer may hold while nobody waits in <see cref="Recv"/>: two of the largest frames.
    /// Beyond that a channel stops taking data in until the receiver catches up, so a peer that sends faster
    /// than the receiver takes frames is held back by the transport's own flow control instead of by memory.
    /// </summary>
    public const int RECV_HIGH_WATER = 2 * (Packet.MinSize + ushort.MaxValue);

    public uint Id { get; protected set; }
    public bool IsDisposed { get; private set; }
    public ChannelType ChannelType { get; }
    public IPEndPoint RemoteAddress { get; protected set; }

    /// <summary>
    /// Set by a receiver that wants every body in a stream of its own (the session's pooled streams): given a
    /// body's length it returns an empty stream, which the channel fills straight from its own memory (the
    /// engine's segments, the receive buffer) and hands over as <see cref="Packet.Stream"/>, so that the
    /// packet's storage is not one more stage on the way. Null: bodies go to <see cref="Packet.Bytes"/>.
    /// </summary>
    internal Func<int, MemoryStream>? BodyStreams { get; set; }

    protected AService mService;
    private Action<AChannel, int>? mErrorCallback;
    private Action? mConnectCallback;

    protected AChannel(AService rService, ChannelType rChannelType, IPEndPoint rRemoteAddress)
    {
        mService = rService;
        ChannelType = rChannelType;
        RemoteAddress = rRemoteAddress;
    }

    public event Action<AChannel, int> ErrorCallback
    {
        add => mErrorCallback += value;
        remove => mErrorCallback -= value;
    }

    public event Action ConnectCallBack
    {
        add => mConnectCallback += value;
        remove => mConnectCallback -= value;
    }

    protected void OnConnect()
    {
        if (IsDisposed) return;
        mConnectCallback?.Invoke();
    }

    protected void OnError(int nError)
    {
        if (IsDisposed) return;
        mErrorCallback?.Invoke(this, nError);
    }

    /// <summary>
    /// Reports a failure that the channel must not survive (a bound exceeded, a dead link): the error
    /// subscribers hear it first, and the channel is closed even when none of them disposes it.
    /// </summary>
    protected void Fail(int nError)
    {
        OnError(nError);
        if (!IsDisposed) Dispose();
    }

    public abstract void Send(byte[] rBuffer, int nIndex, int nLength);

    public abstract void Send(List<byte[]> rBuffers);

    /// <summary>The next packet. The packet object is the channel parser's own: finish with it before the next call.</summary>
    public abstract ValueTask<Packet> Recv();

    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        mService.Remove(Id);
    }

    /// <summary>Total length of a frame given in parts; a frame longer than <paramref name="nMax"/> is refused, not cut.</summary>
    protected static int FrameLength(List<byte[]> rBuffers, int nMax)
    {
        long nTotal = 0;
        for (int i = 0; i < rBuffers.Count; i++) nTotal += rBuffers[i].Length;
        if (nTotal > nMax)
            throw new ArgumentException($"frame of {nTotal} bytes is longer than the {nMax} bytes this transport can carry");
        return (int)nTotal;
    }

    /// <summary>
    /// The receive step both transports share: the next complete packet at once when the parser holds one,
    /// otherwise a pending result completed when bytes arrive; a parsing failure reports error 5 and is raised.
    /// </summary>
    protected ValueTask<Packet> RecvFrom(PacketParser rParser, PacketCompletionSource rWaiter)
    {
        if (IsDisposed) throw new Exception("TChannel已经被Dispose, 不能接收消息");
        bool bComplete;
        try
        {
            bComplete = rParser.Parse();
        }
        catch (Exception)
        {
            OnError(NetworkErrorCode.ERR_PacketParserError);
            throw;
        }
        if (bComplete) return new ValueTask<Packet>(rParser.GetPacket());
        return rWaiter.Wait();
    }
}
