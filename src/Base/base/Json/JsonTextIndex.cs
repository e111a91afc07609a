using System.Buffers;
using System.Runtime.CompilerServices;

namespace Base.ZephyrJson;

/// <summary>
/// What the reader found in a text, kept as plain records over the text instead of as nodes: every scalar is a
/// slice of the text, every object and array a run of member records. The reader fills it in one pass; nodes
/// are made from it a container at a time, when a container is first asked for its content, so reading a large
/// document builds no tree of small objects for the garbage collector to carry through its generations.
/// Each container drops its reference to the index once it has its members, and the index goes with the last.
/// </summary>
internal sealed class JsonTextIndex
{
    internal const int DATA = 0;
    internal const int OBJECT = 1;
    internal const int ARRAY = 2;

    /// <summary>A scalar: its text's slice. An object or array: the first of its members and their count.</summary>
    private struct NodeRecord
    {
        public int Start;
        public int KindAndLength; // kind in the top two bits; texts and counts stay below 2^30

        public readonly int Kind => (int)((uint)KindAndLength >> 30);
        public readonly int Length => KindAndLength & LENGTH_MASK;
    }

    private const int LENGTH_MASK = (1 << 30) - 1;

    /// <summary>A member of an object (its key's slice and node) or an element of an array (the node only).</summary>
    internal struct MemberRecord
    {
        public int KeyStart;
        public int KeyLength;
        public int Node;
    }

    // Keys and short scalars repeat a great deal in large documents (the same member names on every record);
    // one string per text keeps the tree smaller. The strings made are remembered in a small table with one
    // slot per hash: a text found in its slot is taken from there, any other replaces it. Reading and writing a
    // slot are single reference moves of immutable strings, so containers opened on several threads at once
    // need no lock. Small documents are read without the table.
    private const int SHARE_FROM_LENGTH = 4096;
    private const int SHARE_MAX_KEY = 16;
    private const int SHARE_MAX_VALUE = 4;
    private const int SHARE_SLOTS = 1024;

    private readonly string mText;
    private NodeRecord[] mNodes;
    private int mNodeCount;
    private MemberRecord[] mMembers;
    private int mMemberCount;
    private string?[]? mShared;

    internal JsonTextIndex(string rText)
    {
        mText = rText;
        // The records grow in pooled arrays while the text is read and are copied to their exact size at the
        // end, so a read leaves behind two arrays and nothing to clear or collect.
        int estimate = Math.Max(16, rText.Length / 16);
        mNodes = ArrayPool<NodeRecord>.Shared.Rent(estimate);
        mMembers = ArrayPool<MemberRecord>.Shared.Rent(estimate);
    }

    internal int AddData(int rStart, int rLength) => AddNode(DATA, rStart, rLength);

    /// <summary>A container whose members are the last <paramref name="rCount"/> member records added.</summary>
    internal int AddContainer(int rKind, int rCount) => AddNode(rKind, mMemberCount - rCount, rCount);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddMember(int rKeyStart, int rKeyLength, int rNode)
    {
        if (mMemberCount == mMembers.Length) Grow(ref mMembers);
        ref MemberRecord m = ref mMembers[mMemberCount++];
        m.KeyStart = rKeyStart;
        m.KeyLength = rKeyLength;
        m.Node = rNode;
    }

