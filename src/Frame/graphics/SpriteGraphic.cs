using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// Draws every picture of one picture set placed by the emoji texts under an <see cref="EmojiManager"/>, as one
/// mesh from the atlas. Its material runs the shader "Hidden/UI/Emoji", which steps animated sets through
/// their strips. It never takes the pointer: clicks go through to the texts.
/// </summary>
public sealed class SpriteGraphic : RawImage
{
    private const string _defaultShader = "Hidden/UI/Emoji";
    private const string ANIMATION_KEYWORD = "EMOJI_ANIMATION";

    public SpriteAsset? m_spriteAsset;
    private Material? _defaultMater;
    private readonly UIVertex[] _tempVerts = new UIVertex[4];
    private MeshInfo? _meshInfo;

    public SpriteAsset? SpriteAsset
    {
        get => m_spriteAsset;
        set
        {
            m_spriteAsset = value;
            Texture = value?.TexSource;
        }
    }

    /// <summary>The pictures to draw; setting nothing empties the stored info (the object stays). Either way the mesh is rebuilt.</summary>
    public MeshInfo? MeshInfo
    {
        get => _meshInfo;
        set
        {
            if (value != null) _meshInfo = value;
            else if (_meshInfo is { listsInitalized: true } old)
            {
                old.Vertices.Clear();
                old.UVs.Clear();
                old.Colors.Clear();
                old.Triangles.Clear();
            }
            SetVerticesDirty();
        }
    }

    /// <summary>The set's atlas; nothing (drawn as plain white) without a set or atlas.</summary>
    public ITexture? MainTexture => m_spriteAsset?.TexSource;

    /// <summary>The drawing material: one set on the graphic, else the set's own, made once when a set is present.</summary>
    public override Material? Material
    {
        get => base.Material ?? SetMaterial();
        set => base.Material = value;
    }

    private Material? SetMaterial()
    {
        {
            if (_defaultMater != null || m_spriteAsset == null) return _defaultMater;
            Shader? shader = Shader.Find(_defaultShader);
            if (shader == null)
            {
                Debug.LogError("shader " + _defaultShader + " was not found");
                return null;
            }
            _defaultMater = new Material(shader) { Name = _defaultShader + " " + m_spriteAsset.Id };
            _defaultMater.MainTexture = m_spriteAsset.TexSource;
            if (m_spriteAsset.IsStatic) _defaultMater.DisableKeyword(ANIMATION_KEYWORD);
            else
            {
                _defaultMater.EnableKeyword(ANIMATION_KEYWORD);
                _defaultMater.SetFloat("_CellAmount", m_spriteAsset.Column);
                _defaultMater.SetFloat("_Speed", m_spriteAsset.Speed);
            }
            return _defaultMater;
        }
    }

    public override void Awake()
    {
        RaycastTarget = false;
        if (m_spriteAsset != null) Texture = m_spriteAsset.TexSource;
    }

    public override void OnDestroy() => Base.UtilTool.SafeDestroy(_defaultMater);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_meshInfo is not { listsInitalized: true } info) return;
        Color32 c = Color;
        int count = Math.Min(info.Vertices.Count, info.UVs.Count);
        for (int i = 0; i < count; i++)
        {
            int corner = i % 4;
            _tempVerts[corner] = new UIVertex(info.Vertices[i], c, info.UVs[i]);
            if (corner == 3) vh.AddUIVertexQuad(_tempVerts);
        }
    }
}
