namespace ThridLib.Kcp;

/// <summary>Receives every datagram the engine emits; <paramref name="nCount"/> bytes from index 0.</summary>
public delegate void KcpOutput(byte[] rBuffer, int nCount);

/// <summary>
/// The KCP reliable-datagram protocol engine: messages in, ordered reliable messages out, over any
/// unreliable datagram carrier given as the output callback. Wire format per segment (little-endian):
/// conv u32, cmd u8, frg u8, wnd u16, ts u32, sn u32, una u32, len u32, then len data bytes.
/// The engine is driven by its owner's clock through <see cref="Update"/> and <see cref="Check"/>;
/// it is not thread-safe. Files: Kcp.Codec (segment header), Kcp.Send (send path and flush),
/// Kcp.Receive (input, reassembly, delivery), Kcp.Timer (update, check, RTT estimate).
/// </summary>
public sealed partial class Kcp
{
    public const int RTO_NDL = 30;       // minimum RTO in no-delay mode
    public const int RTO_MIN = 100;      // minimum RTO otherwise
    public const int RTO_DEF = 200;
    public const int RTO_MAX = 60000;
    public const byte CMD_PUSH = 81;     // data
    public const byte CMD_ACK = 82;      // acknowledgement
    public const byte CMD_WASK = 83;     // window probe: asks the peer for its window
    public const byte CMD_WINS = 84;     // window answer: tells the peer our window
    public const int ASK_SEND = 1;
    public const int ASK_TELL = 2;
    /// <summary>
    /// Default send window, the customary 32. A channel flushes what it queues at its next update and
    /// acknowledges at once, so the window is refilled every round trip rather than every interval; a wider
    /// one only lets many connections that send in bursts overrun the peer's socket buffer, after which
    /// retransmissions take over the link.
    /// </summary>
    public const int WND_SND = 32;
    /// <summary>
    /// Default receive window. 512 rather than the customary 128: it holds a whole 65,535-byte message
    /// over a 512-byte MTU (135 fragments) and keeps up with the default send window.
    /// </summary>
    public const int WND_RCV = 512;
    public const int MTU_DEF = 1400;
    public const int INTERVAL = 100;
    public const int OVERHEAD = 24;
    public const int DEADLINK = 20;
    public const int THRESH_INIT = 2;
    public const int THRESH_MIN = 2;
    public const int PROBE_INIT = 7000;
    public const int PROBE_LIMIT = 120000;
    public const int FASTACK_LIMIT = 5;
    /// <summary>The fragment field is one byte: a message has at most this many segments.</summary>
    public const int MAX_FRAGMENTS = 255;
    /// <summary>The protocol's customary receive window: a message must have fewer fragments to reach any peer.</summary>
    public const int WND_RCV_PEER = 128;

    private readonly KcpOutput mOutput;
    private readonly KcpSegmentPool mPool;

    private uint mConv;
    private int mMtu = MTU_DEF;
    private int mMss = MTU_DEF - OVERHEAD;
    private int mState;

    private uint mSndUna;
    private uint mSndNxt;
    private uint mRcvNxt;

    private uint mSsthresh = THRESH_INIT;
    private int mRxRttval;
    private int mRxSrtt;
    private int mRxRto = RTO_DEF;
    private int mRxMinrto = RTO_MIN;

    private uint mSndWnd = WND_SND;
    private uint mRcvWnd = WND_RCV;
    private uint mRmtWnd = WND_RCV;
    // The largest window the peer has advertised (0 until it has sent a segment).
    private uint mRmtWndMax;
    private uint mCwnd;
    private uint mIncr;
    private int mProbe;

    private uint mCurrent;
    private uint mInterval = INTERVAL;
    private uint mTsFlush = INTERVAL;
    private uint mXmit;
    private uint mFastXmit;
    private bool mUpdated;
    private uint mTsProbe;
    private uint mProbeWait;
    private uint mDeadLink = DEADLINK;

    private int mNoDelay;
    private int mFastResend;
    private int mFastLimit = FASTACK_LIMIT;
    private bool mNoCwnd;

