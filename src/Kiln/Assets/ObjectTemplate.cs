namespace Kiln;

/// <summary>An object template as stored: the JSON of an object tree (format in <see cref="TemplateData"/>).</summary>
public sealed partial class ObjectTemplate : JsonTreeAsset
{
    public ObjectTemplate(string name, byte[] json) : base(name, json) { }

    public override AssetKind Kind => AssetKind.Template;
}
