using Kiln;

namespace Client;

/// <summary>Scene 0: the boot scene. For now it only shows the boot background; the start-up sequence will live here.</summary>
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
