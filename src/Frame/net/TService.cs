using System.Net;
using System.Net.Sockets;
using Base;

namespace Frame;

/// <summary>
/// The TCP transport service: connecting channels for client use, and with an endpoint a listener
/// that accepts connections within the caps of <see cref="Limits"/>. Every channel gets its own id
/// (1, 2, ...). <see cref="Update"/> closes accepted connections that stay silent or leave a frame
/// unfinished for too long; the accept step backs off, instead of spinning, while the process is out of
/// file descriptors.
/// </summary>
public sealed class TService : AService
{
    private TcpListener? mAcceptor;
    private readonly Dictionary<long, TChannel> mIdChannels = new();
    private uint mIdGenerater;
    private readonly Dictionary<IPAddress, int> mSources = new();
    private int mAcceptedCount;
    private long mRefused;
    private readonly List<(TChannel Channel, int Error)> mOverdue = new();
    private long mNextSweep = long.MinValue;
    private readonly AcceptBackOff mBackOff = new("tcp service");

    /// <summary>Client use: no listener.</summary>
    public TService() { }

    /// <summary>Listening use: a listener on the endpoint, with address reuse and no-delay.</summary>
    public TService(IPEndPoint rIpEndPoint)
    {
        mAcceptor = new TcpListener(rIpEndPoint);
        mAcceptor.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        mAcceptor.Server.NoDelay = true;
        mAcceptor.Start();
    }

    public IPEndPoint? LocalEndPoint => mAcceptor?.LocalEndpoint as IPEndPoint;

    public int ChannelCount => mIdChannels.Count;

    /// <summary>Accepted connections alive.</summary>
    public int AcceptedCount => mAcceptedCount;

    /// <summary>Connections closed at once because a cap was reached.</summary>
    public long RefusedConnections => mRefused;

    /// <summary>The caps and time-outs of this service.</summary>
    public NetLimits Limits { get; set; } = new();

    /// <summary>The millisecond clock of the time-outs; replaceable for tests and tools.</summary>
    public Func<long> ClockSource { get; set; } = TimeAssist.ClientNow;

    internal long Now() => ClockSource();

    public override AChannel ConnectChannel(IPEndPoint rIpEndPoint)
    {
        var rTcpClient = new TcpClient(rIpEndPoint.AddressFamily);
        var rChannel = new TChannel(++mIdGenerater, rTcpClient, rIpEndPoint, this);
        mIdChannels[rChannel.Id] = rChannel;
        return rChannel;
    }

    public override async Task<AChannel> AcceptChannel()
    {
        while (true)
        {
            TcpListener rAcceptor = mAcceptor ?? throw new Exception("service construct must use host and port param");
            TcpClient rTcpClient;
            try
            {
                rTcpClient = await rAcceptor.AcceptTcpClientAsync();
            }
            catch (SocketException e) when (mAcceptor != null && AcceptBackOff.IsTransient(e.SocketErrorCode))
            {
                await mBackOff.Failed(e);
                continue;
            }
            mBackOff.Succeeded();
            if (!Admit(rTcpClient)) continue;
            var rChannel = new TChannel(++mIdGenerater, rTcpClient, this);
            mIdChannels[rChannel.Id] = rChannel;
            return rChannel;
        }
    }

    /// <summary>Whether a new connection fits the caps; one that does not is closed at once.</summary>
    private bool Admit(TcpClient rTcpClient)
    {
        IPAddress? rAddress = (rTcpClient.Client.RemoteEndPoint as IPEndPoint)?.Address;
        if (rAddress == null)
        {
            // Already reset by the peer.
            rTcpClient.Close();
            return false;
        }
        int nFromAddress = mSources.GetValueOrDefault(rAddress);
        string? sCap = mAcceptedCount >= Limits.MaxChannels ? $"{Limits.MaxChannels} connections in total"
            : nFromAddress >= Limits.MaxChannelsPerAddress ? $"{Limits.MaxChannelsPerAddress} connections from this address" : null;
        if (sCap != null)
        {
            // Logged at the first refusal and then every 1,000th, so that a flood cannot fill the log.
            if (mRefused++ % 1000 == 0)
                Debuger.LogWarning("tcp service: connection from {0} refused, {1} is the limit ({2} refused so far)", rAddress, sCap, mRefused);
            rTcpClient.Client.LingerState = new LingerOption(true, 0);
            rTcpClient.Close();
            return false;
        }
        mSources[rAddress] = nFromAddress + 1;
        mAcceptedCount++;
        return true;
    }

    /// <summary>An accepted channel was disposed: it stops counting.</summary>
    internal void OnDisposed(TChannel rChannel)
    {
        if (rChannel.ChannelType != ChannelType.Accept) return;
        IPAddress rAddress = rChannel.RemoteAddress.Address;
        mAcceptedCount--;
        if (mSources.TryGetValue(rAddress, out int n) && n > 1) mSources[rAddress] = n - 1;
        else mSources.Remove(rAddress);
    }

    public override AChannel? GetChannel(long nID)
    {
        mIdChannels.TryGetValue(nID, out TChannel? rChannel);
        return rChannel;
    }

    public override void Remove(long nID)
    {
        if (!mIdChannels.Remove(nID, out TChannel? rChannel)) return;
        rChannel.Dispose();
    }

    // The time-outs are counted in milliseconds; looking ten times a second is exact enough.
    private const int SWEEP_INTERVAL = 100;

    /// <summary>Closes the accepted connections that were silent, or left a frame unfinished, for longer than the limits allow.</summary>
    public override void Update()
    {
        if (mAcceptedCount == 0) return;
        long nNow = Now();
        if (nNow < mNextSweep) return;
        mNextSweep = nNow + SWEEP_INTERVAL;
        mOverdue.Clear();
        foreach (TChannel rChannel in mIdChannels.Values)
        {
            int nError = rChannel.Overdue(nNow, Limits);
            if (nError != 0) mOverdue.Add((rChannel, nError));
        }
        // Closing changes the table: not while walking it.
        foreach ((TChannel rChannel, int nError) in mOverdue) rChannel.Expire(nError);
        mOverdue.Clear();
    }

    /// <summary>Closes every channel, connecting ones as well as accepted ones, and the listener if there is one.</summary>
    public override void Dispose()
    {
        TcpListener? rAcceptor = mAcceptor;
        mAcceptor = null;
        var rChannels = new List<TChannel>(mIdChannels.Values);
        foreach (TChannel rChannel in rChannels) rChannel.Dispose();
        mIdChannels.Clear();
        rAcceptor?.Stop();
    }
}
