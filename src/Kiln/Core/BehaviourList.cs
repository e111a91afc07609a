namespace Kiln;

/// <summary>
/// The behaviours of one frame hook, kept sorted by (execution order, instance id). Entries join only
/// at a frame boundary and leave at the next boundary after they stop being callable, so the list never
/// changes while a hook pass walks it.
/// </summary>
internal sealed class BehaviourList
{
    private static readonly Comparer sComparer = new();

    public Behaviour[] Items = new Behaviour[64];
    public int Count;
    private bool mUnsorted;

    public void Add(Behaviour behaviour)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        if (Count > 0 && Compare(Items[Count - 1], behaviour) > 0) mUnsorted = true;
        Items[Count++] = behaviour;
    }

    /// <summary>Restores the order after additions and drops entries that are no longer callable.</summary>
    public void Commit(bool compact)
    {
        if (compact)
        {
            int write = 0;
            for (int read = 0; read < Count; read++)
            {
                Behaviour b = Items[read];
                if (b.mCallable) Items[write++] = b;
                else b.mInLists = false;
            }
            Array.Clear(Items, write, Count - write);
            Count = write;
        }
        if (mUnsorted)
        {
            Array.Sort(Items, 0, Count, sComparer);
            mUnsorted = false;
        }
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
        mUnsorted = false;
    }

    public static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.mTypeInfo.Order.CompareTo(b.mTypeInfo.Order);
        return c != 0 ? c : a.GetInstanceID().CompareTo(b.GetInstanceID());
    }

    private sealed class Comparer : IComparer<Behaviour>
    {
        public int Compare(Behaviour? a, Behaviour? b) => BehaviourList.Compare(a!, b!);
    }
}
