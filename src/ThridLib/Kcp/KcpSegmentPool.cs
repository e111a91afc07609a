namespace ThridLib.Kcp;

/// <summary>Free stack of segments with data storage of at least the current MSS.</summary>
public sealed class KcpSegmentPool
{
    private readonly Stack<KcpSegment> mFree = new();
    private int mCapacity;

    public KcpSegmentPool(int nCapacity) { mCapacity = nCapacity; }

    /// <summary>Spare segments held for reuse.</summary>
    public int FreeCount => mFree.Count;

    /// <summary>Data capacity of new segments; a change drops spares that are now too small.</summary>
    public int Capacity
    {
        get => mCapacity;
        set
        {
            if (value > mCapacity) mFree.Clear();
            mCapacity = value;
        }
    }

    /// <summary>A clean segment whose storage holds at least <paramref name="nSize"/> bytes.</summary>
    public KcpSegment Get(int nSize)
    {
        KcpSegment rSeg = mFree.Count > 0 ? mFree.Pop() : new KcpSegment();
        int nNeed = nSize > mCapacity ? nSize : mCapacity;
        if (rSeg.Data.Length < nNeed) rSeg.Data = new byte[nNeed];
        rSeg.Reset();
        rSeg.Len = nSize;
        return rSeg;
    }

    public void Release(KcpSegment rSeg)
    {
        // Oversized storage (a peer with a larger MTU) is not kept, so the pool does not grow without bound.
        if (rSeg.Data.Length > mCapacity * 4) rSeg.Data = Array.Empty<byte>();
        mFree.Push(rSeg);
    }
}
