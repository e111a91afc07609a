namespace Base.ZephyrJson;

/// <summary>
/// Token recognisers of the JSON dialect. Each recogniser is a small automaton over character classes: a row
/// of a table per state gives, for each class in order, the next state. Every token needs one character after
/// it to be accepted, so a token that ends the text is not recognised.
/// <para>The public recognisers run the tables; the reader uses the index-only scanners at the end of this
/// file, which walk the same automata without building strings.</para>
/// </summary>
public static class LexicalAnalysis
{
    /// <summary>White space: 0 start, 1 inside; accept 2, error 3. Classes: white space, other.</summary>
    public static readonly int[][] SpecialSymbolMatrix = { new[] { 1, 3 }, new[] { 1, 2 } };

    /// <summary>
    /// Comments: 0 start, 1 after "/", 2 inside a block, 3 after "*" in a block, 4 inside a line comment;
    /// accept 5, error 6. Classes: "/", "*", other, line feed.
    /// </summary>
    public static readonly int[][] CommentsStateMatrix =
    {
        new[] { 1, 6, 6, 6 }, new[] { 4, 2, 6, 6 }, new[] { 2, 3, 2, 2 }, new[] { 5, 2, 2, 2 }, new[] { 4, 4, 4, 5 },
    };

    /// <summary>Strings: 0 start, 1 after the opening quote, 2 inside, 3 after the closing quote; accept 4, error 5. Classes: quote, other.</summary>
    public static readonly int[][] StringMatrix = { new[] { 1, 5 }, new[] { 3, 2 }, new[] { 3, 2 }, new[] { 4, 4 } };

    /// <summary>Identifiers: 0 start, 1 inside; accept 2, error 3. Classes: ASCII letter, ASCII digit, "_", other.</summary>
    public static readonly int[][] IdentiferMatrix = { new[] { 1, 3, 1, 3 }, new[] { 1, 1, 1, 2 } };

    /// <summary>
    /// Numbers: 0 start, 1 integer digits, 2 after a leading zero, 3 after a leading "-", 4 after ".",
    /// 5 fraction digits, 6 after the exponent letter, 7 after the exponent's "+", 8 exponent digits;
    /// accept 9, error 10. Classes: "0", "1"-"9", "e"/"E", ".", "+", "-", other.
    /// </summary>
    public static readonly int[][] DigitMatrix =
    {
        new[] { 2, 1, 10, 4, 10, 3, 10 },
        new[] { 1, 1, 6, 4, 9, 9, 9 },
        new[] { 1, 1, 6, 4, 9, 9, 9 },
        new[] { 2, 1, 10, 4, 10, 10, 10 },
        new[] { 5, 5, 6, 9, 9, 9, 9 },
        new[] { 5, 5, 6, 9, 9, 9, 9 },
        new[] { 8, 8, 10, 10, 7, 10, 10 },
        new[] { 8, 8, 10, 10, 10, 10, 10 },
        new[] { 8, 8, 9, 9, 9, 9, 9 },
    };

    public static readonly string[] Keywords = { "false", "true", "null" };

    private static readonly Func<char, int> sWhiteClass = WhiteClass;
    private static readonly Func<char, int> sCommentClass = CommentClass;
    private static readonly Func<char, int> sStringClass = StringClass;
    private static readonly Func<char, int> sIdentifierClass = IdentifierClass;
    private static readonly Func<char, int> sDigitClass = DigitClass;

    /// <summary>
    /// Runs an automaton from <paramref name="begin"/>. On acceptance <paramref name="end"/> is the index of the
    /// character that caused it (neither collected nor consumed) and the collected text is returned; on the error
    /// state <paramref name="end"/> is that character's index and the result is empty. Running out of text first
    /// gives the empty string and leaves <paramref name="end"/> at -1 (not set).
    /// </summary>
    public static string checkLexical(string originData, Func<char, int> isInputCharFunc, int[][] stateMatrix,
                                      int lastState, int errorState, int begin, out int end)
    {
        end = -1;
        int state = 0;
        int start = begin;
        while (begin < originData.Length)
        {
            state = stateMatrix[state][isInputCharFunc(originData[begin])];
            if (state == lastState)
            {
                end = begin;
                // Every character before the accepting one was collected, so the text is one slice.
                return originData.Substring(start, begin - start);
            }
            if (state == errorState)
            {
                end = begin;
                return string.Empty;
            }
            begin++;
        }
        return string.Empty;
    }

    /// <summary>One or more white-space characters; <paramref name="end"/> is the first character after them.</summary>
    public static string isSpecialSymbol(string originData, int begin, out int end)
        => checkLexical(originData, sWhiteClass, SpecialSymbolMatrix, 2, 3, begin, out end);

    /// <summary>A block comment "/*" … "*/" or a line comment "//" … line feed; the closing character is taken too.</summary>
    public static string isComment(string originData, int begin, out int end)
    {
        string text = checkLexical(originData, sCommentClass, CommentsStateMatrix, 5, 6, begin, out end);
        if (text.Length == 0) return text;
        text += originData[end];
        end++;
        return text;
    }

    /// <summary>A double-quoted string, both quotes included; nothing inside is unescaped.</summary>
    public static string isString(string originData, int begin, out int end)
        => checkLexical(originData, sStringClass, StringMatrix, 4, 5, begin, out end);

    /// <summary>A letter or "_", then letters, digits or "_".</summary>
    public static string isIdentifier(string originData, int begin, out int end)
        => checkLexical(originData, sIdentifierClass, IdentiferMatrix, 2, 3, begin, out end);