    private readonly KcpSegmentList mSndQueue = new();
    private readonly KcpSegmentList mRcvQueue = new();
    private readonly KcpSegmentList mSndBuf = new();
    private readonly KcpSegmentList mRcvBuf = new();

    // Pending acknowledgements as (sn, ts) pairs.
    private uint[] mAckList = new uint[64];
    private int mAckCount;

    // Room for three MTUs: output happens before the next segment would overflow one.
    private byte[] mBuffer = new byte[(MTU_DEF + OVERHEAD) * 3];

    public Kcp(uint nConv, KcpOutput rOutput)
    {
        mConv = nConv;
        mOutput = rOutput ?? throw new ArgumentNullException(nameof(rOutput));
        mPool = new KcpSegmentPool(mMss);
    }

    /// <summary>Conversation number written into every segment this engine sends.</summary>
    public uint Conv => mConv;
    public int Mtu => mMtu;
    public int Mss => mMss;
    public uint SendWindow => mSndWnd;
    public uint ReceiveWindow => mRcvWnd;
    public uint RemoteWindow => mRmtWnd;
    public int RxRto => mRxRto;
    public uint Interval => mInterval;
    /// <summary>-1 once a segment was sent <see cref="DeadLink"/> times without acknowledgement.</summary>
    public int State => mState;
    public uint DeadLink { get => mDeadLink; set => mDeadLink = value; }
    /// <summary>Segments retransmitted after their timeout, since creation.</summary>
    public uint RetransmitCount => mXmit;
    /// <summary>Segments retransmitted early because later ones were acknowledged, since creation.</summary>
    public uint FastRetransmitCount => mFastXmit;
    /// <summary>Spare segments in the engine's pool (for diagnostics and tests).</summary>
    public int PooledSegments => mPool.FreeCount;

    /// <summary>Segments not yet acknowledged: waiting in the send queue or in flight.</summary>
    public int WaitSnd => mSndBuf.Live + mSndQueue.Count;

    /// <summary>Sets the largest datagram size. Returns 0, or -1 for a value too small to carry a header.</summary>
    public int SetMtu(int nMtu)
    {
        if (nMtu < 50 || nMtu < OVERHEAD) return -1;
        mBuffer = new byte[(nMtu + OVERHEAD) * 3];
        mMtu = nMtu;
        mMss = nMtu - OVERHEAD;
        mPool.Capacity = mMss;
        return 0;
    }

    /// <summary>
    /// nodelay: 1 = no-delay mode (lower minimum RTO, gentler backoff); interval: internal flush
    /// interval in ms (10..5000); resend: fast resend after that many skipping acknowledgements
    /// (0 = off); nc: 1 = congestion control off. A negative value leaves a setting unchanged.
    /// </summary>
    public int NoDelay(int nNoDelay, int nInterval, int nResend, int nNc)
    {
        if (nNoDelay >= 0)
        {
            mNoDelay = nNoDelay;
            mRxMinrto = nNoDelay != 0 ? RTO_NDL : RTO_MIN;
        }
        if (nInterval >= 0)
        {
            if (nInterval > 5000) nInterval = 5000;
            else if (nInterval < 10) nInterval = 10;
            mInterval = (uint)nInterval;
        }
        if (nResend >= 0) mFastResend = nResend;
        if (nNc >= 0) mNoCwnd = nNc != 0;
        return 0;
    }

    /// <summary>Sets the send and receive windows in segments; values of 0 or less are ignored.</summary>
    public int WndSize(int nSndWnd, int nRcvWnd)
    {
        if (nSndWnd > 0) mSndWnd = (uint)nSndWnd;
        // The receive window must hold a whole message of the largest fragment count.
        if (nRcvWnd > 0) mRcvWnd = (uint)Math.Max(nRcvWnd, MAX_FRAGMENTS + 1);
        return 0;
    }

    /// <summary>Limit on fast retransmissions of one segment (0 or less: no limit).</summary>
    public int FastLimit { get => mFastLimit; set => mFastLimit = value; }

    private static int TimeDiff(uint nLater, uint nEarlier) => (int)(nLater - nEarlier);

    private int WndUnused() => mRcvQueue.Count < mRcvWnd ? (int)mRcvWnd - mRcvQueue.Count : 0;
}
