using System.Buffers.Binary;

namespace Kiln;

/// <summary>
/// Decodes image files (PNG, JPEG, BMP, TGA) to RGBA pixels through the back end's CPU-side image
/// loader (<see cref="ImageCodec"/>), which needs no window or graphics device.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest side accepted, so a damaged or hostile header cannot ask for gigabytes.</summary>
    public const int MAX_SIDE = 16384;

    /// <summary>Decodes to RGBA rows bottom-up (the texture's own order).</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(string extension, ReadOnlySpan<byte> file)
    {
        if (file.Length == 0) throw new FormatException("image file is empty");
        CheckPngSize(file);
        return ImageCodec.Decode(extension, file, MAX_SIDE);
    }

    private static void CheckPngSize(ReadOnlySpan<byte> file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.StartsWith(signature)) return;
        if (file.Length < 24) throw new FormatException("PNG file is truncated");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(file[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
        if (w == 0 || h == 0 || w > MAX_SIDE || h > MAX_SIDE)
            throw new FormatException("PNG size " + w + "x" + h + " is outside 1.." + MAX_SIDE + " a side");
    }

    /// <summary>Encodes RGBA rows bottom-up as a PNG file (used by the tools and tests to make images).</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != width * 4 * height) throw new ArgumentException("pixel data does not match the size");
        return ImageCodec.EncodePng(width, height, rgbaBottomUp);
    }
}
