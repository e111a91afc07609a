using System.Numerics;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Turns source files into storable assets, by extension:
/// .txt .json .xml .csv .lua .md .yaml text; .bytes .bin .dll .pdb bytes; .png .jpg .jpeg .bmp .tga a
/// texture plus its sprites; .ttf .otf .ttc font; .template object template; .scene scene; .shader
/// shader; .material material. Other files are not assets and are skipped.
/// A picture's sprites come from an optional side file "name.png.sprite.json":
/// {"pixelsPerUnit": 100, "readable": true, "sprites": [{"name": "bar_fill", "rect": [x, y, w, h],
/// "border": [l, b, r, t], "pivot": [0.5, 0.5]}]} with rectangles in pixels from the lower-left corner.
/// Without one the picture is one sprite of its whole size, pivot in the centre, 100 pixels per unit.
/// A sprite named like the picture's file is stored under the picture's path; others under
/// "folder/spritename".
/// </summary>
public static class SourceImporter
{
    public const string SPRITE_SIDE_FILE = ".sprite.json";

    public static AssetKind? KindOf(string fileName)
    {
        string lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(SPRITE_SIDE_FILE, StringComparison.Ordinal)) return null;
        switch (System.IO.Path.GetExtension(lower))
        {
            case ".txt": case ".json": case ".xml": case ".csv": case ".lua": case ".md": case ".yaml": return AssetKind.Text;
            case ".bytes": case ".bin": case ".dll": case ".pdb": return AssetKind.Bytes;
            case ".png": case ".jpg": case ".jpeg": case ".bmp": case ".tga": return AssetKind.Texture;
            case ".ttf": case ".otf": case ".ttc": return AssetKind.Font;
            case ".template": return AssetKind.Template;
            case ".scene": return AssetKind.Scene;
            case ".shader": return AssetKind.Shader;
            case ".material": return AssetKind.Material;
            default: return null;
        }
    }

    /// <summary>The assets of one file stored under <paramref name="assetPath"/>; empty when the file is not an asset.</summary>
    public static List<SourceAsset> ImportFile(string filePath, string assetPath)
    {
        var result = new List<SourceAsset>();
        AssetKind? kind = KindOf(filePath);
        if (kind == null) return result;
        string name = BundleFormat.NormalizeName(assetPath);
        byte[] bytes = File.ReadAllBytes(filePath);
        if (kind != AssetKind.Texture)
        {
            result.Add(new SourceAsset(kind.Value, name, bytes));
            return result;
        }

        string ext = System.IO.Path.GetExtension(filePath);
        var (w, h, _) = ImageDecoder.Decode(ext, bytes); // also proves the picture decodes
        string side = filePath + SPRITE_SIDE_FILE;
        float ppu = 100f;
        bool readable = true;
        var sprites = new List<AssetPayload.SpriteInfo>();
        var names = new List<string>();
        string shortName = AssetDecoder.ShortName(name);
        if (File.Exists(side))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(side), AssetJson.DocumentOptions);
            var root = doc.RootElement;
            if (root.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number) ppu = p.GetSingle();
            if (root.TryGetProperty("readable", out var r) && (r.ValueKind == JsonValueKind.True || r.ValueKind == JsonValueKind.False)) readable = r.GetBoolean();
            if (root.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var s in list.EnumerateArray())
                {
                    string sn = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : shortName;
                    Rect rect = s.TryGetProperty("rect", out var re) && AssetJson.TryReadFloats(re, out var rf) && rf.Length == 4
                        ? new Rect(rf[0], rf[1], rf[2], rf[3]) : new Rect(0, 0, w, h);
                    Vector4 border = s.TryGetProperty("border", out var bo) && AssetJson.TryReadFloats(bo, out var bf) && bf.Length == 4
                        ? new Vector4(bf[0], bf[1], bf[2], bf[3]) : Vector4.Zero;
                    Vector2 pivot = s.TryGetProperty("pivot", out var pv) && AssetJson.TryReadFloats(pv, out var pf) && pf.Length == 2
                        ? new Vector2(pf[0], pf[1]) : new Vector2(0.5f, 0.5f);
                    if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > w || rect.YMax > h)
                        throw new FormatException(side + ": sprite '" + sn + "' rectangle lies outside the " + w + "x" + h + " picture");
                    names.Add(sn);
                    sprites.Add(new AssetPayload.SpriteInfo(name, rect, border, pivot, ppu));
                }
        }
        if (sprites.Count == 0)
        {
            names.Add(shortName);
            sprites.Add(new AssetPayload.SpriteInfo(name, new Rect(0, 0, w, h), Vector4.Zero, new Vector2(0.5f, 0.5f), ppu));
        }
        result.Add(new SourceAsset(AssetKind.Texture, name, AssetPayload.EncodeTexture(ext, bytes, readable)));
        int slash = name.LastIndexOf('/');
        string folder = slash >= 0 ? name[..(slash + 1)] : string.Empty;
        for (int i = 0; i < sprites.Count; i++)
        {
            string spritePath = string.Equals(names[i], shortName, StringComparison.OrdinalIgnoreCase) ? name : folder + BundleFormat.NormalizeName(names[i]);
            result.Add(new SourceAsset(AssetKind.Sprite, spritePath, AssetPayload.EncodeSprite(sprites[i] with { PixelsPerUnit = ppu })));
        }
        return result;
    }

    /// <summary>
    /// Every asset below <paramref name="folder"/>, files in ordinal path order, each stored under
    /// <paramref name="prefix"/> + its path relative to the folder (so the result is the same on every machine).
    /// </summary>
    public static List<SourceAsset> ImportFolder(string folder, string prefix = "")
    {
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        for (int i = 0; i < files.Length; i++) files[i] = System.IO.Path.GetRelativePath(folder, files[i]).Replace('\\', '/');
        Array.Sort(files, StringComparer.Ordinal);
        var all = new List<SourceAsset>();
        foreach (string rel in files)
        {
            try { all.AddRange(ImportFile(System.IO.Path.Combine(folder, rel), prefix + rel)); }
            catch (Exception e) when (e is FormatException or JsonException)
            {
                throw new FormatException(rel + ": " + e.Message, e);
            }
        }
        return all;
    }
}
