namespace ThridLib.Kcp;

/// <summary>
/// One KCP segment: the header fields of the wire format plus the sender's retransmission state.
/// Segments and their data arrays come from <see cref="KcpSegmentPool"/> and go back to it, so a
/// conversation in steady state allocates nothing per segment.
/// </summary>
public sealed class KcpSegment
{
    public uint Conv;
    public byte Cmd;
    public byte Frg;
    public ushort Wnd;
    public uint Ts;
    public uint Sn;
    public uint Una;
    /// <summary>Number of data bytes in <see cref="Data"/>.</summary>
    public int Len;

    // Sender state, never on the wire.
    public uint ResendTs;
    public int Rto;
    public uint FastAck;
    public uint Xmit;

    /// <summary>Storage; at least <see cref="Len"/> bytes, usually the MSS.</summary>
    public byte[] Data = Array.Empty<byte>();

    internal void Reset()
    {
        Conv = 0; Cmd = 0; Frg = 0; Wnd = 0; Ts = 0; Sn = 0; Una = 0; Len = 0;
        ResendTs = 0; Rto = 0; FastAck = 0; Xmit = 0;
    }
}
