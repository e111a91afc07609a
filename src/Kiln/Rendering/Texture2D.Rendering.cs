namespace Kiln;

// The drawing side of the CPU texture: sampling settings, channel format and whole-texture pixel access.
// The pixels are uploaded by the renderer on first use and again after each Apply.
public sealed partial class Texture2D
{
    private FilterMode mFilterMode = FilterMode.Bilinear;
    private TextureWrapMode mWrapMode = TextureWrapMode.Repeat;

    // Upload state, owned by the renderer.
    internal uint mGpuId;
    internal int mGpuRevision = -1;
    internal int mGpuSampling = -1;

    /// <summary>A blank texture made in code (pixels zero, so black; with <paramref name="format"/> RGB24 alpha reads 1).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : this(string.Empty, width, height)
    {
        Format = format;
        MipChain = mipChain;
        if (format == TextureFormat.RGB24)
        {
            byte[] pixels = UploadPixels;
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        }
    }

    public TextureFormat Format { get; private set; } = TextureFormat.RGBA32;

    /// <summary>Whether mipmaps were asked for; the renderer keeps one level either way (the battlefield's textures are drawn near their size).</summary>
    public bool MipChain { get; }

    public FilterMode FilterMode
    {
        get => mFilterMode;
        set => mFilterMode = value;
    }

    public TextureWrapMode WrapMode
    {
        get => mWrapMode;
        set => mWrapMode = value;
    }

    /// <summary>Replaces every pixel, rows from the bottom up; the array must hold Width × Height colours.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height) throw new ArgumentException("SetPixels needs " + Width * Height + " colours, got " + colors.Length, nameof(colors));
        if (IsUnloaded || !IsReadable) throw new InvalidOperationException("texture '" + Name + "' is not readable");
        byte[] pixels = UploadPixels;
        bool opaque = Format == TextureFormat.RGB24;
        for (int i = 0, p = 0; i < colors.Length; i++, p += 4)
        {
            Color32 c = colors[i];
            pixels[p] = c.R;
            pixels[p + 1] = c.G;
            pixels[p + 2] = c.B;
            pixels[p + 3] = opaque ? (byte)255 : c.A;
        }
    }


    public Color[] GetPixels()
    {
        ReadOnlySpan<byte> pixels = GetPixelData();
        var colors = new Color[Width * Height];
        for (int i = 0, p = 0; i < colors.Length; i++, p += 4)
            colors[i] = new Color32(pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]);
        return colors;
    }

    /// <summary>Whether the graphics device holds the current pixels (false until the first draw that uses the texture).</summary>
    public bool IsUploaded => mGpuId != 0 && mGpuRevision == Revision;
}
