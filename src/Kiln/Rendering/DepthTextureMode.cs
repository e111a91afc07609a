namespace Kiln;

/// <summary>Extra buffers a camera keeps for the passes that run after it (the depth buffer is always kept as a texture).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}
