namespace Kiln;

/// <summary>A scene as stored: the same JSON as a template, its roots being the scene's root objects.</summary>
public sealed partial class SceneAsset : Asset
{
    private byte[] mJson;
    private TemplateData? mData;

    public SceneAsset(string name, byte[] json) : base(name) => mJson = json;

    public override AssetKind Kind => AssetKind.Scene;

    public byte[] Json => mJson;

    /// <summary>The bundle it was loaded from, whose assets its references look up first.</summary>
    public AssetBundle? Bundle { get; internal set; }

    public TemplateData Data => mData ??= TemplateData.Parse(Name, mJson);

    protected override void OnUnload()
    {
        mJson = [];
        mData = null;
    }
}
