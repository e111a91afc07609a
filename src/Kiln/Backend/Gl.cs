namespace Kiln;

/// <summary>The graphics-device enumerants the back end passes to the window library.</summary>
internal static class Gl
{
    public const int Float = 0x1406, UnsignedByte = 0x1401;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, ClampToEdge = 0x812F, Repeat = 0x2901, MirroredRepeat = 0x8370;
}
