using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Kiln.UI;

/// <summary>
/// The UI's copies of textures on the graphics device: uploaded on first draw (rows bottom-up, as the CPU copy
/// keeps them, so texture coordinates need no flip), uploaded again when the texture's revision changes,
/// bilinear filtered. Headless there is no device and every texture draws as 0 (nothing is uploaded).
/// </summary>
internal static class UITextures
{
    private sealed class Entry
    {
        public uint Id;
        public int Revision = -1;
    }

    private static readonly ConditionalWeakTable<Texture2D, Entry> sEntries = new();

    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, FilterLinear = 0x2601;
    private const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, WrapClamp = 0x812F;

    public static uint Get(Texture2D? texture)
    {
        if (texture == null || EngineLoop.IsHeadless || texture.IsUnloaded) return 0;
        Entry e = sEntries.GetOrCreateValue(texture);
        if (e.Revision == texture.Revision && e.Id != 0) return e.Id;
        byte[] pixels = texture.UploadPixels;
        if (pixels.Length < texture.Width * texture.Height * 4) return e.Id;
        e.Id = Upload(e.Id, pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        e.Revision = texture.Revision;
        return e.Id;
    }

    /// <summary>Creates (id 0) or refreshes a device texture from pixel rows.</summary>
    public static unsafe uint Upload(uint id, byte[] pixels, int width, int height, PixelFormat format)
    {
        fixed (byte* p = pixels)
        {
            if (id == 0)
            {
                id = Rlgl.LoadTexture(p, width, height, format, 1);
                Rlgl.TextureParameters(id, TextureMagFilter, FilterLinear);
                Rlgl.TextureParameters(id, TextureMinFilter, FilterLinear);
                Rlgl.TextureParameters(id, TextureWrapS, WrapClamp);
                Rlgl.TextureParameters(id, TextureWrapT, WrapClamp);
            }
            else Rlgl.UpdateTexture(id, 0, 0, width, height, format, p);
        }
        return id;
    }
}
