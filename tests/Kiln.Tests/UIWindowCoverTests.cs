/*
 * Tests when UIRenderer replaces a full-window panel by a clear, in two ways. The headless test
 * steps one frame and asks CoversWindow about a table of graphics. The window test starts a child
 * process that runs PanelChild in a real window; the child leaves two screenshots and a text of
 * clear counts in the folder named by an environment variable, and the parent decodes the pictures
 * and compares single pixels. Both sides use the constants below, so file names, window size and
 * colours agree.
 */
using System.Globalization;
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

/// <summary>
/// A plain opaque panel over the whole window (a screen's background) is drawn as a clear of its colour; any
/// other graphic is filled through the batch. Headless: which graphics qualify and with what colour. In a real
/// window: the picture is the one the fill gives, over a scene mesh, with and without the panel translucent.
/// </summary>
public class UIWindowCoverTests
{
    /// <summary>
    /// Doubles as the mark of the child process: IsChild is asked about it, and PanelChild reads
    /// the output folder from it.
    /// </summary>
    private const string ChildFolderVariable = "KILN_UI_COVER_FOLDER";
    private const string OpaqueShot = "opaque.png", TranslucentShot = "translucent.png", CountsFile = "clears.txt";
    private const int Width = 320, Height = 200;

    private static readonly Color PanelColour = new(0.10f, 0.14f, 0.22f, 1f);
    private static readonly Color32 Mesh = new(240, 200, 40, 255);
    private static readonly Color32 Button = new(64, 115, 217, 255);

    [Fact]
    public void OnlyAnOpaqueUntexturedRectangleOverTheWholeWindowIsAClear()
    {
        using var engine = HeadlessEngine.Start(screenWidth: Width, screenHeight: Height);
        Canvas canvas = Canvas();
        Image full = Panel(canvas, "full", Vector2.Zero, Vector2.One, Vector2.Zero);
        Image tinted = Panel(canvas, "tinted", Vector2.Zero, Vector2.One, Vector2.Zero);
        tinted.Tint = new Color(0.5f, 1f, 1f, 1f);
        Image larger = Panel(canvas, "larger", Vector2.Zero, Vector2.One, new Vector2(40, 40));
        Image translucent = Panel(canvas, "translucent", Vector2.Zero, Vector2.One, Vector2.Zero);
        translucent.Color = new Color(0.10f, 0.14f, 0.22f, 0.5f);
        Image smaller = Panel(canvas, "smaller", Vector2.Zero, Vector2.One, new Vector2(-2, 0));
        Image half = Panel(canvas, "left half", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero);
        // 720x600 turned by 0.2 rad still contains all four window corners, so only the rotation
        // rules it out.
        Image turned = Panel(canvas, "turned", Vector2.Zero, Vector2.One, new Vector2(400, 400));
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        RectTransform textRect = Rect(canvas.Transform, "text", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Text text = Add<Text>(textRect);
        text.text = "x";
        engine.Step();

        Color32 panel = PanelColour;
        // Clear is null where the graphic must go through the batch. Alpha stands for the opacity
        // inherited from above, so the same graphic appears with 1 and with 0.5.
        var cases = new (Graphic Graphic, float Alpha, Color32? Clear, string What)[]
        {
            (full, 1f, panel, "the whole window, opaque"),
            (tinted, 1f, new Color32((byte)(panel.R * 0.5f), panel.G, panel.B, 255), "tinted: the colour the batch would give"),
            (larger, 1f, panel, "beyond the window on every side"),
            (full, 0.5f, null, "under a canvas group at half opacity"),
            (translucent, 1f, null, "a translucent colour"),
            (smaller, 1f, null, "a pixel short of the window's width"),
            (half, 1f, null, "half the window"),
            (turned, 1f, null, "turned: its box covers the window but it is not that box"),
            (text, 1f, null, "a text"),
        };
        foreach (var c in cases)
        {
            bool covers = UIRenderer.CoversWindow(c.Graphic, c.Alpha, System.Numerics.Matrix4x4.Identity, Width, Height, out Color32 colour);
            Assert.True(covers == (c.Clear != null), c.What + ": " + (covers ? "taken for a clear" : "not taken for a clear"));
            // The out colour is compared only where a clear is expected.
            if (c.Clear is { } expected) Assert.True(expected == colour, $"{c.What}: clear colour {colour.R},{colour.G},{colour.B},{colour.A}, expected {expected.R},{expected.G},{expected.B}");
        }
    }

    private static Image Panel(Canvas canvas, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        // With a centred pivot and no offset, a size delta splits evenly: 40 sticks out 20 on each
        // side, -2 leaves a gap of 1 left and right.
        Image image = Add<Image>(Rect(canvas.Transform, name, anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, sizeDelta));
        image.Color = PanelColour;
        return image;
    }

    /// <summary>Runs only inside the child process started by the window test.</summary>
    private sealed class ChildOnlyFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a fact whose Skip is set, so a normal run lists PanelChild as skipped and
        /// only the child process executes it.
        /// </summary>
        public ChildOnlyFactAttribute()
        {
            if (!WindowChildProcess.IsChild(ChildFolderVariable)) Skip = "runs inside the window child process of the panel test";
        }
    }

