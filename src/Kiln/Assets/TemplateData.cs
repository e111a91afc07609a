using System.Numerics;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// The parsed form of a template or scene file. The JSON format, shared by both:
/// <code>
/// {
///   "objects": [                               // the roots: one for a template, any number for a scene
///     {
///       "id": 1,                               // optional; any number unique in the file, the target of references
///       "name": "LoadingView",
///       "active": true,                        // default true
///       "layer": 5,                            // default 0
///       "tag": "Untagged",                     // optional
///       "transform": { "id": 2, "position": [0, 0, 0], "rotation": [0, 0, 0, 1],   // or "euler": [x, y, z] degrees
///                      "scale": [1, 1, 1],     // local values; every member optional
///                      "type": "Kiln.RectTransform", "fields": { } },  // optional transform subclass and its fields
///       "template": "Prefabs/uiview_loading",  // optional: build that template here (name, active, transform above override its root)
///       "components": [
///         { "id": 3, "type": "Frame.LoadingView",  // full type name, searched in every loaded assembly
///           "enabled": true,                        // behaviours only; default true
///           "fields": {                             // serialized fields by field name
///             "speed": 1.5, "title": "text", "mode": "Filled",        // numbers, texts, enums (name or number)
///             "offset": [0, 1], "tint": [1, 1, 1, 1],                 // vectors, colours, quaternions, rectangles
///             "steps": [1, 2, 3], "style": { "size": 20 },            // lists and arrays, nested records
///             "bar": { "ref": 7 },                                    // an object or component of this file by id
///             "logo": { "asset": "Logo/logo_cn" },                    // an asset by path
///             "nothing": null }
///         }
///       ],
///       "children": [ /* objects, same form */ ]
///     }
///   ]
/// }
/// </code>
/// A reference to an object id in a component-typed field takes that object's component of the field's
/// type; a reference to a component id in an object-typed field takes the component's object.
/// Unknown types and fields are logged and skipped when the file is instantiated.
/// </summary>
public sealed class TemplateData
{
    public string Name { get; }
    public List<ObjectData> Roots { get; } = new();

    /// <summary>Number of objects in the whole tree.</summary>
    public int ObjectCount { get; private set; }

    private TemplateData(string name) => Name = name;

    public sealed class ObjectData
    {
        public int? Id;
        public string Name = "Object";
        public bool Active = true;
        public int Layer;
        public string? Tag;
        public int? TransformId;
        /// <summary>A transform subclass to use instead of the plain one (a UI rectangle, say), and its field values.</summary>
        public string? TransformType;
        public JsonElement TransformFields;
        /// <summary>Path of a template built in this object's place; the entry's own name, active state and transform override its root's.</summary>
        public string? TemplatePath;
        public bool HasName, HasActive, HasTransform;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public List<ComponentData> Components = new();
        public List<ObjectData> Children = new();
    }

    public sealed class ComponentData
    {
        public int? Id;
        public string TypeName = string.Empty;
        public bool Enabled = true;

        /// <summary>The "fields" object (a detached copy), or an undefined element when there is none.</summary>
        public JsonElement Fields;
    }

    /// <summary>Parses a template or scene file; a malformed file raises <see cref="FormatException"/> naming what is wrong.</summary>
    public static TemplateData Parse(string name, ReadOnlySpan<byte> json)
    {
        var data = new TemplateData(name);
        // Texts are only decoded when read, some as late as instantiation: the whole file is checked here.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new FormatException("template '" + name + "' is not valid UTF-8");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json.ToArray(), AssetJson.DocumentOptions); }
        catch (JsonException e) { throw new FormatException("template '" + name + "' is not valid JSON: " + e.Message, e); }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new FormatException("template '" + name + "' needs an \"objects\" array");
            var ids = new HashSet<int>();
            try
            {
                foreach (var o in objects.EnumerateArray()) data.Roots.Add(data.ReadObject(o, ids, "objects"));
            }
            catch (InvalidOperationException e)
            {
                throw new FormatException("template '" + name + "' could not be read: " + e.Message, e);
            }
        }
        return data;
    }

    private ObjectData ReadObject(JsonElement e, HashSet<int> ids, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(Name + ": " + where + " holds something that is not an object");
        ObjectCount++;
        var o = new ObjectData();
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) { o.Name = n.GetString()!; o.HasName = true; }
        if (e.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String) o.TemplatePath = tp.GetString();
        string here = where + "/" + o.Name;
        o.Id = ReadId(e, ids, here);
        if (e.TryGetProperty("active", out var a) && (a.ValueKind == JsonValueKind.True || a.ValueKind == JsonValueKind.False)) { o.Active = a.GetBoolean(); o.HasActive = true; }
        if (e.TryGetProperty("layer", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int layer)) o.Layer = layer;
        if (e.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String) o.Tag = t.GetString();
        if (e.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
        {
            o.HasTransform = true;
            o.TransformId = ReadId(tr, ids, here + "/transform");
            if (tr.TryGetProperty("type", out var tt) && tt.ValueKind == JsonValueKind.String) o.TransformType = tt.GetString();
            if (tr.TryGetProperty("fields", out var tf) && tf.ValueKind == JsonValueKind.Object) o.TransformFields = tf.Clone();
            if (tr.TryGetProperty("position", out var p) && Floats(p, 3, out var pf)) o.Position = new Vector3(pf[0], pf[1], pf[2]);
            if (tr.TryGetProperty("rotation", out var r) && Floats(r, 4, out var rf)) o.Rotation = Quaternion.Normalize(new Quaternion(rf[0], rf[1], rf[2], rf[3]));
            else if (tr.TryGetProperty("euler", out var eu) && Floats(eu, 3, out var ef)) o.Rotation = FromEuler(ef[0], ef[1], ef[2]);
            if (tr.TryGetProperty("scale", out var s) && Floats(s, 3, out var sf)) o.Scale = new Vector3(sf[0], sf[1], sf[2]);
        }
        if (e.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array)
            foreach (var c in cs.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new FormatException(Name + ": " + here + " has a component that is not an object");
                var cd = new ComponentData { Id = ReadId(c, ids, here + "/component") };
                if (c.TryGetProperty("type", out var ty) && ty.ValueKind == JsonValueKind.String) cd.TypeName = ty.GetString()!;
                if (c.TryGetProperty("enabled", out var en) && (en.ValueKind == JsonValueKind.True || en.ValueKind == JsonValueKind.False)) cd.Enabled = en.GetBoolean();
                if (c.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object) cd.Fields = f.Clone();
                o.Components.Add(cd);
            }
        if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray()) o.Children.Add(ReadObject(c, ids, here));
        return o;
    }

    private int? ReadId(JsonElement e, HashSet<int> ids, string where)
    {
        if (!e.TryGetProperty("id", out var id)) return null;
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int v)) throw new FormatException(Name + ": " + where + " has an id that is not a whole number");
        if (!ids.Add(v)) throw new FormatException(Name + ": id " + v + " is used twice (at " + where + ")");
        return v;
    }

    private static bool Floats(JsonElement e, int count, out float[] f) => AssetJson.TryReadFloats(e, out f) && f.Length == count;

    /// <summary>Rotation from angles in degrees about z, then x, then y (the order scene files are authored in).</summary>
    internal static Quaternion FromEuler(float x, float y, float z)
    {
        const float d = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * d, x * d, z * d);
    }
}
