using System.Globalization;
using System.Numerics;

namespace Kiln.Tests;

/// <summary>
/// Cameras that have nothing to draw, in a real window under the virtual display: a solid camera over the
/// whole window, a solid one over the lower right quarter, a depth-only one over the upper left quarter and
/// one that clears nothing. Their clears must land as their copies would (each solid colour in its own
/// rectangle, the others leaving what is below) without a copy laid onto the window. Then a quad that only
/// the first camera sees: that camera draws through its own target again, and the later empty cameras still
/// clear only their rectangles over it.
/// </summary>
public class CameraWindowClearTests
{
    private const string ChildFolderVariable = "KILN_CAMERA_CLEAR_FOLDER";
    private const string EmptyShot = "empty.png", DrawnShot = "drawn.png", DrawsFile = "draws.txt";
    private const int Width = 320, Height = 200;

    private static readonly Color32 Whole = new(200, 40, 40, 255);
    private static readonly Color32 Quarter = new(40, 200, 60, 255);
    private static readonly Color32 Mesh = new(30, 60, 220, 255);

    /// <summary>Runs only inside the child process started by the test below.</summary>
    private sealed class ChildOnlyFactAttribute : FactAttribute
    {
        public ChildOnlyFactAttribute()
        {
            if (!WindowChildProcess.IsChild(ChildFolderVariable)) Skip = "runs inside the window child process of the camera clear test";
        }
    }

    [Fact]
    public void EmptyCamerasClearTheirRectanglesWithoutACopyAndADrawingCameraStillComposites()
    {
        if (WindowChildProcess.IsChild(ChildFolderVariable)) return;
        Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(CameraWindowClearTests).Assembly.Location,
            typeof(CameraWindowClearTests).FullName + "." + nameof(CamerasChild), ChildFolderVariable, new[] { EmptyShot, DrawnShot, DrawsFile }, out string? problem);
        Assert.True(files != null, problem);

        string[] draws = System.Text.Encoding.UTF8.GetString(files[DrawsFile]).Split(' ');
        Assert.Equal("0", draws[0]); // nothing drawn: no copy of a camera target reached the window
        Assert.True(int.Parse(draws[1], CultureInfo.InvariantCulture) >= 2, "the quad and its camera's copy are drawn, not " + draws[1]);

        byte[] empty = WindowShots.Decode(files[EmptyShot], Width, Height);
        // (x, y from the top, expected colour, what)
        var cases = new (int X, int Y, Color32 Colour, string What)[]
        {
            (80, 50, Whole, "upper left: the depth-only camera leaves the whole-window clear"),
            (240, 50, Whole, "upper right: only the whole-window camera"),
            (80, 150, Whole, "lower left: only the whole-window camera"),
            (240, 150, Quarter, "lower right: the quarter camera's clear"),
            (162, 102, Quarter, "just inside the quarter's corner"),
            (157, 97, Whole, "just outside the quarter's corner"),
            (2, 2, Whole, "window corner: nothing of the window's own clear shows"),
        };
        foreach (var c in cases) WindowShots.Is(empty, Width, Height, c.X, c.Y, c.Colour, "empty cameras, " + c.What);

        byte[] drawn = WindowShots.Decode(files[DrawnShot], Width, Height);
        WindowShots.Is(drawn, Width, Height, 90, 60, Mesh, "the quad the whole-window camera draws");
        WindowShots.Is(drawn, Width, Height, 240, 150, Quarter, "the quarter camera clears over the drawn frame");
        WindowShots.Is(drawn, Width, Height, 240, 50, Whole, "the drawing camera's background");
        WindowShots.Is(drawn, Width, Height, 30, 170, Whole, "the drawing camera's background, lower left");
    }



    [ChildOnlyFact]
    public void CamerasChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        var options = new EngineHostOptions { Width = Width, Height = Height, Resizable = false, Title = "camera clear test" };
        Color before = WindowPasses.ClearColor;
        WindowPasses.ClearColor = new Color(0, 0, 0, 1);
        try
        {
            using WindowSession s = WindowSession.Open(options);
            Camera whole = AddCamera("whole", 0, CameraClearFlags.SolidColor, new Rect(0, 0, 1, 1), Whole);
            whole.Transform.Position = new Vector3(0, 0, -10);
            whole.Transform.LookAt(Vector3.Zero);
            AddCamera("quarter", 1, CameraClearFlags.SolidColor, new Rect(0.5f, 0, 0.5f, 0.5f), Quarter);
            AddCamera("depth only", 2, CameraClearFlags.Depth, new Rect(0, 0.5f, 0.5f, 0.5f), default);
            AddCamera("nothing", 3, CameraClearFlags.Nothing, new Rect(0, 0, 1, 1), default);

            s.Step(2);
            ScreenCapture.CaptureScreenshot(Path.Combine(folder, EmptyShot));
            s.Step();
            int emptyDraws = ScenePipeline.DrawCalls;

            // Left of and above the centre: in the upper left quarter, where only the depth-only camera lies over it.
            var quad = new SceneObject("quad") { Layer = 8 };
            quad.Transform.Position = new Vector3(-3.9f, 2.2f, 0);
            quad.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
            quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kiln/Transparent")!) { MainTexture = WindowShots.Solid(Mesh) };
            s.Step(2);
            ScreenCapture.CaptureScreenshot(Path.Combine(folder, DrawnShot));
            s.Step();
            File.WriteAllText(Path.Combine(folder, DrawsFile), emptyDraws.ToString(CultureInfo.InvariantCulture) + " " + ScenePipeline.DrawCalls.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            WindowPasses.ClearColor = before;
        }
    }

    /// <summary>A camera that sees only layer 8 when it is the first (depth 0) and nothing otherwise.</summary>
    private static Camera AddCamera(string name, float depth, CameraClearFlags flags, Rect rect, Color32 background)
    {
        Camera c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.ClearFlags = flags;
        c.Rect = rect;
        c.BackgroundColor = background;
        c.CullingMask = depth == 0 ? 1 << 8 : 0;
        return c;
    }

}
