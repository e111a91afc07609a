using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Base.ZephyrJson;

/// <summary>
/// Reader of the JSON dialect, and the class-wide conversions between trees and the program's values.
/// <para>
/// The reader recognises tokens with the automata of <see cref="LexicalAnalysis"/>, keeps every scalar as its
/// raw text, knows no escape sequences, skips comments, and recovers from a character that starts no token by
/// skipping it. It works one stack of symbols: containers are finished when their closing symbol arrives.
/// Members of an object come out in source order; a key that occurs twice keeps one member, at the place of
/// its last occurrence, holding the value of its first; commas between members may be left out; a missing
/// comma between array elements drops both elements around the gap.
/// </para>
/// <para>
/// The cost grows linearly with the text: a closed container is recorded in one pass over its symbols rather
/// than by inserting each member at the front, with exactly the member order that front insertion gives.
/// The read records what it finds in a <see cref="JsonTextIndex"/> (scalars as slices of the text, containers
/// as runs of members) and hands back the root node; every object and array makes its child nodes from the
/// index when it is first asked for its content, so the tree exists in full only once it has been walked.
/// Every failure and every refused-key log happens during the read itself.
/// </para>
/// </summary>
public class JsonParser
{
    private readonly string originData;
    private bool isValid;

    // The stack of symbols. Element symbols keep a member as key and node instead of a one-member object;
    // the object is made only where a node is needed (an element of an array, or the unclosed top).
    private Symbol[] mStack = [];
    private int mTop;

    // What the read finds: scalars as slices of the text, containers as runs of members; nodes are made from
    // it when they are first asked for. A new index per read.
    private JsonTextIndex mIndex = null!;

    // Members of the object being closed, before they are checked for repeated keys.
    // The stack and these work arrays are lent by the shared pool for the length of one read.
    private JsonTextIndex.MemberRecord[] mPending = [];
    private int[] mSlots = [];

    // What failed scans tell about later ones, so that text which starts no token costs linear time too:
    // - an identifier run [start, end) answers for every letter inside it (end -1: the run meets the end of the text);
    // - a refused number from start to stop refuses every number starting inside it;
    // - a line comment without a line feed after it means none of the later ones has one;
    // - a block comment that runs out of text decides every later one by the stars after its "/*".
    private int mIdentStart = -1, mIdentEnd = -1, mIdentLimit = -1;
    private int mDigitStart = -1, mDigitStop = -1;
    private int mNoLineFeedFrom = int.MaxValue;
    private int mOpenBlockFrom = int.MaxValue;

    private struct Symbol
    {
        public JsonSymbolType Type;
        public int KeyStart;     // Key: the key's slice of the text; Element: the member's key,
        public int KeyLength;    // length -1 for an element without a key
        public int Node;         // Value and Element: the node's record, -1 for none
    }

    private const int NONE = -1;

    public JsonParser(string rOriginData)
    {
        originData = (rOriginData ?? throw new ArgumentNullException(nameof(rOriginData))).Trim();
        isValid = true;
    }

    /// <summary>False when the last read had to skip a character that starts no token.</summary>
    public bool IsValid => isValid;

    public static JsonNode? Parse(string jsonStr) => new JsonParser(jsonStr).Parser();

    public static JsonNode? ToJsonNode(object? rObject) => JsonConvert.ToJsonNode(rObject, "root");

    public static object? ToObject(JsonNode rJsonNode, Type rType) => rJsonNode.ToObject(rType);

    public static object? ToList(JsonNode rJsonNode, Type rType, Type rElemType) => rJsonNode.ToList(rType, rElemType);

    public static object? ToDict(JsonNode rJsonNode, Type rDictType, Type rKeyType, Type rValueType)
        => rJsonNode.ToDict(rDictType, rKeyType, rValueType);

    /// <summary>
    /// The document's root: an object or an array. An empty text, a text that leaves no symbol, and a closing
    /// bracket with no opener raise a <see cref="FormatException"/>. A document that is not closed gives the
    /// node of whatever symbol is left on top.
    /// </summary>
    public JsonNode? Parser()
    {
        mStack = ArrayPool<Symbol>.Shared.Rent(64);
        mPending = ArrayPool<JsonTextIndex.MemberRecord>.Shared.Rent(16);
        mSlots = ArrayPool<int>.Shared.Rent(32);
        try
        {
            return Read();
        }
        finally
        {
            ArrayPool<Symbol>.Shared.Return(mStack);
            ArrayPool<JsonTextIndex.MemberRecord>.Shared.Return(mPending);
            ArrayPool<int>.Shared.Return(mSlots);
            mStack = [];
            mPending = [];
            mSlots = [];
            mIndex = null!; // the tree holds the index for as long as it needs it; the parser does not
        }
    }

