namespace Kiln;

/// <summary>Channels a texture keeps. The CPU copy is always four bytes per pixel; three-channel textures keep alpha at 255.</summary>
public enum TextureFormat
{
    RGB24 = 3,
    RGBA32 = 4,
}
