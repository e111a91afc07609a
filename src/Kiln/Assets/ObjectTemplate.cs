namespace Kiln;

/// <summary>An object template as stored: the JSON of an object tree (format in <see cref="TemplateData"/>).</summary>
public sealed partial class ObjectTemplate : Asset
{
    private byte[] mJson;
    private TemplateData? mData;

    public ObjectTemplate(string name, byte[] json) : base(name) => mJson = json;

    public override AssetKind Kind => AssetKind.Template;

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
