namespace ThridLib.Kcp;

/// <summary>
/// Ordered list of segments on a growable ring: cheap removal at the front (acknowledged or
/// delivered segments) and insertion anywhere (out-of-order arrivals), without per-node objects.
/// </summary>
public sealed class KcpSegmentList
{
    private KcpSegment[] mItems = new KcpSegment[16];
    private int mHead;
    private int mCount;

    public int Count => mCount;

    public KcpSegment this[int i]
    {
        get => mItems[(mHead + i) & (mItems.Length - 1)];
        private set => mItems[(mHead + i) & (mItems.Length - 1)] = value;
    }

    public KcpSegment First => this[0];

    public void AddLast(KcpSegment rSeg)
    {
        if (mCount == mItems.Length) Grow();
        this[mCount] = rSeg;
        mCount++;
    }

    public KcpSegment RemoveFirst()
    {
        KcpSegment rSeg = this[0];
        this[0] = null!;
        mHead = (mHead + 1) & (mItems.Length - 1);
        mCount--;
        return rSeg;
    }

    /// <summary>Inserts so that the segment ends up at index <paramref name="nIndex"/>.</summary>
    public void Insert(int nIndex, KcpSegment rSeg)
    {
        if (mCount == mItems.Length) Grow();
        for (int i = mCount; i > nIndex; i--) this[i] = this[i - 1];
        this[nIndex] = rSeg;
        mCount++;
    }

    public void RemoveAt(int nIndex)
    {
        for (int i = nIndex; i < mCount - 1; i++) this[i] = this[i + 1];
        this[mCount - 1] = null!;
        mCount--;
    }

    private void Grow()
    {
        var rNew = new KcpSegment[mItems.Length * 2];
        for (int i = 0; i < mCount; i++) rNew[i] = this[i];
        mItems = rNew;
        mHead = 0;
    }
}
