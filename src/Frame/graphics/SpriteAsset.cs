using System.Numerics;
using System.Text.Json;
using Kiln;

namespace Frame;

/// <summary>
/// One picture set of the emoji text: an atlas and its named pictures. Stored in a bundle as the atlas texture
/// and a record the bundle builder writes from the set's description file:
/// {"id": 1, "isStatic": true, "texture": "emoji/faces.png", "row": 1, "column": 1, "speed": 10,
/// "leftUpPos": [x, y], "rightDownPos": [x, y], "groups": [{"tag": "smile", "width": 1, "size": 24,
/// "frames": [{"id": 0, "rect": [x, y, w, h]}]}]} with rectangles in atlas pixels from the lower-left corner.
/// Animated sets lay every picture out as a strip of <see cref="Column"/> frames across the atlas.
/// </summary>
public sealed class SpriteAsset
{
    /// <summary>Bounds on what a stored record may hold.</summary>
    public const int MAX_GROUPS = 4096, MAX_FRAMES = 256;

    public int Id;
    public bool IsStatic = true;
    public Texture2D? TexSource;
    public Vector2 leftUpPos;
    public Vector2 rightDownPos;
    public int Row = 1;
    public int Column = 1;
    public float Speed = 10f;
    public List<SpriteInforGroup> ListSpriteGroup = new();

    /// <summary>The set stored under <paramref name="rRecordName"/> in a bundle, with its atlas from the same bundle.</summary>
    public static SpriteAsset Load(AssetBundle rBundle, string rRecordName)
    {
        TextAsset record = rBundle.LoadAsset<TextAsset>(rRecordName) ?? throw new FormatException("bundle " + rBundle.Name + " has no picture set '" + rRecordName + "'");
        using JsonDocument doc = JsonDocument.Parse(record.Text);
        string texture = doc.RootElement.TryGetProperty("texture", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
        Texture2D atlas = rBundle.LoadAsset<Texture2D>(texture) ?? throw new FormatException("picture set '" + rRecordName + "': its atlas '" + texture + "' is not in the bundle");
        return FromRecord(doc.RootElement, atlas, rRecordName);
    }

    /// <summary>A set from its stored record and its atlas; a malformed record is a <see cref="FormatException"/>.</summary>
    public static SpriteAsset FromRecord(string rJson, Texture2D rAtlas)
    {
        using JsonDocument doc = JsonDocument.Parse(rJson);
        return FromRecord(doc.RootElement, rAtlas, rAtlas.Name);
    }

    private static SpriteAsset FromRecord(JsonElement root, Texture2D atlas, string what)
    {
        var set = new SpriteAsset
        {
            Id = Int(root, "id", 0),
            IsStatic = !root.TryGetProperty("isStatic", out JsonElement st) || st.ValueKind != JsonValueKind.False,
            TexSource = atlas,
            Row = Math.Max(1, Int(root, "row", 1)),
            Column = Math.Max(1, Int(root, "column", 1)),
            Speed = root.TryGetProperty("speed", out JsonElement sp) && sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : 10f,
            leftUpPos = Vec2(root, "leftUpPos", new Vector2(0, atlas.Height)),
            rightDownPos = Vec2(root, "rightDownPos", new Vector2(atlas.Width, 0)),
        };
        if (!root.TryGetProperty("groups", out JsonElement groups) || groups.ValueKind != JsonValueKind.Array) throw new FormatException("picture set '" + what + "' has no groups");
        if (groups.GetArrayLength() > MAX_GROUPS) throw new FormatException("picture set '" + what + "' has more than " + MAX_GROUPS + " pictures");
        foreach (JsonElement g in groups.EnumerateArray())
        {
            var group = new SpriteInforGroup
            {
                Tag = g.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String ? tag.GetString()! : string.Empty,
                Width = g.TryGetProperty("width", out JsonElement w) && w.ValueKind == JsonValueKind.Number ? w.GetSingle() : 1f,
                Size = g.TryGetProperty("size", out JsonElement s) && s.ValueKind == JsonValueKind.Number ? s.GetSingle() : 24f,
            };
            if (g.TryGetProperty("frames", out JsonElement frames) && frames.ValueKind == JsonValueKind.Array)
            {
                if (frames.GetArrayLength() > MAX_FRAMES) throw new FormatException("picture '" + group.Tag + "' of set '" + what + "' has more than " + MAX_FRAMES + " frames");
                foreach (JsonElement f in frames.EnumerateArray())
                {
                    Rect r = RectOf(f, atlas, what, group.Tag);
                    group.ListSpriteInfor.Add(Frame(Int(f, "id", group.ListSpriteInfor.Count), r, atlas));
                }
            }
            set.ListSpriteGroup.Add(group);
        }
        return set;
    }

    /// <summary>A frame of rectangle <paramref name="r"/> (pixels) in an atlas of the given size.</summary>
    public static SpriteInfor Frame(int nId, Rect r, ITexture rAtlas)
    {
        float w = rAtlas.Width, h = rAtlas.Height;
        var uv = new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
        return new SpriteInfor
        {
            Id = nId,
            Rect = r,
            DrawTexCoord = uv,
            Uv = new[] { new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin), new Vector2(uv.XMin, uv.YMin) },
        };
    }

    private static Rect RectOf(JsonElement f, Texture2D atlas, string what, string tag)
    {
        if (!f.TryGetProperty("rect", out JsonElement re) || re.ValueKind != JsonValueKind.Array || re.GetArrayLength() != 4)
            throw new FormatException("picture '" + tag + "' of set '" + what + "': a frame needs a rect [x, y, w, h]");
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (JsonElement n in re.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) throw new FormatException("picture '" + tag + "' of set '" + what + "': rect values must be numbers");
            v[i++] = n.GetSingle();
        }
        var r = new Rect(v[0], v[1], v[2], v[3]);
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > atlas.Width || r.YMax > atlas.Height)
            throw new FormatException("picture '" + tag + "' of set '" + what + "': frame " + r + " lies outside the " + atlas.Width + "x" + atlas.Height + " atlas");
        return r;
    }

    private static int Int(JsonElement e, string name, int fallback)
        => e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : fallback;

    private static Vector2 Vec2(JsonElement e, string name, Vector2 fallback)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return fallback;
        return new Vector2(v[0].ValueKind == JsonValueKind.Number ? v[0].GetSingle() : fallback.X, v[1].ValueKind == JsonValueKind.Number ? v[1].GetSingle() : fallback.Y);
    }
}
