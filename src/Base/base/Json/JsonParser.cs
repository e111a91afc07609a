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
/// The cost grows linearly with the text: a closed container is built in one pass over its symbols rather
/// than by inserting each member at the front, with exactly the member order that front insertion gives.
/// </para>
/// </summary>
public class JsonParser
{
    private readonly string originData;
    private bool isValid;

    // The stack of symbols. Element symbols keep a member as key and node instead of a one-member object;
    // the object is made only where a node is needed (an element of an array, or the unclosed top).
    private Symbol[] mStack = new Symbol[32];
    private int mTop;

    // Keys and short scalars repeat a great deal in large documents (the same member names on every record);
    // one string per distinct text keeps the tree smaller. Small documents are read without the table.
    private const int SHARE_FROM_LENGTH = 4096;
    private const int SHARE_MAX_TEXT = 16;
    private const int SHARE_MAX_VALUE = 4;
    private const int SHARE_MAX_ENTRIES = 8192;
    private Dictionary<string, string>? mShared;
    private Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> mSharedLookup;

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
        public string? Text;     // Key: the key; Element: the member's key, null for an element without a key
        public JsonNode? Node;   // Value and Element: the node
    }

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
        isValid = true;
        mTop = 0;
        mIdentStart = mIdentEnd = mIdentLimit = mDigitStart = mDigitStop = -1;
        mNoLineFeedFrom = mOpenBlockFrom = int.MaxValue;
        string s = originData;
        if (s.Length >= SHARE_FROM_LENGTH && mShared == null)
        {
            mShared = new Dictionary<string, string>(StringComparer.Ordinal);
            mSharedLookup = mShared.GetAlternateLookup<ReadOnlySpan<char>>();
        }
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
                    Push(JsonSymbolType.ObjStart, null, null);
                    i++;
                    continue;
                case '[':
                    Push(JsonSymbolType.ArrayStart, null, null);
                    i++;
                    continue;
                case ',':
                    Push(JsonSymbolType.ObjSplit, null, null);
                    i++;
                    continue;
                case ':':
                    Push(JsonSymbolType.ElementSplit, null, null);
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
        return NodeOf(ref mStack[mTop - 1]);
    }

    /// <summary>A keyword, number or string at <paramref name="i"/>: a Key when a colon follows, else a Value. Returns the next index.</summary>
    private int ReadScalar(string s, int i)
    {
        // Keyword, number, string are tried in this order; each can only start with its own characters,
        // so the first character picks the one recogniser that can succeed.
        int tokenEnd, textStart = i, textEnd;
        string? keyword = null;
        char c = s[i];
        if (c == '"')
        {
            tokenEnd = LexicalAnalysis.ScanString(s, i, out textEnd);
            textStart = i + 1;
        }
        else if (LexicalAnalysis.IsNumberStart(c))
        {
            tokenEnd = textEnd = Number(s, i);
        }
        else
        {
            int identEnd = Identifier(s, i);
            keyword = identEnd >= 0 ? Keyword(s, i, identEnd - i) : null;
            tokenEnd = textEnd = keyword != null ? identEnd : -1;
        }
        if (tokenEnd < 0)
        {
            isValid = false;
            return i + 1;
        }

        int end = tokenEnd;
        int afterWhite = LexicalAnalysis.ScanWhite(s, end);
        if (afterWhite >= 0) end = afterWhite;

        bool isKey = end < s.Length && s[end] == ':';
        int length = textEnd - textStart;
        string text = keyword ?? (isKey || length <= SHARE_MAX_VALUE ? Text(s, textStart, length) : s.Substring(textStart, length));
        if (isKey) Push(JsonSymbolType.Key, text, null);
        else Combine(new JsonData(text));
        return end;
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

    private string Text(string s, int start, int length)
    {
        if (mShared == null || length > SHARE_MAX_TEXT) return s.Substring(start, length);
        ReadOnlySpan<char> span = s.AsSpan(start, length);
        if (mSharedLookup.TryGetValue(span, out string? shared)) return shared;
        string text = s.Substring(start, length);
        if (mShared.Count < SHARE_MAX_ENTRIES) mShared.Add(text, text);
        return text;
    }

    private static string? Keyword(string s, int start, int length)
    {
        var span = s.AsSpan(start, length);
        if (span.SequenceEqual("true")) return "true";
        if (span.SequenceEqual("false")) return "false";
        if (span.SequenceEqual("null")) return "null";
        return null;
    }

    private void Push(JsonSymbolType rType, string? rText, JsonNode? rNode)
    {
        if (mTop == mStack.Length) Array.Resize(ref mStack, mStack.Length * 2);
        ref Symbol sym = ref mStack[mTop++];
        sym.Type = rType;
        sym.Text = rText;
        sym.Node = rNode;
    }

    /// <summary>
    /// A finished value joins what is below it: after "[" or "," it becomes an element; after a key and ":" it
    /// becomes that key's member; on an empty stack it stays (a finished document); anything else drops both.
    /// </summary>
    private void Combine(JsonNode rNode)
    {
        if (mTop == 0)
        {
            Push(JsonSymbolType.Value, null, rNode);
            return;
        }
        JsonSymbolType q = mStack[--mTop].Type;
        if (q == JsonSymbolType.ArrayStart || q == JsonSymbolType.ObjSplit)
        {
            mTop++;
            Push(JsonSymbolType.Element, null, rNode);
        }
        else if (q == JsonSymbolType.ElementSplit && mTop > 0)
        {
            ref Symbol s = ref mStack[--mTop];
            if (s.Type != JsonSymbolType.Key) return;
            string key = s.Text!;
            if (key.Length == 0)
            {
                // The member is refused; what remains is an element holding an object without members.
                Base.Debuger.LogError(JsonClass.EMPTY_KEY_ERROR);
                Push(JsonSymbolType.Element, string.Empty, null);
            }
            else
            {
                Push(JsonSymbolType.Element, key, rNode);
            }
        }
        else
        {
            Clear(mTop);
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

        int elements = 0;
        for (int k = start + 1; k < mTop; k++)
            if (mStack[k].Type == JsonSymbolType.Element) elements++;

        var members = new Dict<string, JsonNode?>();
        Dictionary<string, JsonNode?> dict = members.mCollection;
        dict.EnsureCapacity(elements);
        bool repeated = false;
        for (int k = start + 1; k < mTop; k++)
        {
            ref Symbol sym = ref mStack[k];
            if (sym.Type != JsonSymbolType.Element) continue;
            MemberOf(ref sym, out string? key, out JsonNode? node);
            if (string.IsNullOrEmpty(key))
            {
                Base.Debuger.LogError(JsonClass.EMPTY_KEY_ERROR);
                continue;
            }
            if (!dict.TryAdd(key, node)) repeated = true;
        }
        if (repeated) members = OrderRepeatedKeys(start, dict.Count);

        Clear(start);
        Combine(new JsonClass(members));
    }

    // Rare path: a key occurs more than once. Walk the elements from the last one back, as front insertion
    // does: a key is placed when first met (its last occurrence) and its node is overwritten by each earlier one.
    private Dict<string, JsonNode?> OrderRepeatedKeys(int rStart, int rCount)
    {
        var slots = new Dictionary<string, int>(rCount);
        var keys = new List<string>(rCount);
        var nodes = new List<JsonNode?>(rCount);
        for (int k = mTop - 1; k > rStart; k--)
        {
            ref Symbol sym = ref mStack[k];
            if (sym.Type != JsonSymbolType.Element) continue;
            MemberOf(ref sym, out string? key, out JsonNode? node);
            if (string.IsNullOrEmpty(key)) continue;
            if (slots.TryGetValue(key, out int slot))
            {
                nodes[slot] = node;
            }
            else
            {
                slots.Add(key, keys.Count);
                keys.Add(key);
                nodes.Add(node);
            }
        }
        var members = new Dict<string, JsonNode?>();
        members.mCollection.EnsureCapacity(keys.Count);
        for (int k = keys.Count - 1; k >= 0; k--) members.mCollection.Add(keys[k], nodes[k]);
        return members;
    }

    /// <summary>The one member an element holds: its key and node, or for an element without a key the node's key and its item under that key.</summary>
    private static void MemberOf(ref Symbol rSym, out string? rKey, out JsonNode? rNode)
    {
        if (rSym.Text != null)
        {
            rKey = rSym.Text;
            rNode = rSym.Node;
            return;
        }
        JsonNode node = rSym.Node!;
        rKey = node.Key;
        rNode = string.IsNullOrEmpty(rKey) ? null : node[rKey];
    }

    /// <summary>"]": the nodes of the elements above the nearest "[", in source order; everything else between is dropped.</summary>
    private void CloseArray(int rIndex)
    {
        int start = mTop - 1;
        while (start >= 0 && mStack[start].Type != JsonSymbolType.ArrayStart) start--;
        if (start < 0) throw new FormatException("']' at index " + rIndex + " has no matching '['");

        int elements = 0;
        for (int k = start + 1; k < mTop; k++)
            if (mStack[k].Type == JsonSymbolType.Element) elements++;

        var list = new List<JsonNode?>(elements);
        for (int k = start + 1; k < mTop; k++)
        {
            ref Symbol sym = ref mStack[k];
            if (sym.Type == JsonSymbolType.Element) list.Add(NodeOf(ref sym));
        }
        Clear(start);
        Combine(new JsonArray(list));
    }

    /// <summary>The node a symbol carries, made on demand for openers and keyed elements.</summary>
    private static JsonNode? NodeOf(ref Symbol rSym)
    {
        switch (rSym.Type)
        {
            case JsonSymbolType.ObjStart:
                return new JsonClass();
            case JsonSymbolType.ArrayStart:
                return new JsonArray();
            case JsonSymbolType.Element when rSym.Text != null:
                var obj = new JsonClass();
                if (rSym.Text.Length > 0) obj.Add(rSym.Text, rSym.Node);
                return obj;
            default:
                return rSym.Node;
        }
    }

    // Drops the symbols from rFrom up, letting go of their nodes.
    private void Clear(int rFrom)
    {
        Array.Clear(mStack, rFrom, mTop - rFrom);
        mTop = rFrom;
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
