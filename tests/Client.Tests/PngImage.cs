/*
 * Turns the bytes of a PNG into one flat array of samples that tests read a pixel at a time.
 * Decode checks the signature, walks the chunks, joins the IDAT data into one stream, inflates it,
 * then undoes each row's filter, calling Paeth for filter 4. Pixel later finds its sample from the
 * width and channel count that Decode stored.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Client.Tests;

/// <summary>Minimal PNG decoder for the window tests: 8-bit RGB / RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] mPixels = Array.Empty<byte>();
    private int mChannels;

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        // Rows are stored top first without padding: in an RGB image 4 wide, pixel (2, 1) starts
        // at (1 * 4 + 2) * 3 = 18.
        int i = (y * Width + x) * mChannels;
        return (mPixels[i], mPixels[i + 1], mPixels[i + 2], mChannels == 4 ? mPixels[i + 3] : (byte)255);
    }

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // In IHDR, byte 8 is the bit depth and byte 12 the interlace method; the
                    // stride and filter arithmetic below holds for one byte per sample and rows in
                    // plain order.
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced images are read");
                    channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + data[9] + " is not read") };
                    break;
                case "IDAT": idat.Write(data); break;
                // Moving pos to the end makes the loop condition fail; continue skips the advance
                // below.
                case "IEND": pos = file.Length; continue;
            }
            // The 12 covers length, type and checksum, 4 bytes each: a 13-byte IHDR at 8 leads to
            // 33.
            pos += 12 + length;
        }
        // Writing left the position at the end, so without this the inflater would read nothing.
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its samples, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from already restored output, one whole pixel back so that
                // channels match, and count as 0 outside the image.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter " + filter),
                };
                // Filters add modulo 256, which the cast does: 200 + 100 is stored as 44.
                pixels[y * stride + x] = (byte)v;
            }
        }
        return new PngImage { Width = width, Height = height, mPixels = pixels, mChannels = channels };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, as the format demands. For a = 10, b = 20, c = 15, p is 15 and c
        // wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
