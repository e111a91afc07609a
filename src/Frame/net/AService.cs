using System.Net;

namespace Frame;

/// <summary>A transport service: owns the socket(s) and the channels by id. Used on the main thread only.</summary>
public abstract class AService : IDisposable
{
    public abstract AChannel? GetChannel(long nID);

    /// <summary>The next connection accepted by a listening service.</summary>
    public abstract Task<AChannel> AcceptChannel();

    public abstract AChannel ConnectChannel(IPEndPoint rIpEndPoint);

    public abstract void Remove(long nChannelId);

    public abstract void Update();

    public abstract void Dispose();
}