    internal void AddMembers(ReadOnlySpan<MemberRecord> rMembers)
    {
        while (mMembers.Length - mMemberCount < rMembers.Length) Grow(ref mMembers);
        rMembers.CopyTo(mMembers.AsSpan(mMemberCount));
        mMemberCount += rMembers.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int AddNode(int rKind, int rStart, int rLength)
    {
        if (mNodeCount == mNodes.Length) Grow(ref mNodes);
        ref NodeRecord n = ref mNodes[mNodeCount];
        n.Start = rStart;
        n.KindAndLength = rLength | (rKind << 30);
        return mNodeCount++;
    }

    /// <summary>Swaps a pooled array for one twice as long, keeping its content.</summary>
    internal static void Grow<T>(ref T[] rArray) where T : struct
    {
        T[] bigger = ArrayPool<T>.Shared.Rent(Math.Max(16, rArray.Length * 2));
        Array.Copy(rArray, bigger, rArray.Length);
        ArrayPool<T>.Shared.Return(rArray);
        rArray = bigger;
    }

    /// <summary>The read is over: the records move from the pooled arrays to arrays of their exact size.</summary>
    internal void Seal()
    {
        mNodes = Exact(mNodes, mNodeCount);
        mMembers = Exact(mMembers, mMemberCount);
    }

    private static T[] Exact<T>(T[] rPooled, int rCount) where T : struct
    {
        T[] exact = GC.AllocateUninitializedArray<T>(rCount);
        Array.Copy(rPooled, exact, rCount);
        ArrayPool<T>.Shared.Return(rPooled);
        return exact;
    }

    /// <summary>The first member of an object node, false when it has none.</summary>
    internal bool FirstMember(int rNode, out MemberRecord rMember)
    {
        ref NodeRecord n = ref mNodes[rNode];
        if (n.Kind != OBJECT || n.Length == 0)
        {
            rMember = default;
            return false;
        }
        rMember = mMembers[n.Start];
        return true;
    }

    /// <summary>The node for a record: scalars get their text now, containers their members when first asked.</summary>
    internal JsonNode CreateNode(int rNode)
    {
        ref NodeRecord n = ref mNodes[rNode];
        switch (n.Kind)
        {
            case DATA:
                return new JsonData(Slice(n.Start, n.Length, SHARE_MAX_VALUE));
            case OBJECT:
                return new JsonClass(this, rNode);
            default:
                return new JsonArray(this, rNode);
        }
    }

    internal Dict<string, JsonNode?> ObjectMembers(int rNode)
    {
        ref NodeRecord n = ref mNodes[rNode];
        var members = new Dict<string, JsonNode?>(n.Length);
        Dictionary<string, JsonNode?> map = members.mCollection;
        for (int i = n.Start, end = n.Start + n.Length; i < end; i++)
        {
            ref MemberRecord m = ref mMembers[i];
            // The reader gave every object distinct, non-empty keys.
            map.Add(Slice(m.KeyStart, m.KeyLength, SHARE_MAX_KEY), CreateNode(m.Node));
        }
        return members;
    }

    internal List<JsonNode?> ArrayElements(int rNode)
    {
        ref NodeRecord n = ref mNodes[rNode];
        var list = new List<JsonNode?>(n.Length);
        for (int i = n.Start, end = n.Start + n.Length; i < end; i++) list.Add(CreateNode(mMembers[i].Node));
        return list;
    }

    private string Slice(int rStart, int rLength, int rShareMax)
    {
        if (rLength > rShareMax || mText.Length < SHARE_FROM_LENGTH) return mText.Substring(rStart, rLength);
        // Made by the first container opened, so that a read that is never walked does not pay for it.
        string?[] shared = Volatile.Read(ref mShared)
                           ?? Interlocked.CompareExchange(ref mShared, new string?[SHARE_SLOTS], null)
                           ?? mShared!;
        ReadOnlySpan<char> span = mText.AsSpan(rStart, rLength);
        int slot = SlotOf(span);
        string? known = Volatile.Read(ref shared[slot]);
        if (known != null && span.SequenceEqual(known)) return known;
        string text = mText.Substring(rStart, rLength);
        Volatile.Write(ref shared[slot], text);
        return text;
    }

    private static int SlotOf(ReadOnlySpan<char> rText)
    {
        uint h = (uint)rText.Length;
        foreach (char c in rText) h = (h ^ c) * 16777619;
        return (int)((h ^ (h >> 15)) & (SHARE_SLOTS - 1));
    }
}
