using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// Decodes image files (PNG, JPEG, BMP, TGA) to RGBA pixels through Raylib's CPU-side image loader,
/// which needs no window or graphics device.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest side accepted, so a damaged or hostile header cannot ask for gigabytes.</summary>
    public const int MAX_SIDE = 16384;

    /// <summary>Decodes to RGBA rows bottom-up (the texture's own order).</summary>
    public static unsafe (int Width, int Height, byte[] Rgba) Decode(string extension, ReadOnlySpan<byte> file)
    {
        if (file.Length == 0) throw new FormatException("image file is empty");
        CheckPngSize(file);
        Image image;
        fixed (byte* data = file)
        {
            byte[] ext = System.Text.Encoding.ASCII.GetBytes(extension.ToLowerInvariant() + "\0");
            fixed (byte* e = ext) image = Raylib.LoadImageFromMemory((sbyte*)e, data, file.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new FormatException("image could not be decoded as " + extension);
        try
        {
            if (image.Width > MAX_SIDE || image.Height > MAX_SIDE) throw new FormatException("image is larger than " + MAX_SIDE + " pixels a side");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height, row = w * 4;
            var rgba = new byte[row * h];
            var src = new ReadOnlySpan<byte>(image.Data, rgba.Length);
            // Image files store rows top-down; textures count rows from the bottom.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
            return (w, h, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
    public static unsafe byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        int row = width * 4;
        if (rgbaBottomUp.Length != row * height) throw new ArgumentException("pixel data does not match the size");
        byte* buffer = (byte*)NativeMemory.Alloc((nuint)rgbaBottomUp.Length);
        try
        {
            var dst = new Span<byte>(buffer, rgbaBottomUp.Length);
            for (int y = 0; y < height; y++) rgbaBottomUp.Slice((height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
            var image = new Image { Data = buffer, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte[] ext = ".png\0"u8.ToArray();
            byte* png;
            fixed (byte* e = ext) png = Raylib.ExportImageToMemory(image, (sbyte*)e, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }
}
