using System.Numerics;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// A material as stored: the shader it uses and its property values. Plain data; the renderer builds
/// its material from it. JSON: {"shader": "UI/Default", "floats": {"_Cutoff": 0.5},
/// "vectors": {"_Color": [1, 1, 1, 1]}, "textures": {"_MainTex": "assets/ui/bar.png"}, "keywords": ["UI_GRAY"]}.
/// Colours are stored as four-number vectors.
/// </summary>
public sealed class MaterialData : Asset
{
    public MaterialData(string name) : base(name) { }

    public override AssetKind Kind => AssetKind.Material;

    public string ShaderName { get; set; } = string.Empty;
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);

    /// <summary>Texture property to the asset path of its texture.</summary>
    public Dictionary<string, string> Textures { get; } = new(StringComparer.Ordinal);
    public List<string> Keywords { get; } = new();

    public static MaterialData Parse(string name, ReadOnlySpan<byte> json)
    {
        var data = new MaterialData(name);
        using var doc = JsonDocument.Parse(json.ToArray(), AssetJson.DocumentOptions);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("material '" + name + "' is not a JSON object");
        if (root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String) data.ShaderName = s.GetString()!;
        if (root.TryGetProperty("floats", out var fl) && fl.ValueKind == JsonValueKind.Object)
            foreach (var p in fl.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number) data.Floats[p.Name] = p.Value.GetSingle();
        if (root.TryGetProperty("vectors", out var ve) && ve.ValueKind == JsonValueKind.Object)
            foreach (var p in ve.EnumerateObject())
                if (AssetJson.TryReadFloats(p.Value, out float[] f) && f.Length == 4) data.Vectors[p.Name] = new Vector4(f[0], f[1], f[2], f[3]);
        if (root.TryGetProperty("textures", out var tx) && tx.ValueKind == JsonValueKind.Object)
            foreach (var p in tx.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) data.Textures[p.Name] = p.Value.GetString()!;
        if (root.TryGetProperty("keywords", out var kw) && kw.ValueKind == JsonValueKind.Array)
            foreach (var k in kw.EnumerateArray())
                if (k.ValueKind == JsonValueKind.String) data.Keywords.Add(k.GetString()!);
        return data;
    }
}
