namespace Kiln;

/// <summary>Anything a material can sample: a CPU texture or a render target.</summary>
public interface ITexture
{
    string Name { get; }
    int Width { get; }
    int Height { get; }
    FilterMode FilterMode { get; set; }
    TextureWrapMode WrapMode { get; set; }
}
