using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base;

namespace Frame;

/// <summary>
/// The KCP transport service: one UDP socket for every channel, the handshake datagrams, routing of
/// KCP segments by their first four bytes (the receiver's connection id), and a timer queue that runs
/// each channel only when something is due. Main thread only: the receive loop resumes through the
/// main thread's synchronization context.
/// </summary>
public sealed class KService : AService
{
    private uint mIdGenerater = 1000;
    private Socket? mSocket;
    private readonly Dictionary<long, KChannel> mIdChannels = new();
    private TaskCompletionSource<AChannel>? mAcceptTcs;
    private readonly Queue<long> mRemovedChannels = new();
    private readonly HashSet<long> mUpdateChannels = new();
    private readonly MultiMap<long, long> mTimerId = new();
    private readonly List<long> mTimeOutId = new();
    // Accepted channels by the requester's id, so that a repeated SYN gets the same channel's ACK again.
    private readonly Dictionary<uint, KChannel> mAcceptedByRequester = new();

    private readonly byte[] mRecvBuffer = new byte[65536];
    private readonly SocketAddress mRecvAddress;

    /// <summary>Milliseconds since 1970-01-01 UTC, cut to 32 bits.</summary>
    public uint mTimeNow { get; set; }

    /// <summary>Client use: any IPv4 address, port chosen by the system.</summary>
    public KService() : this(new IPEndPoint(IPAddress.Any, 0)) { }

