namespace Kiln;

/// <summary>What a pass hands its command lists to; they run at once, in the camera's frame.</summary>
public readonly struct ScriptableRenderContext
{
    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        ScenePipeline.Execute(cmd);
    }

    public void Submit() { }
}
