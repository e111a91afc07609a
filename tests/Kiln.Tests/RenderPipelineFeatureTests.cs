/*
 * Runs custom renderer features through ScenePipeline and checks order, targets and shader
 * globals. AddFeature leads to Create, and Render then asks the feature for its passes for a
 * camera and executes them while that camera is current. The passes only record what they see, in
 * a log or in fields, and the tests assert after Render has returned. Features are registered on
 * the static pipeline, so both tests remove theirs in a finally block.
 */
using System.Numerics;

namespace Kiln.Tests;

public class RenderPipelineFeatureTests
{
    /// <summary>
    /// Creates its passes in the reverse of their stage order, so a log that reads early, fog, late
    /// proves that sorting is by RenderPassEvent and not by the order of enqueueing.
    /// </summary>
    private sealed class Recorder : ScriptableRendererFeature
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Counts Create calls, so that adding the same feature twice can be shown to set it up
        /// once.
        /// </summary>
        public int Creates;
        public readonly List<RecordingPass> Passes = new();

        public override void Create()
        {
            Creates++;
            Passes.Add(new RecordingPass(this, "late", RenderPassEvent.AfterRenderingTransparents, releases: true));
            Passes.Add(new RecordingPass(this, "fog", RenderPassEvent.AfterRenderingOpaques, releases: true));
            Passes.Add(new RecordingPass(this, "early", RenderPassEvent.BeforeRenderingOpaques, releases: false));
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
        {
            // The same pass objects are queued again for the next camera and frame, so a pass must
            // take camera data from its arguments and not keep it.
            foreach (RecordingPass p in Passes) renderer.EnqueuePass(p);
        }
    }

    private sealed class RecordingPass : ScriptableRenderPass
    {
        private static readonly int sTemp = Shader.PropertyToID("_RecorderTemp");
        private readonly Recorder mOwner;
        private readonly string mName;
        /// <summary>
        /// When false, the pass leaves its temporary target unreleased, so the test can check that
        /// the pipeline takes it back.
        /// </summary>
        private readonly bool mReleases;

        public RecordingPass(Recorder owner, string name, RenderPassEvent e, bool releases)
        {
            mOwner = owner;
            mName = name;
            mReleases = releases;
            RenderPassEvent = e;
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            Camera cam = renderingData.CameraData.Camera;
            // The last part is True when the static current camera agrees with the one handed to
            // the pass.
            mOwner.Log.Add(cam.Name + ":" + mName + ":" + (Camera.Current == cam));
            CommandBuffer cmd = CommandBufferPool.Get(mName);
            // Half the camera's target size, not half the screen: World gets 200x100 from 400x200,
            // and Mini, whose rect covers half of each side, gets 100x50.
            cmd.GetTemporaryRT(sTemp, renderingData.CameraData.TargetWidth / 2, renderingData.CameraData.TargetHeight / 2, 0, FilterMode.Bilinear);
            cmd.Blit(BuiltinRenderTextureType.CameraTarget, sTemp);
            // Publishing the target as a global lets the code below find the real texture behind
            // the temporary id once the commands have run.
            cmd.SetGlobalTexture("_RecorderResult", sTemp);
            cmd.SetGlobalMatrix("internal_RecorderMatrix", Matrix4x4.CreateScale(2));
            if (mReleases) cmd.ReleaseTemporaryRT(sTemp);
            context.ExecuteCommandBuffer(cmd);
            // The buffer goes back to the pool after execution, since a pooled buffer may be
            // handed to another user.
            CommandBufferPool.Release(cmd);
            RenderTexture? temp = Shader.GetGlobalTexture("_RecorderResult") as RenderTexture;
            // If the global held no render texture, the null values would join as empty text and
            // give "temp x ", which fails the comparison without throwing.
            mOwner.Log.Add("temp " + temp?.Width + "x" + temp?.Height + " " + temp?.Name);
        }
    }

