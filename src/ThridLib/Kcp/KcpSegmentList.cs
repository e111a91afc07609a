namespace ThridLib.Kcp;

/// <summary>
/// Ordered list of segments on a growable ring: cheap removal at the front (acknowledged or
/// delivered segments) and insertion anywhere (out-of-order arrivals), without per-node objects.
/// The send buffer also vacates slots in the middle (a segment acknowledged out of order) in O(1):
/// a vacated slot reads as null until the front passes it, and <see cref="Live"/> counts the rest.
/// </summary>
public sealed class KcpSegmentList
{
    private KcpSegment?[] mItems = new KcpSegment?[16];
    private int mHead;
    private int mCount;
    private int mVacant;

    /// <summary>Slots from the front to the last segment, vacated ones included.</summary>
    public int Count => mCount;

    /// <summary>Segments held, vacated slots not counted.</summary>
    public int Live => mCount - mVacant;

    /// <summary>The segment in slot <paramref name="i"/>; null for a vacated slot.</summary>
    public KcpSegment? this[int i]
    {
        get => mItems[(mHead + i) & (mItems.Length - 1)];
        private set => mItems[(mHead + i) & (mItems.Length - 1)] = value;
    }

    /// <summary>The first slot's segment; callers that vacate call <see cref="TrimFront"/> first.</summary>
    public KcpSegment First => this[0]!;

    public void AddLast(KcpSegment rSeg)
    {
        if (mCount == mItems.Length) Grow();
        this[mCount] = rSeg;
        mCount++;
    }

    public KcpSegment RemoveFirst()
    {
        KcpSegment rSeg = this[0]!;
        this[0] = null;
        mHead = (mHead + 1) & (mItems.Length - 1);
        mCount--;
        return rSeg;
    }

    /// <summary>Inserts so that the segment ends up at index <paramref name="nIndex"/> (lists without vacated slots).</summary>
    public void Insert(int nIndex, KcpSegment rSeg)
    {
        if (mCount == mItems.Length) Grow();
        for (int i = mCount; i > nIndex; i--) this[i] = this[i - 1];
        this[nIndex] = rSeg;
        mCount++;
    }

    /// <summary>Empties slot <paramref name="nIndex"/> without moving the others and returns what it held.</summary>
    public KcpSegment? Vacate(int nIndex)
    {
        KcpSegment? rSeg = this[nIndex];
        if (rSeg == null) return null;
        this[nIndex] = null;
        mVacant++;
        TrimFront();
        return rSeg;
    }

    /// <summary>
    /// Drops vacated slots at the front, so <see cref="First"/> is a segment again. Slots behind the front
    /// stay in place: the send buffer finds a sequence number by its distance from the first one.
    /// </summary>
    public void TrimFront()
    {
        while (mCount > 0 && this[0] == null)
        {
            mHead = (mHead + 1) & (mItems.Length - 1);
            mCount--;
            mVacant--;
        }
    }

    private void Grow()
    {
        var rNew = new KcpSegment?[mItems.Length * 2];
        for (int i = 0; i < mCount; i++) rNew[i] = this[i];
        mItems = rNew;
        mHead = 0;
    }
}
