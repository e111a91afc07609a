using System.Runtime.CompilerServices;

namespace Kiln.UI;

/// <summary>
/// The glyph atlas of a font as a texture that materials can sample (world-space texts draw from it), and the
/// notice that the atlas was rebuilt: every glyph handed out before moved, so whatever was built from the font
/// must be built again. The notice is raised when characters are next requested from the font, never in the
/// middle of a text's layout.
/// </summary>
public sealed class FontTexture : ITexture
{
    private static readonly ConditionalWeakTable<Font, FontTexture> sTextures = new();

    private readonly Font mFont;

    private FontTexture(Font font) => mFont = font;

    public static FontTexture Of(Font font) => sTextures.GetValue(font, static f => new FontTexture(f));

    /// <summary>Raised on the main thread with the font whose atlas was rebuilt.</summary>
    public static event Action<Font>? TextureRebuilt;

    public Font Font => mFont;

    public string Name => mFont.Name + " Atlas";
    public int Width => FontFace.AtlasSize;
    public int Height => FontFace.AtlasSize;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>The device texture of the atlas, uploaded when glyphs were added (0 headless).</summary>
    internal uint DeviceId => FontFace.Of(mFont).TextureId;

    internal static void RaiseRebuilt(Font font)
    {
        Action<Font>? handlers = TextureRebuilt;
        if (handlers == null) return;
        try
        {
            handlers(font);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
