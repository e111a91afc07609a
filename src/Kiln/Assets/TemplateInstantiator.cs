/*
 * Turns parsed template or scene data into live scene objects. Both entry points run the same
 * steps on a fresh Build: count the objects, create them, fill their fields, then activate the
 * roots. Creation leaves two things behind for the filling step: a queue of components with their
 * JSON, and a Scope that maps the ids of one file to the objects made from it. Filling walks that
 * queue and converts JSON to field types recursively, looking up references in the scope stored
 * with the entry. The order matters, because a field may point at an object created later and
 * activation may run component code that reads those fields. Bad values in the data mostly end as
 * warnings, while an oversized tree or a wrong root count throws before anything is built.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Builds object trees from <see cref="TemplateData"/>. Every object and component of the tree is created
/// first, inactive, so no hook runs; then the serialized fields are filled, references resolved among the
/// new objects; only then are the roots given their active state, which runs created and enabled in
/// hierarchy order, as instantiating a copy does. Unknown component types and fields are logged and skipped.
/// </summary>
public static class TemplateInstantiator
{
    /// <summary>
    /// Bounds the containers (arrays, lists, records) nested in one field value. A field starts at
    /// depth 0, so containers at depths 0 to 9 are built and one at depth 10 is cut off; plain
    /// values at depth 10 still convert.
    /// </summary>
    private const int MAX_DEPTH = 10;
    /// <summary>
    /// Both the size count and the build stop expanding templates at this nesting level. They must
    /// keep using the same limit, or the count would no longer match what is built.
    /// </summary>
    private const int MAX_NESTED_TEMPLATES = 8;

    /// <summary>Default of <see cref="MaxObjects"/>: far above any interface or scene file, far below what exhausts memory.</summary>
    public const int DEFAULT_MAX_OBJECTS = 50_000;

    /// <summary>
    /// Shared by the whole process and read once at the start of each size check, so a change
    /// applies from the next instantiation on.
    /// </summary>
    private static int sMaxObjects = DEFAULT_MAX_OBJECTS;

    /// <summary>
    /// The most objects one instantiation (a template with every template nested in it, or a whole scene file)
    /// may build. A tree that would build more is refused before its first object is made.
    /// </summary>
    public static int MaxObjects
    {
        get => sMaxObjects;
        set => sMaxObjects = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the object limit must be positive");
    }

    /// <summary>Finds an asset by path and type for asset references; null when there is none.</summary>
    public delegate Asset? AssetResolver(string path, Type type);

    /// <summary>Builds the template's single root (under <paramref name="parent"/> when given) and activates it.</summary>
    public static SceneObject Instantiate(TemplateData data, Transform? parent = null, AssetResolver? assets = null)
    {
        Lifecycle.CheckMainThread();
        // Checked before anything is made, so data with no root or with several throws and leaves
        // no objects behind.
        if (data.Roots.Count != 1) throw new FormatException("template '" + data.Name + "' has " + data.Roots.Count + " roots; a template has one");
        var build = new Build(data.Name, assets ?? DefaultResolver);
        build.CheckSize(data);
        // Passing no parent keeps the root inactive: Object applies an entry's active state only
        // when it has a parent. The real parent is attached further down, once the fields are
        // filled.
        SceneObject root = build.Object(data.Roots[0], null, build.NewScope(), 0);
        build.FillFields();
        if (parent != null) root.Transform.SetParent(parent, false);
        // Comes last on purpose. By now the fields are set and the root sits under its final
        // parent, so hooks that run here see a finished tree.
        root.SetActive(data.Roots[0].Active);
        return root;
    }

    /// <summary>Builds every root of a scene file into <paramref name="scene"/> and activates them in order.</summary>
    public static SceneObject[] BuildScene(TemplateData data, Scene scene, AssetResolver? assets = null)
    {
        Lifecycle.CheckMainThread();
        var build = new Build(data.Name, assets ?? DefaultResolver);
        build.CheckSize(data);
        // One scope serves the roots of the file, so a field under one root may refer to an object
        // under another.
        var scope = build.NewScope();
        var roots = new SceneObject[data.Roots.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            roots[i] = build.Object(data.Roots[i], null, scope, 0);
            // A root that was created in a different scene is moved to the requested one while
            // still inactive, before any of its hooks can run.
            if (roots[i].mScene != scene)
            {
                SceneManager.RemoveRoot(roots[i]);
                SceneManager.AddRootTo(roots[i], scene);
            }
        }
        build.FillFields();
        // A separate loop, so that no root wakes up before the others exist and have their fields.
        // Activating inside the first loop would let hooks of the first root look for roots not
        // yet built.
        for (int i = 0; i < roots.Length; i++) roots[i].SetActive(data.Roots[i].Active);
        return roots;
    }

    /// <summary>Built-in resources by path.</summary>
    public static Asset? DefaultResolver(string path, Type type) => Resources.Load(path, type);

    /// <summary>
    /// Where a value sits ("template 'x', Type.field[2].member"), kept in parts and written out only when a
    /// warning needs it, so filling fields allocates no text.
    /// </summary>
    private readonly struct Loc
    {
        private readonly string mTemplate;
        private readonly Type mType;
        private readonly string mField;
        private readonly string? mSuffix;
        /// <summary>
        /// Index of the last step of the path, or -1 when that step is not an array or list item.
        /// Kept apart from the suffix so that stepping through items needs no string.
        /// </summary>
        private readonly int mIndex;

        public Loc(string template, Type type, string field, string? suffix, int index)
        {
            mTemplate = template; mType = type; mField = field; mSuffix = suffix; mIndex = index;
        }

        private string Suffix => mIndex < 0 ? mSuffix ?? "" : (mSuffix ?? "") + "[" + mIndex + "]";

        /// <summary>
        /// Without a current index the suffix is carried over and the number stored. With one, as
        /// in an array of arrays, the old index is first written into the suffix: item 2, then item
        /// 0, becomes suffix "[2]" with index 0 and prints as "[2][0]".
        /// </summary>
        public Loc Item(int index) => new(mTemplate, mType, mField, mIndex < 0 ? mSuffix : Suffix, index);

        /// <summary>
        /// Joins the path into text at once and clears the index: member "hp" of item 2 becomes the
        /// suffix "[2].hp" with index -1.
        /// </summary>
        public Loc Member(string name) => new(mTemplate, mType, mField, Suffix + "." + name, -1);

        public override string ToString() => "template '" + mTemplate + "', " + mType.FullName + "." + mField + Suffix;
    }

    /// <summary>The objects and components of one file, by id; a nested template has its own.</summary>
    private sealed class Scope
    {
        /// <summary>
        /// Objects, transforms and components share this one number space. Writing an id that is
        /// already present replaces the earlier entry, so the last one created wins.
        /// </summary>
        public readonly Dictionary<int, EngineObject> Ids = new();
    }

    /// <summary>
    /// Holds the state of a single instantiation. Its caches and its queue live as long as that one
    /// call, so a later call looks templates up afresh.
    /// </summary>
    private sealed class Build
    {
        /// <summary>
        /// Name of the outermost template or scene. Warnings about objects inside nested templates
        /// carry this name too, not that of the nested file.
        /// </summary>
        private readonly string mName;
        private readonly AssetResolver mAssets;
        /// <summary>
        /// Work left for FillFields, in creation order. The scope travels with the target so that
        /// ids in a nested template resolve within that template. The JSON elements are read later,
        /// so the document behind them must stay undisposed until then.
        /// </summary>
        private readonly List<(Component Target, JsonElement Fields, Scope Scope)> mPending = new();

        public Build(string name, AssetResolver assets)
        {
            mName = name;
            mAssets = assets;
        }

        public Scope NewScope() => new();

        // Looked up once per instantiation: the nested templates by path; and what the size count learnt, the
        // objects below each entry by nesting level.
        private readonly Dictionary<string, ObjectTemplate?> mNested = new(StringComparer.Ordinal);
        /// <summary>
        /// The nesting level is part of the key because the same entry can count differently: a
        /// template entry expands below the nesting limit but is a single empty object at it.
        /// </summary>
        private readonly Dictionary<(TemplateData.ObjectData, int), long> mCounted = new();

        /// <summary>
        /// Refuses, before anything is built, a tree that would build more than <see cref="MaxObjects"/> objects.
        /// Counted the way the build makes objects, nested templates included; every entry is counted once
        /// per nesting level, so a template that contains itself many times over costs little to count.
        /// </summary>
        public void CheckSize(TemplateData data)
        {
            int max = MaxObjects;
            long total = 0;
            foreach (TemplateData.ObjectData root in data.Roots)
            {
                total += Count(root, 0, max);
                // Reaching the limit exactly is allowed; with a limit of 50,000 a total of 50,001
                // is refused. Stopping at the first root that passes it avoids counting the rest.
                if (total > max)
                    throw new FormatException("template '" + mName + "' would build more than " + max + " objects (nested templates included); refused");
            }
        }

        private long Count(TemplateData.ObjectData d, int nesting, long max)
        {
            if (mCounted.TryGetValue((d, nesting), out long known)) return known;
            long total = 0;
            // Null for a plain entry, at the nesting limit, and when the template is missing or
            // malformed. In these cases Nested, or Object for a plain entry, makes one object, and
            // so the entry counts as one.
            TemplateData? inner = d.TemplatePath != null && nesting < MAX_NESTED_TEMPLATES ? NestedData(d.TemplatePath) : null;
            // An entry that names a template adds no object of its own, since the inner root takes
            // its place. If that template has a root with three children and the entry adds two
            // children, the count is 4 + 2 = 6.
            if (inner != null && inner.Roots.Count == 1) total += Count(inner.Roots[0], nesting + 1, max);
            else total += 1;
            foreach (var child in d.Children)
            {
                // Children written on the entry belong to the outer file, so they keep the current
                // nesting level even when the entry itself expands a template.
                total += Count(child, nesting, max);
                // Saturate: the caller only needs to know that the limit is passed.
                if (total > max) break;
            }
            mCounted[(d, nesting)] = total;
            return total;
        }

        /// <summary>The template at <paramref name="path"/>, looked up once per instantiation; null when there is none.</summary>
        private ObjectTemplate? NestedTemplate(string path)
        {
            // A null result is stored as well, so a missing path asks the resolver once however
            // many entries name it.
            if (!mNested.TryGetValue(path, out ObjectTemplate? tpl))
            {
                tpl = mAssets(path, typeof(ObjectTemplate)) as ObjectTemplate;
                mNested[path] = tpl;
            }
            // Tested on each call rather than stored, so a template unloaded after its first
            // lookup is treated as missing.
            return tpl != null && !tpl.IsUnloaded ? tpl : null;
        }

        private TemplateData? NestedData(string path)
        {
            // A broken nested template builds as an empty object; the build itself reports it.
            try { return NestedTemplate(path)?.Data; }
            catch (FormatException) { return null; }
        }

        /// <summary>
        /// Creates one entry and, depth first, its children, recording ids in the scope and
        /// queueing fields for FillFields. Entries that name a template are handed to Nested, which
        /// calls back here. An object built without a parent is returned inactive, whatever its
        /// entry says, and the entry point activates it.
        /// </summary>
        public SceneObject Object(TemplateData.ObjectData d, Transform? parent, Scope scope, int nesting)
        {
            if (d.TemplatePath != null) return Nested(d, parent, scope, nesting);
            var so = new SceneObject(d.Name, null, Type.EmptyTypes, true);
            if (parent != null)
            {
                so.Transform.SetParent(parent, false);
                // Under an inactive root an active child is not active in the hierarchy: no hook runs yet.
                if (d.Active) so.SetActive(true);
            }
            so.Layer = d.Layer;
            if (d.Tag != null) so.Tag = d.Tag;
            if (d.Id is int id) scope.Ids[id] = so;

            if (d.TransformType != null)
            {
                Type? tt = ComponentTypes.Find(d.TransformType);
                if (tt == null || !typeof(Transform).IsAssignableFrom(tt) || tt.IsAbstract)
                    Debug.LogWarning(Where(d) + ": transform type '" + d.TransformType + "' not found; the plain transform is kept");
                else so.AddComponent(tt);
            }
            // Fetched after the custom transform type has been dealt with, so the position, the id
            // and the queued fields go to the transform the object ends up with.
            Transform t = so.Transform;
            t.LocalPosition = d.Position;
            t.LocalRotation = d.Rotation;
            t.LocalScale = d.Scale;
            if (d.TransformId is int tid) scope.Ids[tid] = t;
            // Absent fields have a different value kind and queue nothing; the transform then
            // keeps what it has.
            if (d.TransformFields.ValueKind == JsonValueKind.Object) mPending.Add((t, d.TransformFields, scope));

            foreach (var c in d.Components)
            {
                Type? type = ComponentTypes.Find(c.TypeName);
                // Transform types are refused here because an object gets its transform through
                // the separate transform type above, not through its component list.
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                {
                    Debug.LogWarning(Where(d) + ": component type '" + c.TypeName + "' " + (type == null ? "not found" : "is not a component that can be added") + "; skipped");
                    continue;
                }
                Component comp;
                // A component that fails here gets no id and no queued fields. A reference to its
                // id is later reported as not found and left empty, while the rest of the tree is
                // unaffected.
                try { comp = so.AddComponent(type); }
                catch (Exception e)
                {
                    // A component whose constructor fails is left out like an unknown one; the tree is still built.
                    Debug.LogWarning(Where(d) + ": component '" + c.TypeName + "' could not be added: " + (e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message));
                    continue;
                }
                // Switched off while the tree is still inactive, so the component is already
                // disabled when its root is activated.
                if (comp is Behaviour b && !c.Enabled) b.Enabled = false;
                if (c.Id is int cid) scope.Ids[cid] = comp;
                if (c.Fields.ValueKind == JsonValueKind.Object) mPending.Add((comp, c.Fields, scope));
            }
            foreach (var child in d.Children) Object(child, so.Transform, scope, nesting);
            return so;
        }

        /// <summary>
        /// Builds an entry that names a template. The inner root stands in the entry's place and
        /// takes over the name, active state and transform that the entry sets itself. Ids of the
        /// inner file go to a new scope; the entry's own id and its children stay in the outer one.
        /// </summary>
        private SceneObject Nested(TemplateData.ObjectData d, Transform? parent, Scope outer, int nesting)
        {
            TemplateData? inner = null;
            // Ends the recursion of a template that contains itself: entries at nesting 0 to 7 are
            // expanded, and the one at 8 becomes an empty object.
            if (nesting >= MAX_NESTED_TEMPLATES)
                Debug.LogError(Where(d) + ": templates nest deeper than " + MAX_NESTED_TEMPLATES + " (a template containing itself?); '" + d.TemplatePath + "' skipped");
            else if (NestedTemplate(d.TemplatePath!) is ObjectTemplate tpl)
            {
                try { inner = tpl.Data; }
                catch (FormatException e) { Debug.LogError(Where(d) + ": " + e.Message); }
            }
            else Debug.LogWarning(Where(d) + ": template '" + d.TemplatePath + "' not found; an empty object stands in its place");

            SceneObject so;
            if (inner == null || inner.Roots.Count != 1)
            {
                // The substitute entry has no template path, so Object builds it directly instead
                // of returning here. It keeps the outer scope, and with it the children stay
                // reachable by their ids.
                so = Object(new TemplateData.ObjectData { Name = d.Name, Active = d.Active, Layer = d.Layer, Tag = d.Tag, Position = d.Position, Rotation = d.Rotation, Scale = d.Scale, Children = d.Children }, parent, outer, nesting);
            }
            else
            {
                TemplateData.ObjectData root = inner.Roots[0];
                // A fresh scope for each use of a template keeps equal ids apart, both between the
                // inner and outer files and between two copies of the same template.
                so = Object(root, parent, NewScope(), nesting + 1);
                if (d.HasName) so.Name = d.Name;
                // Skipped without a parent, because activating a top-level root here would run
                // hooks before the fields are filled. With a parent, Object has already dealt with
                // the inner root's own state, so a call is needed just where the entry differs
                // from it.
                if (parent != null && d.HasActive && d.Active != root.Active) so.SetActive(d.Active);
                if (d.HasTransform)
                {
                    so.Transform.LocalPosition = d.Position;
                    so.Transform.LocalRotation = d.Rotation;
                    so.Transform.LocalScale = d.Scale;
                }
                foreach (var child in d.Children) Object(child, so.Transform, outer, nesting);
            }
            // Points the entry's id at the inner root. An outer field of a component type can use
            // this id too, as Reference then searches that object for the component.
            if (d.Id is int id) outer.Ids[id] = so;
            return so;
        }

        private string Where(TemplateData.ObjectData d) => "template '" + mName + "', object '" + d.Name + "'";

        /// <summary>
        /// Must run after the whole tree exists, or references to later objects would fail. Fields
        /// the JSON does not mention keep the value their constructor gave them; if a name occurs
        /// twice, the later value that converts wins.
        /// </summary>
        public void FillFields()
        {
            foreach (var (target, fields, scope) in mPending)
            {
                FieldInfo[] known = ObjectCloner.FieldsOf(target.GetType());
                foreach (JsonProperty p in fields.EnumerateObject())
                {
                    FieldInfo? f = FindField(known, p);
                    if (f == null)
                    {
                        Debug.LogWarning("template '" + mName + "', " + target.GetType().FullName + "." + p.Name + ": no such serialized field; skipped");
                        continue;
                    }
                    var where = new Loc(mName, target.GetType(), f.Name, null, -1);
                    // A failed conversion leaves the field untouched, whereas a JSON null or an
                    // unresolved reference counts as converted and overwrites the field with an
                    // empty value.
                    if (TryConvert(p.Value, f.FieldType, scope, 0, where, out object? value)) f.SetValue(target, value);
                }
            }
        }

        private static FieldInfo? FindField(FieldInfo[] fields, JsonProperty p)
        {
            // The comparison is exact, including case, and reads the JSON name without making a
            // string of it. The first match in the array is taken.
            for (int i = 0; i < fields.Length; i++)
                if (p.NameEquals(fields[i].Name)) return fields[i];
            return null;
        }

        /// <summary>
        /// Wraps Convert so that one bad value costs that value alone. It logs the reason itself,
        /// either the exception's message or the mismatch of kinds, so callers just decide what to
        /// keep in its place.
        /// </summary>
        private bool TryConvert(JsonElement e, Type t, Scope scope, int depth, in Loc where, out object? value)
        {
            value = null;
            try
            {
                if (Convert(e, t, scope, depth, where, out value)) return true;
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                Debug.LogWarning(where + ": " + ex.Message + "; skipped");
                return false;
            }
            Debug.LogWarning(where + ": a " + e.ValueKind + " value does not fit a " + t.Name + "; skipped");
            return false;
        }

        /// <summary>
        /// Returns false when the JSON kind does not fit the type, which makes TryConvert log it.
        /// True with a null value means a deliberate null or a problem already logged. The order of
        /// the tests matters: bool is also a primitive, and vectors and colours are value types
        /// that would otherwise reach the general record case at the end.
        /// </summary>
        private bool Convert(JsonElement e, Type t, Scope scope, int depth, in Loc where, out object? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.Null)
            {
                // Null becomes the default of a plain value type, so an int gets 0, while an int?
                // or a class gets null.
                if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) { value = Activator.CreateInstance(t); }
                return true;
            }
            Type? under = Nullable.GetUnderlyingType(t);
            // From here on the underlying type is used; a boxed int can be stored in an int? field
            // as it is.
            if (under != null) t = under;

            if (typeof(EngineObject).IsAssignableFrom(t)) return Reference(e, t, scope, where, out value);
            if (t == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.String) return false;
                value = e.GetString();
                return true;
            }
            if (t == typeof(bool))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = e.GetBoolean();
                return true;
            }
            if (t.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out object? en)) { value = en; return true; }
                // Numbers are not compared with the declared members, so a combination of flags is
                // accepted.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) { value = Enum.ToObject(t, n); return true; }
                return false;
            }
            if (t.IsPrimitive || t == typeof(decimal))
            {
                if (e.ValueKind != JsonValueKind.Number) return false;
                if (t == typeof(float)) value = e.GetSingle();
                else if (t == typeof(double)) value = e.GetDouble();
                else if (t == typeof(decimal)) value = e.GetDecimal();
                else if (t == typeof(char)) value = (char)e.GetUInt16();
                else value = ExactInteger(e, t);
                return true;
            }
            if (t == typeof(Vector2)) return Floats(e, 2, 2, out var f2) && Set(out value, new Vector2(f2[0], f2[1]));
            // Two numbers are enough, with z as 0: [1, 2] gives (1, 2, 0).
            if (t == typeof(Vector3)) return Floats(e, 2, 3, out var f3) && Set(out value, new Vector3(f3[0], f3[1], f3.Length > 2 ? f3[2] : 0));
            if (t == typeof(Vector4)) return Floats(e, 4, 4, out var f4) && Set(out value, new Vector4(f4[0], f4[1], f4[2], f4[3]));
            if (t == typeof(Quaternion)) return Floats(e, 4, 4, out var q) && Set(out value, new Quaternion(q[0], q[1], q[2], q[3]));
            if (t == typeof(Rect)) return Floats(e, 4, 4, out var r) && Set(out value, new Rect(r[0], r[1], r[2], r[3]));
            if (t == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String && TryHexColor(e.GetString()!, out Color hex)) { value = hex; return true; }
                return Floats(e, 3, 4, out var c) && Set(out value, new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f));
            }
            if (t == typeof(Color32))
            {
                if (e.ValueKind == JsonValueKind.String && TryHexColor(e.GetString()!, out Color hex))
                    return Set(out value, new Color32((byte)MathF.Round(hex.R * 255), (byte)MathF.Round(hex.G * 255), (byte)MathF.Round(hex.B * 255), (byte)MathF.Round(hex.A * 255)));
                if (!Floats(e, 3, 4, out var c)) return false;
                // Arrays for this type count from 0 to 255, unlike those for Color, which are
                // taken as they are. The range is checked before the cast to byte, which drops any
                // fraction: 12.9 becomes 12.
                for (int i = 0; i < c.Length; i++) if (c[i] < 0 || c[i] > 255) return false;
                return Set(out value, new Color32((byte)c[0], (byte)c[1], (byte)c[2], c.Length > 3 ? (byte)c[3] : (byte)255));
            }
            // Placed after the plain types, so it concerns containers alone. Returning true with a
            // null value keeps TryConvert from logging a second warning.
            if (depth >= MAX_DEPTH) { Debug.LogWarning(where + ": nested deeper than " + MAX_DEPTH + "; cut off"); return true; }
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                Type element = t.GetElementType()!;
                var array = Array.CreateInstance(element, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // A new array already holds defaults, so an item that fails or is null simply
                    // leaves its slot alone and later items keep their index.
                    if (TryConvert(item, element, scope, depth + 1, where.Item(i), out object? v) && v != null) array.SetValue(v, i);
                    i++;
                }
                value = array;
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                Type element = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // A value that does not convert keeps its slot (as the default) so indices stay as authored.
                    if (!TryConvert(item, element, scope, depth + 1, where.Item(i), out object? v)) v = element.IsValueType ? Activator.CreateInstance(element) : null;
                    list.Add(v);
                    i++;
                }
                value = list;
                return true;
            }
            // Accepts any value type left over from the tests above, and classes that carry
            // [Serializable] themselves; the mark is not inherited from a base class.
            bool record = t.IsValueType || (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t));
            if (record && e.ValueKind == JsonValueKind.Object)
            {
                // Allocated without a constructor so that a class lacking a parameterless one can
                // still be built, with its fields zeroed. If there is one, even private, it is run
                // next and supplies the defaults. A struct stays boxed in this variable, so the
                // SetValue calls below write into the same box.
                object instance = RuntimeHelpers.GetUninitializedObject(t);
                t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(instance, null);
                FieldInfo[] fields = ObjectCloner.FieldsOf(t);
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    FieldInfo? f = FindField(fields, p);
                    if (f == null) { Debug.LogWarning(where + "." + p.Name + ": no such serialized field; skipped"); continue; }
                    if (TryConvert(p.Value, f.FieldType, scope, depth + 1, where.Member(f.Name), out object? v)) f.SetValue(instance, v);
                }
                value = instance;
                return true;
            }
            return false;
        }

        private static object ExactInteger(JsonElement e, Type t)
        {
            if (!e.TryGetInt64(out long n))
            {
                // Covers whole numbers above the range of long, such as 9223372036854775808, which
                // a ulong can hold. For other types, and for fractions like 1.5, the exception
                // becomes a warning in TryConvert.
                if (t == typeof(ulong) && e.TryGetUInt64(out ulong u)) return u;
                throw new FormatException(e.GetRawText() + " is not a whole number");
            }
            return System.Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture); // raises OverflowException when out of range
        }

        /// <summary>
        /// Reads {"ref": id} or {"asset": "path"}, with "ref" tested first. An unresolved target is
        /// logged here and returns true with null, which empties the field; false is kept for JSON
        /// of the wrong shape or an asset in a field that cannot hold one.
        /// </summary>
        private bool Reference(JsonElement e, Type t, Scope scope, in Loc where, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Object) return false;
            if (e.TryGetProperty("ref", out var r))
            {
                // An id that is not a JSON number makes TryGetInt32 throw, which TryConvert
                // catches, so the field is then skipped rather than emptied.
                if (!r.TryGetInt32(out int id) || !scope.Ids.TryGetValue(id, out EngineObject? target))
                {
                    Debug.LogWarning(where + ": reference to id " + r.GetRawText() + ", which is not in this template; left empty");
                    return true;
                }
                if (t.IsInstanceOfType(target)) { value = target; return true; }
                // The id need not name the exact type. A component leads to its object, which can
                // fill a SceneObject field or be searched for the component wanted, so the id of a
                // transform also serves a field for another component on the same object.
                SceneObject? so = target as SceneObject ?? (target as Component)?.SceneObject;
                if (so != null && t.IsAssignableFrom(typeof(SceneObject))) { value = so; return true; }
                if (so != null && typeof(Component).IsAssignableFrom(t))
                {
                    value = so.GetComponent(t);
                    if (value == null) Debug.LogWarning(where + ": object '" + so.Name + "' has no " + t.Name + "; left empty");
                    return true;
                }
                Debug.LogWarning(where + ": id " + id + " is a " + target.GetType().Name + ", not a " + t.Name + "; left empty");
                return true;
            }
            if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
            {
                if (!typeof(Asset).IsAssignableFrom(t) && !t.IsAssignableFrom(typeof(Asset))) return false;
                // A field declared as a base type of Asset asks for any Asset, since the resolver
                // needs an asset type to search by.
                Type wanted = typeof(Asset).IsAssignableFrom(t) ? t : typeof(Asset);
                value = mAssets(a.GetString()!, wanted);
                if (value == null) Debug.LogWarning(where + ": asset '" + a.GetString() + "' (" + wanted.Name + ") not found; left empty");
                return true;
            }
            return false;
        }

        private static bool Floats(JsonElement e, int min, int max, out float[] f)
            => AssetJson.TryReadFloats(e, out f) && f.Length >= min && f.Length <= max;

        /// <summary>
        /// Lets a conversion above check the numbers and store the boxed result in a single
        /// &amp;&amp; expression.
        /// </summary>
        private static bool Set(out object? value, object v)
        {
            value = v;
            return true;
        }

        /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
        private static bool TryHexColor(string s, out Color c)
        {
            c = default;
            if (s.Length is not (7 or 9) || s[0] != '#') return false;
            if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
            // Moves RRGGBB up and adds full alpha so that both forms unpack alike: "#FF8000"
            // becomes FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
            if (s.Length == 7) v = v << 8 | 0xFF;
            c = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
    }
}
