using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests;

/// <summary>
/// Two window sessions one after the other in one process, with the same scene and textures: a textured
/// mesh, a UI image with a texture of its own, a UI image whose texture the mesh of a second renderer
/// also draws, and a label in a font. Each session's screenshot is checked at the pixels of each; the second
/// session must upload afresh rather than draw with the ids of the closed device.
/// </summary>
public class WindowSessionTests
{
    private const string ChildFolderVariable = "KILN_SESSION_TEST_FOLDER";
    private const int Width = 320, Height = 200;

    private static readonly Color32 MeshColour = new(230, 120, 20, 255);
    private static readonly Color32 UIColour = new(20, 200, 190, 255);
    private static readonly Color32 SharedColour = new(150, 40, 210, 255);
    private static readonly Color Background = new(0, 0, 0, 1);

    /// <summary>
    /// The windows open in a child test process (the test below, selected by filter), so that a failure of
    /// the window library to reach a loaded virtual display (it crashes the process rather than report it)
    /// costs a retry, not the whole test run.
    /// </summary>
    [Fact]
    public void ASecondSessionDrawsUIAndMeshTexturesAsTheFirstDid()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ChildFolderVariable))) return;
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display (./test.sh starts Xvfb)");
        string folder = Path.Combine(Path.GetTempPath(), "sessions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string done = Path.Combine(folder, "done");
        try
        {
            string log = RunChild(folder, done);
            Assert.True(File.Exists(done), "the window run did not finish:\n" + log);
            for (int session = 1; session <= 2; session++)
            {
                string shot = Path.Combine(folder, "session" + session + ".png");
                (int w, int h, byte[] rgba) = ImageDecoder.Decode(".png", File.ReadAllBytes(shot));
                Assert.Equal((Width, Height), (w, h));
                string what = "session " + session + ": ";
                Is(rgba, Width / 2, Height / 2, MeshColour, what + "mesh texture");
                Is(rgba, 40, 40, UIColour, what + "UI texture");
                Is(rgba, Width - 40, 40, SharedColour, what + "UI texture the scene also draws");
                Is(rgba, Width / 2 + 70, Height / 2, SharedColour, what + "mesh with the texture the UI also draws");
                Is(rgba, Width / 2, Height - 8, new Color32(0, 0, 0, 255), what + "cleared background");
                // The label's squares are white glyphs from the font atlas with background between and around them.
                (int white, int black) = Count(rgba, 10, Height - 70, 140, 60);
                Assert.True(white > 100 && black > 400, $"{what}label in the font atlas: {white} white and {black} black pixels under it");
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Runs the child (up to three attempts, until it leaves the marker file); returns what it printed.</summary>
    private static string RunChild(string folder, string done) =>
        WindowChildProcess.Run(typeof(WindowSessionTests).Assembly.Location, nameof(WindowSessionTests) + "." + nameof(TwoSessionsChild),
            ChildFolderVariable, folder, () => File.Exists(done));

    /// <summary>The pixel at <paramref name="x"/>, <paramref name="yFromTop"/> of RGBA rows bottom-up.</summary>
    private static void Is(byte[] rgba, int x, int yFromTop, Color32 expected, string what)
    {
        int at = ((Height - 1 - yFromTop) * Width + x) * 4;
        (int r, int g, int b) = (rgba[at], rgba[at + 1], rgba[at + 2]);
        Assert.True(Math.Abs(r - expected.R) <= 8 && Math.Abs(g - expected.G) <= 8 && Math.Abs(b - expected.B) <= 8,
            $"{what}: pixel is ({r}, {g}, {b}), expected ({expected.R}, {expected.G}, {expected.B})");
    }

    /// <summary>White and black pixels in a rectangle given from the top left.</summary>
    private static (int White, int Black) Count(byte[] rgba, int x0, int yTop, int width, int height)
    {
        int white = 0, black = 0;
        for (int y = yTop; y < yTop + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                int at = ((Height - 1 - y) * Width + x) * 4;
                if (rgba[at] > 220 && rgba[at + 1] > 220 && rgba[at + 2] > 220) white++;
                else if (rgba[at] < 16 && rgba[at + 1] < 16 && rgba[at + 2] < 16) black++;
            }
        return (white, black);
    }

    [WindowChildFact(ChildFolderVariable)]
    public void TwoSessionsChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        var options = new EngineHostOptions { Width = Width, Height = Height, Resizable = false, Title = "session test" };
        Texture2D meshTexture = Solid(MeshColour), uiTexture = Solid(UIColour), shared = Solid(SharedColour);
        for (int session = 1; session <= 2; session++)
        {
            using (WindowSession s = WindowSession.Open(options))
            {
                // The scene is made once; the second session draws the same objects and textures.
                if (session == 1) Build(meshTexture, uiTexture, shared);
                s.Step(3);
                Assert.True(meshTexture.IsUploaded && uiTexture.IsUploaded && shared.IsUploaded, "every texture is on the device once drawn");
                Assert.Equal(GpuDevice.TextureId(shared), GpuDevice.UITextureId(shared));
                ScreenCapture.CaptureScreenshot(Path.Combine(folder, "session" + session + ".png"));
                s.Step(2);
            }
            Assert.False(meshTexture.IsUploaded || uiTexture.IsUploaded || shared.IsUploaded, "a closed window leaves no texture marked as uploaded");
        }
        File.WriteAllText(Path.Combine(folder, "done"), "ok");
    }

    private static Texture2D Solid(Color32 colour)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, colour);
        t.Apply();
        return t;
    }

    private static void Build(Texture2D meshTexture, Texture2D uiTexture, Texture2D shared)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().BackgroundColor = Background;

        Quad("Mesh", meshTexture, Vector3.Zero);
        // To the right of the first: about 70 pixels from the centre at this distance.
        Quad("Shared mesh", shared, new Vector3(3.9f, 0, 0));

        Canvas canvas = UITestKit.Canvas();
        var corner = new Vector2(0, 1);
        RectTransform left = UITestKit.Rect(canvas.Transform, "UI image", corner, corner, corner, new Vector2(10, -10), new Vector2(60, 60));
        UITestKit.Add<RawImage>(left).Texture = uiTexture;
        var font = new Font("wqy", File.ReadAllBytes(AssetsFixture.FontPath));
        Assert.True(font.HasCharacter('■'));
        RectTransform bottom = UITestKit.Rect(canvas.Transform, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(140, 60));
        Text label = UITestKit.Add<Text>(bottom);
        label.Font = font;
        label.FontSize = 40;
        label.text = "■ ■";
        var other = new Vector2(1, 1);
        RectTransform right = UITestKit.Rect(canvas.Transform, "Shared UI image", other, other, other, new Vector2(-10, -10), new Vector2(60, 60));
        UITestKit.Add<RawImage>(right).Texture = shared;
    }

    private static void Quad(string name, Texture2D texture, Vector3 position)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
        so.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        var material = new Material(Shader.Find("Kiln/Transparent")!) { MainTexture = texture };
        so.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
