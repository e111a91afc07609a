using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// The window library's CPU-side image loader and writer (no window or graphics device needed) behind
/// <see cref="ImageDecoder"/>.
/// </summary>
internal static unsafe class ImageCodec
{
    /// <summary>Decodes to RGBA rows bottom-up; throws <see cref="FormatException"/> for a file it cannot read or one over <paramref name="maxSide"/>.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(string extension, ReadOnlySpan<byte> file, int maxSide)
    {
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
            if (image.Width > maxSide || image.Height > maxSide) throw new FormatException("image is larger than " + maxSide + " pixels a side");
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

    /// <summary>Encodes RGBA rows bottom-up (already checked against the size) as a PNG file.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        int row = width * 4;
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
