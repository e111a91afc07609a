namespace ThridLib.Tests.Kcp;

/// <summary>
/// In-memory datagram link with a virtual clock: drops, duplicates and reorders (each datagram gets a
/// random delay) with seeded randomness, so a run is the same every time.
/// </summary>
public sealed class LossyLink
{
    private readonly Random mRandom;
    private readonly double mDrop;
    private readonly double mDuplicate;
    private readonly int mMinDelay;
    private readonly int mMaxDelay;
    private readonly PriorityQueue<byte[], (uint Due, long Order)> mInFlight = new();
    private long mOrder;

    public LossyLink(int nSeed, double nDrop, double nDuplicate, int nMinDelay, int nMaxDelay)
    {
        mRandom = new Random(nSeed);
        mDrop = nDrop;
        mDuplicate = nDuplicate;
        mMinDelay = nMinDelay;
        mMaxDelay = nMaxDelay;
    }

    public long Sent { get; private set; }
    public long Dropped { get; private set; }
    public long Duplicated { get; private set; }
    public int InFlight => mInFlight.Count;

    /// <summary>Optional filter: return false to drop a datagram on purpose.</summary>
    public Func<byte[], bool>? Filter { get; set; }

    public void Send(byte[] rBuffer, int nCount, uint nNow)
    {
        Sent++;
        byte[] rCopy = rBuffer.AsSpan(0, nCount).ToArray();
        if (Filter != null && !Filter(rCopy)) { Dropped++; return; }
        if (mRandom.NextDouble() < mDrop) { Dropped++; return; }
        Enqueue(rCopy, nNow);
        if (mRandom.NextDouble() < mDuplicate)
        {
            Duplicated++;
            Enqueue(rCopy, nNow);
        }
    }

    private void Enqueue(byte[] rData, uint nNow)
    {
        uint nDue = nNow + (uint)mRandom.Next(mMinDelay, mMaxDelay + 1);
        mInFlight.Enqueue(rData, (nDue, mOrder++));
    }

    /// <summary>Hands every datagram due by <paramref name="nNow"/> to <paramref name="rDeliver"/>.</summary>
    public void Deliver(uint nNow, Action<byte[]> rDeliver)
    {
        while (mInFlight.TryPeek(out byte[]? rData, out var rKey) && (int)(rKey.Due - nNow) <= 0)
        {
            mInFlight.Dequeue();
            rDeliver(rData);
        }
    }
}
