namespace Kiln;

/// <summary>
/// Decodes image files (PNG, JPEG, BMP) to RGBA pixels through the back end's CPU-side image loader
/// (<see cref="ImageCodec"/>), which needs no window or graphics device. TGA files are imported and their
/// headers checked, but the loader has no TGA reader, so they fail to decode. The size a file claims is
/// checked from its header first (<see cref="ImageHeader"/>), so a damaged or hostile header never gets the
/// decoder to allocate for it.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest side accepted.</summary>
    public const int MAX_SIDE = 16384;

    /// <summary>Most pixels accepted (4096 x 4096: 64 MiB of RGBA), whatever the shape.</summary>
    public const long MAX_PIXELS = 1L << 24;

    /// <summary>Decodes to RGBA rows bottom-up (the texture's own order); a file that cannot be decoded or is refused raises <see cref="FormatException"/>.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(string extension, ReadOnlySpan<byte> file)
    {
        if (file.Length == 0) throw new FormatException("image file is empty");
        ImageHeader.Check(extension, file, MAX_SIDE, MAX_PIXELS);
        return ImageCodec.Decode(extension, file, MAX_SIDE);
    }

    /// <summary>Encodes RGBA rows bottom-up as a PNG file (used by the tools and tests to make images).</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != width * 4 * height) throw new ArgumentException("pixel data does not match the size");
        return ImageCodec.EncodePng(width, height, rgbaBottomUp);
    }
}
