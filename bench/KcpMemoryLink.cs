namespace Bench;

/// <summary>
/// In-memory datagram link on a virtual clock for the engine benchmarks: seeded drops, duplicates and
/// random delays (which reorder). Datagram buffers are recycled, so what the benchmark allocates is the
/// engines' own.
/// </summary>
public sealed class KcpMemoryLink
{
    private readonly Random mRandom;
    private readonly double mDrop;
    private readonly double mDuplicate;
    private readonly int mMinDelay;
    private readonly int mMaxDelay;
    private readonly PriorityQueue<(byte[] Data, int Count), (uint Due, long Order)> mInFlight = new();
    private readonly Stack<byte[]> mSpare = new();
    private long mOrder;

    public KcpMemoryLink(int nSeed, double nDrop, double nDuplicate, int nMinDelay, int nMaxDelay)
    {
        mRandom = new Random(nSeed);
        mDrop = nDrop;
        mDuplicate = nDuplicate;
        mMinDelay = nMinDelay;
        mMaxDelay = nMaxDelay;
    }

    public void Send(byte[] rBuffer, int nCount, uint nNow)
    {
        if (mRandom.NextDouble() < mDrop) return;
        Enqueue(rBuffer, nCount, nNow);
        if (mRandom.NextDouble() < mDuplicate) Enqueue(rBuffer, nCount, nNow);
    }

    private void Enqueue(byte[] rBuffer, int nCount, uint nNow)
    {
        byte[] rCopy = mSpare.Count > 0 ? mSpare.Pop() : new byte[2048];
        Buffer.BlockCopy(rBuffer, 0, rCopy, 0, nCount);
        uint nDue = nNow + (uint)mRandom.Next(mMinDelay, mMaxDelay + 1);
        mInFlight.Enqueue((rCopy, nCount), (nDue, mOrder++));
    }

    /// <summary>Feeds every datagram due by <paramref name="nNow"/> to the receiving engine.</summary>
    public void Deliver(uint nNow, ThridLib.Kcp.Kcp rTo)
    {
        while (mInFlight.TryPeek(out var rItem, out var rKey) && (int)(rKey.Due - nNow) <= 0)
        {
            mInFlight.Dequeue();
            rTo.Input(rItem.Data, 0, rItem.Count);
            mSpare.Push(rItem.Data);
        }
    }
}
