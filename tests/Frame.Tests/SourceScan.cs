using System.Text;
using System.Text.RegularExpressions;

namespace Frame.Tests;

/// <summary>
/// A light reading of C# sources for the layering checks: the code of a file with comments, string and
/// character literals blanked out (line breaks kept, so positions still give line numbers), the type
/// names a file declares, and the identifiers it uses as types. A check by name, not by the compiler:
/// code inside interpolation holes is blanked with its string, and a member that happens to share a
/// type's name is told apart only by the simple rules of <see cref="TypeUses"/>.
/// </summary>
internal static partial class SourceScan
{
    /// <summary>The C# files under <paramref name="rFolder"/>, build output left out.</summary>
    public static IEnumerable<string> SourceFiles(string rFolder)
    {
        foreach (string path in Directory.EnumerateFiles(rFolder, "*.cs", SearchOption.AllDirectories))
        {
            string rel = path.Substring(rFolder.Length).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
            yield return path;
        }
    }

    /// <summary>The text with every comment and literal replaced by spaces; line breaks stay where they were.</summary>
    public static string CodeOnly(string rText)
    {
        var sb = new StringBuilder(rText.Length);
        int i = 0;
        while (i < rText.Length)
        {
            char c = rText[i];
            char next = i + 1 < rText.Length ? rText[i + 1] : '\0';
            int end;
            if (c == '/' && next == '/') end = LineEnd(rText, i);
            else if (c == '/' && next == '*') end = After(rText, "*/", i + 2);
            else if (c == '"' || c == '\'' || ((c == '@' || c == '$') && (next == '"' || next == '@' || next == '$'))) end = LiteralEnd(rText, i);
            else
            {
                sb.Append(c);
                i++;
                continue;
            }
            for (int k = i; k < end; k++) sb.Append(rText[k] == '\n' ? '\n' : ' ');
            i = end;
        }
        return sb.ToString();
    }

    private static int LineEnd(string t, int i)
    {
        int n = t.IndexOf('\n', i);
        return n < 0 ? t.Length : n;
    }

    private static int After(string t, string rMark, int i)
    {
        int n = t.IndexOf(rMark, i, StringComparison.Ordinal);
        return n < 0 ? t.Length : n + rMark.Length;
    }

    /// <summary>End of the string or character literal starting at <paramref name="i"/> (prefixes @ and $ included).</summary>
    private static int LiteralEnd(string t, int i)
    {
        bool verbatim = false;
        while (t[i] == '@' || t[i] == '$')
        {
            verbatim |= t[i] == '@';
            i++;
        }
        char quote = t[i];
        if (quote == '"' && string.CompareOrdinal(t, i, "\"\"\"", 0, 3) == 0)
        {
            int run = 0;
            while (i + run < t.Length && t[i + run] == '"') run++;
            int close = t.IndexOf(new string('"', run), i + run, StringComparison.Ordinal);
            return close < 0 ? t.Length : close + run;
        }
        for (int k = i + 1; k < t.Length; k++)
        {
            char c = t[k];
            if (c == '\\' && !verbatim) { k++; continue; }
            if (c == '\n' && !verbatim) return k;
            if (c != quote) continue;
            if (verbatim && k + 1 < t.Length && t[k + 1] == '"') { k++; continue; }
            return k + 1;
        }
        return t.Length;
    }

    [GeneratedRegex(@"\b(?:record\s+(?:class|struct)|class|struct|interface|enum|record)\s+@?([A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bnamespace\s+[\w.]+\s*\{")]
    private static partial Regex BlockNamespace();

    private static int BraceDepth(string t, int end)
    {
        int depth = 0;
        for (int k = 0; k < end; k++)
        {
            if (t[k] == '{') depth++;
            else if (t[k] == '}') depth--;
        }
        return depth;
    }

    [GeneratedRegex(@"\bdelegate\s+[\w<>\[\],.?\s]+?\s+([A-Za-z_]\w*)\s*[<(]")]
    private static partial Regex DelegateDeclaration();

