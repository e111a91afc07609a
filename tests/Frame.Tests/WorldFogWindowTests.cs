/*
 * Tests the fog's final pixels by having a child process draw the scene and the parent process
 * read its screenshots. The WindowRun fixture launches WindowChild, which builds the scene, lets
 * Director take the first picture and move the explorer, and leaves the second picture to the
 * engine host at the end of its run. The two facts then start a headless engine of the same size
 * and create only the camera, which turns world points into pixel positions. Both processes
 * therefore depend on the same constants and on the same MakeCamera.
 */
using System.Numerics;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// The fog drawn in a real window under the virtual display: ground, one box that is an obstacle, and an
/// explorer beside it. The first picture shows the explorer's sight with the box's shadow; then the explorer
/// walks away and the second shows what it explored as half fog. Pixels are found by projecting world points
/// through the same camera.
/// </summary>
public class WorldFogWindowTests : IClassFixture<WorldFogWindowTests.WindowRun>
{
    /// <summary>
    /// Environment variable that carries the output folder to the child; the launcher, the
    /// attribute on WindowChild and the child itself must all use this one name.
    /// </summary>
    private const string ChildFolderVariable = "FRAME_FOG_WINDOW_FOLDER";
    private const string SeenFile = "fog-seen.png", ExploredFile = "fog-explored.png";
    private const int Width = 640, Height = 400;
    /// <summary>
    /// The first picture is requested at frame 45 and the explorer moves at 46, which leaves the
    /// rest of the 90 frames for the fog to settle around the new place.
    /// </summary>
    private const int MoveFrame = 45, Frames = 90;
    /// <summary>
    /// The sampled points are chosen around this radius: those 8 away from the explorer are in
    /// range, while x = -15 is 14 away from its start and out of range.
    /// </summary>
    private const float Radius = 11f;

    private static readonly Vector3 ExplorerStart = new(-1, 0, 0);
    private static readonly Vector3 ExplorerEnd = new(-1, 0, -9);
    private static readonly Vector3 BoxCenter = new(3, 1, 0);
    private static readonly Color Ground = new(1, 1, 1, 1);
    private static readonly Color Box = new(1, 0, 0, 1);
    private static readonly Color Fog = new(0, 0, 0.4f, 1);

    /// <summary>Both pictures, made once by the child process.</summary>
    public sealed class WindowRun
    {
        public readonly Texture2D? Seen, Explored;
        /// <summary>
        /// Null when both pictures were made, otherwise the reason they were not. The facts check
        /// it first, because the textures stay null after a failure.
        /// </summary>
        public readonly string? Problem;

        public WindowRun()
        {
            Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(WorldFogWindowTests).Assembly.Location,
                typeof(WorldFogWindowTests).FullName + "." + nameof(WindowChild), ChildFolderVariable, new[] { SeenFile, ExploredFile }, out Problem);
            if (files == null) return;
            Seen = Load(files[SeenFile]);
            Explored = Load(files[ExploredFile]);
        }

