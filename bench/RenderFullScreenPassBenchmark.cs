/*
 * Times one window frame with and without an extra full-screen pass, so the gap between the two
 * results is the cost of the pass. Setup opens the window and builds the scene, and registers
 * FogLikeFeature with the static ScenePipeline only when WithPass is set. The feature makes the
 * mask and both materials in Create, then queues its one FogLikePass from AddRenderPasses. Execute
 * records the copies into a pooled command buffer and runs it. The shaders are string constants
 * that share one vertex stage.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// The cost of a full-screen pass of the fog-of-war kind in a window frame: a 128 × 128 mask copied into a
/// temporary target, blurred twice through a half-size temporary, then the camera image copied through a
/// material that reads the depth buffer and the mask and back (three temporary targets, five copies),
/// against the same scene without the pass. Needs DISPLAY (Xvfb).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 32)]
public class RenderFullScreenPassBenchmark
{
    [Params(false, true)]
    public bool WithPass { get; set; }

    private WindowSession mSession = null!;
    /// <summary>
    /// Stays null when WithPass is false, which is how Cleanup knows there is nothing to
    /// unregister.
    /// </summary>
    private FogLikeFeature? mFeature;

    [GlobalSetup]
    public void Setup()
    {
        // Allows 10 microseconds per frame, so that frame pacing does not add waiting time to the
        // result.
        Application.TargetFrameRate = 100_000;
        mSession = WindowSession.Open(new EngineHostOptions { Width = 960, Height = 540, Resizable = false, Title = "bench" });
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 20, -25);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FarClipPlane = 200f;
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(60f, 8);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { Color = new Color(0.3f, 0.6f, 0.3f, 1) };
        var boxMaterial = new Material(Shader.Find("Kiln/Unlit")!) { Color = new Color(0.6f, 0.3f, 0.2f, 1) };
        Mesh cube = MeshPrimitives.Cube();
        for (int i = 0; i < 50; i++)
        {
            var box = new SceneObject("b" + i);
            // Ten boxes per row, five units apart: i / 10 is an integer division, so box 0 sits at
            // (-22, -10) in x and z and box 49 at (23, 10).
            box.Transform.Position = new Vector3(i % 10 * 5f - 22f, 1f, i / 10 * 5f - 10f);
            box.Transform.LocalScale = new Vector3(2, 2, 2);
            box.AddComponent<MeshFilter>().SharedMesh = cube;
            box.AddComponent<MeshRenderer>().SharedMaterial = boxMaterial;
        }
        if (WithPass)
        {
            mFeature = new FogLikeFeature();
            ScenePipeline.AddFeature(mFeature);
        }
        // The feature is already registered here, so work done only on the first frames is paid
        // before measuring starts.
        mSession.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The counters are read while the session is still open and describe rendered frames.
        Console.WriteLine("// pass " + WithPass + ": " + ScenePipeline.DrawCalls + " draw calls, " + ScenePipeline.Blits + " copies per frame");
        if (mFeature != null) ScenePipeline.RemoveFeature(mFeature);
        mSession.Dispose();
    }

    [Benchmark(Description = "one frame")]
    public bool Frame() => mSession.Step();

    private sealed class FogLikeFeature : ScriptableRendererFeature
    {
        /// <summary>
        /// Set by Create, which must therefore run before AddRenderPasses.
        /// </summary>
        private FogLikePass mPass = null!;

        public override void Create()
        {
            var mask = new Texture2D(128, 128, TextureFormat.RGB24) { WrapMode = TextureWrapMode.Clamp };
            // Red is a checkerboard of 16-pixel squares and green marks every third diagonal. The
            // fog shader shows max(green, red / 2): unblurred, pixel (0, 0) would be fully
            // visible, (16, 0) half visible and (1, 0) pure fog colour.
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++) mask.SetPixel(x, y, new Color((x / 16 + y / 16) % 2, (x + y) % 3 == 0 ? 1 : 0, 0));
            mask.Apply();
            var blur = new Material(Shader.Create(BlurShader));
            blur.SetFloat("_Offset", 1f);
            var fog = new Material(Shader.Create(FogShader));
            fog.SetColor("_FogColor", new Color(0.05f, 0.05f, 0.1f, 1));
            mPass = new FogLikePass(mask, blur, fog);
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(mPass);
    }

    private sealed class FogLikePass : ScriptableRenderPass
    {
        private readonly Texture2D mMask;
        private readonly Material mBlur, mFog;
        /// <summary>
        /// Not readonly, because Execute swaps the first two while it blurs.
        /// </summary>
        private RenderTargetHandle mFowTexture, mBlurTemp, mCameraTemp;
        /// <summary>
        /// The name must match the matrix uniform declared in FogShader.
        /// </summary>
        private readonly int mWorldToProjector = Shader.PropertyToID("internal_WorldToProjector");

        public FogLikePass(Texture2D mask, Material blur, Material fog)
        {
            mMask = mask;
            mBlur = blur;
            mFog = fog;
            mFowTexture.Init("_FogTex");
            mBlurTemp.Init("_TempColorTextureForBlurFOW");
            mCameraTemp.Init("_TempColorTextureForBlitCameraColor");
            // The fog shader reads depth and camera colour, so the opaque ground and boxes have to
            // be drawn first.
            RenderPassEvent = RenderPassEvent.AfterRenderingOpaques;
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            CommandBuffer cmd = CommandBufferPool.Get("FogLike");
            // Maps world x and z from -30..30 to 0..1 across the mask: -30 / 60 + 0.5 = 0 and 30 /
            // 60 + 0.5 = 1. The offsets sit in the last row, as System.Numerics lays out
            // translations.
            cmd.SetGlobalMatrix(mWorldToProjector, new Matrix4x4(1f / 60, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1f / 60, 0, 0.5f, 0, 0.5f, 1));
            cmd.GetTemporaryRT(mFowTexture.Id, mMask.Width, mMask.Height, 0, FilterMode.Bilinear);
            // This copy uses the blur material too, so the mask is already filtered once before
            // the loop.
            cmd.Blit(mMask, mFowTexture.Identifier(), mBlur);
            cmd.GetTemporaryRT(mBlurTemp.Id, mMask.Width / 2, mMask.Height / 2, 0, FilterMode.Bilinear);
            for (int i = 0; i < 2; i++)
            {
                // Round 0 goes from 128 × 128 to 64 × 64, round 1 back again. After each swap
                // mFowTexture names the newest result. The even number of rounds also returns both
                // fields to their starting handles; an odd number would leave them swapped for the
                // next frame.
                cmd.Blit(mFowTexture.Identifier(), mBlurTemp.Identifier(), mBlur, 0);
                (mFowTexture, mBlurTemp) = (mBlurTemp, mFowTexture);
            }
            cmd.SetGlobalTexture("_FogTex", mFowTexture.Identifier());
            cmd.GetTemporaryRT(mCameraTemp.Id, renderingData.CameraData.TargetWidth, renderingData.CameraData.TargetHeight);
            // A target cannot be reliably sampled while it is being drawn to, so the fogged image
            // goes to a temporary of the same size and is then copied back.
            cmd.Blit(BuiltinRenderTextureType.CameraTarget, mCameraTemp.Identifier(), mFog, 0);
            cmd.Blit(mCameraTemp.Identifier(), BuiltinRenderTextureType.CameraTarget);
            cmd.ReleaseTemporaryRT(mFowTexture.Id);
            cmd.ReleaseTemporaryRT(mBlurTemp.Id);
            cmd.ReleaseTemporaryRT(mCameraTemp.Id);
            context.ExecuteCommandBuffer(cmd);
            // Returned to the pool only after execution, since the next user of the pool may get
            // this same buffer.
            CommandBufferPool.Release(cmd);
        }
    }

    /// <summary>
    /// Positions go to clip space unchanged, with no camera matrix involved.
    /// </summary>
    private const string Quad = """
        #vertex
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    /// <summary>
    /// The raw string in Quad ends without a line break, so the blank line opening the next literal
    /// is what puts #fragment on its own line. The four diagonal samples weigh 0.25 each, which
    /// keeps overall brightness.
    /// </summary>
    private const string BlurShader = "#shader Bench/Blur\n#pass\n" + Quad + """

        #fragment
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform float _Offset;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _MainTex_TexelSize.xy * _Offset;
            finalColor = 0.25 * (texture(_MainTex, uv + vec2(d.x, d.y)) + texture(_MainTex, uv - vec2(d.x, d.y))
                + texture(_MainTex, uv + vec2(d.x, -d.y)) + texture(_MainTex, uv + vec2(-d.x, d.y)));
        }
        """;

    // World position from the depth buffer (inverse of view-projection), then the mask at its x–z.
    private const string FogShader = "#shader Bench/Fog\n#pass\n" + Quad + """

        #fragment
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _CameraDepthTexture;
        uniform sampler2D _FogTex;
        uniform vec4 _ZBufferParams;
        uniform vec4 _FogColor;
        uniform mat4 internal_WorldToProjector;
        uniform mat4 _InverseViewProjection;
        out vec4 finalColor;
        void main()
        {
            float d = texture(_CameraDepthTexture, uv).r;
            vec4 clip = vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
            vec4 world = _InverseViewProjection * clip;
            world /= world.w;
            vec4 m = internal_WorldToProjector * world;
            vec3 fog = texture(_FogTex, m.xz).rgb;
            float visible = max(fog.g, fog.r * 0.5);
            vec4 c = texture(_MainTex, uv);
            finalColor = vec4(mix(_FogColor.rgb, c.rgb, visible), 1.0);
        }
        """;
}