    /// <summary>Listening use: bound to <paramref name="rIpEndPoint"/>.</summary>
    public KService(IPEndPoint rIpEndPoint)
    {
        mTimeNow = Clock();
        mSocket = new Socket(rIpEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        if (rIpEndPoint.AddressFamily == AddressFamily.InterNetworkV6) mSocket.DualMode = true;
        mSocket.ReceiveBufferSize = 4 << 20;
        mSocket.SendBufferSize = 4 << 20;
        mSocket.Bind(rIpEndPoint);
        mRecvAddress = new SocketAddress(rIpEndPoint.AddressFamily);
        _ = StartRecv();
    }

    /// <summary>The local endpoint of the socket (the port chosen by the system when bound to 0).</summary>
    public IPEndPoint? LocalEndPoint => mSocket?.LocalEndPoint as IPEndPoint;

    /// <summary>Channels in the table, disposed ones included until the next <see cref="Update"/>.</summary>
    public int ChannelCount => mIdChannels.Count;

    /// <summary>The millisecond clock (milliseconds since the Unix epoch); replaceable for tests and tools.</summary>
    public Func<long> ClockSource { get; set; } = TimeAssist.ClientNow;

    private uint Clock() => (uint)ClockSource();

    private async Task StartRecv()
    {
        while (true)
        {
            Socket? rSocket = mSocket;
            if (rSocket == null) return;
            int nCount;
            try
            {
                nCount = await rSocket.ReceiveFromAsync(mRecvBuffer, SocketFlags.None, mRecvAddress);
            }
            catch (Exception e)
            {
                if (mSocket != null) Debuger.LogError(e);
                else Debuger.Log("kservice receive ended: " + e.Message);
                continue;
            }

            try
            {
                HandleDatagram(mRecvBuffer.AsSpan(0, nCount), mRecvAddress);
            }
            catch (Exception e)
            {
                Debuger.LogError(e);
            }
        }
    }

    /// <summary>Routes one datagram: handshake by type and size, everything else by the receiver's id.</summary>
    private void HandleDatagram(ReadOnlySpan<byte> rData, SocketAddress rFrom)
    {
        if (rData.Length < 4) return;
        uint t = BinaryPrimitives.ReadUInt32LittleEndian(rData);
        switch (t)
        {
            case (uint)KcpProtocalType.SYN:
                if (rData.Length == 8) HandleAccept(rData, rFrom);
                return;
            case (uint)KcpProtocalType.ACK:
                if (rData.Length == 12) HandleConnect(rData, rFrom);
                return;
            case (uint)KcpProtocalType.FIN:
                if (rData.Length == 12) HandleDisConnect(rData, rFrom);
                return;
            default:
                HandleRecv(rData, rFrom, t);
                return;
        }
    }

    private void HandleConnect(ReadOnlySpan<byte> rData, SocketAddress rFrom)
    {
        uint nRequester = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(4));
        uint nAcceptor = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(8));
        if (!mIdChannels.TryGetValue(nRequester, out KChannel? rChannel)) return;
        if (rChannel.IsDisposed || rChannel.ChannelType != ChannelType.Connect || !rChannel.IsFromRemote(rFrom)) return;
        mTimeNow = Clock();
        rChannel.HandleConnnect(nAcceptor);
    }

    private void HandleDisConnect(ReadOnlySpan<byte> rData, SocketAddress rFrom)
    {
        uint nReceiver = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(8));
        if (!mIdChannels.TryGetValue(nReceiver, out KChannel? rChannel)) return;
        if (rChannel.IsDisposed || !rChannel.IsFromRemote(rFrom)) return;
        // Tell the session first (it removes itself and disposes the channel); then make sure.
        rChannel.NotifyPeerClosed();
        mIdChannels.Remove(nReceiver);
        rChannel.Dispose();
    }

    private void HandleRecv(ReadOnlySpan<byte> rData, SocketAddress rFrom, uint nConn)
    {
        if (!mIdChannels.TryGetValue(nConn, out KChannel? rChannel)) return;
        if (rChannel.IsDisposed || !rChannel.IsFromRemote(rFrom)) return;
        rChannel.HandleRecv(rData, mTimeNow);
    }

    private void HandleAccept(ReadOnlySpan<byte> rData, SocketAddress rFrom)
    {
        if (mSocket == null) return;
        uint nRequester = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(4));

        // A repeated SYN (our ACK was lost): answer again from the same channel.
        if (mAcceptedByRequester.TryGetValue(nRequester, out KChannel? rKnown) && !rKnown.IsDisposed && rKnown.IsFromRemote(rFrom))
        {
            rKnown.HandleAccept();
            return;
        }
        if (mAcceptTcs == null) return;

        TaskCompletionSource<AChannel> rTcs = mAcceptTcs;
        mAcceptTcs = null;
        var rRemote = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(rFrom);
        KChannel rChannel = CreateAcceptChannel(rRemote, nRequester);
        rChannel.HandleAccept();
        rTcs.SetResult(rChannel);
    }

    private KChannel CreateAcceptChannel(IPEndPoint rRemoteEndPoint, uint nRemoteConn)
    {
        mTimeNow = Clock();
        uint nId = ++mIdGenerater;
        var rChannel = new KChannel(nId, nRemoteConn, mSocket!, rRemoteEndPoint, this);
        Store(rChannel);
        mAcceptedByRequester[nRemoteConn] = rChannel;
        // The first timer: the silence check and the engine start without waiting for traffic.
        AddToUpdate(nId);
        return rChannel;
    }

    private KChannel CreateConnectChannel(IPEndPoint rRemoteEndPoint)
    {
        ObjectDisposedException.ThrowIf(mSocket == null, this);
        mTimeNow = Clock();
        uint nConn = (uint)Random.Shared.Next(1000, int.MaxValue);
        var rChannel = new KChannel(nConn, mSocket, rRemoteEndPoint, this);
        Store(rChannel);
        return rChannel;
    }

    private void Store(KChannel rChannel)
    {
        if (mIdChannels.TryGetValue(rChannel.Id, out KChannel? rOld))
        {
            mIdChannels.Remove(rChannel.Id);
            rOld.Dispose();
        }
        mIdChannels[rChannel.Id] = rChannel;
    }

    public override AChannel ConnectChannel(IPEndPoint rIpEndPoint) => CreateConnectChannel(rIpEndPoint);

    public override Task<AChannel> AcceptChannel()
    {
        mAcceptTcs = new TaskCompletionSource<AChannel>();
        return mAcceptTcs.Task;
    }

    public override AChannel? GetChannel(long nID)
    {
        mIdChannels.TryGetValue(nID, out KChannel? rChannel);
        return rChannel;
    }

    public override void Remove(long nID)
    {
        if (!mIdChannels.TryGetValue(nID, out KChannel? rChannel)) return;
        mRemovedChannels.Enqueue(nID);
        rChannel.Dispose();
    }

    public void AddToUpdate(long nID) => mUpdateChannels.Add(nID);

    public void AddToNextTimeUpdate(long nTime, long nID)
    {
        mTimerId.Add(nTime, nID);
        if (mTimerId.Count == 1 || (int)((uint)nTime - (uint)mMinTime) < 0) mMinTime = nTime;
    }

    // Earliest due time in mTimerId, so that an Update with nothing due does not walk the map.
    private long mMinTime;

    public override void Update()
    {
        TimerOut();

        // Channels marked while these run (a send from a callback) wait for the next Update.
        mTimeOutId.Clear();
        foreach (long nId in mUpdateChannels) mTimeOutId.Add(nId);
        mUpdateChannels.Clear();
        for (int i = 0; i < mTimeOutId.Count; i++)
        {
            if (!mIdChannels.TryGetValue(mTimeOutId[i], out KChannel? rChannel)) continue;
            if (rChannel.IsDisposed || rChannel.Id == 0) continue;
            rChannel.Update(mTimeNow);
        }
        mTimeOutId.Clear();

        while (mRemovedChannels.Count > 0)
        {
            long nId = mRemovedChannels.Dequeue();
            if (mIdChannels.TryGetValue(nId, out KChannel? rChannel) && rChannel.IsDisposed)
            {
                mIdChannels.Remove(nId);
                if (mAcceptedByRequester.TryGetValue(rChannel.RemoteConn, out KChannel? rAccepted) && rAccepted == rChannel)
                    mAcceptedByRequester.Remove(rChannel.RemoteConn);
            }
        }
    }

    /// <summary>Moves every channel whose time has come into the update set.</summary>
    private void TimerOut()
    {
        if (mTimerId.Count == 0) return;
        mTimeNow = Clock();
        if ((int)((uint)mMinTime - mTimeNow) > 0) return;
        while (mTimerId.Count > 0)
        {
            KeyValuePair<long, List<long>> rFirst = mTimerId.First();
            // The clock is 32 bits and wraps; due means "not later than now" on that circle.
            if ((int)((uint)rFirst.Key - mTimeNow) > 0) break;
            List<long> rIds = rFirst.Value;
            for (int i = 0; i < rIds.Count; i++) mUpdateChannels.Add(rIds[i]);
            mTimerId.Remove(rFirst.Key);
        }
        if (mTimerId.Count > 0) mMinTime = mTimerId.FirstKey();
    }

    public override void Dispose()
    {
        Socket? rSocket = mSocket;
        if (rSocket == null) return;
        mSocket = null;
        rSocket.Close();
    }
}