    /// <summary>An identifier that is one of <see cref="Keywords"/>, else the empty string.</summary>
    public static string isKeyword(string originData, int begin, out int end)
    {
        string text = isIdentifier(originData, begin, out end);
        return Array.IndexOf(Keywords, text) >= 0 ? text : string.Empty;
    }

    /// <summary>An identifier that is not one of <see cref="Keywords"/>, else the empty string.</summary>
    public static string IsNotKeywordIdentifer(string originData, int begin, out int end)
    {
        string text = isIdentifier(originData, begin, out end);
        return Array.IndexOf(Keywords, text) < 0 ? text : string.Empty;
    }

    /// <summary>A number as <see cref="DigitMatrix"/> allows.</summary>
    public static string isDigit(string originData, int begin, out int end)
        => checkLexical(originData, sDigitClass, DigitMatrix, 9, 10, begin, out end);

    // ---- character classes ----------------------------------------------------------------------------

    // U+0000, U+0008, U+0009, U+000A, U+000C, U+000D and U+0020 as bits of one mask.
    private const ulong WHITE_MASK = (1UL << 0) | (1UL << 8) | (1UL << 9) | (1UL << 10) | (1UL << 12) | (1UL << 13) | (1UL << 32);

    internal static bool IsWhite(char c) => c <= ' ' && ((WHITE_MASK >> c) & 1) != 0;

    private static bool IsLetter(char c) => (uint)((c | 0x20) - 'a') <= 'z' - 'a';

    private static bool IsDecimal(char c) => (uint)(c - '0') <= 9;

    private static int WhiteClass(char c) => IsWhite(c) ? 0 : 1;

    private static int CommentClass(char c) => c switch { '/' => 0, '*' => 1, '\n' => 3, _ => 2 };

    private static int StringClass(char c) => c == '"' ? 0 : 1;

    private static int IdentifierClass(char c) => IsLetter(c) ? 0 : IsDecimal(c) ? 1 : c == '_' ? 2 : 3;

    private static int DigitClass(char c) => c switch
    {
        '0' => 0,
        >= '1' and <= '9' => 1,
        'e' or 'E' => 2,
        '.' => 3,
        '+' => 4,
        '-' => 5,
        _ => 6,
    };

    // ---- index-only scanners for the reader: the same automata, no strings --------------------------
    // Each returns the recogniser's end index, or -1 when it does not recognise a token at the index.

    internal static int ScanWhite(string s, int i)
    {
        int n = s.Length;
        if (i >= n || !IsWhite(s[i])) return -1;
        for (i++; i < n; i++)
        {
            if (!IsWhite(s[i])) return i;
        }
        return -1;
    }

    internal static int ScanComment(string s, int i)
    {
        int n = s.Length;
        if (i + 1 >= n || s[i] != '/') return -1;
        char c = s[i + 1];
        if (c == '/')
        {
            int lf = s.IndexOf('\n', i + 2);
            return lf < 0 ? -1 : lf + 1;
        }
        if (c != '*') return -1;
        // Inside the block: a "*" leads to the closing state, where "/" closes, and anything else,
        // another "*" included, goes back inside.
        int k = i + 2;
        while (true)
        {
            int star = s.IndexOf('*', k);
            if (star < 0 || star + 1 >= n) return -1;
            if (s[star + 1] == '/') return star + 2;
            k = star + 2;
        }
    }

    internal static int ScanIdentifier(string s, int i)
    {
        int n = s.Length;
        char c = s[i];
        if (!IsLetter(c) && c != '_') return -1;
        for (i++; i < n; i++)
        {
            c = s[i];
            if (!IsLetter(c) && !IsDecimal(c) && c != '_') return i;
        }
        return -1;
    }

    /// <summary>The characters on which the number automaton leaves its start state for another than the error state.</summary>
    internal static bool IsNumberStart(char c) => IsDecimal(c) || c == '-' || c == '.';

    // The number automaton unrolled: the states and moves of DigitMatrix, one case per state.
    internal static int ScanDigit(string s, int i) => ScanDigit(s, i, out _);

    /// <summary>As <see cref="ScanDigit(string, int)"/>; on failure <paramref name="stop"/> is the index of the refused character, or the text's length.</summary>
    internal static int ScanDigit(string s, int i, out int stop)
    {
        int n = s.Length;
        stop = n;
        // The common case in one tight loop: an optional "-", digits, and a character that neither continues
        // nor refuses the number (the automaton accepts there, in state 1 or 2).
        int j = i;
        if (j < n && s[j] == '-') j++;
        if (j < n && IsDecimal(s[j]))
        {
            for (j++; j < n && IsDecimal(s[j]); j++) { }
            if (j < n && s[j] != '.' && (s[j] | 0x20) != 'e') return j;
        }
        int state = 0;
        for (; i < n; i++)
        {
            char c = s[i];
            bool digit = IsDecimal(c);
            switch (state)
            {
                case 0:
                case 3:
                    if (c == '0') state = 2;
                    else if (digit) state = 1;
                    else if (c == '.') state = 4;
                    else if (c == '-' && state == 0) state = 3;
                    else { stop = i; return -1; }
                    break;
                case 1:
                case 2:
                    if (digit) state = 1;
                    else if (c == 'e' || c == 'E') state = 6;
                    else if (c == '.') state = 4;
                    else return i;
                    break;
                case 4:
                case 5:
                    if (digit) state = 5;
                    else if (c == 'e' || c == 'E') state = 6;
                    else return i;
                    break;
                case 6:
                    if (digit) state = 8;
                    else if (c == '+') state = 7;
                    else { stop = i; return -1; }
                    break;
                case 7:
                    if (digit) state = 8;
                    else { stop = i; return -1; }
                    break;
                default: // 8: exponent digits
                    if (!digit) return i;
                    break;
            }
        }
        return -1;
    }
}