    private JsonNode? Read()
    {
        isValid = true;
        mTop = 0;
        mIdentStart = mIdentEnd = mIdentLimit = mDigitStart = mDigitStop = -1;
        mNoLineFeedFrom = mOpenBlockFrom = int.MaxValue;
        string s = originData;
        mIndex = new JsonTextIndex(s);
        int n = s.Length;
        int i = 0;
        while (i < n)
        {
            char c = s[i];
            int end;
            if (LexicalAnalysis.IsWhite(c))
            {
                end = LexicalAnalysis.ScanWhite(s, i);
                if (end < 0)
                {
                    // White space runs to the end: none of it starts a token, so all of it is skipped.
                    isValid = false;
                    break;
                }
                i = end;
                continue;
            }
            switch (c)
            {
                case '{':
                    Push(JsonSymbolType.ObjStart, 0, NONE, NONE);
                    i++;
                    continue;
                case '[':
                    Push(JsonSymbolType.ArrayStart, 0, NONE, NONE);
                    i++;
                    continue;
                case ',':
                    Push(JsonSymbolType.ObjSplit, 0, NONE, NONE);
                    i++;
                    continue;
                case ':':
                    Push(JsonSymbolType.ElementSplit, 0, NONE, NONE);
                    i++;
                    continue;
                case '}':
                    CloseObject(i);
                    i++;
                    continue;
                case ']':
                    CloseArray(i);
                    i++;
                    continue;
                case '"':
                {
                    // A string needs its closing quote and one more character after it. Keys are mostly short:
                    // their first characters are looked at before the vectorised search.
                    int close = i + 1, probeEnd = Math.Min(n, i + 9);
                    while (close < probeEnd && s[close] != '"') close++;
                    if (close == probeEnd) close = probeEnd < n ? s.IndexOf('"', probeEnd) : -1;
                    if (close < 0 || close + 1 >= n)
                    {
                        isValid = false;
                        i++;
                        continue;
                    }
                    i = EndScalar(s, i + 1, close - i - 1, close + 1);
                    continue;
                }
                case '/':
                    end = Comment(s, i);
                    if (end >= 0)
                    {
                        i = end;
                        continue;
                    }
                    break;
            }
            i = ReadScalar(s, i);
        }
        if (mTop == 0) throw new FormatException("JSON text holds no document");
        JsonNode? root = NodeOf(ref mStack[mTop - 1]);
        mIndex.Seal();
        return root;
    }

    /// <summary>A keyword or number at <paramref name="i"/> (strings are read in the main loop). Returns the next index.</summary>
    private int ReadScalar(string s, int i)
    {
        // Keyword and number are tried in this order; each can only start with its own characters, so the
        // first character picks the one recogniser that can succeed.
        int tokenEnd;
        if (LexicalAnalysis.IsNumberStart(s[i]))
        {
            tokenEnd = Number(s, i);
        }
        else
        {
            int identEnd = Identifier(s, i);
            tokenEnd = identEnd >= 0 && IsKeyword(s.AsSpan(i, identEnd - i)) ? identEnd : -1;
        }
        if (tokenEnd < 0)
        {
            isValid = false;
            return i + 1;
        }
        return EndScalar(s, i, tokenEnd - i, tokenEnd);
    }

    /// <summary>
    /// A scalar whose text is [<paramref name="rStart"/>, +<paramref name="rLength"/>) and whose token ends at
    /// <paramref name="rEnd"/>: after the white space that follows it, a colon makes it a key (and the colon is
    /// taken too), anything else a value. Returns the next index.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EndScalar(string s, int rStart, int rLength, int rEnd)
    {
        if (rEnd < s.Length && LexicalAnalysis.IsWhite(s[rEnd]))
        {
            int afterWhite = LexicalAnalysis.ScanWhite(s, rEnd);
            if (afterWhite >= 0) rEnd = afterWhite;
        }
        if (rEnd < s.Length && s[rEnd] == ':')
        {
            Push(JsonSymbolType.Key, rStart, rLength, NONE);
            Push(JsonSymbolType.ElementSplit, 0, NONE, NONE);
            return rEnd + 1;
        }
        Combine(mIndex.AddData(rStart, rLength));
        return rEnd;
    }

