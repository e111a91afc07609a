/*
 * Packs textures and sprites into single byte arrays and reads them back, each decoder mirroring
 * the field order its encoder writes, so the two must change together. Image bytes pass through
 * still encoded; AssetDecoder hands them to ImageDecoder afterwards. A sprite carries only its
 * texture's path, which AssetDecoder resolves through a callback. Malformed payloads raise
 * FormatException, which AssetBundle logs as a failed load.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kiln;

/// <summary>Encodes and decodes the small binary payloads of textures and sprites.</summary>
public static class AssetPayload
{
    public static byte[] EncodeTexture(string fileExtension, ReadOnlySpan<byte> imageFile, bool readable)
    {
        byte[] ext = Encoding.ASCII.GetBytes(fileExtension.ToLowerInvariant());
        // The length is stored in one byte, so a longer extension would wrap in the cast below.
        if (ext.Length > 255) throw new ArgumentException("image file extension is too long");
        var b = new byte[2 + ext.Length + imageFile.Length];
        b[0] = readable ? (byte)1 : (byte)0;
        b[1] = (byte)ext.Length;
        ext.CopyTo(b, 2);
        imageFile.CopyTo(b.AsSpan(2 + ext.Length));
        return b;
    }

    public static (bool Readable, string Extension, ReadOnlyMemory<byte> Image) DecodeTexture(ReadOnlyMemory<byte> payload)
    {
        var s = payload.Span;
        // The first test guards the read of s[1]. With ".png" the minimum is 2 + 4 = 6 bytes,
        // which leaves an empty image.
        if (s.Length < 2 || s.Length < 2 + s[1]) throw new FormatException("texture payload is truncated");
        string ext = Encoding.ASCII.GetString(s.Slice(2, s[1]));
        // The image is a slice over the payload's own memory, not a copy.
        return (s[0] != 0, ext, payload[(2 + s[1])..]);
    }

    public record struct SpriteInfo(string TexturePath, Rect Rect, Vector4 Border, Vector2 Pivot, float PixelsPerUnit);

    public static byte[] EncodeSprite(in SpriteInfo info)
    {
        // AssetBundle compares this path with entry names by exact equality, hence the canonical
        // form.
        byte[] tex = Encoding.UTF8.GetBytes(BundleFormat.NormalizeName(info.TexturePath));
        if (tex.Length > ushort.MaxValue) throw new ArgumentException("texture path is too long");
        var b = new byte[2 + tex.Length + 11 * 4];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)tex.Length);
        tex.CopyTo(b, 2);
        Span<float> f = [info.Rect.X, info.Rect.Y, info.Rect.Width, info.Rect.Height,
            info.Border.X, info.Border.Y, info.Border.Z, info.Border.W, info.Pivot.X, info.Pivot.Y, info.PixelsPerUnit];
        for (int i = 0; i < f.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(2 + tex.Length + i * 4), f[i]);
        return b;
    }

    public static SpriteInfo DecodeSprite(ReadOnlySpan<byte> s)
    {
        if (s.Length < 2) throw new FormatException("sprite payload is truncated");
        int len = BinaryPrimitives.ReadUInt16LittleEndian(s);
        // The length must match exactly, so trailing bytes are refused too: a 10-byte path needs 2
        // + 10 + 44 = 56.
        if (s.Length != 2 + len + 44) throw new FormatException("sprite payload has " + s.Length + " bytes, expected " + (2 + len + 44));
        string tex = Encoding.UTF8.GetString(s.Slice(2, len));
        Span<float> f = stackalloc float[11];
        for (int i = 0; i < 11; i++)
        {
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(s[(2 + len + i * 4)..]);
            if (!float.IsFinite(f[i])) throw new FormatException("sprite payload holds a value that is not a finite number");
        }
        return new SpriteInfo(tex, new Rect(f[0], f[1], f[2], f[3]), new Vector4(f[4], f[5], f[6], f[7]), new Vector2(f[8], f[9]), f[10]);
    }
}
