namespace Frame;

/// <summary>
/// What a peer can make a transport service hold: connections in total and per source address, KCP
/// handshakes that have not carried a message yet, bytes waiting to be sent, and (for accepted TCP
/// connections) how long a connection may stay silent or leave a frame unfinished. The defaults suit the
/// demo server and the client alike; a listening service is given lower ones by its owner or by tests.
/// </summary>
public sealed class NetLimits
{
    /// <summary>Accepted connections a listening service keeps, established or not.</summary>
    public int MaxChannels { get; set; } = 4096;

    /// <summary>Accepted connections from one source address.</summary>
    public int MaxChannelsPerAddress { get; set; } = 1024;

    /// <summary>
    /// Accepted KCP channels that have not yet received a segment. They hold no buffers; when the cap is
    /// reached the oldest one makes room, so a flood of SYNs cannot lock out a client that completes its
    /// handshake.
    /// </summary>
    public int MaxHalfOpen { get; set; } = 1024;

    /// <summary>Half-open KCP channels from one source address.</summary>
    public int MaxHalfOpenPerAddress { get; set; } = 64;

    /// <summary>
    /// Bytes a channel may hold for sending (the TCP send buffer; the KCP queues, counted in segments of the
    /// engine's MSS). A peer that stops reading or acknowledging is closed with <see cref="NetworkErrorCode.ERR_SendQueueFull"/>.
    /// </summary>
    public int MaxSendBytes { get; set; } = 4 << 20;

    /// <summary>An accepted TCP connection that sends nothing for this long is closed (<see cref="NetworkErrorCode.ERR_IdleTimeout"/>).</summary>
    public int IdleTimeoutMs { get; set; } = 60_000;

    /// <summary>An accepted TCP connection that leaves a frame incomplete for this long is closed (<see cref="NetworkErrorCode.ERR_FrameTimeout"/>).</summary>
    public int FrameTimeoutMs { get; set; } = 15_000;

    /// <summary>A copy that can be changed without touching this one.</summary>
    public NetLimits Copy() => (NetLimits)MemberwiseClone();
}
