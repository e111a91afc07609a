using System.Text;
using System.Text.Json;
using Kiln;

namespace Tools;

/// <summary>
/// Turns the description of a picture set of the emoji text, "atlas.png.emoji.json" beside its atlas picture,
/// into the stored record the client reads (Frame.SpriteAsset). A description:
/// {"id": 1, "static": true, "cell": [32, 32], "speed": 10, "size": 24,
///  "pictures": [{"tag": "smile", "cell": [0, 0], "frames": 1, "width": 1}]}
/// Cells are [column, row] in cell units with row 0 at the top of the picture; a picture's frames are that many
/// cells to the right of its cell. An animated set ("static": false) lays each picture out as one strip across
/// the whole atlas: its cell starts the row and its frames fill it. Faults are reported with the file's name.
/// </summary>
public static class PictureSetBuilder
{
    public const string SIDE_FILE = ".emoji.json";
    private const int MAX_PICTURES = 4096;

    /// <summary>Replaces every picture-set description among <paramref name="assets"/> (imported from <paramref name="sourceDir"/>) by its record.</summary>
    public static void Convert(string sourceDir, string assetPrefix, List<SourceAsset> assets)
    {
        foreach (string file in Directory.GetFiles(sourceDir, "*" + SIDE_FILE, SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(sourceDir, file).Replace('\\', '/');
            string name = BundleFormat.NormalizeName(assetPrefix + rel);
            string atlasFile = file[..^SIDE_FILE.Length];
            string atlasName = BundleFormat.NormalizeName(assetPrefix + rel[..^SIDE_FILE.Length]);
            if (!File.Exists(atlasFile)) throw new FormatException(rel + ": the atlas picture " + Path.GetFileName(atlasFile) + " is missing");
            var (w, h, _) = ImageDecoder.Decode(Path.GetExtension(atlasFile), File.ReadAllBytes(atlasFile));
            byte[] record;
            try
            {
                record = Build(File.ReadAllBytes(file), atlasName, w, h);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new FormatException(rel + ": " + e.Message, e);
            }
            int at = assets.FindIndex(a => a.Name == name);
            var asset = new SourceAsset(AssetKind.Text, name, record);
            if (at >= 0) assets[at] = asset;
            else assets.Add(asset);
        }
    }

    /// <summary>The record of one description for an atlas of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static byte[] Build(byte[] description, string atlasName, int width, int height)
    {
        // Editors often start UTF-8 files with a byte-order mark, which the JSON reader refuses.
        ReadOnlyMemory<byte> text = description.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? description.AsMemory(3) : description;
        using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        JsonElement root = doc.RootElement;
        int id = root.GetProperty("id").GetInt32();
        bool isStatic = !root.TryGetProperty("static", out JsonElement st) || st.GetBoolean();
        JsonElement cell = root.GetProperty("cell");
        int cw = cell[0].GetInt32(), ch = cell[1].GetInt32();
        if (cw <= 0 || ch <= 0 || width % cw != 0 || height % ch != 0)
            throw new FormatException("cell " + cw + "x" + ch + " does not divide the " + width + "x" + height + " atlas");
        int columns = width / cw, rows = height / ch;
        float speed = root.TryGetProperty("speed", out JsonElement sp) ? sp.GetSingle() : 10f;
        float size = root.TryGetProperty("size", out JsonElement sz) ? sz.GetSingle() : 24f;
        JsonElement pictures = root.GetProperty("pictures");
        if (pictures.GetArrayLength() > MAX_PICTURES) throw new FormatException("more than " + MAX_PICTURES + " pictures");

        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("id", id);
            json.WriteBoolean("isStatic", isStatic);
            json.WriteString("texture", atlasName);
            json.WriteNumber("row", rows);
            json.WriteNumber("column", isStatic ? 1 : columns);
            json.WriteNumber("speed", speed);
            WritePair(json, "leftUpPos", 0, height);
            WritePair(json, "rightDownPos", width, 0);
            json.WriteStartArray("groups");
            var tags = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement p in pictures.EnumerateArray())
            {
                string tag = p.GetProperty("tag").GetString() ?? string.Empty;
                if (tag.Length == 0 || tag.Contains(']')) throw new FormatException("picture names must be non-empty and hold no ']': '" + tag + "'");
                if (!tags.Add(tag)) throw new FormatException("picture '" + tag + "' is named twice");
                JsonElement at = p.GetProperty("cell");
                int col = at[0].GetInt32(), row = at[1].GetInt32();
                int frames = p.TryGetProperty("frames", out JsonElement f) ? f.GetInt32() : isStatic ? 1 : columns;
                if (!isStatic && (col != 0 || frames != columns))
                    throw new FormatException("picture '" + tag + "' of an animated set must fill its row: cell column 0 and " + columns + " frames");
                if (frames < 1 || col < 0 || row < 0 || row >= rows || col + frames > columns)
                    throw new FormatException("picture '" + tag + "' lies outside the " + columns + "x" + rows + " cells of the atlas");
                json.WriteStartObject();
                json.WriteString("tag", tag);
                json.WriteNumber("width", p.TryGetProperty("width", out JsonElement wd) ? wd.GetSingle() : 1f);
                json.WriteNumber("size", p.TryGetProperty("size", out JsonElement ps) ? ps.GetSingle() : size);
                json.WriteStartArray("frames");
                for (int k = 0; k < frames; k++)
                {
                    json.WriteStartObject();
                    json.WriteNumber("id", k);
                    json.WriteStartArray("rect");
                    // Pictures count rows from the top; atlas rectangles from the bottom.
                    json.WriteNumberValue((col + k) * cw);
                    json.WriteNumberValue(height - (row + 1) * ch);
                    json.WriteNumberValue(cw);
                    json.WriteNumberValue(ch);
                    json.WriteEndArray();
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WritePair(Utf8JsonWriter json, string name, float x, float y)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(x);
        json.WriteNumberValue(y);
        json.WriteEndArray();
    }
}
