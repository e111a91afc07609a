namespace Kiln;

/// <summary>
/// An asset stored as the JSON of an object tree (format in <see cref="TemplateData"/>): templates and scenes.
/// The text is parsed on first use and kept; unloading drops both.
/// </summary>
public abstract class JsonTreeAsset : Asset
{
    private byte[] mJson;
    private TemplateData? mData;

    protected JsonTreeAsset(string name, byte[] json) : base(name) => mJson = json;

    public byte[] Json => mJson;

    /// <summary>The bundle it was loaded from, whose assets its references look up first.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>The parsed tree; parsed on first use and kept.</summary>
    public TemplateData Data => mData ??= TemplateData.Parse(Name, mJson);

    protected override void OnUnload()
    {
        mJson = [];
        mData = null;
    }
}
