namespace Kiln;

/// <summary>
/// Work a feature adds to a camera's frame: <see cref="Execute"/> runs at <see cref="RenderPassEvent"/>
/// and records command lists that it hands to the context.
/// </summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);

    /// <summary>Called after the camera's frame for each pass that ran, to free what it asked for.</summary>
    public virtual void FrameCleanup(CommandBuffer cmd) { }
}
