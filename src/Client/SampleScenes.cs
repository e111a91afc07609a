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

    /// <summary>The bundle of the chat line's picture sets, packed beside the executable at build time.</summary>
    public static string PictureBundlePath => Path.Combine(Application.DataPath, "emoji.ab");

    /// <summary>The picture sets in that bundle: a still set and an animated one.</summary>
    public static readonly string[] PictureSets = { "emoji/faces.png.emoji.json", "emoji/blink.png.emoji.json" };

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
                AssetBundle pictures = AssetBundle.LoadFromFile(PictureBundlePath) ?? throw new FileNotFoundException("the picture bundle did not open", PictureBundlePath);
                GraphicsSample.Build(LoadFont(), PictureSets.Select(set => SpriteAsset.Load(pictures, set)).ToArray());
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
}