    private int Identifier(string s, int i)
    {
        char c = s[i];
        bool start = c == '_' || char.IsAsciiLetter(c);
        if (i > mIdentStart && i < mIdentLimit)
        {
            // Inside a run already scanned: a letter starts an identifier that ends where the run ends.
            return start ? mIdentEnd : -1;
        }
        int end = LexicalAnalysis.ScanIdentifier(s, i);
        if (start)
        {
            mIdentStart = i;
            mIdentEnd = end;
            mIdentLimit = end < 0 ? s.Length : end;
        }
        return end;
    }

    private int Number(string s, int i)
    {
        if (i > mDigitStart && i < mDigitStop) return -1;
        int end = LexicalAnalysis.ScanDigit(s, i, out int stop);
        if (end < 0)
        {
            mDigitStart = i;
            mDigitStop = stop;
        }
        return end;
    }

    private int Comment(string s, int i)
    {
        if (i + 1 >= s.Length) return -1;
        char c = s[i + 1];
        if (c == '/')
        {
            if (i + 2 >= mNoLineFeedFrom) return -1;
            int end = LexicalAnalysis.ScanComment(s, i);
            if (end < 0) mNoLineFeedFrom = i + 2;
            return end;
        }
        if (c != '*') return -1;
        if (i > mOpenBlockFrom)
        {
            // The earlier open comment passed here one star ahead of this one: the two agree again at the
            // first character after the stars that follow "/*", unless that is a "/" after an odd number of
            // stars, which closes this comment only.
            int k = i + 2;
            while (k < s.Length && s[k] == '*') k++;
            return k < s.Length && ((k - i - 2) & 1) == 1 && s[k] == '/' ? k + 1 : -1;
        }
        int blockEnd = LexicalAnalysis.ScanComment(s, i);
        if (blockEnd < 0) mOpenBlockFrom = i;
        return blockEnd;
    }

    private static bool IsKeyword(ReadOnlySpan<char> rText)
        => rText.SequenceEqual("true") || rText.SequenceEqual("false") || rText.SequenceEqual("null");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(JsonSymbolType rType, int rKeyStart, int rKeyLength, int rNode)
    {
        if (mTop == mStack.Length) JsonTextIndex.Grow(ref mStack);
        ref Symbol sym = ref mStack[mTop++];
        sym.Type = rType;
        sym.KeyStart = rKeyStart;
        sym.KeyLength = rKeyLength;
        sym.Node = rNode;
    }

    /// <summary>
    /// A finished value joins what is below it: after "[" or "," it becomes an element; after a key and ":" it
    /// becomes that key's member; on an empty stack it stays (a finished document); anything else drops both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Combine(int rNode)
    {
        // The usual case first: a key and its colon below become the member, in place.
        int top = mTop;
        if (top >= 2 && mStack[top - 1].Type == JsonSymbolType.ElementSplit)
        {
            ref Symbol key = ref mStack[top - 2];
            if (key.Type == JsonSymbolType.Key && key.KeyLength > 0)
            {
                key.Type = JsonSymbolType.Element;
                key.Node = rNode;
                mTop = top - 1;
                return;
            }
        }
        CombineSlow(rNode);
    }

    private void CombineSlow(int rNode)
    {
        if (mTop == 0)
        {
            Push(JsonSymbolType.Value, 0, NONE, rNode);
            return;
        }
        JsonSymbolType q = mStack[--mTop].Type;
        if (q == JsonSymbolType.ArrayStart || q == JsonSymbolType.ObjSplit)
        {
            mTop++;
            Push(JsonSymbolType.Element, 0, NONE, rNode);
        }
        else if (q == JsonSymbolType.ElementSplit && mTop > 0)
        {
            ref Symbol s = ref mStack[--mTop];
            if (s.Type != JsonSymbolType.Key) return;
            if (s.KeyLength == 0)
            {
                // The member is refused; what remains is an element holding an object without members.
                Base.Debuger.LogError(JsonClass.EMPTY_KEY_ERROR);
                Push(JsonSymbolType.Element, s.KeyStart, 0, NONE);
            }
            else
            {
                Push(JsonSymbolType.Element, s.KeyStart, s.KeyLength, rNode);
            }
        }
    }

