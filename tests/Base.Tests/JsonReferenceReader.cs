/*
 * Builds a JsonNode tree from text in one left-to-right scan over a stack of symbols. Parse skips
 * what the special symbol and comment recognisers match, then asks Build for the symbol at the
 * current position. Openers, separators and keys are pushed, while a value goes to Combine, which
 * folds it into an Element symbol. A closing bracket pops the elements back to its opener, and the
 * finished container goes through Combine just as a scalar does. The node on top of the stack at
 * the end is the result.
 */
using Base.ZephyrJson;

namespace Base.Tests;

/// <summary>
/// The reading rules written out literally (table recognisers, one-member objects per element, front insertion
/// when a container closes), slow but plain. The reader proper must build exactly the same trees.
/// </summary>
internal static class JsonReferenceReader
{
    public static JsonNode? Parse(string text)
    {
        string s = text.Trim();
        var stack = new Stack<JsonSymbolItem>();
        int i = 0;
        while (i < s.Length)
        {
            // The second recogniser runs only when the first finds nothing, so end belongs to
            // whichever one matched.
            if (LexicalAnalysis.isSpecialSymbol(s, i, out int end).Length > 0 || LexicalAnalysis.isComment(s, i, out end).Length > 0)
            {
                i = end;
                continue;
            }
            JsonSymbolItem? sym = Build(s, i, out end);
            if (sym == null)
            {
                // Nothing recognises this character, so it is dropped and the scan goes on: stray
                // characters are not errors.
                i++;
                continue;
            }
            switch (sym.type)
            {
                case JsonSymbolType.ObjStart:
                    sym.node = new JsonClass();
                    stack.Push(sym);
                    break;
                case JsonSymbolType.ArrayStart:
                    sym.node = new JsonArray();
                    stack.Push(sym);
                    break;
                case JsonSymbolType.ObjSplit:
                case JsonSymbolType.ElementSplit:
                case JsonSymbolType.Key:
                    stack.Push(sym);
                    break;
                case JsonSymbolType.Value:
                    Combine(stack, sym);
                    break;
                case JsonSymbolType.ObjEnd:
                {
                    var obj = new JsonClass();
                    // Members come off the stack last to first, so AddHead restores the source
                    // order. Separators and leftover keys are popped and dropped.
                    while (stack.Count > 0 && stack.Peek().type != JsonSymbolType.ObjStart)
                    {
                        JsonSymbolItem top = stack.Pop();
                        if (top.type == JsonSymbolType.Element)
                        {
                            string? key = top.node!.Key;
                            obj.AddHead(key, key == null ? null : top.node[key]);
                        }
                    }
                    stack.Pop(); // throws when there is no opener
                    Combine(stack, new JsonSymbolItem { type = JsonSymbolType.Value, node = obj });
                    break;
                }
                case JsonSymbolType.ArrayEnd:
                {
                    var array = new JsonArray();
                    // Unlike the object loop, this one pops its own opener. With no '[' on the
                    // stack, Pop ends up throwing InvalidOperationException.
                    while (true)
                    {
                        JsonSymbolItem top = stack.Pop();
                        if (top.type == JsonSymbolType.ArrayStart) break;
                        if (top.type == JsonSymbolType.Element) array.AddHead(top.node);
                    }
                    Combine(stack, new JsonSymbolItem { type = JsonSymbolType.Value, node = array });
                    break;
                }
            }
            i = end;
        }
        // Unclosed text is not refused: "[1" leaves the opener and an Element on the stack, so the
        // result is the data node for 1. An empty stack makes Peek throw.
        return stack.Peek().node;
    }

    /// <summary>
    /// Returns null when no symbol starts at i; otherwise end is the position just after the
    /// symbol.
    /// </summary>
    private static JsonSymbolItem? Build(string s, int i, out int end)
    {
        end = i + 1;
        switch (s[i])
        {
            case '{': return new JsonSymbolItem { type = JsonSymbolType.ObjStart, value = "{" };
            case '}': return new JsonSymbolItem { type = JsonSymbolType.ObjEnd, value = "}" };
            case '[': return new JsonSymbolItem { type = JsonSymbolType.ArrayStart, value = "[" };
            case ']': return new JsonSymbolItem { type = JsonSymbolType.ArrayEnd, value = "]" };
            case ',': return new JsonSymbolItem { type = JsonSymbolType.ObjSplit, value = "," };
            case ':': return new JsonSymbolItem { type = JsonSymbolType.ElementSplit, value = ":" };
        }
        // Keyword, number and string are tried in that order, and each attempt overwrites end, so
        // end fits the last one tried.
        string text = LexicalAnalysis.isKeyword(s, i, out end);
        if (text.Length == 0) text = LexicalAnalysis.isDigit(s, i, out end);
        if (text.Length == 0)
        {
            text = LexicalAnalysis.isString(s, i, out end);
            // The length is tested before the quotes are cut off, so an empty string in quotes
            // (length 2) still counts as a value.
            if (text.Length == 0) return null;
            text = text.Substring(1, text.Length - 2);
        }
        // A key may be separated from its colon, as in "a" : 1, so the gap is skipped before
        // looking for ':'. Keywords and numbers before a colon become keys too.
        if (LexicalAnalysis.isSpecialSymbol(s, end, out int afterWhite).Length > 0) end = afterWhite;
        if (end < s.Length && s[end] == ':') return new JsonSymbolItem { type = JsonSymbolType.Key, value = text };
        return new JsonSymbolItem { type = JsonSymbolType.Value, value = text, node = new JsonData(text) };
    }

    /// <summary>
    /// Attaches a finished value to whatever is on top of the stack; on an empty stack the value
    /// becomes the root.
    /// </summary>
    private static void Combine(Stack<JsonSymbolItem> stack, JsonSymbolItem value)
    {
        if (stack.Count == 0)
        {
            stack.Push(value);
            return;
        }
        // A top symbol that fits neither branch stays popped and the new value is dropped with it,
        // so two values with no separator between them both vanish.
        JsonSymbolItem q = stack.Pop();
        if (q.type == JsonSymbolType.ArrayStart || q.type == JsonSymbolType.ObjSplit)
        {
            // The opener or comma goes back, because the closing loop still has to find the
            // opener.
            stack.Push(q);
            stack.Push(new JsonSymbolItem { type = JsonSymbolType.Element, node = value.node });
        }
        else if (q.type == JsonSymbolType.ElementSplit && stack.Count > 0)
        {
            // For "a":1 the stack holds Key and ElementSplit; both are replaced by one Element
            // whose node is the object {"a":1}.
            JsonSymbolItem s = stack.Pop();
            if (s.type == JsonSymbolType.Key)
            {
                var member = new JsonClass();
                member.Add(s.value, value.node);
                stack.Push(new JsonSymbolItem { type = JsonSymbolType.Element, node = member });
            }
        }
    }
}