        private static Texture2D Load(byte[] png)
        {
            var (w, h, rgba) = ImageDecoder.Decode(".png", png);
            return new Texture2D("screenshot", w, h, rgba);
        }
    }

    [WindowChildFact(ChildFolderVariable)]
    public void WindowChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        // The window must not be resizable: the parent projects with Width and Height, so another
        // size would shift every sampled pixel.
        var options = new EngineHostOptions { Width = Width, Height = Height, Frames = Frames, ScreenshotPath = Path.Combine(folder, ExploredFile), Resizable = false, Title = "fog test" };
        // Declared outside the callback so that the feature can be taken out of the static
        // pipeline once the run has ended.
        FogOfWar? feature = null;
        int code = EngineHost.Run(options, () =>
        {
            feature = Build();
            new SceneObject("director").AddComponent<Director>().Seen = Path.Combine(folder, SeenFile);
        });
        if (feature != null) ScenePipeline.RemoveFeature(feature);
        Assert.Equal(0, code);
        Assert.Equal(0, RenderTexture.TemporaryInUse);
    }

    /// <summary>Captures the first picture, then walks the explorer away.</summary>
    private sealed class Director : Behaviour
    {
        public string Seen = "";

        public override void Update()
        {
            // The move waits one frame after the capture request, so that the first picture still
            // shows the old place.
            if (Time.FrameCount == MoveFrame) ScreenCapture.CaptureScreenshot(Seen);
            if (Time.FrameCount == MoveFrame + 1) SceneObject.Find("explorer")!.Transform.Position = ExplorerEnd;
        }
    }

    /// <summary>
    /// Used by the child to draw and by the facts to project, so any change here moves the pictures
    /// and the sampled pixels together.
    /// </summary>
    private static Camera MakeCamera()
    {
        var so = new SceneObject("camera");
        so.Transform.Position = new Vector3(0, 20, -16);
        so.Transform.LookAt(new Vector3(0, 0, -1));
        Camera camera = so.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        camera.FarClipPlane = 100f;
        return camera;
    }

    private static SceneObject Draw(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.LocalScale = scale;
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { Color = color };
        return so;
    }

    private static FogOfWar Build()
    {
        MakeCamera();
        Draw("ground", MeshPrimitives.Plane(40f, 4), Ground, Vector3.Zero, Vector3.One);
        // The collider makes the box an obstacle to sight; the mesh alone would only be drawn.
        Draw("box", MeshPrimitives.Cube(), Box, BoxCenter, new Vector3(1, 2, 4)).AddComponent<BoxCollider>();

        var fogMaterial = new Material(Shader.Find("Hidden/FogOfWar")!);
        var effect = new SceneObject("fog").AddComponent<FogOfWarEffect>();
        effect.fogMaskType = FogOfWarEffect.FogMaskType.AccurateFOV;
        // 32 world units over 64 texels make each mask cell half a unit wide.
        effect.xSize = effect.zSize = 32;
        effect.texWidth = effect.texHeight = 64;
        effect.heightRange = 3;
        effect.effectMaterial = fogMaterial;
        effect.Initialize();

        var explorer = new SceneObject("explorer");
        explorer.Transform.Position = ExplorerStart;
        explorer.AddComponent<FogOfWarExplorer>().radius = Radius;

        var feature = new FogOfWar();
        feature.settings.FogOfWarColor = Fog;
        // The effect and the feature must share this one material instance, since both work on its
        // values.
        feature.settings.FogOfWarMaterial = fogMaterial;
        feature.settings.BlurMaterial = new Material(Shader.Find("Hidden/FogOfWarBlur")!);
        feature.settings.BlurOffset = 1f;
        feature.settings.BlurInteration = 2;
        ScenePipeline.AddFeature(feature);
        return feature;
    }

    private readonly WindowRun mRun;

    public WorldFogWindowTests(WindowRun run) => mRun = run;

    /// <summary>The screenshot pixel where a world point lands (both count rows from the bottom).</summary>
    private static Color At(Texture2D image, Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return image.GetPixel((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha; the tolerance leaves room for
    /// rounding and for the soft edges of the blurred mask.
    /// </summary>
    private static void Is(Color actual, Color expected, string what, float tolerance = 0.06f)
        => Assert.True(MathF.Abs(actual.R - expected.R) <= tolerance && MathF.Abs(actual.G - expected.G) <= tolerance && MathF.Abs(actual.B - expected.B) <= tolerance,
            $"{what}: pixel is ({actual.R:F2}, {actual.G:F2}, {actual.B:F2}), expected ({expected.R:F2}, {expected.G:F2}, {expected.B:F2})");

    [Fact]
    public void TheExplorerSeesAroundItselfAndTheObstacleCastsAShadow()
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        using var engine = HeadlessEngine.Start(screenWidth: Width, screenHeight: Height);
        Camera camera = MakeCamera();
        Texture2D image = mRun.Seen!;

        Is(At(image, camera, ExplorerStart + new Vector3(-3, 0, 0)), Ground, "ground beside the explorer");
        Is(At(image, camera, ExplorerStart + new Vector3(0, 0, -5)), Ground, "ground in front of the explorer");
        // The shadow point and the one beside it are both 8 from the explorer.
        Is(At(image, camera, new Vector3(3, 0, -6.93f)), Ground, "ground beside the shadow, as far away");
        // This point is also 8 from the explorer, well within the radius, so only the box on the
        // line between them can have hidden it.
        Is(At(image, camera, new Vector3(7, 0, 0)), Fog, "ground in the shadow of the box");
        Is(At(image, camera, new Vector3(-15, 0, 0)), Fog, "ground beyond the radius");
        // About 14.1 from the explorer, so it is out of range and not in the box's shadow.
        Is(At(image, camera, new Vector3(9, 0, -10)), Fog, "ground far right");
    }

    [Fact]
    public void WhatTheExplorerLeftStaysExploredUnderHalfTheFog()
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        using var engine = HeadlessEngine.Start(screenWidth: Width, screenHeight: Height);
        Camera camera = MakeCamera();
        Texture2D image = mRun.Explored!;
        // Halfway between white ground and the fog colour: (0.5, 0.5, 0.7).
        Color half = Color.Lerp(Ground, Fog, 0.5f);

        Is(At(image, camera, ExplorerEnd + new Vector3(3, 0, 0)), Ground, "ground around the explorer's new place");
        // 7 from the old place but 16 from the new one, so it was seen once and is out of sight
        // now.
        Is(At(image, camera, ExplorerStart + new Vector3(0, 0, 7)), half, "ground seen only from the old place");
        // From the old place it is about 10.1 away, in range but behind the box; from the new
        // place it is about 14.5 away, out of range.
        Is(At(image, camera, new Vector3(9, 0, 1.5f)), Fog, "the shadow was never seen from either place");
        Is(At(image, camera, new Vector3(-15, 0, 0)), Fog, "ground beyond both radii");
    }
}
