/*
 * Turns a string and its layout settings into glyph quads, per-character info and line info.
 * Populate returns early when its inputs match the last call; otherwise Generate runs Prepare to
 * classify and measure characters, Break to choose line ranges, and Emit to write the output
 * lists. Best fit repeats the first two steps through Fits for each size it tries. These steps
 * share buffers indexed by string position, so Break and the line measurements are valid only
 * after Prepare has run on the same text. The preferred-size queries run Prepare and Break alone,
 * so they overwrite those buffers but leave the output lists as they were.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Lays a text out and builds its glyph quads: rich-text tags (colour, bold, italic, size, quad placeholder),
/// line breaks, word wrapping (CJK text breaks between any two characters), horizontal and vertical overflow,
/// the nine alignments, line spacing and best fit. Every glyph gives four vertices in the order upper left,
/// upper right, lower right, lower left, in the rectangle's local space (relative to the pivot, y up). With
/// <see cref="TextGenerationSettings.TagsProduceVertices"/> every input character gives four (empty quads for
/// tags, spaces and line breaks), so character i starts at vertex 4·i. Buffers are reused: regenerating a text
/// does not allocate once they have grown.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Hidden characters (tags, carriage returns, the second half of a surrogate pair) have no
    /// advance and draw nothing. A quad reserves space in the line but is emitted with zero alpha.
    /// </summary>
    private const byte KindGlyph = 0, KindSpace = 1, KindNewline = 2, KindHidden = 3, KindQuad = 4;

    private readonly List<UIVertex> mVerts = new();
    private readonly List<UICharInfo> mChars = new();
    private readonly List<UILineInfo> mLines = new();

    /// <summary>
    /// Parallel arrays, one entry per character of the string. Prepare fills glyph data and code
    /// points only for the kinds that need them, and the arrays are not cleared between texts, so
    /// check the kind before reading those entries.
    /// </summary>
    private byte[] mKind = new byte[64];
    private int[] mSize = new int[64];
    private byte[] mStyle = new byte[64];
    private Color32[] mColor = new Color32[64];
    private float[] mQuadWidth = new float[64];
    private float[] mAdvance = new float[64];
    private int[] mCodepoint = new int[64];
    private CharacterInfo[] mInfo = new CharacterInfo[64];
    /// <summary>
    /// Line l covers the characters from its start up to, not including, its end. A newline belongs
    /// to the line it ends, and the width stops at the last glyph or quad, leaving out trailing
    /// spaces.
    /// </summary>
    private readonly List<int> mLineStarts = new();
    private readonly List<int> mLineEnds = new();
    private readonly List<float> mLineWidths = new();

    /// <summary>
    /// Open color and size tags, innermost last. An opening tag beyond 16 levels is not recognised
    /// and stays in the text as typed.
    /// </summary>
    private readonly Color32[] mColorStack = new Color32[16];
    private readonly int[] mSizeStack = new int[16];

    private string? mLastText;
    private TextGenerationSettings mLastSettings;
    private bool mHasLast;

    /// <summary>
    /// These lists are live: the next generation clears and refills them, so a caller that needs
    /// the values for longer must copy them.
    /// </summary>
    public IList<UIVertex> Verts => mVerts;
    public IList<UICharInfo> Characters => mChars;
    public IList<UILineInfo> Lines => mLines;
    public int VertexCount => mVerts.Count;
    public int CharacterCount => mChars.Count;
    public int LineCount => mLines.Count;

    /// <summary>Characters that made it into the output (the rest were cut by vertical truncation).</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>
    /// The size chosen by the best-fit search, or simply the requested font size when best fit is
    /// off.
    /// </summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Bounds of the generated glyphs in local space.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>Generates unless the text and settings equal the last generation's; returns whether the text fits.</summary>
    public bool PopulateWithErrors(string text, TextGenerationSettings settings) => Populate(text, settings);

    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= string.Empty;
        // The text is compared by reference, so an equal string held in another object is laid out
        // again. Changes inside the font, such as a rebuilt atlas, are not seen here; Text calls
        // Invalidate for those.
        if (mHasLast && ReferenceEquals(text, mLastText) && SameSettings(settings, mLastSettings)) return true;
        mLastText = text;
        mLastSettings = settings;
        mHasLast = true;
        return Generate(text, settings);
    }

    /// <summary>Forgets the cached generation (the next populate regenerates).</summary>
    public void Invalidate() => mHasLast = false;

    /// <summary>The width the text takes without wrapping: its widest line.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // The settings are a by-value copy, so these overrides do not reach the caller.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        Prepare(text ?? string.Empty, settings);
        // With an infinite width no character can overflow, so only newlines end a line.
        Break(text ?? string.Empty, settings, float.PositiveInfinity);
        float w = 0f;
        for (int i = 0; i < mLineWidths.Count; i++) w = MathF.Max(w, mLineWidths[i]);
        // The shared character and line buffers now describe the measurement, so the next Populate
        // must generate again.
        mHasLast = false;
        return w;
    }

    /// <summary>The height the text takes when wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        text ??= string.Empty;
        Prepare(text, settings);
        Break(text, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity);
        mHasLast = false;
        // Empty text still has one line after Break, so its height is one line at the base font
        // size, not zero.
        return TotalHeight(settings, mLineStarts.Count);
    }

    /// <summary>
    /// Clears the outputs first, so a null font leaves them empty and returns false. The result
    /// otherwise tells only whether vertical truncation dropped lines: a line wider than the
    /// rectangle does not make it false.
    /// </summary>
    private bool Generate(string text, TextGenerationSettings settings)
    {
        mVerts.Clear();
        mChars.Clear();
        mLines.Clear();
        CharacterCountVisible = 0;
        RectExtents = default;
        IFontSource? font = settings.Font;
        if (font == null) return false;

        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        Vector2 extents = settings.GenerationExtents;
        FontSizeUsedForBestFit = settings.FontSize;
        if (settings.ResizeTextForBestFit)
        {
            // Binary search for the largest size that fits, relying on smaller sizes fitting
            // whenever a larger one does. For 10 to 40 it tries 25; if that fits, 33; if that does
            // not, 29. The minimum is used when no size fits. Only the base size varies, as size
            // tags give absolute sizes.
            int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                settings.FontSize = mid;
                if (Fits(text, settings, wrap, extents)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            settings.FontSize = best;
            FontSizeUsedForBestFit = best;
        }

        // Needed even after best fit, because the last size tried may not be the one chosen and
        // the buffers still hold its measurements.
        Prepare(text, settings);
        Break(text, settings, wrap ? extents.X : float.PositiveInfinity);
        int lineCount = mLineStarts.Count;
        bool fits = true;
        // Keeps whole lines from the top and stops at the first that does not fit, even if a later
        // one is shorter. With a height of 40 and lines of 16, the sums are 16, 32 and 48, so two
        // lines stay. The 0.001 absorbs rounding error.
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float h = 0f;
            int kept = 0;
            for (int l = 0; l < lineCount; l++)
            {
                float lh = LineHeight(settings, l);
                if (h + lh > extents.Y + 0.001f) break;
                h += lh;
                kept++;
            }
            fits = kept == lineCount;
            lineCount = kept;
        }
        Emit(text, settings, lineCount);
        return fits;
    }

    /// <summary>
    /// Checks widths as well as height, since wrapping does not bound every line: the first glyph
    /// or quad on a line is placed even when it is too wide, and without wrapping only newlines
    /// break lines.
    /// </summary>
    private bool Fits(string text, TextGenerationSettings settings, bool wrap, Vector2 extents)
    {
        Prepare(text, settings);
        Break(text, settings, wrap ? extents.X : float.PositiveInfinity);
        if (TotalHeight(settings, mLineStarts.Count) > extents.Y + 0.001f) return false;
        for (int i = 0; i < mLineWidths.Count; i++)
            if (mLineWidths[i] > extents.X + 0.001f) return false;
        return true;
    }

    /// <summary>
    /// The length of mKind stands for all the character arrays, so they must be resized together.
    /// Capacity at least doubles: a text of 65 characters takes 64 entries to 128.
    /// </summary>
    private void Grow(int n)
    {
        if (mKind.Length >= n) return;
        int size = Math.Max(n, mKind.Length * 2);
        Array.Resize(ref mKind, size);
        Array.Resize(ref mSize, size);
        Array.Resize(ref mStyle, size);
        Array.Resize(ref mColor, size);
        Array.Resize(ref mQuadWidth, size);
        Array.Resize(ref mAdvance, size);
        Array.Resize(ref mCodepoint, size);
        Array.Resize(ref mInfo, size);
    }

    /// <summary>Classifies every character (parsing rich-text tags) and measures it.</summary>
    private void Prepare(string text, TextGenerationSettings s)
    {
        int n = text.Length;
        Grow(n);
        IFontSource font = s.Font ?? BuiltinFont.Instance;
        // Bold and italic count their open tags, so nested ones need as many closing tags. Each
        // kind of tag has its own counter or stack, so different kinds may close in any order.
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        Color32 baseColor = s.Color;
        int baseSize = Math.Max(1, s.FontSize);
        int i = 0;
        while (i < n)
        {
            char ch = text[i];
            if (s.RichText && ch == '<' && TryTag(text, i, ref colorDepth, ref sizeDepth, ref bold, ref italic, out int end, out int quadSize, out float quadWidth))
            {
                // The whole tag, both brackets included, stays in the buffers as zero-width
                // characters, which keeps string positions and buffer positions equal.
                for (int k = i; k <= end; k++) { mKind[k] = KindHidden; mAdvance[k] = 0f; }
                // TryTag has already updated the stacks, so an opening color tag carries its own
                // color and a closing one carries the color outside it.
                Color32 c = colorDepth > 0 ? mColorStack[colorDepth - 1] : baseColor;
                int sz = sizeDepth > 0 ? mSizeStack[sizeDepth - 1] : baseSize;
                for (int k = i; k <= end; k++) { mColor[k] = c; mSize[k] = sz; mStyle[k] = 0; }
                // The first character of the tag becomes the placeholder and the rest stay hidden.
                // A quad size of 0 means none was given, so the current text size is used. With
                // size=20 and width=1.5 the advance is 30.
                if (quadSize >= 0)
                {
                    int q = quadSize > 0 ? quadSize : sz;
                    mKind[i] = KindQuad;
                    mSize[i] = q;
                    mQuadWidth[i] = quadWidth;
                    mAdvance[i] = q * quadWidth;
                }
                i = end + 1;
                continue;
            }
            mColor[i] = colorDepth > 0 ? mColorStack[colorDepth - 1] : baseColor;
            int size = sizeDepth > 0 ? mSizeStack[sizeDepth - 1] : baseSize;
            mSize[i] = size;
            // Tag styles are added to the style in the settings, so a closing bold tag cannot
            // remove bold that the settings ask for.
            var style = (FontStyle)((int)s.FontStyle | (bold > 0 ? 1 : 0) | (italic > 0 ? 2 : 0));
            mStyle[i] = (byte)style;
            if (ch == '\n')
            {
                mKind[i] = KindNewline;
                mAdvance[i] = 0f;
                i++;
                continue;
            }
            int cp = ch;
            int width = 1;
            // A surrogate pair is measured as one code point stored at its first half. The second
            // half gets a hidden entry further down, so indexes still follow the string.
            if (char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                width = 2;
            }
            mCodepoint[i] = cp;
            // Zero width and no break, so a carriage return followed by a newline ends the line
            // just once.
            if (ch == '\r')
            {
                mKind[i] = KindHidden;
                mAdvance[i] = 0f;
            }
            else
            {
                // A character the font lacks is shown and measured as a question mark.
                if (!font.TryGetCharacterInfo(cp, size, style, out CharacterInfo info))
                    font.TryGetCharacterInfo('?', size, style, out info);
                // Bold text is spaced wider by a twentieth of its size, rounded up: 1 unit at size
                // 14, 2 at size 24.
                if ((style & FontStyle.Bold) != 0) info.Advance += MathF.Ceiling(size / 20f);
                mInfo[i] = info;
                mAdvance[i] = info.Advance;
                mKind[i] = ch == ' ' || ch == '\t' || ch == '\u3000' ? KindSpace : KindGlyph;
            }
            if (width == 2)
            {
                mKind[i + 1] = KindHidden;
                mAdvance[i + 1] = 0f;
                mColor[i + 1] = mColor[i];
                mSize[i + 1] = size;
            }
            i += width;
        }
    }

    /// <summary>Recognises a tag starting at <paramref name="start"/>; false leaves the text as typed.</summary>
    private bool TryTag(string text, int start, ref int colorDepth, ref int sizeDepth, ref int bold, ref int italic,
        out int end, out int quadSize, out float quadWidth)
    {
        // A quad size of -1 tells Prepare that the tag is not a quad. Every path that returns
        // false does so before changing a depth or counter, so a rejected tag leaves the
        // formatting as it was and its opening bracket is handled as an ordinary character.
        quadSize = -1;
        quadWidth = 1f;
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        ReadOnlySpan<char> tag = text.AsSpan(start + 1, end - start - 1);
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        // A closing tag with nothing open is rejected and so appears as text; this also keeps the
        // depths from going below zero.
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("/i")) { if (italic == 0) return false; italic--; return true; }
        if (tag.SequenceEqual("/color")) { if (colorDepth == 0) return false; colorDepth--; return true; }
        if (tag.SequenceEqual("/size")) { if (sizeDepth == 0) return false; sizeDepth--; return true; }
        // Material tags are hidden from the text but change nothing else.
        if (tag.SequenceEqual("/material")) return true;
        if (tag.StartsWith("color="))
        {
            if (colorDepth >= mColorStack.Length || !TryParseColor(Unquote(tag[6..]), out Color32 c)) return false;
            mColorStack[colorDepth++] = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (sizeDepth >= mSizeStack.Length || !float.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out float size) || size <= 0f) return false;
            // Fractions are dropped, but the size stays at least 1: 20.9 gives 20 and 0.5 gives 1.
            // A value that is not a plain number, such as 50%, was rejected above.
            mSizeStack[sizeDepth++] = Math.Max(1, (int)size);
            return true;
        }
        if (tag.StartsWith("material=")) return true;
        // The character after the name is checked so that a longer word starting with quad is not
        // taken for this tag.
        if (tag.StartsWith("quad") && (tag.Length == 4 || tag[4] == ' ' || tag[4] == '/'))
        {
            quadSize = 0;
            ReadOnlySpan<char> rest = tag[4..];
            // Takes one space-separated attribute per pass. The remainder is advanced before any
            // attribute is skipped, so the loop always ends. Attributes with an unknown name or an
            // unreadable number are ignored without rejecting the tag.
            while (rest.Length > 0)
            {
                rest = rest.TrimStart(' ');
                if (rest.Length == 0 || rest[0] == '/') break;
                int sp = rest.IndexOf(' ');
                ReadOnlySpan<char> attr = sp < 0 ? rest : rest[..sp];
                rest = sp < 0 ? ReadOnlySpan<char>.Empty : rest[sp..];
                // Lets the closing slash touch the last value, as in width=1.5/.
                if (attr.Length > 0 && attr[^1] == '/') attr = attr[..^1];
                int eq = attr.IndexOf('=');
                if (eq <= 0) continue;
                ReadOnlySpan<char> name = attr[..eq], value = Unquote(attr[(eq + 1)..]);
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v)) continue;
                if (name.SequenceEqual("size")) quadSize = Math.Max(0, (int)v);
                else if (name.SequenceEqual("width")) quadWidth = MathF.Max(0f, v);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes one pair of matching single or double quotes; a lone or mismatched quote stays and
    /// is left for the value's parser to reject.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", "#RGB" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            ReadOnlySpan<char> hex = v[1..];
            if (hex.Length == 3 || hex.Length == 4)
            {
                // Short form, with an optional fourth digit for alpha. Multiplying by 17 repeats
                // the digit: F gives 255 and 8 gives 136. Alpha stays 255 when it is not given.
                Span<byte> b = stackalloc byte[4] { 255, 255, 255, 255 };
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    b[i] = (byte)(d * 17);
                }
                color = new Color32(b[0], b[1], b[2], b[3]);
                return true;
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<byte> c = stackalloc byte[4] { 255, 255, 255, 255 };
            for (int i = 0; i < hex.Length / 2; i++)
            {
                int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[2 * i + 1]);
                if (hi < 0 || lo < 0) return false;
                // Two digits make one channel: 80 gives 8 * 16 + 0 = 128. With six digits the
                // fourth byte keeps its 255.
                c[i] = (byte)(hi * 16 + lo);
            }
            color = new Color32(c[0], c[1], c[2], c[3]);
            return true;
        }
        return TryNamedColor(v, out color);
    }

    /// <summary>
    /// Names match exactly, in lower case. An unknown name yields zero alpha, which is how failure
    /// is detected, so every color listed here needs a nonzero alpha.
    /// </summary>
    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color32 c)
    {
        c = name switch
        {
            "red" => new Color32(255, 0, 0, 255),
            "green" => new Color32(0, 128, 0, 255),
            "blue" => new Color32(0, 0, 255, 255),
            "white" => new Color32(255, 255, 255, 255),
            "black" => new Color32(0, 0, 0, 255),
            "yellow" => new Color32(255, 255, 0, 255),
            "cyan" or "aqua" => new Color32(0, 255, 255, 255),
            "magenta" or "fuchsia" => new Color32(255, 0, 255, 255),
            "grey" or "gray" => new Color32(128, 128, 128, 255),
            "orange" => new Color32(255, 165, 0, 255),
            "purple" => new Color32(128, 0, 128, 255),
            "brown" => new Color32(165, 42, 42, 255),
            "lime" => new Color32(0, 255, 0, 255),
            "navy" => new Color32(0, 0, 128, 255),
            "olive" => new Color32(128, 128, 0, 255),
            "silver" => new Color32(192, 192, 192, 255),
            "teal" => new Color32(0, 128, 128, 255),
            "maroon" => new Color32(128, 0, 0, 255),
            "darkblue" => new Color32(0, 0, 160, 255),
            "lightblue" => new Color32(173, 216, 230, 255),
            _ => default,
        };
        return c.A != 0;
    }

    private static int HexDigit(char c) => c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;

    /// <summary>Splits the prepared characters into lines no wider than <paramref name="maxWidth"/>.</summary>
    private void Break(string text, TextGenerationSettings s, float maxWidth)
    {
        mLineStarts.Clear();
        mLineEnds.Clear();
        mLineWidths.Clear();
        int n = text.Length;
        int lineStart = 0;
        // x is the pen position including spaces; visibleWidth is where the last glyph or quad
        // ended. lastBreak is the index at which the next line could start, and widthAtBreak is
        // the visible width the current line would then have.
        float x = 0f, visibleWidth = 0f;
        int lastBreak = -1;
        float widthAtBreak = 0f;
        int i = 0;
        while (i < n)
        {
            byte kind = mKind[i];
            if (kind == KindNewline)
            {
                CloseLine(lineStart, i + 1, visibleWidth);
                lineStart = i + 1;
                x = visibleWidth = 0f;
                lastBreak = -1;
                i++;
                continue;
            }
            float adv = mAdvance[i];
            bool content = kind == KindGlyph || kind == KindQuad;
            bool wide = kind == KindGlyph && BuiltinFont.IsWide(mCodepoint[i]);
            // Spaces never cause a break and may run past the edge. Requiring earlier content on
            // the line ensures progress: without it, a character wider than the line would be
            // moved to a new line forever.
            if (content && x + adv > maxWidth + 0.001f && HasContent(lineStart, i))
            {
                // Break before a wide character or a word with no space before it on this line, else after the last space.
                bool atSpace = !wide && lastBreak > lineStart;
                // Example with a width of 50 and advances of 10 for "abc def": the space sets
                // lastBreak to 4 and widthAtBreak to 30. The e would reach 60, so the line closes
                // as 0 to 4 with width 30, and d is carried to the next line.
                int breakAt = atSpace ? lastBreak : i;
                float width = atSpace ? widthAtBreak : visibleWidth;
                CloseLine(lineStart, breakAt, width);
                lineStart = breakAt;
                lastBreak = -1;
                x = visibleWidth = 0f;
                // Measures the characters carried over from the old line. None of them offers a
                // break, since lastBreak was the latest one, so resetting it to -1 loses nothing.
                for (int k = breakAt; k < i; k++)
                {
                    x += mAdvance[k];
                    if (mKind[k] == KindGlyph || mKind[k] == KindQuad) visibleWidth = x;
                }
                continue; // place character i again on the new line
            }
            if (wide && i > lineStart) { lastBreak = i; widthAtBreak = visibleWidth; }
            x += adv;
            if (content) visibleWidth = x;
            // The break lies after this character, so a space stays at the end of the old line
            // without adding to its width. A wide character allows a break after it with no space,
            // even before Latin text.
            if (kind == KindSpace || wide) { lastBreak = i + 1; widthAtBreak = visibleWidth; }
            i++;
        }
        // Always closes a last line, so empty text has one empty line and a text ending in a
        // newline has an extra empty line after it.
        CloseLine(lineStart, n, visibleWidth);
    }

    private bool HasContent(int from, int to)
    {
        for (int k = from; k < to; k++) if (mKind[k] == KindGlyph || mKind[k] == KindQuad) return true;
        return false;
    }

    private void CloseLine(int start, int end, float width)
    {
        mLineStarts.Add(start);
        mLineEnds.Add(end);
        mLineWidths.Add(width);
    }

    /// <summary>
    /// The largest size among the line's glyphs, spaces and quads. Tags and newlines do not count,
    /// so a blank line takes the base size even inside a size tag.
    /// </summary>
    private int LineSize(TextGenerationSettings s, int line)
    {
        int size = 0;
        for (int k = mLineStarts[line]; k < mLineEnds[line]; k++)
            if (mKind[k] is KindGlyph or KindSpace or KindQuad) size = Math.Max(size, mSize[k]);
        if (size == 0) size = Math.Max(1, s.FontSize);
        return size;
    }

    private float LineHeight(TextGenerationSettings s, int line)
        => (s.Font ?? BuiltinFont.Instance).GetLineHeight(LineSize(s, line)) * s.LineSpacing;

    /// <summary>
    /// Adds up line by line because size tags can give lines different heights.
    /// </summary>
    private float TotalHeight(TextGenerationSettings s, int lines)
    {
        float h = 0f;
        for (int l = 0; l < lines; l++) h += LineHeight(s, l);
        return h;
    }

    private void Emit(string text, TextGenerationSettings s, int lineCount)
    {
        IFontSource font = s.Font ?? BuiltinFont.Instance;
        Vector2 ext = s.GenerationExtents;
        // The pivot is the origin. A 200 by 100 rectangle with its pivot at the centre has its
        // left edge at -100 and its top at 50.
        float left = -s.Pivot.X * ext.X;
        float top = (1f - s.Pivot.Y) * ext.Y;
        // The anchor's remainder by 3 selects left, centre or right and its quotient selects top,
        // middle or bottom, each as 0, 0.5 or 1. A value of 5 gives 1 and 0.5: right, middle.
        float hAlign = (int)s.TextAnchor % 3 * 0.5f;
        float vAlign = (int)s.TextAnchor / 3 * 0.5f;
        float total = TotalHeight(s, lineCount);
        // Shifts the block down by its share of the free height. If the text is taller than the
        // rectangle that share is negative, so middle and bottom alignment overflow upwards.
        float lineTop = top - (ext.Y - total) * vAlign;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool all = s.TagsProduceVertices;
        int shownEnd = lineCount > 0 ? mLineEnds[lineCount - 1] : 0;

        for (int l = 0; l < lineCount; l++)
        {
            int size = LineSize(s, l);
            // Must stay equal to LineHeight, which the truncation and the total height used for
            // alignment are based on.
            float height = font.GetLineHeight(size) * s.LineSpacing;
            float baseline = lineTop - font.GetAscent(size);
            // The line width leaves out trailing spaces, so they do not push centred or
            // right-aligned text to the left.
            float pen = left + (ext.X - mLineWidths[l]) * hAlign;
            mLines.Add(new UILineInfo { StartCharIdx = mLineStarts[l], Height = height, TopY = lineTop });
            for (int k = mLineStarts[l]; k < mLineEnds[l]; k++)
            {
                byte kind = mKind[k];
                // Added for every character whatever its kind, so the list stays indexed by string
                // position even when tags give no vertices.
                mChars.Add(new UICharInfo { CursorPos = new Vector2(pen, lineTop), CharWidth = mAdvance[k] });
                Color32 c = mColor[k];
                if (kind == KindGlyph)
                {
                    CharacterInfo g = mInfo[k];
                    // Italic is made by moving the top corners right by a fifth of the glyph's
                    // height, 2 units for a height of 10, while the bottom corners stay put.
                    float shear = (mStyle[k] & (byte)FontStyle.Italic) != 0 ? (g.MaxY - g.MinY) * 0.2f : 0f;
                    float x0 = pen + g.MinX, x1 = pen + g.MaxX, y0 = baseline + g.MinY, y1 = baseline + g.MaxY;
                    AddQuad(x0 + shear, x1 + shear, x1, x0, y1, y0, c, g.UvMinX, g.UvMinY, g.UvMaxX, g.UvMaxY);
                    minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1 + shear); minY = MathF.Min(minY, y0); maxY = MathF.Max(maxY, y1);
                    CharacterCountVisible++;
                }
                else if (kind == KindQuad)
                {
                    int q = mSize[k];
                    // The placeholder's top sits at the ascent of its own size, as a glyph's line
                    // would, and it extends down by its full size.
                    float y0 = baseline + font.GetAscent(q) - q, y1 = y0 + q, x1 = pen + mAdvance[k];
                    AddQuad(pen, x1, x1, pen, y1, y0, new Color32(c.R, c.G, c.B, 0), 0f, 0f, 0f, 0f);
                    minX = MathF.Min(minX, pen); maxX = MathF.Max(maxX, x1); minY = MathF.Min(minY, y0); maxY = MathF.Max(maxY, y1);
                    CharacterCountVisible++;
                }
                else if (all)
                {
                    // A quad with no area that only holds the place of this character's four
                    // vertices. It counts towards CharacterCountVisible but does not widen the
                    // bounds.
                    AddQuad(pen, pen, pen, pen, baseline, baseline, c, 0f, 0f, 0f, 0f);
                    CharacterCountVisible++;
                }
                pen += mAdvance[k];
            }
            lineTop -= height;
        }
        // Characters of truncated lines get default entries, so the list is as long as the text;
        // they get no vertices.
        for (int k = shownEnd; k < text.Length; k++) mChars.Add(default);
        // The bounds start inverted, so minX exceeds maxX when no glyph or quad was emitted, and
        // the result is then an empty rectangle.
        RectExtents = minX <= maxX ? Rect.MinMaxRect(minX, minY, maxX, maxY) : default;
    }

    /// <summary>
    /// Top and bottom edges take separate x values so that italic glyphs can slant. Text reads the
    /// vertices in groups of four in this order to form two triangles.
    /// </summary>
    private void AddQuad(float xTopLeft, float xTopRight, float xBottomRight, float xBottomLeft, float yTop, float yBottom, Color32 c,
        float u0, float v0, float u1, float v1)
    {
        mVerts.Add(new UIVertex(new Vector3(xTopLeft, yTop, 0f), c, new Vector2(u0, v1)));
        mVerts.Add(new UIVertex(new Vector3(xTopRight, yTop, 0f), c, new Vector2(u1, v1)));
        mVerts.Add(new UIVertex(new Vector3(xBottomRight, yBottom, 0f), c, new Vector2(u1, v0)));
        mVerts.Add(new UIVertex(new Vector3(xBottomLeft, yBottom, 0f), c, new Vector2(u0, v0)));
    }

    /// <summary>
    /// Compares every field of the settings. A field added to the struct must be added here too, or
    /// a change in it alone would leave the old layout in place.
    /// </summary>
    private static bool SameSettings(in TextGenerationSettings a, in TextGenerationSettings b)
        => ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.FontStyle == b.FontStyle && a.Color == b.Color
           && a.RichText == b.RichText && a.LineSpacing == b.LineSpacing && a.TextAnchor == b.TextAnchor
           && a.HorizontalOverflow == b.HorizontalOverflow && a.VerticalOverflow == b.VerticalOverflow
           && a.ResizeTextForBestFit == b.ResizeTextForBestFit && a.ResizeTextMinSize == b.ResizeTextMinSize
           && a.ResizeTextMaxSize == b.ResizeTextMaxSize && a.GenerationExtents == b.GenerationExtents && a.Pivot == b.Pivot
           && a.TagsProduceVertices == b.TagsProduceVertices && a.ScaleFactor == b.ScaleFactor;
}
