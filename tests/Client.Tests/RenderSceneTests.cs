using System.Numerics;
using Kiln;

namespace Client.Tests;

/// <summary>
/// The 3D renderer in a real window under the virtual display: a battlefield-like scene drawn through a
/// perspective camera, and a pipeline feature that tints the image by the depth buffer. Each screenshot is
/// checked at pixels found by projecting known world points through the same camera.
/// </summary>
public class RenderSceneTests : IClassFixture<RenderSceneTests.WindowRun>
{
    /// <summary>
    /// One window for the whole class (the window library is opened once per process here): frame 3 is
    /// captured plain, then the depth feature is added and frame 6 is captured tinted.
    /// </summary>
    public sealed class WindowRun : IDisposable
    {
        public readonly PngImage? Plain, Tinted;
        public readonly string? Problem;

        /// <summary>
        /// The window runs in a child test process (the test below, selected by filter), so that a failure of
        /// the window library to reach a loaded virtual display (it crashes the process rather than report it)
        /// costs a retry, not the whole test run.
        /// </summary>
        public WindowRun()
        {
            // Set RENDER_TEST_SHOTS to a folder to keep the pictures for a look.
            Dictionary<string, byte[]>? files = WindowChildProcess.RunForFiles(typeof(RenderSceneTests).Assembly.Location,
                nameof(RenderSceneTests) + "." + nameof(WindowChild), ChildFolderVariable, new[] { "scene.png", "tint.png" }, out Problem);
            if (files == null) return;
            Plain = PngImage.Decode(files["scene.png"]);
            Tinted = PngImage.Decode(files["tint.png"]);
        }

        public void Dispose() { }
    }

    private const string ChildFolderVariable = "KILN_RENDER_TEST_FOLDER";

    /// <summary>The window run itself: frame 3 is captured plain, then the depth feature is added and frame 6 is captured tinted.</summary>
    [WindowChildFact(ChildFolderVariable)]
    public void WindowChild()
    {
        string folder = Environment.GetEnvironmentVariable(ChildFolderVariable)!;
        string plain = Path.Combine(folder, "scene.png"), tinted = Path.Combine(folder, "tint.png");
        var options = new EngineHostOptions { Width = Width, Height = Height, Frames = 6, ScreenshotPath = tinted, Resizable = false, Title = "render test" };
        Scene? scene = null;
        int code = EngineHost.Run(options, () =>
        {
            scene = Build();
            Director d = scene.Camera.SceneObject.AddComponent<Director>();
            d.Plain = plain;
            d.Moving = scene.Moving.Transform;
        });
        ScenePipeline.ClearFeatures();
        Assert.Equal(0, code);
        Assert.False(scene!.UploadedAtStart, "nothing is uploaded before it is drawn");
        Assert.True(scene.UploadedLater, "the CPU texture was uploaded when first drawn");
        Assert.Equal(0, RenderTexture.TemporaryInUse);
        Assert.True(File.Exists(plain) && File.Exists(tinted));
    }

    /// <summary>
    /// Moves the quad every frame (a moving mesh: it reaches its checked place in frame 3 and again in
    /// frame 6), captures frame 3, then adds the depth feature.
    /// </summary>
    private sealed class Director : Behaviour
    {
        public string Plain = "";
        public Transform Moving = null!;

        public override void Update()
        {
            int f = Time.FrameCount;
            Moving.Position = MeshCenter + new Vector3(0, 0, f == 3 || f == 6 ? 0 : 2f * (f % 3 + 1));
            if (f == 3) ScreenCapture.CaptureScreenshot(Plain);
            if (f == 4) ScenePipeline.AddFeature(new DepthTint());
        }
    }

    private readonly WindowRun mRun;

    public RenderSceneTests(WindowRun run) => mRun = run;

    private PngImage Picture(bool tinted)
    {
        Assert.True(mRun.Problem == null, mRun.Problem);
        return tinted ? mRun.Tinted! : mRun.Plain!;
    }

    private const int Width = 640, Height = 360;

    private static readonly Vector3 BoxCenter = new(0, 1, 0);
    private static readonly Vector3 MeshCenter = new(-4, 2.5f, 1);

