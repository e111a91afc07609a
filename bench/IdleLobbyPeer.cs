using System.Numerics;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The bare-window peer of the idle lobby: one Raylib-cs window of the client's size drawing the lobby's
/// picture at the client's frame rate, straight through the library's immediate calls. It draws what the
/// lobby template draws: the full-window background panel, the title (56 px), the connection state and the
/// login answer (28 px, both in the client's font) and the button's panel. With <c>--clear-only</c> the
/// background panel is the window clear instead (the cheapest way to the same picture); <c>--screenshot FILE</c>
/// saves the tenth frame as a PNG. Prints <see cref="ReadyLine"/> once the first frame is shown and runs until
/// killed or the seconds given (<c>--seconds N</c>) pass.
/// </summary>
public static class IdleLobbyPeer
{
    public const string ReadyLine = "peer ready";

    private const int Width = 1280, Height = 720, FrameRate = 30;

    private static readonly Raylib_cs.Color sWindowClear = Rgb(0.11f, 0.30f, 0.52f);
    private static readonly Raylib_cs.Color sPanel = Rgb(0.10f, 0.14f, 0.22f);
    private static readonly Raylib_cs.Color sState = Rgb(0.6f, 0.9f, 0.6f);
    private static readonly Raylib_cs.Color sButton = Rgb(0.25f, 0.45f, 0.85f);

    private static Raylib_cs.Color Rgb(float r, float g, float b) => new((byte)(r * 255f + 0.5f), (byte)(g * 255f + 0.5f), (byte)(b * 255f + 0.5f), (byte)255);

    public static int Run(string[] args)
    {
        bool clearOnly = args.Contains("--clear-only");
        int at = Array.IndexOf(args, "--seconds");
        double seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        int shot = Array.IndexOf(args, "--screenshot");
        string? screenshot = shot >= 0 && shot + 1 < args.Length ? Path.GetFullPath(args[shot + 1]) : null;
        string font = IdleLobbyCpu.RepoFile("assets", "fonts", "wqy-microhei.ttf");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "idle lobby peer");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the peer window could not be opened on display " + Environment.GetEnvironmentVariable("DISPLAY"));
            return 2;
        }
        Raylib.SetTargetFPS(FrameRate);
        Raylib_cs.Font title = Raylib.LoadFontEx(font, 56, null!, 0);
        Raylib_cs.Font body = Raylib.LoadFontEx(font, 28, null!, 0);
        double end = seconds > 0 ? Raylib.GetTime() + seconds : double.MaxValue;
        bool shown = false;
        int frame = 0;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < end)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clearOnly ? sPanel : sWindowClear);
            if (!clearOnly) Raylib.DrawRectangle(0, 0, Width, Height, sPanel);
            Centred(title, "Lobby", 56, 160, Raylib_cs.Color.White);
            Centred(body, "CONNECTED", 28, 300, sState);
            Centred(body, "welcome player", 28, 360, Raylib_cs.Color.White);
            Raylib.DrawRectangle(480, 474, 320, 72, sButton);
            if (++frame == 10 && screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            if (!shown)
            {
                shown = true;
                Console.WriteLine(ReadyLine);
            }
        }
        Raylib.UnloadFont(title);
        Raylib.UnloadFont(body);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A line of text centred on the window's middle column at <paramref name="y"/> pixels from the top.</summary>
    private static void Centred(Raylib_cs.Font font, string text, int size, int y, Raylib_cs.Color color)
    {
        Vector2 extent = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2((Width - extent.X) / 2f, y - extent.Y / 2f), size, 0, color);
    }
}
