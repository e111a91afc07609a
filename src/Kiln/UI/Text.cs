using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A text label: the string laid out by its <see cref="TextGenerator"/> in the rectangle with the font, size,
/// style, alignment, rich text, wrapping, overflow, best fit and line spacing set here. Its mesh is the
/// generator's vertices (four per glyph), then the mesh modifiers. Reports its preferred size to layouts.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string mText = string.Empty;
    [SerializeField] private int mFontSize = 14;
    [SerializeField] private FontStyle mFontStyle = FontStyle.Normal;
    [SerializeField] private float mLineSpacing = 1f;
    [SerializeField] private bool mRichText = true;
    [SerializeField] private TextAnchor mAlignment = TextAnchor.UpperLeft;
    [SerializeField] private bool mAlignByGeometry;
    [SerializeField] private HorizontalWrapMode mHorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode mVerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool mResizeTextForBestFit;
    [SerializeField] private int mResizeTextMinSize = 10;
    [SerializeField] private int mResizeTextMaxSize = 40;
    [SerializeField] private bool mTagsProduceVertices = true;

    [SerializeField] private Font? mFont;
    private int mFaceVersion = -1;
    private TextGenerator? mGenerator;
    private TextGenerator? mLayoutGenerator;

    /// <summary>The font; without one the text is laid out with the built-in fixed metrics (drawn as boxes).</summary>
    public Font? Font
    {
        get => mFont;
        set { if (!ReferenceEquals(mFont, value)) { mFont = value; SetAllDirty(); } }
    }

    public virtual string text
    {
        get => mText;
        set
        {
            value ??= string.Empty;
            if (mText == value) return;
            mText = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize { get => mFontSize; set { if (mFontSize != value) { mFontSize = value; SetAllDirty(); } } }
    public FontStyle FontStyle { get => mFontStyle; set { if (mFontStyle != value) { mFontStyle = value; SetAllDirty(); } } }
    public float LineSpacing { get => mLineSpacing; set { if (mLineSpacing != value) { mLineSpacing = value; SetAllDirty(); } } }
    public bool SupportRichText { get => mRichText; set { if (mRichText != value) { mRichText = value; SetAllDirty(); } } }
    public TextAnchor Alignment { get => mAlignment; set { if (mAlignment != value) { mAlignment = value; SetAllDirty(); } } }
    public bool AlignByGeometry { get => mAlignByGeometry; set { if (mAlignByGeometry != value) { mAlignByGeometry = value; SetAllDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => mHorizontalOverflow; set { if (mHorizontalOverflow != value) { mHorizontalOverflow = value; SetAllDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => mVerticalOverflow; set { if (mVerticalOverflow != value) { mVerticalOverflow = value; SetAllDirty(); } } }
    public bool ResizeTextForBestFit { get => mResizeTextForBestFit; set { if (mResizeTextForBestFit != value) { mResizeTextForBestFit = value; SetAllDirty(); } } }
    public int ResizeTextMinSize { get => mResizeTextMinSize; set { if (mResizeTextMinSize != value) { mResizeTextMinSize = value; SetAllDirty(); } } }
    public int ResizeTextMaxSize { get => mResizeTextMaxSize; set { if (mResizeTextMaxSize != value) { mResizeTextMaxSize = value; SetAllDirty(); } } }

    /// <summary>Whether tags, spaces and line breaks give (empty) vertices too, so that character i starts at vertex 4·i.</summary>
    public bool TagsProduceVertices { get => mTagsProduceVertices; set { if (mTagsProduceVertices != value) { mTagsProduceVertices = value; SetAllDirty(); } } }

    /// <summary>Canvas units per pixel of the font (1: the text is generated at canvas resolution).</summary>
    public float PixelsPerUnit => 1f;

    /// <summary>The generator of the drawn mesh; after a rebuild it holds this text's vertices, characters and lines.</summary>
    public TextGenerator CachedTextGenerator => mGenerator ??= new TextGenerator();

    /// <summary>A second generator for size queries, so that measuring does not disturb the drawn mesh.</summary>
    public TextGenerator CachedTextGeneratorForLayout => mLayoutGenerator ??= new TextGenerator();

    internal override uint TextureId => Source.TextureId;

    /// <summary>The glyph source the generator uses for this text's font.</summary>
    public IFontSource Source => mFont != null && !mFont.IsUnloaded ? FontFace.Of(mFont) : BuiltinFont.Instance;

    public override void OnEnable()
    {
        base.OnEnable();
        CachedTextGenerator.Invalidate();
    }

    /// <summary>A font atlas that was rebuilt moves every glyph: texts drawn from it are rebuilt.</summary>
    internal override void CheckAtlas()
    {
        if (mFont != null && !mFont.IsUnloaded && FontFace.Of(mFont).Version != mFaceVersion && !IsVerticesDirty) SetVerticesDirty();
    }

    public override void SetVerticesDirty()
    {
        mGenerator?.Invalidate();
        base.SetVerticesDirty();
    }

    /// <summary>The generation settings for a rectangle of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        TextGenerationSettings s = TextGenerationSettings.Default;
        s.Font = Source;
        s.FontSize = mFontSize;
        s.FontStyle = mFontStyle;
        s.Color = Color;
        s.RichText = mRichText;
        s.LineSpacing = mLineSpacing;
        s.TextAnchor = mAlignment;
        s.HorizontalOverflow = mHorizontalOverflow;
        s.VerticalOverflow = mVerticalOverflow;
        s.ResizeTextForBestFit = mResizeTextForBestFit;
        s.ResizeTextMinSize = mResizeTextMinSize;
        s.ResizeTextMaxSize = mResizeTextMaxSize;
        s.GenerationExtents = extents;
        s.Pivot = RectTransform.Pivot;
        s.TagsProduceVertices = mTagsProduceVertices;
        return s;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = RectTransform.Rect;
        TextGenerationSettings settings = GetGenerationSettings(r.Size);
        IFontSource font = settings.Font!;
        font.RequestCharacters(mText, mFontSize, mFontStyle);
        mFaceVersion = font is FontFace face ? face.Version : 0;
        TextGenerator generator = CachedTextGenerator;
        generator.Populate(mText, settings);
        IList<UIVertex> verts = generator.Verts;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            // The generator's order is upper left, upper right, lower right, lower left; the mesh keeps it.
            int start = vh.CurrentVertCount;
            for (int k = 0; k < 4; k++) vh.AddVert(verts[i + k]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;

    /// <summary>The width of the text unwrapped (its widest line).</summary>
    public virtual float PreferredWidth
        => CachedTextGeneratorForLayout.GetPreferredWidth(mText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public virtual float PreferredHeight
        => CachedTextGeneratorForLayout.GetPreferredHeight(mText, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0f))) / PixelsPerUnit;
}