    public sealed class Scene
    {
        public Camera Camera = null!;
        public Texture2D Checker = null!;
        public MeshRenderer Moving = null!;
        public bool UploadedAtStart;
        public bool UploadedLater;
    }

    /// <summary>Records whether the CPU texture is on the device, before the first frame and in later frames.</summary>
    private sealed class UploadProbe : Behaviour
    {
        public Scene Scene = null!;

        public override void Update()
        {
            if (Time.FrameCount > 2) Scene.UploadedLater = Scene.Checker.IsUploaded;
        }
    }

    private static Material Unlit(Color color)
    {
        var m = new Material(Shader.Find("Kiln/Unlit")!);
        m.Color = color;
        return m;
    }

    private static SceneObject Draw(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.LocalScale = scale;
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        so.AddComponent<MeshRenderer>().SharedMaterial = material;
        return so;
    }

    private static Camera MakeCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        Camera camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0, 0, 1, 1);
        camera.FarClipPlane = 100f;
        return camera;
    }

    private static Scene Build()
    {
        var scene = new Scene();
        scene.Camera = MakeCamera();
        SceneObject cam = scene.Camera.SceneObject;

        Draw("Ground", MeshPrimitives.Plane(40f, 4), Unlit(new Color(0, 1, 0, 1)), Vector3.Zero, Vector3.One);
        Draw("Box", MeshPrimitives.Cube(), Unlit(new Color(1, 0, 0, 1)), BoxCenter, new Vector3(2, 2, 2));

        // A mesh of our own: a quad with a CPU texture (left half white, right half black) and yellow vertex colours.
        // Three channels, 6 pixels a row (rows of 18 bytes, not a multiple of 4), written with alpha 0: drawn blended,
        // the quad only shows if the device texture has no alpha of its own.
        scene.Checker = new Texture2D(6, 6, TextureFormat.RGB24) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 6; x++) scene.Checker.SetPixel(x, y, x < 3 ? new Color(1, 1, 1, 0) : new Color(0, 0, 0, 0));
        scene.Checker.Apply();
        Mesh quad = MeshPrimitives.Quad();
        quad.Colors32 = new[] { new Color32(255, 255, 0, 255), new Color32(255, 255, 0, 255), new Color32(255, 255, 0, 255), new Color32(255, 255, 0, 255) };
        var textured = new Material(Shader.Find("Kiln/Transparent")!);
        textured.MainTexture = scene.Checker;
        SceneObject q = Draw("Quad", quad, textured, MeshCenter + new Vector3(0, 0, 6), new Vector3(3, 3, 1));
        scene.Moving = q.GetComponent<MeshRenderer>()!;
        scene.UploadedAtStart = scene.Checker.IsUploaded;
        cam.AddComponent<UploadProbe>().Scene = scene;
        return scene;
    }

    /// <summary>The screenshot pixel (rows from the top) where a world point lands.</summary>
    private static (byte R, byte G, byte B) At(PngImage image, Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        int x = (int)MathF.Round(s.X), y = Height - 1 - (int)MathF.Round(s.Y);
        var (r, g, b, _) = image.Pixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return (r, g, b);
    }

    private static void Is((byte R, byte G, byte B) actual, (int R, int G, int B) expected, string what, int tolerance = 8)
        => Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"{what}: pixel is {actual}, expected {expected}");

    [Fact]
    public void GroundBoxesAndAMeshAreDrawnThroughAPerspectiveCamera()
    {
        PngImage image = Picture(tinted: false);
        // The same camera as the child's, for projecting the checked world points.
        using var engine = HeadlessEngine.Start(screenWidth: Width, screenHeight: Height);
        Camera cam = MakeCamera();

        Is(At(image, cam, BoxCenter + new Vector3(0, 1, 0)), (255, 0, 0), "top of the box");
        Is(At(image, cam, BoxCenter + new Vector3(0, 0, -1)), (255, 0, 0), "front of the box");
        Is(At(image, cam, new Vector3(6, 0, -2)), (0, 255, 0), "ground right of the box");
        Is(At(image, cam, new Vector3(-8, 0, 4)), (0, 255, 0), "ground far left");
        // Depth test: the ground just behind the box is hidden by it.
        var behind = new Vector3(0, 0, 1.4f);
        Is(At(image, cam, behind), (255, 0, 0), "ground behind the box is covered");
        // Above the horizon: the camera's clear colour.
        var (r, g, b, _) = image.Pixel(Width / 2, 5);
        Is((r, g, b), (0, 0, 255), "sky");
        // The textured mesh: white half times yellow vertices on the left, black on the right.
        Is(At(image, cam, MeshCenter + new Vector3(-0.75f, 0, 0)), (255, 255, 0), "left half of the quad");
        Is(At(image, cam, MeshCenter + new Vector3(0.75f, 0, 0)), (0, 0, 0), "right half of the quad");
    }

    private sealed class DepthTint : ScriptableRendererFeature
    {
        public Material Material = null!;
        private TintPass mPass = null!;

        public override void Create()
        {
            Shader shader = Shader.Create(TintShader);
            Material = new Material(shader);
            Material.SetFloat("_TintDistance", 40f);
            mPass = new TintPass(Material) { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques };
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(mPass);
    }

    private sealed class TintPass : ScriptableRenderPass
    {
        private readonly Material mMaterial;
        private RenderTargetHandle mTemp;

        public TintPass(Material material)
        {
            mMaterial = material;
            mTemp.Init("_TintTemp");
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            CommandBuffer cmd = CommandBufferPool.Get("DepthTint");
            cmd.GetTemporaryRT(mTemp.Id, renderingData.CameraData.TargetWidth, renderingData.CameraData.TargetHeight, 0, FilterMode.Point);
            cmd.Blit(BuiltinRenderTextureType.CameraTarget, mTemp.Identifier(), mMaterial, 0);
            cmd.Blit(mTemp.Identifier(), BuiltinRenderTextureType.CameraTarget);
            cmd.ReleaseTemporaryRT(mTemp.Id);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }

    // Blends magenta in by eye depth: none at the camera, full at _TintDistance and beyond.
    private const string TintShader = """
        #shader Test/DepthTint
        #pass
        #vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        #fragment
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ZBufferParams;
        uniform float _TintDistance;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            float d = texture(_CameraDepthTexture, uv).r;
            float eye = 1.0 / (_ZBufferParams.z * d + _ZBufferParams.w);
            float t = clamp(eye / _TintDistance, 0.0, 1.0);
            finalColor = vec4(mix(c.rgb, vec3(1.0, 0.0, 1.0), t), 1.0);
        }
        """;

    [Fact]
    public void AFeatureTintsTheImageByTheDepthBuffer()
    {
        PngImage image = Picture(tinted: true);
        // The same camera as the child's, for projecting the checked world points.
        using var engine = HeadlessEngine.Start(screenWidth: Width, screenHeight: Height);
        Camera cam = MakeCamera();

        // Ground (green) at several distances: red and blue rise with eye depth, green falls.
        foreach (Vector3 p in new[] { new Vector3(5, 0, -4), new Vector3(-6, 0, 2), new Vector3(3, 0, 8), new Vector3(0, 0, 16) })
        {
            float t = Math.Clamp(cam.WorldToScreenPoint(p).Z / 40f, 0f, 1f);
            int tint = (int)MathF.Round(255 * t);
            Is(At(image, cam, p), (tint, 255 - tint, tint), $"ground at {p} (eye depth {cam.WorldToScreenPoint(p).Z:F1})", tolerance: 12);
        }
        // The box top: red mixed towards magenta.
        float tb = cam.WorldToScreenPoint(BoxCenter + Vector3.UnitY).Z / 40f;
        Is(At(image, cam, BoxCenter + Vector3.UnitY), (255, 0, (int)MathF.Round(255 * tb)), "box top", tolerance: 12);
        // The cleared background lies at the far plane: fully tinted.
        var (r, g, b, _) = image.Pixel(Width / 2, 5);
        Is((r, g, b), (255, 0, 255), "sky at the far plane");
    }
}
