using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// Draws a <see cref="TextLayout"/> as a mesh in the world (names and numbers over units), sampling the font's
/// glyph atlas. Changing the text rebuilds nothing; <see cref="RebuildText"/> or <see cref="RebuildGemotry"/>
/// do, and so does a rebuild of the font's atlas while the renderer is enabled.
/// </summary>
public sealed class Text3DRenderer : TEditorUpdateMB<Text3DRenderer>
{
    private static readonly int sMainTex = Shader.PropertyToID("_MainTex");

    public TextLayout? TextLayout;
    public Material? Mat;
    public MeshRenderer? MeshRenderer;
    public MeshFilter? MeshFilter;
    public Mesh? Mesh;
    private Action<Font>? mOnRebuilt;

    public Font? Font => TextLayout?.FontData?.m_Font;

    public TextAnchor Alignment
    {
        get => TextLayout?.FontData?.m_Alignment ?? TextAnchor.MiddleCenter;
        set
        {
            if (TextLayout?.FontData != null) TextLayout.FontData.m_Alignment = value;
        }
    }

    protected override void AwakeCustom()
    {
        CreateMaterial();
        CreateGeometry();
    }

    protected override void DestroyCustom()
    {
        UtilTool.SafeDestroy(Mesh);
        Mesh = null;
        TextLayout?.VertexElement.Free();
    }

    public override void OnEnable()
    {
        mOnRebuilt ??= RebuildByFont;
        FontTexture.TextureRebuilt += mOnRebuilt;
    }

    public override void OnDisable()
    {
        if (mOnRebuilt != null) FontTexture.TextureRebuilt -= mOnRebuilt;
    }

    public void CreateMaterial()
    {
        MeshRenderer = SceneObject.ReceiveComponent<MeshRenderer>();
        if (MeshRenderer == null) return;
        MeshRenderer.SharedMaterial = Mat;
        MeshRenderer.LightProbeUsage = LightProbeUsage.Off;
        MeshRenderer.ReflectionProbeUsage = ReflectionProbeUsage.Off;
        MeshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        MeshRenderer.ReceiveShadows = false;
        SetFontTexture();
    }

    public void CreateGeometry()
    {
        MeshFilter = SceneObject.ReceiveComponent<MeshFilter>();
        UtilTool.SafeDestroy(Mesh);
        Mesh = new Mesh { Name = Name + " Text" };
        if (MeshFilter != null) MeshFilter.SharedMesh = Mesh;
        TextLayout ??= new TextLayout();
        Fill();
        Mesh.MarkDynamic();
    }

    public void RebuildMaterial()
    {
        if (MeshRenderer == null) return;
        MeshRenderer.SharedMaterial = Mat;
        SetFontTexture();
    }

    public void RebuildGemotry()
    {
        if (Mesh == null || TextLayout == null) return;
        Mesh.Clear();
        Fill();
    }

    public void RebuildText()
    {
        RebuildMaterial();
        RebuildGemotry();
    }

    /// <summary>Rebuilds material and mesh when <paramref name="rFont"/> is this text's font (its glyphs moved).</summary>
    public void RebuildByFont(Font rFont)
    {
        Font? font = Font;
        if (font == null || !ReferenceEquals(font, rFont)) return;
        RebuildMaterial();
        RebuildGemotry();
    }

    private void SetFontTexture()
    {
        if (Mat != null && Font is { } font) Mat.SetTexture(sMainTex, FontTexture.Of(font));
    }

    private void Fill()
    {
        TextLayout!.GeneratorText();
        TextLayout.SetMeshVertices(Mesh!);
        TextLayout.SetMeshIndices(Mesh!);
    }
}
