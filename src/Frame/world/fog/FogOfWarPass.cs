using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// Draws the fog: copies the mask into a temporary target through the blur material, blurs it at half its
/// resolution, and composites it over the camera image through the fog material, which rebuilds each
/// pixel's world position from the depth buffer along the frustum-corner rays ("_FrustumCornersRay") and
/// projects it into the mask with "internal_WorldToProjector".
/// </summary>
public sealed class FogOfWarPass : ScriptableRenderPass
{
    /// <summary>Blur passes recorded at most per frame, so a bad setting cannot grow the command list without end.</summary>
    public const int MAX_BLUR_INTERATION = 64;

    private static readonly int sFrustumCornersRay = Shader.PropertyToID("_FrustumCornersRay");
    private static readonly int sFogTex = Shader.PropertyToID("_FogTex");

    public RenderTargetIdentifier source;
    public RenderTargetIdentifier destination;

    private RenderTargetHandle m_TempColorTextureForBlurFOW;
    private RenderTargetHandle m_TempColorTextureForBlitCameraColor;
    private RenderTargetHandle m_FowTexture;
    private readonly int Internal_WorldToProjector;
    private readonly string m_ProfilerTag;
    private readonly Material? m_FogOfWarMaterial;
    private readonly Material? m_BlurMaterial;
    private readonly FilterMode m_FilterMode;
    private readonly int m_BlurInteration;

    public FogOfWarPass(RenderPassEvent renderPassEvent, string tag, Material? fowEffect, Material? fowBlur, FilterMode filterMode, int fowBlurCount)
    {
        RenderPassEvent = renderPassEvent;
        m_ProfilerTag = tag ?? string.Empty;
        m_FogOfWarMaterial = fowEffect;
        m_BlurMaterial = fowBlur;
        m_FilterMode = filterMode;
        m_BlurInteration = Math.Clamp(fowBlurCount, 0, MAX_BLUR_INTERATION);
        Internal_WorldToProjector = Shader.PropertyToID("internal_WorldToProjector");
        m_TempColorTextureForBlurFOW.Init("_TempColorTextureForBlurFOW");
        m_TempColorTextureForBlitCameraColor.Init("_TempColorTextureForBlitCameraColor");
        m_FowTexture.Init("_FogTex");
    }

    /// <summary>The name the blurred mask is under after the last frame's swaps.</summary>
    public int fowTextureId => m_FowTexture.Id;

    public void Setup(RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        this.source = source;
        this.destination = destination;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        FogOfWarEffect? effect = FogOfWarEffect.Instance;
        FOWRenderer? fowRenderer = effect?.fowRenderer;
        Texture2D? mask = effect?.map?.GetFOWTexture();
        Camera camera = renderingData.CameraData.Camera;
        if (effect == null || fowRenderer == null || mask == null || camera == null || m_FogOfWarMaterial == null) return;

        CommandBuffer cmd = CommandBufferPool.Get(m_ProfilerTag);
        CaculateRay(camera, cmd);
        cmd.SetGlobalMatrix(Internal_WorldToProjector, fowRenderer.worldToProjector);

        cmd.GetTemporaryRT(m_FowTexture.Id, mask.Width, mask.Height, 0, m_FilterMode);
        cmd.Blit(mask, m_FowTexture.Identifier(), m_BlurMaterial);
        cmd.GetTemporaryRT(m_TempColorTextureForBlurFOW.Id, mask.Width / 2, mask.Height / 2, 0, m_FilterMode);
        for (int i = 0; i < m_BlurInteration; i++)
        {
            cmd.Blit(m_FowTexture.Identifier(), m_TempColorTextureForBlurFOW.Identifier(), m_BlurMaterial, 0);
            // The two names trade roles; the trade carries into the next frame.
            (m_FowTexture, m_TempColorTextureForBlurFOW) = (m_TempColorTextureForBlurFOW, m_FowTexture);
        }
        cmd.SetGlobalTexture(m_FowTexture.Id, m_FowTexture.Identifier());
        // After an odd number of blurs the result is under the other name; the fog material samples "_FogTex".
        if (m_FowTexture.Id != sFogTex) cmd.SetGlobalTexture(sFogTex, m_FowTexture.Identifier());

        cmd.GetTemporaryRT(m_TempColorTextureForBlitCameraColor.Id, camera.ScaledPixelWidth, camera.ScaledPixelHeight, 0, FilterMode.Point);
        cmd.Blit(source, m_TempColorTextureForBlitCameraColor.Identifier(), m_FogOfWarMaterial, 0);
        cmd.Blit(m_TempColorTextureForBlitCameraColor.Identifier(), source);

        cmd.ReleaseTemporaryRT(m_FowTexture.Id);
        cmd.ReleaseTemporaryRT(m_TempColorTextureForBlurFOW.Id);
        cmd.ReleaseTemporaryRT(m_TempColorTextureForBlitCameraColor.Id);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// Sets "_FrustumCornersRay": rows bottom-left, bottom-right, top-right, top-left, each the ray from the
    /// camera through that corner of the near plane, scaled so that one unit along the camera's forward axis
    /// is one unit of eye depth (camera position + eye depth · ray is the world point).
    /// </summary>
    public void CaculateRay(Camera camera, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        float near = camera.NearClipPlane;
        float halfHeight = near * MathF.Tan(camera.FieldOfView * 0.5f * 0.017453292f);
        Transform t = camera.Transform;
        Vector3 toRight = t.Right * halfHeight * camera.Aspect;
        Vector3 toTop = t.Up * halfHeight;
        Vector3 f = t.Forward * near;

        Vector3 topLeft = f + toTop - toRight;
        float scale = topLeft.Length() / near;
        topLeft = Vector3.Normalize(topLeft) * scale;
        Vector3 topRight = Vector3.Normalize(f + toRight + toTop) * scale;
        Vector3 bottomLeft = Vector3.Normalize(f - toTop - toRight) * scale;
        Vector3 bottomRight = Vector3.Normalize(f + toRight - toTop) * scale;

        var corners = new Matrix4x4(
            bottomLeft.X, bottomLeft.Y, bottomLeft.Z, 0f,
            bottomRight.X, bottomRight.Y, bottomRight.Z, 0f,
            topRight.X, topRight.Y, topRight.Z, 0f,
            topLeft.X, topLeft.Y, topLeft.Z, 0f);
        commandBuffer.SetGlobalMatrix(sFrustumCornersRay, corners);
    }
}
