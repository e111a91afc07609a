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

    // Accepted channels counted per source address, and the half-open ones oldest first (globally and per
    // address), so that the caps hold and the oldest handshake makes room for the newest.
    private sealed class Source
    {
        public int Channels;
        public readonly LinkedList<KChannel> HalfOpen = new();
    }
    private readonly Dictionary<IPAddress, Source> mSources = new();
    private readonly LinkedList<KChannel> mHalfOpen = new();
    private int mAcceptedCount;
    private long mRefusedSyns;

    // A frame given in parts is joined here on its way to the engine, which copies it at once; main thread only.
    internal readonly byte[] Scratch = new byte[ushort.MaxValue];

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

    /// <summary>Accepted channels alive, half-open ones included.</summary>
    public int AcceptedCount => mAcceptedCount;

    /// <summary>Accepted channels whose peer has not sent a segment yet.</summary>
    public int HalfOpenCount => mHalfOpen.Count;

    /// <summary>Channels accepted since the service started (each SYN that was let in).</summary>
    public long AcceptedTotal => mIdGenerater - 1000u;

    /// <summary>SYNs turned away because a cap on channels was reached.</summary>
    public long RefusedSyns => mRefusedSyns;

    /// <summary>The caps of this service; replace or change them before traffic arrives.</summary>
    public NetLimits Limits { get; set; } = new();

    /// <summary>The millisecond clock (milliseconds since the Unix epoch); replaceable for tests and tools.</summary>
    public Func<long> ClockSource { get; set; } = TimeAssist.ClientNow;

    private uint Clock() => (uint)ClockSource();

    // Datagrams handled in a row without the loop getting a turn; a flood must not starve the timers.
    private const int MAX_DATAGRAMS_IN_A_ROW = 64;

    private async Task StartRecv()
    {
        int nInARow = 0;
        while (true)
        {
            Socket? rSocket = mSocket;
            if (rSocket == null) return;
            int nCount;
            try
            {
                ValueTask<int> rReceive = rSocket.ReceiveFromAsync(mRecvBuffer, SocketFlags.None, mRecvAddress);
                if (!rReceive.IsCompleted) nInARow = 0;
                else if (++nInARow >= MAX_DATAGRAMS_IN_A_ROW)
                {
                    nInARow = 0;
                    nCount = await rReceive;
                    try { HandleDatagram(mRecvBuffer.AsSpan(0, nCount), mRecvAddress); }
                    catch (Exception e) { Debuger.LogError(e); }
                    await Task.Yield();
                    continue;
                }
                nCount = await rReceive;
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
        // Tell the session first (it removes itself and disposes the channel); then make sure. Either way
        // the channel leaves the table, and every map that names it, through Remove.
        rChannel.NotifyPeerClosed();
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

        var rRemote = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(rFrom);
        if (!MakeRoom(rRemote.Address)) return;
        TaskCompletionSource<AChannel> rTcs = mAcceptTcs;
        mAcceptTcs = null;
        KChannel rChannel = CreateAcceptChannel(rRemote, nRequester);
        rChannel.HandleAccept();
        rTcs.SetResult(rChannel);
    }

    /// <summary>
    /// Whether one more accepted channel from <paramref name="rAddress"/> fits the caps. Half-open channels
    /// (oldest first, of that address when its own cap is the one reached) make room; established ones never do.
    /// </summary>
    private bool MakeRoom(IPAddress rAddress)
    {
        NetLimits rLimits = Limits;
        if (mSources.TryGetValue(rAddress, out Source? rSource))
        {
            while (rSource.HalfOpen.Count > 0 && rSource.HalfOpen.Count >= rLimits.MaxHalfOpenPerAddress) EvictOldest(rSource.HalfOpen);
            while (rSource.Channels >= rLimits.MaxChannelsPerAddress)
                if (!EvictOldest(rSource.HalfOpen)) return Refuse(rAddress, "from this address", rLimits.MaxChannelsPerAddress);
        }
        while (mHalfOpen.Count > 0 && mHalfOpen.Count >= rLimits.MaxHalfOpen) EvictOldest(mHalfOpen);
        while (mAcceptedCount >= rLimits.MaxChannels)
            if (!EvictOldest(mHalfOpen)) return Refuse(rAddress, "in total", rLimits.MaxChannels);
        return true;
    }

    private static bool EvictOldest(LinkedList<KChannel> rList)
    {
        if (rList.First == null) return false;
        rList.First.Value.Dispose();
        return true;
    }

    private bool Refuse(IPAddress rAddress, string sWhere, int nLimit)
    {
        // Logged at the first refusal and then every 1,000th, so that a flood cannot fill the log.
        if (mRefusedSyns++ % 1000 == 0)
            Debuger.LogWarning("kcp service: SYN from {0} refused, {1} channels {2} is the limit ({3} refused so far)", rAddress, nLimit, sWhere, mRefusedSyns);
        return false;
    }

    private KChannel CreateAcceptChannel(IPEndPoint rRemoteEndPoint, uint nRemoteConn)
    {
        mTimeNow = Clock();
        uint nId = ++mIdGenerater;
        var rChannel = new KChannel(nId, nRemoteConn, mSocket!, rRemoteEndPoint, this);
        Store(rChannel);
        mAcceptedByRequester[nRemoteConn] = rChannel;
        // Half-open: no timer of its own; Update ends it when its silence runs out (ExpireHalfOpen).
        Count(rChannel);
        return rChannel;
    }

    private void Count(KChannel rChannel)
    {
        IPAddress rAddress = rChannel.RemoteAddress.Address;
        if (!mSources.TryGetValue(rAddress, out Source? rSource)) mSources[rAddress] = rSource = new Source();
        rSource.Channels++;
        mAcceptedCount++;
        rChannel.SourceAddress = rAddress;
        rChannel.HalfOpenNode = mHalfOpen.AddLast(rChannel);
        rChannel.SourceHalfOpenNode = rSource.HalfOpen.AddLast(rChannel);
    }

    /// <summary>An accepted channel received its first segment: it is no longer half-open.</summary>
    internal void OnOpened(KChannel rChannel)
    {
        if (rChannel.HalfOpenNode != null) mHalfOpen.Remove(rChannel.HalfOpenNode);
        rChannel.HalfOpenNode = null;
        if (rChannel.SourceHalfOpenNode != null) rChannel.SourceHalfOpenNode.List!.Remove(rChannel.SourceHalfOpenNode);
        rChannel.SourceHalfOpenNode = null;
    }

    /// <summary>A channel was disposed, by whatever path: it stops counting and no map names it any more.</summary>
    internal void OnDisposed(KChannel rChannel)
    {
        if (mAcceptedByRequester.TryGetValue(rChannel.RemoteConn, out KChannel? rAccepted) && rAccepted == rChannel)
            mAcceptedByRequester.Remove(rChannel.RemoteConn);
        IPAddress? rAddress = rChannel.SourceAddress;
        if (rAddress == null) return;
        rChannel.SourceAddress = null;
        OnOpened(rChannel);
        mAcceptedCount--;
        if (mSources.TryGetValue(rAddress, out Source? rSource) && --rSource.Channels <= 0) mSources.Remove(rAddress);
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

    /// <summary>Accepted channels whose peer has named this service's requester map entry (for tests).</summary>
    internal int RequesterCount => mAcceptedByRequester.Count;

    public override void Update()
    {
        TimerOut();
        ExpireHalfOpen();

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
            if (mIdChannels.TryGetValue(nId, out KChannel? rChannel) && rChannel.IsDisposed) mIdChannels.Remove(nId);
        }
    }

    /// <summary>Ends the half-open channels, oldest first, whose peer has been silent for longer than the silence time.</summary>
    private void ExpireHalfOpen()
    {
        if (mHalfOpen.First == null) return;
        mTimeNow = Clock();
        while (mHalfOpen.First != null)
        {
            KChannel rOldest = mHalfOpen.First.Value;
            if (mTimeNow - rOldest.LastRecvTime <= KChannel.RECV_TIMEOUT) break;
            rOldest.ExpireHandshake();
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
