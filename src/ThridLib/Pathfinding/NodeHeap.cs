namespace ThridLib.Pathfinding;

/// <summary>
/// The open list of the search: a binary min-heap of (node, f, g) entries keyed by f, ties going to the
/// larger g (the entry nearer the goal). Both go into one 64-bit key (the bits of a non-negative float
/// order as the float does), so a comparison is one integer compare. Entries are never updated in place: a
/// cheaper route pushes a new entry and the search skips stale ones. The storage grows and is kept.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public ulong Key;
        public int Node;
    }

    private Entry[] mItems = new Entry[256];
    private int mCount;

    public int Count => mCount;

    public void Clear() => mCount = 0;

    public void Push(int node, float f, float g)
    {
        if (mCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        ulong key = ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | (uint.MaxValue - BitConverter.SingleToUInt32Bits(g));
        Entry[] items = mItems;
        int i = mCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (items[parent].Key <= key) break;
            items[i] = items[parent];
            i = parent;
        }
        items[i] = new Entry { Key = key, Node = node };
    }

    public int Pop(out float g)
    {
        Entry[] items = mItems;
        Entry top = items[0];
        Entry last = items[--mCount];
        int count = mCount;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && items[child + 1].Key < items[child].Key) child++;
            if (items[child].Key >= last.Key) break;
            items[i] = items[child];
            i = child;
        }
        if (count > 0) items[i] = last;
        g = BitConverter.UInt32BitsToSingle(uint.MaxValue - (uint)top.Key);
        return top.Node;
    }
}
