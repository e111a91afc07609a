using System.Buffers.Binary;

namespace Kiln;

/// <summary>
/// Reads the size an image file claims from its header, before anything is decoded, and refuses a claim the
/// decoder must not be asked to meet: a side or a pixel count over the limits, or more pixels than the file's
/// bytes can describe (a tiny file claiming a huge picture). The format is told by the content, as the decoder
/// tells it; only PNG, JPEG, BMP and TGA are accepted.
/// </summary>
internal static class ImageHeader
{
    // Deflate cannot shrink data by more than about 1032 to 1; a little margin for headers and filters.
    private const int DEFLATE_MAX_RATIO = 1100;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> PicSignature => [0x53, 0x80, 0xF6, 0x34];

    /// <summary>The claimed size, or a <see cref="FormatException"/> saying why the file is refused.</summary>
    public static (int Width, int Height) Check(string extension, ReadOnlySpan<byte> file, int maxSide, long maxPixels)
    {
        string ext = extension.TrimStart('.').ToLowerInvariant();
        if (ext is not ("png" or "jpg" or "jpeg" or "bmp" or "tga"))
            throw new FormatException("image type '" + extension + "' is not one of PNG, JPEG, BMP, TGA");
        (string format, long width, long height, long minBytes) = Read(file);
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
            throw new FormatException(format + " size " + width + "x" + height + " is outside 1.." + maxSide + " a side");
        if (width * height > maxPixels)
            throw new FormatException(format + " size " + width + "x" + height + " is more than " + maxPixels + " pixels");
        if (file.Length < minBytes)
            throw new FormatException(format + " file of " + file.Length + " bytes cannot hold the " + width + "x" + height + " pixels its header claims");
        return ((int)width, (int)height);
    }

    private static (string Format, long Width, long Height, long MinBytes) Read(ReadOnlySpan<byte> f)
    {
        if (f.StartsWith(PngSignature)) return Png(f);
        if (f.Length >= 2 && f[0] == 0xFF && f[1] == 0xD8) return Jpeg(f);
        if (f.StartsWith("BM"u8)) return Bmp(f);
        // The other formats the decoder would recognise by their content are not accepted here.
        if (f.StartsWith("GIF8"u8) || f.StartsWith("8BPS"u8) || f.StartsWith(PicSignature)
            || f.StartsWith("P5"u8) || f.StartsWith("P6"u8) || f.StartsWith("#?"u8))
            throw new FormatException("image content is not PNG, JPEG, BMP or TGA");
        return Tga(f);
    }

    private static (string, long, long, long) Png(ReadOnlySpan<byte> f)
    {
        if (f.Length < 33) throw new FormatException("PNG file is truncated");
        long w = BinaryPrimitives.ReadUInt32BigEndian(f[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(f[20..]);
        int depth = f[24];
        int channels = f[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) throw new FormatException("PNG header names no valid pixel format");
        long raw = h * (1 + (w * channels * depth + 7) / 8);
        return ("PNG", w, h, raw / DEFLATE_MAX_RATIO);
    }

    private static (string, long, long, long) Jpeg(ReadOnlySpan<byte> f)
    {
        int p = 2;
        while (p + 4 <= f.Length)
        {
            if (f[p] != 0xFF) throw new FormatException("JPEG file has no marker where one belongs");
            byte marker = f[p + 1];
            if (marker == 0xFF) { p++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { p += 2; continue; } // markers without a length
            int length = BinaryPrimitives.ReadUInt16BigEndian(f[(p + 2)..]);
            if (length < 2) throw new FormatException("JPEG segment length is invalid");
            bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (p + 9 > f.Length) break;
                long h = BinaryPrimitives.ReadUInt16BigEndian(f[(p + 5)..]), w = BinaryPrimitives.ReadUInt16BigEndian(f[(p + 7)..]);
                // Every 8x8 block of the first component takes at least one bit of coded data.
                long blocks = ((w + 7) / 8) * ((h + 7) / 8);
                return ("JPEG", w, h, blocks / 8);
            }
            if (marker is 0xDA or 0xD9) break; // scan data or the end before any frame header
            p += 2 + length;
        }
        throw new FormatException("JPEG file has no frame header");
    }

    private static (string, long, long, long) Bmp(ReadOnlySpan<byte> f)
    {
        if (f.Length < 26) throw new FormatException("BMP file is truncated");
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(f[10..]);
        uint headerSize = BinaryPrimitives.ReadUInt32LittleEndian(f[14..]);
        long w, h;
        int bpp;
        uint compression = 0;
        if (headerSize == 12)
        {
            w = BinaryPrimitives.ReadUInt16LittleEndian(f[18..]);
            h = BinaryPrimitives.ReadUInt16LittleEndian(f[20..]);
            bpp = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
        }
        else if (headerSize is 40 or 52 or 56 or 108 or 124)
        {
            if (f.Length < 34) throw new FormatException("BMP file is truncated");
            w = BinaryPrimitives.ReadInt32LittleEndian(f[18..]);
            h = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(f[22..])); // negative: rows top-down
            bpp = BinaryPrimitives.ReadUInt16LittleEndian(f[28..]);
            compression = BinaryPrimitives.ReadUInt32LittleEndian(f[30..]);
        }
        else throw new FormatException("BMP header of " + headerSize + " bytes is not a known kind");
        if (bpp is not (1 or 4 or 8 or 16 or 24 or 32)) throw new FormatException("BMP has " + bpp + " bits per pixel");
        // Only plain rows (with or without bit masks) are decoded; run-length forms are not.
        if (compression is not (0 or 3 or 6)) throw new FormatException("BMP compression " + compression + " is not supported");
        if (w <= 0 || h <= 0) return ("BMP", w, h, 0);
        long stride = (w * bpp + 31) / 32 * 4;
        // Plain rows are stored whole; the last row's padding may be left out.
        return ("BMP", w, h, offset + stride * (h - 1) + (w * bpp + 7) / 8);
    }

    private static (string, long, long, long) Tga(ReadOnlySpan<byte> f)
    {
        if (f.Length < 18) throw new FormatException("image content is not PNG, JPEG, BMP or TGA");
        int idLength = f[0], colorMapType = f[1], type = f[2];
        int mapLength = BinaryPrimitives.ReadUInt16LittleEndian(f[5..]), mapBits = f[7];
        long w = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]), h = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        int bpp = f[16];
        if (colorMapType > 1 || type is not (1 or 2 or 3 or 9 or 10 or 11) || bpp is not (8 or 15 or 16 or 24 or 32))
            throw new FormatException("image content is not PNG, JPEG, BMP or TGA");
        long header = 18 + idLength + (colorMapType == 1 ? (long)mapLength * ((mapBits + 7) / 8) : 0);
        long pixels = w * h, bytesPerPixel = (bpp + 7) / 8;
        // Raw pixels are stored whole; a run-length packet covers at most 128 pixels with a header byte and one pixel.
        long data = type < 9 ? pixels * bytesPerPixel : (pixels + 127) / 128 * (1 + bytesPerPixel);
        return ("TGA", w, h, header + data);
    }
}
