namespace ThridLib.Pathfinding;

/// <summary>
/// The open list of the search: a binary min-heap of (node, f, g) entries keyed by f, ties going to the
/// larger g (the entry nearer the goal). Entries are never updated in place: a cheaper route pushes a new
/// entry and the search skips stale ones. The storage grows and is kept for the next search.
/// </summary>
internal sealed class NodeHeap
{
    private struct Entry
    {
        public float F;
        public float G;
        public int Node;
    }

    private Entry[] mItems = new Entry[256];
    private int mCount;

    public int Count => mCount;

    public void Clear() => mCount = 0;

    public void Push(int node, float f, float g)
    {
        if (mCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        int i = mCount++;
        var e = new Entry { F = f, G = g, Node = node };
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(e, mItems[parent])) break;
            mItems[i] = mItems[parent];
            i = parent;
        }
        mItems[i] = e;
    }

    public int Pop(out float g)
    {
        Entry top = mItems[0];
        Entry last = mItems[--mCount];
        int i = 0;
        int half = mCount >> 1;
        while (i < half)
        {
            int child = 2 * i + 1;
            if (child + 1 < mCount && Less(mItems[child + 1], mItems[child])) child++;
            if (!Less(mItems[child], last)) break;
            mItems[i] = mItems[child];
            i = child;
        }
        if (mCount > 0) mItems[i] = last;
        g = top.G;
        return top.Node;
    }

    private static bool Less(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && a.G > b.G);
}
