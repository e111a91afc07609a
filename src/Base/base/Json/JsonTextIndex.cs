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
        public int Kind;
        public int Start;
        public int Length;
    }

    /// <summary>A member of an object (its key's slice and node) or an element of an array (the node only).</summary>
    internal struct MemberRecord
    {
        public int KeyStart;
        public int KeyLength;
        public int Node;
    }

    // Keys and short scalars repeat a great deal in large documents (the same member names on every record);
    // one string per distinct text keeps the tree smaller. Small documents are read without the table.
    private const int SHARE_FROM_LENGTH = 4096;
    private const int SHARE_MAX_KEY = 16;
    private const int SHARE_MAX_VALUE = 4;
    private const int SHARE_MAX_ENTRIES = 8192;

    private readonly string mText;
    private NodeRecord[] mNodes;
    private int mNodeCount;
    private MemberRecord[] mMembers;
    private int mMemberCount;
    private Dictionary<string, string>? mShared;
    private Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> mSharedLookup;
    private readonly Lock mShareLock = new();

    internal JsonTextIndex(string rText)
    {
        mText = rText;
        // About one node per eight characters in typical documents; the arrays grow when a text is denser.
        int estimate = Math.Max(16, rText.Length / 8);
        mNodes = new NodeRecord[estimate];
        mMembers = new MemberRecord[estimate];
    }

    internal string Text => mText;

    internal int AddData(int rStart, int rLength) => AddNode(DATA, rStart, rLength);

    /// <summary>A container whose members are the last <paramref name="rCount"/> member records added.</summary>
    internal int AddContainer(int rKind, int rCount) => AddNode(rKind, mMemberCount - rCount, rCount);

    internal void AddMember(int rKeyStart, int rKeyLength, int rNode)
    {
        if (mMemberCount == mMembers.Length) Array.Resize(ref mMembers, mMembers.Length * 2);
        ref MemberRecord m = ref mMembers[mMemberCount++];
        m.KeyStart = rKeyStart;
        m.KeyLength = rKeyLength;
        m.Node = rNode;
    }

    private int AddNode(int rKind, int rStart, int rLength)
    {
        if (mNodeCount == mNodes.Length) Array.Resize(ref mNodes, mNodes.Length * 2);
        ref NodeRecord n = ref mNodes[mNodeCount];
        n.Kind = rKind;
        n.Start = rStart;
        n.Length = rLength;
        return mNodeCount++;
    }

    internal int KindOf(int rNode) => mNodes[rNode].Kind;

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

    /// <summary>The key of a member record as a string.</summary>
    internal string Key(in MemberRecord rMember) => Slice(rMember.KeyStart, rMember.KeyLength, SHARE_MAX_KEY);

    // Containers of one index may be opened from several threads reading one tree; the table is guarded.
    private string Slice(int rStart, int rLength, int rShareMax)
    {
        if (rLength > rShareMax || mText.Length < SHARE_FROM_LENGTH) return mText.Substring(rStart, rLength);
        lock (mShareLock)
        {
            if (mShared == null)
            {
                mShared = new Dictionary<string, string>(StringComparer.Ordinal);
                mSharedLookup = mShared.GetAlternateLookup<ReadOnlySpan<char>>();
            }
            ReadOnlySpan<char> span = mText.AsSpan(rStart, rLength);
            if (mSharedLookup.TryGetValue(span, out string? shared)) return shared;
            string text = mText.Substring(rStart, rLength);
            if (mShared.Count < SHARE_MAX_ENTRIES) mShared.Add(text, text);
            return text;
        }
    }
}
