/*
 * Holds a name id, a texture object or a builtin value; each constructor sets one and leaves the
 * others at -1, null or None. ScenePipeline tries builtin first, then texture, then name id, where
 * a temporary target of the running camera frame wins over a global texture with the same id.
 */
namespace Kiln;

/// <summary>
/// Names a texture for a command list: a temporary target or global texture by property id, a texture
/// object, or one of the camera's own buffers. Resolved when the command runs.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    public RenderTargetIdentifier(int nameId)
    {
        NameId = nameId;
        Texture = null;
        Builtin = BuiltinRenderTextureType.None;
    }

    public RenderTargetIdentifier(string name) : this(Shader.PropertyToID(name)) { }

    public RenderTargetIdentifier(ITexture? texture)
    {
        // The -1 keeps a null texture from being looked up as a property: it resolves to nothing,
        // and a blit using it is skipped with a warning.
        NameId = -1;
        Texture = texture;
        Builtin = BuiltinRenderTextureType.None;
    }

    public RenderTargetIdentifier(BuiltinRenderTextureType builtin)
    {
        NameId = -1;
        Texture = null;
        Builtin = builtin;
    }

    public int NameId { get; }
    public ITexture? Texture { get; }
    public BuiltinRenderTextureType Builtin { get; }

    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId);
    public static implicit operator RenderTargetIdentifier(string name) => new(name);
    public static implicit operator RenderTargetIdentifier(RenderTexture? texture) => new(texture);
    public static implicit operator RenderTargetIdentifier(Texture2D? texture) => new(texture);
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType builtin) => new(builtin);

    /// <summary>
    /// Textures compare by reference, so two separate depth views of one target differ here even
    /// though their own Equals matches.
    /// </summary>
    public bool Equals(RenderTargetIdentifier other) => NameId == other.NameId && ReferenceEquals(Texture, other.Texture) && Builtin == other.Builtin;
    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(NameId, Texture, Builtin);
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    /// <summary>
    /// Checks in the order used for resolving, so the skipped-copy warning names what was looked
    /// up.
    /// </summary>
    public override string ToString()
        => Builtin != BuiltinRenderTextureType.None ? Builtin.ToString()
            : Texture != null ? "texture " + Texture.Name
            : "'" + Shader.PropertyName(NameId) + "'";
}