    [GeneratedRegex(@"[A-Za-z_]\w*")]
    private static partial Regex Identifier();

    private static readonly HashSet<string> sNotNames = new(StringComparer.Ordinal) { "where", "new", "class", "struct" };

    /// <summary>
    /// Type names declared at the top of <paramref name="rCode"/>; an attribute also by its short name. Nested
    /// types are left out: from another folder they are named through their outer type, and their short names
    /// (a nested "Type" or "State") would otherwise match unrelated uses of the same word.
    /// </summary>
    public static IEnumerable<string> DeclaredTypes(string rCode)
    {
        int top = BlockNamespace().IsMatch(rCode) ? 1 : 0;
        foreach (Match m in TypeDeclaration().Matches(rCode))
        {
            string name = m.Groups[1].Value;
            if (sNotNames.Contains(name)) continue;
            if (BraceDepth(rCode, m.Index) > top) continue;
            yield return name;
            if (name.EndsWith("Attribute", StringComparison.Ordinal) && name.Length > "Attribute".Length)
                yield return name.Substring(0, name.Length - "Attribute".Length);
        }
        foreach (Match m in DelegateDeclaration().Matches(rCode)) yield return m.Groups[1].Value;
    }

    /// <summary>
    /// Whole-word uses of the names in <paramref name="rNames"/> as types: an identifier after a dot counts
    /// only when qualified by <paramref name="rNamespace"/> (a member of something else otherwise), and one
    /// followed by "(" only after "new" (a method of that name otherwise); one followed by ";", "=" or "{" is a
    /// member being declared or assigned (a field or property that shares a type's name), never a type.
    /// </summary>
    public static IEnumerable<(int Line, string Name)> TypeUses(string rCode, IReadOnlySet<string> rNames, string rNamespace)
    {
        foreach (Match m in Identifier().Matches(rCode))
        {
            if (!rNames.Contains(m.Value)) continue;
            string before = PreviousWord(rCode, m.Index, out char mark);
            if (mark == '.' && before != rNamespace) continue;
            char next = NextMark(rCode, m.Index + m.Length);
            if (next == '(' && !(mark == '\0' && before == "new")) continue;
            if (next is ';' or '=') continue;
            if (next == '{' && PrecededByTypeName(rCode, m.Index)) continue;
            yield return (LineOf(rCode, m.Index), m.Value);
        }
    }

    /// <summary>Whether a type name ends right before <paramref name="i"/> (a property declaration), not a ":" or "," of a base list.</summary>
    private static bool PrecededByTypeName(string t, int i)
    {
        int k = i - 1;
        while (k >= 0 && char.IsWhiteSpace(t[k])) k--;
        return k >= 0 && (char.IsLetterOrDigit(t[k]) || t[k] is '_' or '>' or '?' or ']');
    }

    /// <summary>The word before <paramref name="i"/> (skipping one dot, reported in <paramref name="mark"/>).</summary>
    private static string PreviousWord(string t, int i, out char mark)
    {
        mark = '\0';
        int k = i - 1;
        while (k >= 0 && char.IsWhiteSpace(t[k])) k--;
        if (k >= 0 && t[k] == '.')
        {
            mark = '.';
            k--;
            while (k >= 0 && char.IsWhiteSpace(t[k])) k--;
        }
        int end = k + 1;
        while (k >= 0 && (char.IsLetterOrDigit(t[k]) || t[k] == '_')) k--;
        return t.Substring(k + 1, end - k - 1);
    }

    private static char NextMark(string t, int i)
    {
        while (i < t.Length && char.IsWhiteSpace(t[i])) i++;
        return i < t.Length ? t[i] : '\0';
    }

    public static int LineOf(string t, int i)
    {
        int line = 1;
        for (int k = 0; k < i; k++)
            if (t[k] == '\n') line++;
        return line;
    }
}
