using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>The fog's drawing state: the world-to-mask matrix, the fade value of the materials and the minimap mask.</summary>
public sealed class FOWRenderer
{
    public const int MINIMAP_MASK_SIZE = 512;

    private static readonly int sMixValue = Shader.PropertyToID("_MixValue");

    private readonly Material? m_FOWEffectMaterial;
    private Material? m_MiniMapMaterial;
    private readonly Matrix4x4 m_WorldToProjector;
    private RenderTexture? m_MiniMapMask;

    public FOWRenderer(Material? fowEffectMaterial, Vector3 position, float xSize, float zSize)
    {
        m_FOWEffectMaterial = fowEffectMaterial;
        // World (x, y, z) to (u, y, v): u and v run from 0 to 1 across the area. Row-vector layout, so the
        // offsets sit in the fourth row (a shader multiplying the matrix by a column vector sees them in the fourth column).
        m_WorldToProjector = new Matrix4x4(
            1f / xSize, 0f, 0f, 0f,
            0f, 1f, 0f, 0f,
            0f, 0f, 1f / zSize, 0f,
            0.5f - position.X / xSize, 0f, 0.5f - position.Z / zSize, 1f);
    }

    public Matrix4x4 worldToProjector => m_WorldToProjector;

    /// <summary>The material that copies into the minimap mask; also receives the fade value.</summary>
    public Material? miniMapMaterial
    {
        get => m_MiniMapMaterial;
        set => m_MiniMapMaterial = value;
    }

    /// <summary>Sets "_MixValue" (0 after an upload, rising to 1) on the effect material and the minimap material.</summary>
    public void SetFogFade(float fade)
    {
        m_FOWEffectMaterial?.SetFloat(sMixValue, fade);
        m_MiniMapMaterial?.SetFloat(sMixValue, fade);
    }

    /// <summary>The minimap mask, made on first use.</summary>
    public RenderTexture GetMimiMapMask()
    {
        if (m_MiniMapMask == null || !EngineObject.IsAlive(m_MiniMapMask))
            m_MiniMapMask = new RenderTexture(MINIMAP_MASK_SIZE, MINIMAP_MASK_SIZE, 0) { Name = "FOWMiniMapMask" };
        return m_MiniMapMask;
    }

    /// <summary>Copies <paramref name="from"/> into the minimap mask through the minimap material.</summary>
    public void RenderToMiniMapMask(ITexture from)
    {
        ArgumentNullException.ThrowIfNull(from);
        Graphics.Blit(from, GetMimiMapMask(), m_MiniMapMaterial);
    }

    /// <summary>Destroys the minimap mask.</summary>
    public void Release()
    {
        if (m_MiniMapMask != null) EngineObject.DestroyImmediate(m_MiniMapMask);
        m_MiniMapMask = null;
    }
}
