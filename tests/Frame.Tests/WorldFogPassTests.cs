/*
 * Checks the fog's render feature and pass without a window, by reading the global shader values
 * they set and counting blits. The first test works on matrices alone: the frustum corner rays
 * that CaculateRay publishes, and the world-to-mask matrix of a FOWRenderer. The second follows
 * the whole chain, from settings through Create and AddRenderPasses to Execute, and calls Execute
 * in three states: no fog effect, an effect without an uploaded mask, and a mask ready to draw.
 * MakeCamera gives both tests the same view, and each test starts its own engine before it builds
 * any scene object.
 */
using System.Numerics;
using Kiln;

namespace Frame.Tests;

/// <summary>The fog's render feature and pass, headless: what they record and the matrices they hand the shaders.</summary>
public class WorldFogPassTests
{
    /// <summary>
    /// Off centre and tilted, so that a wrong sign or a swapped axis in the corner rays moves the
    /// projected points instead of cancelling out.
    /// </summary>
    private static Camera MakeCamera()
    {
        var so = new SceneObject("camera");
        so.Transform.Position = new Vector3(2, 10, -6);
        so.Transform.LookAt(new Vector3(0, 0, 3));
        Camera camera = so.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.5f;
        return camera;
    }

    [Fact]
    public void CornerRaysTimesEyeDepthReachThePixelsOfTheCornersAndTheProjectorSpansTheArea()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 640, screenHeight: 360);
        Camera camera = MakeCamera();
        // The materials may be null here because the test only calls CaculateRay and never
        // Execute.
        var pass = new FogOfWarPass(RenderPassEvent.AfterRenderingOpaques, "FogOfWar", null, null, FilterMode.Bilinear, 0);
        var cmd = new CommandBuffer();
        pass.CaculateRay(camera, cmd);
        Graphics.ExecuteCommandBuffer(cmd);
        Matrix4x4 rays = Shader.GetGlobalMatrix("_FrustumCornersRay");

        // Viewport corners in the order of the matrix rows: bottom left, bottom right, top right,
        // top left.
        Vector2[] corners = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        for (int i = 0; i < 4; i++)
        {
            var ray = new Vector3(rays[i, 0], rays[i, 1], rays[i, 2]);
            Assert.Equal(0f, rays[i, 3]);
            // Each ray is scaled to advance one unit of eye depth, so position + ray * depth must
            // project to its corner with a viewport z equal to depth. Two depths show that this
            // holds along the ray and not at one distance only.
            foreach (float depth in new[] { 3f, 17f })
            {
                Vector3 viewport = camera.WorldToViewportPoint(camera.Transform.Position + ray * depth);
                Assert.True(Vector3.Distance(viewport, new Vector3(corners[i], depth)) < 1e-3f, $"corner {i} at depth {depth}: {viewport}");
            }
        }

        // The area from (-4, -2) to (16, 8) maps onto 0..1 in u and v; height passes through.
        Matrix4x4 toMask = new FOWRenderer(null, new Vector3(6, 0, 3), 20, 10).worldToProjector;
        (Vector4 world, Vector4 mask)[] points =
        {
            (new(-4, 5, -2, 1), new(0, 5, 0, 1)),
            (new(16, 0, 8, 1), new(1, 0, 1, 1)),
            (new(6, 0, 3, 1), new(0.5f, 0, 0.5f, 1)),
        };
        // Vector4.Transform multiplies a row vector, so the translation sits in the matrix's last
        // row. For x = -4 the result is (-4 - 6) / 20 + 0.5 = 0, and for z = 8 it is (8 - 3) / 10
        // + 0.5 = 1.
        foreach (var (world, mask) in points)
            Assert.True(Vector4.Distance(Vector4.Transform(world, toMask), mask) < 1e-6f, world + " -> " + Vector4.Transform(world, toMask));
    }

    [Fact]
    public void ThePassDrawsOnceTheMaskIsUploadedAndBlursAtHalfSizeUnderTheFogName()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.05f, screenWidth: 320, screenHeight: 200);
        var fogMaterial = new Material(Shader.Find("Hidden/FogOfWar")!);
        var blurMaterial = new Material(Shader.Find("Hidden/FogOfWarBlur")!);
        var feature = new FogOfWar();
        feature.settings.FogOfWarMaterial = fogMaterial;
        feature.settings.BlurMaterial = blurMaterial;
        feature.settings.FogOfWarColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        feature.settings.BlurOffset = 1.5f;
        feature.settings.BlurInteration = 1;
        // Create carries the colour and blur offset into the materials, so the settings have to be
        // filled in before it.
        feature.Create();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), fogMaterial.GetColor("_FogColor"));
        Assert.Equal(1.5f, blurMaterial.GetFloat("_Offset"));
        FogOfWarPass pass = feature.fogOfWarPass!;
        Assert.Equal(RenderPassEvent.AfterRenderingOpaques, pass.RenderPassEvent);
        var renderer = new ScriptableRenderer();
        var data = new RenderingData { CameraData = new CameraData { Camera = MakeCamera(), TargetWidth = 320, TargetHeight = 200 } };
        feature.AddRenderPasses(renderer, ref data);
        Assert.Equal(renderer.CameraColorTarget, pass.source);
        Assert.Equal(renderer.CameraColorTarget, pass.destination);

        // Drawn into a target of our own, so the copies resolve outside a camera's frame.
        var image = new RenderTexture(320, 200, 0);
        pass.Setup(image, image);
        // Blits is a running total, so every later check is relative to this value.
        int blits = ScenePipeline.Blits;
        pass.Execute(default, ref data);
        Assert.Equal(blits, ScenePipeline.Blits); // no effect: nothing drawn

        var effect = new SceneObject("fog").AddComponent<FogOfWarEffect>();
        effect.xSize = effect.zSize = 30;
        // The 30 by 20 mask has unequal sides, so the halved 15 by 10 result below would also
        // expose swapped dimensions.
        effect.texWidth = 30;
        effect.texHeight = 20;
        effect.effectMaterial = fogMaterial;
        effect.Initialize();
        pass.Execute(default, ref data);
        Assert.Equal(blits, ScenePipeline.Blits); // no upload yet: nothing drawn

        // The mask is uploaded only after an explorer exists and some frames have run; the
        // assertion after the steps makes sure of that before the blits are counted.
        new SceneObject("unit").AddComponent<FogOfWarExplorer>().radius = 3;
        engine.Step(3);
        Assert.NotNull(effect.fowMaskTexture);
        int fogTex = Shader.PropertyToID("_FogTex"), temp = Shader.PropertyToID("_TempColorTextureForBlurFOW");
        // Two frames are needed because the name held in fowTextureId alternates: a single Execute
        // would not show that the second one still starts from a valid state. The expected totals
        // are 4 and then 8 above the start.
        for (int frame = 0; frame < 2; frame++)
        {
            pass.Execute(default, ref data);
            // Mask copy, one blur, the composite and the copy back.
            Assert.Equal(blits + 4 * (frame + 1), ScenePipeline.Blits);
            // One blur swaps the names every frame; the fog material finds the half-size result as "_FogTex" either way.
            Assert.Equal(frame == 0 ? temp : fogTex, pass.fowTextureId);
            var blurred = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_FogTex"));
            Assert.Equal((15, 10), (blurred.Width, blurred.Height));
            Assert.Equal(0, RenderTexture.TemporaryInUse);
            Assert.Equal(effect.fowRenderer!.worldToProjector, Shader.GetGlobalMatrix("internal_WorldToProjector"));
        }
    }
}
