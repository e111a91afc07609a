namespace Kiln;

/// <summary>
/// A piece of the render pipeline: <see cref="Create"/> runs once when the feature is added
/// (<see cref="ScenePipeline.AddFeature"/>), <see cref="AddRenderPasses"/> for every camera every frame, and
/// the passes it queues draw over that camera's image.
/// </summary>
public abstract class ScriptableRendererFeature
{
    public string Name { get; set; }

    public bool IsActive { get; private set; } = true;

    protected ScriptableRendererFeature() => Name = GetType().Name;

    public void SetActive(bool active) => IsActive = active;

    public abstract void Create();

    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);
}