    [Fact]
    public void AWholeWindowPanelHidesTheSceneAsItsFillWouldAndATranslucentOneStillBlends()
    {
        // Inside the child this test must do nothing, or it would start a further child.
        if (WindowChildProcess.IsChild(ChildFolderVariable)) return;
        // A null result has its reason in problem, which becomes the assert message; PanelChild is
        // picked by its full name.
        Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(UIWindowCoverTests).Assembly.Location,
            typeof(UIWindowCoverTests).FullName + "." + nameof(PanelChild), ChildFolderVariable, new[] { OpaqueShot, TranslucentShot, CountsFile }, out string? problem);
        Assert.True(files != null, problem);
        // One clear while the panel is opaque, none once it is translucent.
        Assert.Equal("1 0", System.Text.Encoding.UTF8.GetString(files[CountsFile]));

        Color32 panel = PanelColour;
        byte[] opaque = WindowShots.Decode(files[OpaqueShot], Width, Height);
        WindowShots.Is(opaque, Width, Height, Width / 2, Height / 2, panel, "opaque panel over the mesh");
        WindowShots.Is(opaque, Width, Height, 4, 4, panel, "opaque panel in the corner");
        // The button spans 10 to 30 below the top edge, so row 20 is its middle; finding it there
        // shows that the clear does not wipe what is drawn later.
        WindowShots.Is(opaque, Width, Height, Width / 2, 20, Button, "the button drawn after the panel");

        byte[] translucent = WindowShots.Decode(files[TranslucentShot], Width, Height);
        // Half opacity is the mean of the two colours: blue is (40 + 56) / 2 = 48 over the mesh,
        // and 56 / 2 = 28 over black.
        var blended = new Color32((byte)((Mesh.R + panel.R) / 2), (byte)((Mesh.G + panel.G) / 2), (byte)((Mesh.B + panel.B) / 2), 255);
        WindowShots.Is(translucent, Width, Height, Width / 2, Height / 2, blended, "translucent panel over the mesh");
        WindowShots.Is(translucent, Width, Height, 4, 4, new Color32((byte)(panel.R / 2), (byte)(panel.G / 2), (byte)(panel.B / 2), 255), "translucent panel over the black background");
        WindowShots.Is(translucent, Width, Height, Width / 2, 20, Button, "the button drawn after the panel");
    }



    [ChildOnlyFact]
    public void PanelChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        var options = new EngineHostOptions { Width = Width, Height = Height, Resizable = false, Title = "panel test" };
        using WindowSession s = WindowSession.Open(options);
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().BackgroundColor = new Color(0, 0, 0, 1);
        var quad = new SceneObject("quad");
        // Small enough to leave the corner at (4, 4) on the black background, which the parent
        // samples.
        quad.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
        quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kiln/Transparent")!) { MainTexture = WindowShots.Solid(Mesh) };

        Canvas canvas = Canvas();
        Image panel = Panel(canvas, "panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        Image button = Add<Image>(Rect(canvas.Transform, "button", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(100, 20)));
        button.Color = Button;

        s.Step(2);
        ScreenCapture.CaptureScreenshot(Path.Combine(folder, OpaqueShot));
        // This step comes before the panel changes, so the picture and the count read next both
        // belong to the opaque state.
        s.Step();
        int opaqueClears = UIRenderer.CoverClears;
        panel.Color = new Color(PanelColour.R, PanelColour.G, PanelColour.B, 0.5f);
        s.Step(2);
        ScreenCapture.CaptureScreenshot(Path.Combine(folder, TranslucentShot));
        s.Step();
        // CoverClears is read after several frames yet expected as 1 and then 0, so it has to be a
        // count for a recent frame, not a running total.
        File.WriteAllText(Path.Combine(folder, CountsFile), opaqueClears.ToString(CultureInfo.InvariantCulture) + " " + UIRenderer.CoverClears.ToString(CultureInfo.InvariantCulture));
    }
}
