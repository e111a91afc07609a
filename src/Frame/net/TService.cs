using System.Net;
using System.Net.Sockets;

namespace Frame;

/// <summary>
/// The TCP transport service: connecting channels for client use, and with an endpoint a listener
/// that accepts any number of connections. Every channel gets its own id (1, 2, ...).
/// </summary>
public sealed class TService : AService
{
    private TcpListener? mAcceptor;
    private readonly Dictionary<long, TChannel> mIdChannels = new();
    private uint mIdGenerater;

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

    public override AChannel ConnectChannel(IPEndPoint rIpEndPoint)
    {
        var rTcpClient = new TcpClient(rIpEndPoint.AddressFamily);
        var rChannel = new TChannel(++mIdGenerater, rTcpClient, rIpEndPoint, this);
        mIdChannels[rChannel.Id] = rChannel;
        return rChannel;
    }

    public override async Task<AChannel> AcceptChannel()
    {
        if (mAcceptor == null) throw new Exception("service construct must use host and port param");
        TcpClient rTcpClient = await mAcceptor.AcceptTcpClientAsync();
        var rChannel = new TChannel(++mIdGenerater, rTcpClient, this);
        mIdChannels[rChannel.Id] = rChannel;
        return rChannel;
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

    public override void Update() { }

    /// <summary>Closes every channel, connecting ones as well as accepted ones, and the listener if there is one.</summary>
    public override void Dispose()
    {
        var rChannels = new List<TChannel>(mIdChannels.Values);
        foreach (TChannel rChannel in rChannels) rChannel.Dispose();
        mIdChannels.Clear();
        mAcceptor?.Stop();
        mAcceptor = null;
    }
}
