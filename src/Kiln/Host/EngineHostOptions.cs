namespace Kiln;

/// <summary>How <see cref="EngineHost.Run"/> runs the loop.</summary>
public sealed class EngineHostOptions
{
    /// <summary>Run without a window or graphics device.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames (0: run until quit or the window is closed).</summary>
    public int Frames { get; set; }

    /// <summary>Save a PNG of the window after the last frame (needs <see cref="Frames"/> and a window).</summary>
    public string? ScreenshotPath { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Kiln";

    public bool Resizable { get; set; } = true;
}
