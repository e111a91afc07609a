using Kiln;

namespace Client;

/// <summary>
/// The fallback for scene 0 when the build has no boot scene file: the boot background and an empty "Boot"
/// object. The real boot scene is data (assets/Scenes/boot.scene) whose "Init" component, in Frame's boot/,
/// runs the start-up sequence.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>The boot background, also what the window tests look for in the screenshot.</summary>
    public static readonly Color Background = new(0.11f, 0.30f, 0.52f, 1f);

    public static void Build(Scene scene)
    {
        WindowPasses.ClearColor = Background;
        new SceneObject("Boot");
    }
}
