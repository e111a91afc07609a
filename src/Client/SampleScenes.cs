using Frame;
using Kiln;

namespace Client;

/// <summary>
/// The samples the client opens with `--scene` in place of the boot scene, so the battlefield features and
/// the widgets can be seen without the update and the battle rules: the world sample (units, paths,
/// obstacles, fog, outlines), the world-space bars and names with the emoji chat line, and the widgets screen.
/// </summary>
public static class SampleScenes
{
    public const string World = "world", Graphics = "graphics", Widgets = "widgets";

    /// <summary>The scene names `--scene` takes.</summary>
    public static readonly string[] Names = { World, Graphics, Widgets };

    /// <summary>The shipped font, beside the executable (Data/Resources/Fonts).</summary>
    public static string FontPath => Path.Combine(Application.DataPath, "Resources", "Fonts", "wqy-microhei.ttf");

    /// <summary>The shipped picture sets of the chat line (Data/Emoji): a still set and an animated one.</summary>
    public static readonly string[] PictureSets = { "faces.png", "blink.png" };

    /// <summary>Registers the named sample as scene 0 and loads it.</summary>
    public static void Open(ClientOptions options)
    {
        string name = options.Scene!;
        SceneManager.RegisterScene(0, "Sample " + name, _ => Build(name, options));
        SceneManager.LoadScene(0);
    }

    private static void Build(string name, ClientOptions options)
    {
        switch (name)
        {
            case World:
                WorldSample world = WorldSample.Build(options.Units, options.Seed);
                Application.Quitting += world.Dispose;
                break;
            case Graphics:
                GraphicsSample.Build(LoadFont(), PictureSets.Select(LoadPictures).ToArray());
                break;
            case Widgets:
                WidgetsSample.Build(LoadFont());
                break;
            default:
                throw new ArgumentException("unknown sample scene \"" + name + "\"", nameof(name));
        }
        Debug.Log("opened the " + name + " sample");
    }

    private static Font LoadFont() => new("wqy-microhei", File.ReadAllBytes(FontPath));

    private static SpriteAsset LoadPictures(string file)
    {
        string folder = Path.Combine(Application.DataPath, "Emoji");
        var (width, height, rgba) = ImageDecoder.Decode(".png", File.ReadAllBytes(Path.Combine(folder, file)));
        return SpriteAsset.FromRecord(File.ReadAllText(Path.Combine(folder, file + ".emoji.json")), new Texture2D(file, width, height, rgba));
    }
}
