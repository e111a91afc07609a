using System.Text.Json;

namespace Kiln;

/// <summary>
/// A shader as stored: its lookup name, its source texts and the properties it declares. Plain data;
/// the renderer compiles it. Stored as JSON: {"name": "UI/Default", "vertex": "...", "fragment": "...",
/// "properties": {"_MainTex": "texture", "_Color": "color"}}.
/// </summary>
public sealed class ShaderData : Asset
{
    public ShaderData(string name) : base(name) { }

    public override AssetKind Kind => AssetKind.Shader;

    /// <summary>Name the shader is looked up by ("UI/Default"); the asset name when the file gives none.</summary>
    public string ShaderName { get; set; } = string.Empty;
    public string VertexSource { get; set; } = string.Empty;
    public string FragmentSource { get; set; } = string.Empty;

    /// <summary>Property name to its kind ("float", "color", "vector", "texture").</summary>
    public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);

    public static ShaderData Parse(string name, ReadOnlySpan<byte> json)
    {
        var data = new ShaderData(name) { ShaderName = name };
        using var doc = JsonDocument.Parse(json.ToArray(), AssetJson.DocumentOptions);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("shader '" + name + "' is not a JSON object");
        if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) data.ShaderName = n.GetString()!;
        if (root.TryGetProperty("vertex", out var v) && v.ValueKind == JsonValueKind.String) data.VertexSource = v.GetString()!;
        if (root.TryGetProperty("fragment", out var f) && f.ValueKind == JsonValueKind.String) data.FragmentSource = f.GetString()!;
        if (root.TryGetProperty("properties", out var p) && p.ValueKind == JsonValueKind.Object)
            foreach (var prop in p.EnumerateObject())
                data.Properties[prop.Name] = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : "float";
        return data;
    }
}
