namespace Kiln;

/// <summary>The per-camera renderer features talk to: its targets and its queue of passes.</summary>
public sealed class ScriptableRenderer
{
    internal readonly List<ScriptableRenderPass> mQueue = new();

    public RenderTargetIdentifier CameraColorTarget => new(BuiltinRenderTextureType.CameraTarget);

    public RenderTargetIdentifier CameraDepthTarget => new(BuiltinRenderTextureType.Depth);

    /// <summary>Queues a pass for the camera being drawn (a pass queued twice runs twice).</summary>
    public void EnqueuePass(ScriptableRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        mQueue.Add(pass);
    }
}
