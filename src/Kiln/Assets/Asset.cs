namespace Kiln;

/// <summary>
/// Base of every loaded asset. An asset belongs to the bundle or resource folder it came from until
/// it is unloaded; unloading frees what it holds (pixels, bytes) and leaves the object marked.
/// Destroying an asset unloads it. Its name is the file name without folder and extension.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) => Name = name;

    /// <summary>Full lower-case path the asset was stored under ("assets/ui/logo.png").</summary>
    public string Path { get; internal set; } = string.Empty;

    public abstract AssetKind Kind { get; }

    /// <summary>True once the asset was unloaded together with its bundle, or by <see cref="Unload"/>.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Frees what the asset holds. Further use sees an empty asset.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        OnUnload();
    }

    protected virtual void OnUnload() { }

    protected internal override void OnObjectDestroyed() => Unload();
}
