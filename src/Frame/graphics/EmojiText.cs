using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// A UI text with inline pictures and clickable links, written as bracket tags: "[1#smile]" puts picture
/// "smile" of picture set 1 in the line ("[#x]" and "[-#x]" mean set 0), "[-5#Shop]" shows a blue, underlined
/// "[Shop]" that raises <see cref="OnHrefClick"/> with link id 5. Pictures become empty placeholder quads of the
/// text; the <see cref="EmojiManager"/> above the text draws them. Tags naming a set or picture the manager
/// does not know stay in the text as typed.
/// </summary>
public class EmojiText : Text, IPointerClickHandler
{
    private static readonly Regex _inputTagRegex = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Color32 LINK_COLOR = new(0, 0, 255, 255);
    private const string UNDERLINE = "_";

    public EmojiManager? _inlineManager;
    [SerializeField] public int m_emoji_size = 24;
    private readonly List<SpriteTagInfo> _spriteInfo = new();
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly StringBuilder _textBuilder = new();
    private UIVertex _tempVertex;
    private readonly List<int> _lastRenderIndexs = new();
    private readonly List<HrefInfo> _listHrefInfos = new();
    private readonly List<SpriteTagInfo> mSetInfos = new();
    [SerializeField] private string _text = string.Empty;
    private bool mCountAll;

    /// <summary>Raised by a click on a link with its value and its id.</summary>
    public event Action<string, int>? OnHrefClick;

    /// <summary>The pictures of the last conversion, in text order.</summary>
    public IReadOnlyList<SpriteTagInfo> SpriteInfos => _spriteInfo;

    /// <summary>The links of the last conversion, in text order.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => _listHrefInfos;

    /// <summary>The markup as it was set (the engine text holds the converted text).</summary>
    public string Markup => _text;

