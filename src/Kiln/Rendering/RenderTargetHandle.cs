/*
 * Wraps a shader property id that Identifier turns into a RenderTargetIdentifier for command
 * lists, with -1 reserved for the camera's own target.
 */
namespace Kiln;

/// <summary>A temporary target's name as a property id, the handle passes keep for the targets they ask for.</summary>
public struct RenderTargetHandle : IEquatable<RenderTargetHandle>
{
    public static readonly RenderTargetHandle CameraTarget = new() { Id = -1 };

    /// <summary>
    /// A default handle holds 0, so it does not equal CameraTarget.
    /// </summary>
    public int Id { get; set; }

    public RenderTargetHandle(string name) => Id = Shader.PropertyToID(name);

    public void Init(string name) => Id = Shader.PropertyToID(name);

    /// <summary>
    /// The -1 case needs the builtin value, because ScenePipeline looks up only name ids from 0 up.
    /// </summary>
    public readonly RenderTargetIdentifier Identifier()
        => Id == -1 ? new RenderTargetIdentifier(BuiltinRenderTextureType.CameraTarget) : new RenderTargetIdentifier(Id);

    public readonly bool Equals(RenderTargetHandle other) => Id == other.Id;
    public override readonly bool Equals(object? obj) => obj is RenderTargetHandle h && Equals(h);
    public override readonly int GetHashCode() => Id;
    public static bool operator ==(RenderTargetHandle a, RenderTargetHandle b) => a.Id == b.Id;
    public static bool operator !=(RenderTargetHandle a, RenderTargetHandle b) => a.Id != b.Id;
}