    /// <summary>
    /// "}": the members of the elements above the nearest "{", each in turn put at the front of a new object.
    /// Front insertion in reverse source order leaves each key at its last occurrence with its first value;
    /// the object is built once in that order.
    /// </summary>
    private void CloseObject(int rIndex)
    {
        int start = mTop - 1;
        while (start >= 0 && mStack[start].Type != JsonSymbolType.ObjStart) start--;
        if (start < 0) throw new FormatException("'}' at index " + rIndex + " has no matching '{'");

        while (mPending.Length < mTop - start) JsonTextIndex.Grow(ref mPending);
        JsonTextIndex.MemberRecord[] pending = mPending;
        int count = 0;
        for (int k = start + 1; k < mTop; k++)
        {
            ref Symbol sym = ref mStack[k];
            if (sym.Type != JsonSymbolType.Element) continue;
            ref JsonTextIndex.MemberRecord member = ref pending[count];
            if (!MemberOf(ref sym, out member) || member.KeyLength == 0)
            {
                Base.Debuger.LogError(JsonClass.EMPTY_KEY_ERROR);
                continue;
            }
            count++;
        }
        if (HasRepeatedKeys(count)) count = OrderRepeatedKeys(count);
        mIndex.AddMembers(mPending.AsSpan(0, count));
        mTop = start;
        Combine(mIndex.AddContainer(JsonTextIndex.OBJECT, count));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SameKey(in JsonTextIndex.MemberRecord a, in JsonTextIndex.MemberRecord b)
        => a.KeyLength == b.KeyLength
           && originData[a.KeyStart] == originData[b.KeyStart]
           && (a.KeyLength == 1 || originData.AsSpan(a.KeyStart, a.KeyLength).SequenceEqual(originData.AsSpan(b.KeyStart, b.KeyLength)));

    private bool HasRepeatedKeys(int rCount)
    {
        if (rCount <= 8)
        {
            for (int i = 1; i < rCount; i++)
                for (int j = 0; j < i; j++)
                    if (SameKey(mPending[i], mPending[j])) return true;
            return false;
        }
        // Open addressing over the pending members, hashed by their key text: a quick hash first; keys made to
        // collide under it (long probe runs) are checked again under the process's randomised string hash.
        return HasRepeatedKeys(rCount, false) ?? HasRepeatedKeys(rCount, true)!.Value;
    }

    private const int MAX_PROBES = 32;

    private bool? HasRepeatedKeys(int rCount, bool bRandomised)
    {
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)rCount * 2);
        if (mSlots.Length < size)
        {
            ArrayPool<int>.Shared.Return(mSlots);
            mSlots = ArrayPool<int>.Shared.Rent(size);
        }
        Array.Clear(mSlots, 0, size);
        int mask = size - 1;
        for (int i = 0; i < rCount; i++)
        {
            ref JsonTextIndex.MemberRecord m = ref mPending[i];
            ReadOnlySpan<char> key = originData.AsSpan(m.KeyStart, m.KeyLength);
            int h = (bRandomised ? string.GetHashCode(key) : QuickHash(key)) & mask;
            int probes = 0;
            while (mSlots[h] != 0)
            {
                if (SameKey(m, mPending[mSlots[h] - 1])) return true;
                h = (h + 1) & mask;
                if (++probes > MAX_PROBES && !bRandomised) return null;
            }
            mSlots[h] = i + 1;
        }
        return false;
    }

    // Four characters at a time, multiplied and mixed, so that the low bits depend on every character.
    private static int QuickHash(ReadOnlySpan<char> rKey)
    {
        ulong h = (ulong)rKey.Length;
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<char, ulong>(rKey);
        foreach (ulong w in words) h = (h ^ w) * 0x9E3779B97F4A7C15UL;
        for (int i = words.Length * 4; i < rKey.Length; i++) h = (h ^ rKey[i]) * 0x9E3779B97F4A7C15UL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return (int)h;
    }

    // Rare path: a key occurs more than once. Walk the members from the last one back, as front insertion
    // does: a key is placed when first met (its last occurrence) and its node is overwritten by each earlier
    // one; the placed members, read backwards, are the object. Returns the number of members kept.
    private int OrderRepeatedKeys(int rCount)
    {
        var slots = new Dictionary<string, int>(rCount, StringComparer.Ordinal);
        var placed = new List<JsonTextIndex.MemberRecord>(rCount);
        for (int k = rCount - 1; k >= 0; k--)
        {
            JsonTextIndex.MemberRecord m = mPending[k];
            string key = originData.Substring(m.KeyStart, m.KeyLength);
            if (slots.TryGetValue(key, out int slot))
            {
                JsonTextIndex.MemberRecord earlier = placed[slot];
                earlier.Node = m.Node;
                placed[slot] = earlier;
            }
            else
            {
                slots.Add(key, placed.Count);
                placed.Add(m);
            }
        }
        for (int k = 0; k < placed.Count; k++) mPending[k] = placed[placed.Count - 1 - k];
        return placed.Count;
    }

    /// <summary>
    /// The one member an element holds: its key and node, or for an element without a key the first member of
    /// the object it holds (the node's key and its item under that key). False when there is no such member.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MemberOf(ref Symbol rSym, out JsonTextIndex.MemberRecord rMember)
    {
        if (rSym.KeyLength >= 0)
        {
            rMember.KeyStart = rSym.KeyStart;
            rMember.KeyLength = rSym.KeyLength;
            rMember.Node = rSym.Node;
            return true;
        }
        return mIndex.FirstMember(rSym.Node, out rMember);
    }

    /// <summary>"]": the nodes of the elements above the nearest "[", in source order; everything else between is dropped.</summary>
    private void CloseArray(int rIndex)
    {
        int start = mTop - 1;
        while (start >= 0 && mStack[start].Type != JsonSymbolType.ArrayStart) start--;
        if (start < 0) throw new FormatException("']' at index " + rIndex + " has no matching '['");

        // Keyed elements become objects of one member first, so that the array's own members stay one run.
        int count = 0;
        for (int k = start + 1; k < mTop; k++)
        {
            ref Symbol sym = ref mStack[k];
            if (sym.Type != JsonSymbolType.Element) continue;
            count++;
            if (sym.KeyLength >= 0)
            {
                sym.Node = KeyedElementObject(ref sym);
                sym.KeyLength = NONE;
            }
        }
        for (int k = start + 1; k < mTop; k++)
        {
            ref Symbol sym = ref mStack[k];
            if (sym.Type == JsonSymbolType.Element) mIndex.AddMember(0, 0, sym.Node);
        }
        mTop = start;
        Combine(mIndex.AddContainer(JsonTextIndex.ARRAY, count));
    }

    // A keyed element standing where a node is needed: an object of its one member, empty for an empty key.
    private int KeyedElementObject(ref Symbol rSym)
    {
        if (rSym.KeyLength == 0) return mIndex.AddContainer(JsonTextIndex.OBJECT, 0);
        mIndex.AddMember(rSym.KeyStart, rSym.KeyLength, rSym.Node);
        return mIndex.AddContainer(JsonTextIndex.OBJECT, 1);
    }

    /// <summary>The node the symbol left on top carries, made on demand for openers and keyed elements.</summary>
    private JsonNode? NodeOf(ref Symbol rSym)
    {
        switch (rSym.Type)
        {
            case JsonSymbolType.ObjStart:
                return new JsonClass();
            case JsonSymbolType.ArrayStart:
                return new JsonArray();
            case JsonSymbolType.Element when rSym.KeyLength >= 0:
                return mIndex.CreateNode(KeyedElementObject(ref rSym));
            default:
                return rSym.Node >= 0 ? mIndex.CreateNode(rSym.Node) : null;
        }
    }

    /// <summary>The text with every white-space run and every comment removed, inside strings too.</summary>
    public string PretreatmentProc()
    {
        string s = originData;
        var sb = new StringBuilder(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            int end = LexicalAnalysis.ScanWhite(s, i);
            if (end < 0) end = LexicalAnalysis.ScanComment(s, i);
            if (end >= 0)
            {
                i = end;
                continue;
            }
            sb.Append(s[i]);
            i++;
        }
        return sb.ToString();
    }
}
