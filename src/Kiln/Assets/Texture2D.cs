using System.Numerics;

namespace Kiln;

/// <summary>
/// A texture decoded on the CPU. Pixels are RGBA, 4 bytes each, rows from the bottom up, so
/// (0, 0) is the lower-left pixel as texture coordinates count. Nothing here touches the graphics
/// device: the renderer uploads the pixels lazily and again whenever <see cref="Revision"/> changes.
/// </summary>
public sealed partial class Texture2D : Asset, ITexture
{
    private byte[] mPixels;

    public Texture2D(string name, int width, int height, byte[]? rgba = null, bool readable = true) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data holds " + rgba.Length + " bytes, " + width + "x" + height + " needs " + width * height * 4, nameof(rgba));
        Width = width;
        Height = height;
        mPixels = rgba ?? new byte[width * height * 4];
        IsReadable = readable;
    }

    public override AssetKind Kind => AssetKind.Texture;

    public int Width { get; }
    public int Height { get; }
    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    /// <summary>Whether the CPU copy of the pixels is kept and may be read.</summary>
    public bool IsReadable { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/> and pixel writes; the renderer re-uploads on change.</summary>
    public int Revision { get; private set; }

    /// <summary>The pixel bytes, RGBA rows bottom-up. Readable textures only.</summary>
    public ReadOnlySpan<byte> GetPixelData()
    {
        CheckReadable();
        return mPixels;
    }

    /// <summary>The four bytes (r, g, b, a) of pixel (x, y); coordinates are clamped to the texture.</summary>
    public (byte R, byte G, byte B, byte A) GetPixelBytes(int x, int y)
    {
        CheckReadable();
        int i = PixelIndex(x, y);
        return (mPixels[i], mPixels[i + 1], mPixels[i + 2], mPixels[i + 3]);
    }

    /// <summary>Alpha of the pixel under texture coordinate (u, v) in 0..1, nearest pixel.</summary>
    public float GetAlpha(float u, float v)
    {
        CheckReadable();
        int x = (int)MathF.Floor(u * Width);
        int y = (int)MathF.Floor(v * Height);
        return mPixels[PixelIndex(x, y) + 3] / 255f;
    }

    public void SetPixelBytes(int x, int y, byte r, byte g, byte b, byte a)
    {
        CheckReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        mPixels[i] = r; mPixels[i + 1] = g; mPixels[i + 2] = b; mPixels[i + 3] = a;
    }

    /// <summary>Replaces every pixel (RGBA rows bottom-up).</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        CheckReadable();
        if (rgba.Length != mPixels.Length) throw new ArgumentException("pixel data must hold " + mPixels.Length + " bytes");
        rgba.CopyTo(mPixels);
    }

    /// <summary>Marks the pixels changed; with <paramref name="makeNoLongerReadable"/> the CPU copy is dropped after the next upload.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Revision++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Pixels for the renderer's upload, readable or not (empty once unloaded).</summary>
    internal byte[] UploadPixels => mPixels;

    private int PixelIndex(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * 4;
    }

    private void CheckReadable()
    {
        if (IsUnloaded) throw new InvalidOperationException("texture '" + Name + "' was unloaded");
        if (!IsReadable) throw new InvalidOperationException("texture '" + Name + "' is not readable");
    }

    protected override void OnUnload()
    {
        mPixels = [];
        IsReadable = false;
    }
}
