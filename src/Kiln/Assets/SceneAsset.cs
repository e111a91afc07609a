namespace Kiln;

/// <summary>A scene as stored: the same JSON as a template, its roots being the scene's root objects.</summary>
public sealed partial class SceneAsset : JsonTreeAsset
{
    public SceneAsset(string name, byte[] json) : base(name, json) { }

    public override AssetKind Kind => AssetKind.Scene;
}
