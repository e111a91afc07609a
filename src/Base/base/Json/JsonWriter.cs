using System.Runtime.CompilerServices;

namespace Base.ZephyrJson;

/// <summary>
/// Writes a tree as text of the dialect: every scalar in double quotes, keys and texts unchanged, nothing
/// escaped, no white space (the dump form puts each top-level member on a line of its own).
/// The tree is measured first and the text is filled in one string of exactly that length. A node of a kind
/// the model does not know writes its own text form, taken once while measuring.
/// </summary>
internal sealed class JsonWriter
{
    private List<string>? mForeign;
    private int mForeignIndex;

    public static string Compact(JsonNode rNode)
    {
        var writer = new JsonWriter();
        int length = writer.Measure(rNode);
        return string.Create(length, (writer, rNode), static (span, state) =>
        {
            int pos = 0;
            state.writer.Write(state.rNode, span, ref pos);
        });
    }

    public static string Dump(JsonClass rObject)
    {
        var writer = new JsonWriter();
        Dictionary<string, JsonNode?> members = rObject.Members;
        int length = 3; // "{", line feed, "}"
        foreach (var pair in members) length += pair.Key.Length + 5 + writer.Measure(pair.Value); // tab, quotes, colon, line feed
        if (members.Count > 1) length += members.Count - 1;
        return string.Create(length, (writer, members), static (span, state) =>
        {
            int pos = 0;
            span[pos++] = '{';
            span[pos++] = '\n';
            int index = 0, last = state.members.Count - 1;
            foreach (var pair in state.members)
            {
                span[pos++] = '\t';
                WriteKey(pair.Key, span, ref pos);
                state.writer.Write(pair.Value!, span, ref pos);
                if (index++ != last) span[pos++] = ',';
                span[pos++] = '\n';
            }
            span[pos] = '}';
        });
    }

    private int Measure(JsonNode? rNode)
    {
        if (rNode == null) throw new InvalidOperationException("JSON tree holds a member or element without a node; it cannot be written");
        // A very deep or cyclic tree fails with an error instead of exhausting the stack.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        Type type = rNode.GetType();
        if (type == typeof(JsonData))
        {
            string? value = rNode.Value;
            if (value == null) throw new InvalidOperationException("JSON data node has no text; it cannot be written");
            return value.Length + 2;
        }
        if (type == typeof(JsonArray))
        {
            List<JsonNode?> items = ((JsonArray)rNode).Items;
            int length = 2 + (items.Count > 1 ? items.Count - 1 : 0);
            for (int i = 0; i < items.Count; i++) length += Measure(items[i]);
            return length;
        }
        if (type == typeof(JsonClass))
        {
            Dictionary<string, JsonNode?> members = ((JsonClass)rNode).Members;
            int length = 2 + (members.Count > 1 ? members.Count - 1 : 0);
            foreach (var pair in members) length += pair.Key.Length + 3 + Measure(pair.Value);
            return length;
        }
        string text = rNode.ToString();
        (mForeign ??= new List<string>()).Add(text);
        return text.Length;
    }

    private void Write(JsonNode rNode, Span<char> rSpan, ref int rPos)
    {
        Type type = rNode.GetType();
        if (type == typeof(JsonData))
        {
            rSpan[rPos++] = '"';
            string value = rNode.Value!;
            value.CopyTo(rSpan.Slice(rPos));
            rPos += value.Length;
            rSpan[rPos++] = '"';
        }
        else if (type == typeof(JsonArray))
        {
            List<JsonNode?> items = ((JsonArray)rNode).Items;
            rSpan[rPos++] = '[';
            for (int i = 0; i < items.Count; i++)
            {
                if (i > 0) rSpan[rPos++] = ',';
                Write(items[i]!, rSpan, ref rPos);
            }
            rSpan[rPos++] = ']';
        }
        else if (type == typeof(JsonClass))
        {
            rSpan[rPos++] = '{';
            bool first = true;
            foreach (var pair in ((JsonClass)rNode).Members)
            {
                if (!first) rSpan[rPos++] = ',';
                first = false;
                WriteKey(pair.Key, rSpan, ref rPos);
                Write(pair.Value!, rSpan, ref rPos);
            }
            rSpan[rPos++] = '}';
        }
        else
        {
            string text = mForeign![mForeignIndex++];
            text.CopyTo(rSpan.Slice(rPos));
            rPos += text.Length;
        }
    }

    // "key": with the key unchanged.
    private static void WriteKey(string rKey, Span<char> rSpan, ref int rPos)
    {
        rSpan[rPos++] = '"';
        rKey.CopyTo(rSpan.Slice(rPos));
        rPos += rKey.Length;
        rSpan[rPos++] = '"';
        rSpan[rPos++] = ':';
    }
}
