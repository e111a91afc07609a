using System.Numerics;
using System.Runtime.InteropServices;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// A text and its font settings laid out by the engine's text generator into a <see cref="VertexElement"/>:
/// four vertices per glyph, from the lower-left corner of the box <see cref="Extents"/> (pivot (0, 0)).
/// Laying out the same text again reuses the generator's and the element's buffers.
/// </summary>
public sealed class TextLayout
{
    public string Text = string.Empty;
    public Vector2 Extents = new(200f, 50f);
    public FontData FontData = FontData.defaultFontData;
    public Color FontColor = Color.White;
    public TextGenerator? TextGenerator;
    public VertexElement VertexElement = new();
    public TextGenerationSettings mTextGeneratorSettings;

    /// <summary>The glyph source of the font, or nothing without a font.</summary>
    public IFontSource? FontSource => FontData.m_Font is { IsUnloaded: false } f ? FontFace.Of(f) : null;

    public TextGenerationSettings GetGenerationSettings()
    {
        ref TextGenerationSettings s = ref mTextGeneratorSettings;
        s.GenerationExtents = Extents;
        IFontSource? source = FontSource;
        if (source != null)
        {
            // Every font of the engine rasterises on demand (a dynamic font): the sizes apply.
            s.FontSize = FontData.m_FontSize;
            s.ResizeTextMinSize = FontData.m_MinSize;
            s.ResizeTextMaxSize = FontData.m_MaxSize;
        }
        s.TextAnchor = FontData.m_Alignment;
        s.ScaleFactor = 1f;
        s.Color = FontColor;
        s.Font = source;
        s.Pivot = Vector2.Zero;
        s.RichText = FontData.m_RichText;
        s.LineSpacing = FontData.m_LineSpacing;
        s.FontStyle = FontData.m_FontStyle;
        s.ResizeTextForBestFit = FontData.m_BestFit;
        s.HorizontalOverflow = FontData.m_HorizontalOverflow;
        s.VerticalOverflow = FontData.m_VerticalOverflow;
        return s;
    }

    public void GeneratorText()
    {
        TextGenerationSettings settings = GetGenerationSettings();
        TextGenerator ??= new TextGenerator();
        settings.Font?.RequestCharacters(Text ?? string.Empty, settings.FontSize, settings.FontStyle);
        TextGenerator.Invalidate();
        TextGenerator.Populate(Text, settings);

        VertexElement v = VertexElement;
        v.Clear();
        IList<UIVertex> generated = TextGenerator.Verts;
        ReadOnlySpan<UIVertex> verts = generated is List<UIVertex> list ? CollectionsMarshal.AsSpan(list) : generated.ToArray();
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly UIVertex vert = ref verts[i];
            v.AddVert(vert.Position, vert.Color, vert.Uv0);
            if (i % 4 == 0)
            {
                v.AddTriangle(i, i + 1, i + 2);
                v.AddTriangle(i + 2, i + 3, i);
            }
        }
    }

    public void SetMeshVertices(Mesh rMesh) => VertexElement.SetMeshVertices(rMesh);

    public void SetMeshIndices(Mesh rMesh) => VertexElement.SetMeshIndices(rMesh);
}
