using Kiln;

namespace Frame;

/// <summary>
/// The visibility mask, one texel per cell (index z · width + x). Red: explored in an earlier calculation;
/// green: visible in the latest one; blue: visible in the one before. A calculation sets bits in the cache,
/// <see cref="MarkAsUpdated"/> folds them into the colours, and <see cref="RefreshTexture"/> uploads the
/// colours only when the last calculation made a cell visible.
/// </summary>
public sealed class FOWMaskTexture
{
    public enum UpdateMark
    {
        /// <summary>Nothing to upload.</summary>
        None = 0,
        /// <summary>The last calculation made a cell visible; the colours are not uploaded yet.</summary>
        Changed = 1,
        /// <summary>The last calculation made no cell visible.</summary>
        EndUpdate = 2,
    }

    /// <summary>Largest mask side in cells (one texel per cell).</summary>
    public const int MAX_SIDE = 4096;

    private Texture2D? m_MaskTexture;
    /// <summary>One bit per cell, 64 cells a word.</summary>
    private ulong[]? m_MaskCache;
    private Color[]? m_ColorBuffer;
    private UpdateMark m_UpdateMark = UpdateMark.None;
    private readonly int m_Width;
    private readonly int m_Height;

    public FOWMaskTexture(int width, int height)
    {
        if (width < 1 || height < 1 || width > MAX_SIDE || height > MAX_SIDE)
            throw new ArgumentOutOfRangeException(nameof(width), "mask size must be 1.." + MAX_SIDE + " a side (" + width + "x" + height + ")");
        m_Width = width;
        m_Height = height;
        m_MaskCache = new ulong[(width * height + 63) >> 6];
        m_ColorBuffer = new Color[width * height];
    }

    /// <summary>The uploaded mask, or null before the first upload and after <see cref="Release"/>.</summary>
    public Texture2D? texture => m_MaskTexture;

    public UpdateMark updateMark => m_UpdateMark;

    public int width => m_Width;
    public int height => m_Height;

    /// <summary>The colour of cell (x, y) as last folded (not necessarily uploaded yet).</summary>
    public Color GetColor(int x, int y)
        => m_ColorBuffer == null || (uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height ? default : m_ColorBuffer[y * m_Width + x];

    /// <summary>Marks cell (x, y) visible in the running calculation; cells off the mask are ignored.</summary>
    public void SetAsVisible(int x, int y)
    {
        if (m_MaskCache == null || (uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height) return;
        int i = y * m_Width + x;
        m_MaskCache[i >> 6] |= 1UL << (i & 63);
        m_UpdateMark = UpdateMark.Changed;
    }

    /// <summary>Ends a calculation: explored gathers the old visible, blue keeps the old green, green takes the cache.</summary>
    public void MarkAsUpdated()
    {
        if (m_UpdateMark != UpdateMark.Changed || m_MaskCache == null || m_ColorBuffer == null)
        {
            m_UpdateMark = UpdateMark.EndUpdate;
            return;
        }
        // Cells are independent, so they are walked in memory order.
        ulong[] cache = m_MaskCache;
        Color[] colors = m_ColorBuffer;
        for (int i = 0; i < colors.Length; i++)
        {
            ref Color c = ref colors[i];
            float green = c.G;
            c.R = Math.Clamp(c.R + green, 0f, 1f);
            c.B = green;
            c.G = (cache[i >> 6] & (1UL << (i & 63))) != 0 ? 1f : 0f;
        }
        Array.Clear(cache);
    }

    /// <summary>Uploads the colours when the last calculation changed them; false when there was nothing to refresh.</summary>
    public bool RefreshTexture()
    {
        switch (m_UpdateMark)
        {
            case UpdateMark.None:
                return false;
            case UpdateMark.EndUpdate:
                return true;
        }
        if (m_ColorBuffer == null) return false;
        if (m_MaskTexture == null) GenerateTexture();
        m_MaskTexture!.SetPixels(m_ColorBuffer);
        m_MaskTexture.Apply();
        m_UpdateMark = UpdateMark.None;
        return true;
    }

    /// <summary>Whether cell (x, y) was visible in the latest calculation; false off the mask.</summary>
    public bool IsVisible(int x, int y)
    {
        if (m_ColorBuffer == null || (uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height) return false;
        return m_ColorBuffer[y * m_Width + x].G > 0.5f;
    }

    public void GenerateTexture()
    {
        if (m_MaskTexture != null) EngineObject.DestroyImmediate(m_MaskTexture);
        m_MaskTexture = new Texture2D(m_Width, m_Height, TextureFormat.RGB24, mipChain: false)
        {
            Name = "FOWMaskTexture",
            WrapMode = TextureWrapMode.Clamp,
        };
    }

    /// <summary>Destroys the texture and drops the cache and colours.</summary>
    public void Release()
    {
        if (m_MaskTexture != null) EngineObject.DestroyImmediate(m_MaskTexture);
        m_MaskTexture = null;
        m_MaskCache = null;
        m_ColorBuffer = null;
    }
}
