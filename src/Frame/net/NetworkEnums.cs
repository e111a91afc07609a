namespace Frame;

public enum NetworkProtocol
{
    TCP = 0,
    KCP = 1,
}

/// <summary>Passed to the state callback with an error code. The framework raises CLOSED, CONNECTING, CONNECTED and ERROR.</summary>
public enum NetWorkState
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
    DISCONNECTED = 3,
    TIMEOUT = 4,
    KICKOUT = 5,
    ERROR = 6,
}

public enum ChannelType
{
    Connect = 0,
    Accept = 1,
}

/// <summary>Handshake datagrams of the KCP transport: the first four bytes.</summary>
public enum KcpProtocalType : uint
{
    SYN = 1,
    ACK = 2,
    FIN = 3,
}

public static class NetworkErrorCode
{
    /// <summary>Parsing a received frame failed.</summary>
    public const int ERR_PacketParserError = 5;
    /// <summary>No complete KCP message for more than 20,000 ms.</summary>
    public const int ERR_KcpRecvTimeout = 10101;
    /// <summary>The peer closed the connection (TCP read of 0 bytes, KCP message of length 0, KCP FIN).</summary>
    public const int ERR_PeerDisconnect = 10052;
    /// <summary>Any other failure of a TCP connect, send or receive loop.</summary>
    public const int ERR_SocketError = -1;
    /// <summary>More bytes wait to be sent than the channel may hold: the peer does not read or acknowledge.</summary>
    public const int ERR_SendQueueFull = 10201;
    /// <summary>The KCP engine gave up on a segment that was never acknowledged (the link is dead).</summary>
    public const int ERR_KcpDeadLink = 10202;
    /// <summary>An accepted TCP connection sent nothing for longer than its idle time-out.</summary>
    public const int ERR_IdleTimeout = 10203;
    /// <summary>An accepted TCP connection left a frame incomplete for longer than its frame time-out.</summary>
    public const int ERR_FrameTimeout = 10204;
}
