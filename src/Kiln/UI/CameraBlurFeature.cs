/*
 * Blurs a camera's finished image in place when that camera carries an enabled blur effect.
 * EnsureAdded hands the feature to the pipeline, AddRenderPasses picks the effect for each camera,
 * and the nested pass records the blits. One pass object serves all cameras, so its Effect must
 * still be the current camera's when Execute runs.
 */
namespace Kiln.UI;

/// <summary>The pipeline feature behind <see cref="RapidBlurEffect"/>: for each camera with an active effect, one pass after its post-processing.</summary>
internal sealed class CameraBlurFeature : ScriptableRendererFeature
{
    private static CameraBlurFeature? sInstance;
    private BlurPass mPass = null!;

    public static void EnsureAdded()
    {
        // Repeated calls pass the same instance, so the feature and its pass are built once here.
        sInstance ??= new CameraBlurFeature();
        ScenePipeline.AddFeature(sInstance);
    }

    public override void Create() => mPass = new BlurPass();

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        RapidBlurEffect? blur = renderingData.CameraData.Camera.GetComponent<RapidBlurEffect>();
        if (blur == null || !blur.IsActiveAndEnabled) return;
        mPass.Effect = blur;
        renderer.EnqueuePass(mPass);
    }

    private sealed class BlurPass : ScriptableRenderPass
    {
        private static readonly int sBlurA = Shader.PropertyToID("_CameraBlurA");
        private static readonly int sBlurB = Shader.PropertyToID("_CameraBlurB");
        private static readonly int sSpread = Shader.PropertyToID("_BlurSpread");
        private Material? mMaterial;

        public RapidBlurEffect? Effect;

        public BlurPass() => RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            RapidBlurEffect? effect = Effect;
            if (effect == null) return;
            // Built on first use and rebuilt if destroyed; without the shader the pass returns
            // before recording, leaving the image untouched.
            if (mMaterial == null || mMaterial.IsDestroyed)
            {
                Shader? shader = Shader.Find("Hidden/Kiln/Blur");
                if (shader == null) return;
                mMaterial = new Material(shader) { Name = "Camera blur" };
            }
            (int w, int h) = effect.BlurSize(renderingData.CameraData.TargetWidth, renderingData.CameraData.TargetHeight);
            CommandBuffer cmd = CommandBufferPool.Get("Camera blur");
            cmd.GetTemporaryRT(sBlurA, w, h, 0, FilterMode.Bilinear);
            cmd.GetTemporaryRT(sBlurB, w, h, 0, FilterMode.Bilinear);
            cmd.Blit(BuiltinRenderTextureType.CameraTarget, sBlurA);
            // Each iteration goes A to B and back to A, so the result always ends in A; with zero
            // iterations A is just the resized copy.
            for (int i = 0; i < effect.BlurIterations; i++)
            {
                // Recorded between the blits so each iteration gets its own value: a spread size
                // of 2 gives 1, 3, 5.
                cmd.SetGlobalFloat(sSpread, 1f + effect.BlurSpreadSize * i);
                cmd.Blit(sBlurA, sBlurB, mMaterial, 0);
                cmd.Blit(sBlurB, sBlurA, mMaterial, 1);
            }
            cmd.Blit(sBlurA, BuiltinRenderTextureType.CameraTarget);
            cmd.ReleaseTemporaryRT(sBlurA);
            cmd.ReleaseTemporaryRT(sBlurB);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