    [Fact]
    public void FeaturePassesRunPerCameraAtTheirStagesAndGiveBackTheirTargets()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 400, screenHeight: 200);
        var recorder = new Recorder();
        try
        {
            ScenePipeline.AddFeature(recorder);
            ScenePipeline.AddFeature(recorder); // once only
            Assert.Equal(1, recorder.Creates);
            var world = new SceneObject("World").AddComponent<Camera>();
            var ui = new SceneObject("Mini").AddComponent<Camera>();
            // The higher depth makes Mini render after World, which fixes the order of the log.
            ui.Depth = 5;
            ui.Rect = new Rect(0, 0, 0.5f, 0.5f);

            ScenePipeline.Render();

            Assert.Equal(new[]
            {
                "World:early:True", "temp 200x100 _RecorderTemp",
                "World:fog:True", "temp 200x100 _RecorderTemp",
                "World:late:True", "temp 200x100 _RecorderTemp",
                "Mini:early:True", "temp 100x50 _RecorderTemp",
                "Mini:fog:True", "temp 100x50 _RecorderTemp",
                "Mini:late:True", "temp 100x50 _RecorderTemp",
            }, recorder.Log);
            // Two cameras times three passes gives 6, and a pass blits once, so both counters
            // agree.
            Assert.Equal(6, ScenePipeline.PassesRun);
            Assert.Equal(6, ScenePipeline.Blits);
            Assert.Null(Camera.Current);
            Assert.Equal(Matrix4x4.CreateScale(2), Shader.GetGlobalMatrix("internal_RecorderMatrix"));
            // The pass that kept its target lost it with the camera's frame.
            Assert.Equal(0, RenderTexture.TemporaryInUse);
            // Taken after the first frame has filled the pool; the second frame needs the same
            // sizes and must not enlarge it.
            int pooled = RenderTexture.TemporaryPoolSize;

            recorder.Log.Clear();
            ScenePipeline.Render();
            Assert.Equal(pooled, RenderTexture.TemporaryPoolSize); // reused, not remade
            // Six passes with two log lines each.
            Assert.Equal(12, recorder.Log.Count);

            // An inactive feature stays registered but gets no passes run.
            recorder.SetActive(false);
            recorder.Log.Clear();
            ScenePipeline.Render();
            Assert.Empty(recorder.Log);
        }
        finally
        {
            ScenePipeline.RemoveFeature(recorder);
        }
    }

    [Fact]
    public void CameraGlobalsDescribeTheDepthBuffer()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 320, screenHeight: 240);
        var cam = new SceneObject("C").AddComponent<Camera>();
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 50f;
        cam.Transform.Position = new Vector3(1, 2, 3);
        var probe = new GlobalsProbe();
        try
        {
            ScenePipeline.AddFeature(probe);
            ScenePipeline.Render();
        }
        finally { ScenePipeline.RemoveFeature(probe); }

        Assert.Equal(new Vector4(1, 2, 3, 1), probe.CameraPos);
        // The last three parts are near plane, far plane and 1 / far.
        Assert.Equal(new Vector4(1, 0.5f, 50, 1 / 50f), probe.Projection);
        Assert.Equal(new Vector4(320, 240, 1 + 1 / 320f, 1 + 1 / 240f), probe.Screen);
        Assert.True(probe.HadDepth, "the depth texture is a global after opaque geometry");
        // _ZBufferParams turns device depth 0..1 back into eye depth: near at 0, far at 1, and a point between.
        Vector4 z = probe.ZBuffer;
        // Eye depth is 1 / (Z * depth + W). With near 0.5 and far 50, W is 1 / 0.5 = 2 and Z is
        // 0.02 - 2 = -1.98, so depth 0 gives 0.5 and depth 1 gives 1 / 0.02 = 50.
        Assert.Equal(0.5f, 1f / (z.Z * 0f + z.W), 3);
        Assert.Equal(50f, 1f / (z.Z * 1f + z.W), 2);
        // The point lies 10 units in front of the camera along Z. Dividing by W gives a range of
        // -1 to 1, which the next line maps to 0 to 1; the result is about 0.96, and the formula
        // turns it back into 10.
        Vector4 clip = Vector4.Transform(new Vector4(1, 2, 3 + 10, 1), cam.ViewProjectionMatrix);
        float device = (clip.Z / clip.W + 1f) * 0.5f;
        Assert.Equal(10f, 1f / (z.Z * device + z.W), 2);
    }

    private sealed class GlobalsProbe : ScriptableRendererFeature
    {
        /// <summary>
        /// Overwritten whenever the pass executes, so the values are those of the last camera
        /// drawn; the test has one camera and renders once.
        /// </summary>
        public Vector4 CameraPos, Projection, ZBuffer, Screen;
        public bool HadDepth;
        private Pass? mPass;

        /// <summary>
        /// Must run before AddRenderPasses, which uses the pass without a null check.
        /// </summary>
        public override void Create() => mPass = new Pass(this);

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(mPass!);

        private sealed class Pass : ScriptableRenderPass
        {
            private readonly GlobalsProbe mOwner;

            public Pass(GlobalsProbe owner) => mOwner = owner;

            public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
            {
                mOwner.CameraPos = Shader.GetGlobalVector("_WorldSpaceCameraPos");
                mOwner.Projection = Shader.GetGlobalVector("_ProjectionParams");
                mOwner.ZBuffer = Shader.GetGlobalVector("_ZBufferParams");
                mOwner.Screen = Shader.GetGlobalVector("_ScreenParams");
                mOwner.HadDepth = Shader.GetGlobalTexture("_CameraDepthTexture") != null;
            }
        }
    }
}