    /// <summary>Reads the converted text; writing converts a markup that differs from the one stored.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            value ??= string.Empty;
            if (value.Length == 0)
            {
                if (base.text.Length > 0)
                {
                    ReleaseSpriteTageInfo();
                    ReleaseHrefInfos();
                    base.text = string.Empty;
                    SetVerticesDirty();
                }
                _text = value;
                return;
            }
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            base.text = GetOutputText(value);
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        SupportRichText = true;
        AlignByGeometry = true;
        FindManager();
        UpdateDrawSprite(true);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        UpdateDrawSprite(false);
    }

    public override void Start()
    {
        FindManager();
        base.text = GetOutputText(_text);
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>A text that goes away takes its pictures with it.</summary>
    public override void OnDestroy()
    {
        if (_inlineManager != null && EngineObject.IsAlive(_inlineManager))
            for (int i = 0; i < _lastRenderIndexs.Count; i++) _inlineManager.UpdateTextInfo(this, _lastRenderIndexs[i], null, false);
        _lastRenderIndexs.Clear();
        ReleaseSpriteTageInfo();
        ReleaseHrefInfos();
    }

    private void FindManager()
    {
        if (_inlineManager == null || !EngineObject.IsAlive(_inlineManager)) _inlineManager = SceneObject.GetComponentInParent<EmojiManager>();
    }

    /// <summary>Converts a markup into the text to lay out, recording its pictures and links.</summary>
    public string GetOutputText(string inputText)
    {
        ReleaseSpriteTageInfo();
        ReleaseHrefInfos();
        if (string.IsNullOrEmpty(inputText)) return string.Empty;
        FindManager();
        StringBuilder sb = _textBuilder;
        sb.Clear();
        int sum = 0, start = 0;
        foreach (ValueMatch match in _inputTagRegex.EnumerateMatches(inputText))
        {
            // "[" number "#" name "]": the number holds no '#', so the first one ends it.
            ReadOnlySpan<char> tag = inputText.AsSpan(match.Index, match.Length);
            int hash = tag.IndexOf('#');
            ReadOnlySpan<char> digits = tag[1..hash], name = tag[(hash + 1)..^1];
            int id = 0;
            if (digits.Length > 0 && !(digits.Length == 1 && digits[0] == '-')
                && !int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)) continue; // too long to be a number: as typed
            ReadOnlySpan<char> pre = inputText.AsSpan(start, match.Index - start);
            if (id < 0)
            {
                sb.Append(pre).Append("<color=blue>");
                int l1 = sb.Length;
                sb.Append('[').Append(name).Append(']');
                int l2 = sb.Length;
                sb.Append("</color>");
                HrefInfo href = ObjectPool<HrefInfo>.Get();
                href.Id = id == int.MinValue ? int.MaxValue : -id;
                href.StartIndex = 4 * l1;
                href.EndIndex = 4 * l2 - 1;
                href.NewStartIndex = sum + 4 * VisibleLength(pre);
                href.NewEndIndex = href.NewStartIndex + 4 * name.Length + 7;
                href.Name = name.SequenceEqual(href.Name) ? href.Name : name.ToString();
                href.HrefValue = string.Empty;
                href.Boxes.Clear();
                _listHrefInfos.Add(href);
                sum = href.NewEndIndex + 1;
                start = match.Index + match.Length;
                continue;
            }
            if (_inlineManager == null || !_inlineManager.IndexSpriteInfo.TryGetValue(id, out Dictionary<string, SpriteInforGroup>? set)
                || !Find(set, name, out SpriteInforGroup? group)) continue; // unknown: left as typed
            sb.Append(pre);
            int l = sb.Length;
            sb.Append(CultureInfo.InvariantCulture, $"<quad size={m_emoji_size} width={group.Width} />");
            SpriteTagInfo info = ObjectPool<SpriteTagInfo>.Get();
            info.Index = 4 * l;
            info.NewIndex = sum + 4 * VisibleLength(pre);
            info.Id = id;
            info.Tag = group.Tag;
            info.Size = new Vector2(group.Width * m_emoji_size, m_emoji_size);
            Vector2[] uv = group.ListSpriteInfor[0].Uv;
            for (int k = 0; k < 4; k++) info.UVs[k] = uv[k];
            _spriteInfo.Add(info);
            sum = info.NewIndex + 4;
            start = match.Index + match.Length;
        }
        sb.Append(inputText, start, inputText.Length - start);
        return sb.ToString();
    }

    /// <summary>A picture by name without making a string of the name when the map allows it.</summary>
    private static bool Find(Dictionary<string, SpriteInforGroup> set, ReadOnlySpan<char> name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SpriteInforGroup? group)
    {
        if (set.TryGetAlternateLookup(out Dictionary<string, SpriteInforGroup>.AlternateLookup<ReadOnlySpan<char>> lookup)) return lookup.TryGetValue(name, out group);
        return set.TryGetValue(name.ToString(), out group);
    }

    /// <summary>The text without colour, bold and italic tags, line feeds, tabs, carriage returns and spaces.</summary>
    public static string ReplaceRichText(string str)
    {
        var sb = new StringBuilder(str.Length);
        ScanVisible(str, sb);
        return sb.ToString();
    }

    /// <summary>How many characters <see cref="ReplaceRichText"/> would keep, without making the string.</summary>
    private static int VisibleLength(ReadOnlySpan<char> str) => ScanVisible(str, null);

    private static int ScanVisible(ReadOnlySpan<char> s, StringBuilder? into)
    {
        int count = 0;
        for (int i = 0; i < s.Length;)
        {
            char c = s[i];
            if (c == '<')
            {
                int skip = RichTagLength(s[i..]);
                if (skip > 0)
                {
                    i += skip;
                    continue;
                }
            }
            else if (c is '\n' or '\t' or '\r' or ' ')
            {
                i++;
                continue;
            }
            into?.Append(c);
            count++;
            i++;
        }
        return count;
    }

    /// <summary>Length of the colour, bold or italic tag at the start of <paramref name="s"/>, 0 when there is none.</summary>
    private static int RichTagLength(ReadOnlySpan<char> s)
    {
        if (s.StartsWith("<color="))
        {
            // "<color=" then at least one character (not a line break) up to the nearest ">".
            for (int j = 8; j < s.Length; j++)
            {
                if (s[j - 1] == '\n') return 0;
                if (s[j] == '>') return j + 1;
            }
            return 0;
        }
        foreach (string tag in PlainTags)
            if (s.StartsWith(tag)) return tag.Length;
        return 0;
    }

    private static readonly string[] PlainTags = { "</color>", "<b>", "</b>", "<i>", "</i>" };

    /// <summary>
    /// Which vertex numbering the pictures and links use: true when every character of the converted text gives
    /// a quad (tags included), false when only visible characters do.
    /// </summary>
    public bool AutoLF()
    {
        float w = base.PreferredWidth;
        float h = base.PreferredHeight;
        Rect r = RectTransform.Rect;
        bool fits = r.Width > w || HorizontalOverflow == HorizontalWrapMode.Overflow;
        if (r.Height > h) return !fits;
        return VerticalOverflow == VerticalWrapMode.Truncate || !fits;
    }

    public override float PreferredWidth
    {
        get
        {
            float w = base.PreferredWidth;
            float laidOut = RectTransform.Rect.Width;
            return w >= laidOut && HorizontalOverflow == HorizontalWrapMode.Wrap ? laidOut : w;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            float h = base.PreferredHeight;
            float laidOut = RectTransform.Rect.Height;
            return h >= laidOut && VerticalOverflow == VerticalWrapMode.Truncate ? laidOut : h;
        }
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (Font == null) return;
        // The generator is told the numbering the pictures and links were counted in.
        mCountAll = AutoLF();
        if (TagsProduceVertices != mCountAll) TagsProduceVertices = mCountAll;
        base.OnPopulateMesh(toFill);
        DealSpriteTagInfo(toFill);
        DealHrefInfo(toFill);
        UpdateDrawSprite(true);
    }

    /// <summary>Clears the placeholders' texture coordinates and records their corners in world space.</summary>
    public void DealSpriteTagInfo(VertexHelper toFill)
    {
        Transform t = Transform;
        for (int i = 0; i < _spriteInfo.Count; i++)
        {
            SpriteTagInfo info = _spriteInfo[i];
            int first = mCountAll ? info.Index : info.NewIndex;
            if (first < 0 || toFill.CurrentVertCount < first + 4) continue;
            for (int k = 0; k < 4; k++)
            {
                toFill.PopulateUIVertex(ref _tempVertex, first + k);
                _tempVertex.Uv0 = Vector2.Zero;
                info.Pos[k] = UtilTool.TransformPoint2World(t, _tempVertex.Position);
                toFill.SetUIVertex(_tempVertex, first + k);
            }
        }
    }

    /// <summary>Finds each link's box on every line it spans and draws an underline along the bottom of each.</summary>
    public void DealHrefInfo(VertexHelper toFill)
    {
        if (_listHrefInfos.Count == 0) return;
        int count = toFill.CurrentVertCount;
        for (int h = 0; h < _listHrefInfos.Count; h++)
        {
            HrefInfo href = _listHrefInfos[h];
            href.Boxes.Clear();
            int first = mCountAll ? href.StartIndex : href.NewStartIndex;
            int end = mCountAll ? href.EndIndex : href.NewEndIndex;
            if (first < 0 || first >= count) continue;
            toFill.PopulateUIVertex(ref _tempVertex, first);
            Vector2 min = new(_tempVertex.Position.X, _tempVertex.Position.Y), max = min;
            for (int i = first + 1; i < end && i < count; i++)
            {
                toFill.PopulateUIVertex(ref _tempVertex, i);
                Vector2 p = new(_tempVertex.Position.X, _tempVertex.Position.Y);
                if (p.X < min.X)
                {
                    href.Boxes.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
                    min = max = p;
                }
                else
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            href.Boxes.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
        }

        TextGenerator generator = ObjectPool<TextGenerator>.Get();
        try
        {
            TextGenerationSettings settings = GetGenerationSettings(RectTransform.Rect.Size);
            settings.Font?.RequestCharacters(UNDERLINE, settings.FontSize, settings.FontStyle);
            generator.Invalidate();
            generator.Populate(UNDERLINE, settings);
            IList<UIVertex> verts = generator.Verts;
            if (verts.Count < 4) return;
            float height = 0.2f * FontSize;
            for (int h = 0; h < _listHrefInfos.Count; h++)
            {
                List<Rect> boxes = _listHrefInfos[h].Boxes;
                for (int b = 0; b < boxes.Count; b++)
                {
                    Rect box = boxes[b];
                    float x = box.XMin, y = box.YMin;
                    m_TempVerts[0] = new UIVertex(new Vector3(x, y + height, 0f), LINK_COLOR, verts[0].Uv0);
                    m_TempVerts[1] = new UIVertex(new Vector3(x + box.Width, y + height, 0f), LINK_COLOR, verts[1].Uv0);
                    m_TempVerts[2] = new UIVertex(new Vector3(x + box.Width, y, 0f), LINK_COLOR, verts[2].Uv0);
                    m_TempVerts[3] = new UIVertex(new Vector3(x, y, 0f), LINK_COLOR, verts[3].Uv0);
                    toFill.AddUIVertexQuad(m_TempVerts);
                }
            }
        }
        finally
        {
            ObjectPool<TextGenerator>.Release(generator);
        }
    }

    /// <summary>Reports this text's pictures to the manager, one call per picture set, and the sets it no longer uses.</summary>
    public void UpdateDrawSprite(bool visable)
    {
        EmojiManager? manager = _inlineManager;
        if (manager == null || !EngineObject.IsAlive(manager)) return;
        for (int i = 0; i < _lastRenderIndexs.Count; i++)
        {
            int id = _lastRenderIndexs[i];
            if (!UsesSet(id)) manager.UpdateTextInfo(this, id, null, visable);
        }
        _lastRenderIndexs.Clear();
        for (int i = 0; i < _spriteInfo.Count; i++)
        {
            int id = _spriteInfo[i].Id;
            if (_lastRenderIndexs.Contains(id)) continue;
            mSetInfos.Clear();
            for (int k = i; k < _spriteInfo.Count; k++)
                if (_spriteInfo[k].Id == id) mSetInfos.Add(_spriteInfo[k]);
            manager.UpdateTextInfo(this, id, mSetInfos, visable);
            _lastRenderIndexs.Add(id);
        }
        mSetInfos.Clear();
    }

    private bool UsesSet(int id)
    {
        for (int i = 0; i < _spriteInfo.Count; i++)
            if (_spriteInfo[i].Id == id) return true;
        return false;
    }

    public void ReleaseSpriteTageInfo()
    {
        for (int i = 0; i < _spriteInfo.Count; i++) ObjectPool<SpriteTagInfo>.Release(_spriteInfo[i]);
        _spriteInfo.Clear();
    }

    public void ReleaseHrefInfos()
    {
        for (int i = 0; i < _listHrefInfos.Count; i++)
        {
            _listHrefInfos[i].Boxes.Clear();
            ObjectPool<HrefInfo>.Release(_listHrefInfos[i]);
        }
        _listHrefInfos.Clear();
    }

    /// <summary>The first link box, in link order then box order, under the pointer raises <see cref="OnHrefClick"/>.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        Vector2 local = RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera);
        for (int h = 0; h < _listHrefInfos.Count; h++)
        {
            HrefInfo href = _listHrefInfos[h];
            for (int b = 0; b < href.Boxes.Count; b++)
            {
                if (!href.Boxes[b].Contains(local)) continue;
                OnHrefClick?.Invoke(href.HrefValue, href.Id);
                return;
            }
        }
    }
}
