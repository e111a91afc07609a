using System.Numerics;

namespace Kiln;

/// <summary>
/// A texture decoded on the CPU. Pixels are RGBA, 4 bytes each, rows from the bottom up, so
/// (0, 0) is the lower-left pixel as texture coordinates count. Nothing here touches the graphics
/// device: the renderer uploads the pixels lazily and again whenever <see cref="Revision"/> changes.
/// </summary>
public sealed partial class Texture2D : Asset, ITexture
{
    private static long sTotalMemory;

    private byte[] mPixels;
    private long mCountedBytes;

    public Texture2D(string name, int width, int height, byte[]? rgba = null, bool readable = true) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data holds " + rgba.Length + " bytes, " + width + "x" + height + " needs " + width * height * 4, nameof(rgba));
        Width = width;
        Height = height;
        mPixels = rgba ?? new byte[width * height * 4];
        IsReadable = readable;
        mCountedBytes = (long)width * height * 4;
        Interlocked.Add(ref sTotalMemory, mCountedBytes);
    }

    // A texture dropped without being unloaded still gives its share back when it is collected.
    ~Texture2D() => ReleaseMemoryCount();

    /// <summary>
    /// Bytes of pixel memory (four per pixel) held by every texture that exists and is not unloaded, whether the
    /// pixels sit on the CPU, on the graphics device or both. Readable from any thread.
    /// </summary>
    public static long TotalTextureMemory => Interlocked.Read(ref sTotalMemory);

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

    /// <summary>Pixel (x, y) as a colour; coordinates are clamped to the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        var (r, g, b, a) = GetPixelBytes(x, y);
        return new Color32(r, g, b, a);
    }

    /// <summary>The colour at texture coordinate (u, v) in 0..1, blended from the four nearest pixels.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Span<float> acc = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            int xi = x0 + (k & 1), yi = y0 + (k >> 1);
            float w = ((k & 1) != 0 ? tx : 1 - tx) * ((k >> 1) != 0 ? ty : 1 - ty);
            int i = PixelIndex(xi, yi);
            for (int c = 0; c < 4; c++) acc[c] += w * mPixels[i + c];
        }
        return new Color(acc[0] / 255f, acc[1] / 255f, acc[2] / 255f, acc[3] / 255f);
    }

    /// <summary>Every pixel as a colour, rows bottom-up.</summary>
    public Color32[] GetPixels32()
    {
        CheckReadable();
        var result = new Color32[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(mPixels[i * 4], mPixels[i * 4 + 1], mPixels[i * 4 + 2], mPixels[i * 4 + 3]);
        return result;
    }

    public void SetPixel(int x, int y, Color color)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        SetPixelBytes(x, y, B(color.R), B(color.G), B(color.B), B(color.A));
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckReadable();
        if (colors.Length != Width * Height) throw new ArgumentException("need " + Width * Height + " colours", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            mPixels[i * 4] = colors[i].R; mPixels[i * 4 + 1] = colors[i].G; mPixels[i * 4 + 2] = colors[i].B; mPixels[i * 4 + 3] = colors[i].A;
        }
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
        ReleaseMemoryCount();
        GC.SuppressFinalize(this);
    }

    private void ReleaseMemoryCount()
    {
        long bytes = Interlocked.Exchange(ref mCountedBytes, 0);
        if (bytes != 0) Interlocked.Add(ref sTotalMemory, -bytes);
    }
}
