using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Kiln;

/// <summary>
/// A GLSL program in one or more passes, found by name. Built-in shaders ship inside the engine
/// ("Kiln/Unlit", "Kiln/VertexColor", "Hidden/Kiln/Blit", ...); shaders from bundles or resources join
/// with <see cref="Create(ShaderData)"/>. Keywords are declared in the sources with
/// "#pragma multi_compile _ NAME" (or shader_feature); a variant defines the enabled ones. Uniforms are the
/// shader's properties (materials set them by name) and global values set here by name fill the rest.
/// Main thread only.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> sShaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> sPropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> sPropertyNames = new();
    private static readonly HashSet<string> sGlobalKeywords = new(StringComparer.Ordinal);
    internal static readonly ShaderProperties sGlobals = new();
    private static bool sBuiltinsLoaded;

    private readonly ShaderPass[] mPasses;
    private readonly string[] mKeywords;
    private readonly Dictionary<string, string> mProperties;
    private readonly Dictionary<ulong, ShaderVariant>[] mVariants;
    internal readonly UniformInfo[] mUniforms;

    internal readonly record struct UniformInfo(string Name, int Id, string Type, int TexelSizeOf);

    private Shader(string name, ShaderPass[] passes, int renderQueue)
    {
        Name = name;
        mPasses = passes;
        RenderQueue = renderQueue;
        var keywords = new List<string>();
        mProperties = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (ShaderPass p in passes)
        {
            CollectKeywords(p.VertexSource, keywords);
            CollectKeywords(p.FragmentSource, keywords);
            CollectUniforms(p.VertexSource, mProperties);
            CollectUniforms(p.FragmentSource, mProperties);
        }
        if (keywords.Count > 64) throw new FormatException("shader '" + name + "' declares more than 64 keywords");
        mKeywords = keywords.ToArray();
        var uniforms = new List<UniformInfo>();
        foreach (var pair in mProperties) uniforms.Add(new UniformInfo(pair.Key, PropertyToID(pair.Key), pair.Value,
            pair.Key.EndsWith("_TexelSize", StringComparison.Ordinal) ? PropertyToID(pair.Key[..^"_TexelSize".Length]) : -1));
        mUniforms = uniforms.ToArray();
        mVariants = new Dictionary<ulong, ShaderVariant>[passes.Length];
        for (int i = 0; i < passes.Length; i++) mVariants[i] = new Dictionary<ulong, ShaderVariant>();
    }

    public int PassCount => mPasses.Length;

    /// <summary>Drawing order of materials that do not set their own: below 2500 opaque (front to back), from 2500 transparent (back to front).</summary>
    public int RenderQueue { get; }

    /// <summary>The keywords the shader declares, in declaration order.</summary>
    public IReadOnlyList<string> Keywords => mKeywords;

    public bool IsSupported => true;

    public ShaderPass GetPass(int index) => mPasses[index];

    /// <summary>Whether the shader has a uniform of that name.</summary>
    public bool HasProperty(string name) => mProperties.ContainsKey(name);

    /// <summary>The GLSL type of the uniform ("float", "vec4", "mat4", "sampler2D"), or null.</summary>
    public string? GetPropertyType(string name) => mProperties.TryGetValue(name, out string? t) ? t : null;

    /// <summary>The shader registered under <paramref name="name"/> (built-in ones included), or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        EnsureBuiltins();
        return sShaders.TryGetValue(name, out Shader? s) && IsAlive(s) ? s : null;
    }

    /// <summary>Builds a shader from its stored form and registers it under its shader name (replacing an earlier one).</summary>
    public static Shader Create(ShaderData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string name = string.IsNullOrEmpty(data.ShaderName) ? data.Name : data.ShaderName;
        if (data.VertexSource.Contains("#vertex", StringComparison.Ordinal) || data.VertexSource.Contains("#pass", StringComparison.Ordinal))
            return Register(Parse(data.VertexSource, name));
        return Register(new Shader(name, new[] { new ShaderPass(data.VertexSource, data.FragmentSource) }, 2000));
    }

    /// <summary>
    /// Builds a shader from the engine's source text (directives "#shader", "#queue", "#pass", "#vertex",
    /// "#fragment", "#cull", "#blend", "#zwrite", "#ztest") and registers it. "#vertex NAME" takes the engine's
    /// shared vertex stage of that name (for example "fullscreen", the stage of full-screen passes) instead of
    /// source lines of its own.
    /// </summary>
    public static Shader Create(string source, string? fallbackName = null) => Register(Parse(source, fallbackName ?? "Unnamed"));

    /// <summary>Every registered shader name, built-ins included.</summary>
    public static string[] Names
    {
        get
        {
            EnsureBuiltins();
            var names = new string[sShaders.Count];
            sShaders.Keys.CopyTo(names, 0);
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>The variant of <paramref name="pass"/> with the given keywords defined (keywords the shader does not declare are ignored).</summary>
    public ShaderVariant GetVariant(int pass, IEnumerable<string>? keywords)
    {
        ulong mask = 0;
        if (keywords != null)
            foreach (string k in keywords) mask |= KeywordBit(k);
        return GetVariant(pass, mask);
    }

    internal ulong KeywordBit(string keyword)
    {
        for (int i = 0; i < mKeywords.Length; i++)
            if (string.Equals(mKeywords[i], keyword, StringComparison.Ordinal)) return 1UL << i;
        return 0;
    }

    /// <summary>Bits of the enabled global keywords this shader declares.</summary>
    internal ulong GlobalKeywordMask()
    {
        if (sGlobalKeywords.Count == 0) return 0;
        ulong mask = 0;
        for (int i = 0; i < mKeywords.Length; i++)
            if (sGlobalKeywords.Contains(mKeywords[i])) mask |= 1UL << i;
        return mask;
    }

    internal ShaderVariant GetVariant(int pass, ulong mask)
    {
        if ((uint)pass >= (uint)mPasses.Length) throw new ArgumentOutOfRangeException(nameof(pass), pass, "shader '" + Name + "' has " + mPasses.Length + " passes");
        if (mVariants[pass].TryGetValue(mask, out ShaderVariant? v)) return v;
        var defined = new List<string>();
        for (int i = 0; i < mKeywords.Length; i++)
            if ((mask & (1UL << i)) != 0) defined.Add(mKeywords[i]);
        v = new ShaderVariant(this, pass, defined.ToArray());
        mVariants[pass][mask] = v;
        return v;
    }

    /// <summary>Variants made so far (for diagnostics and warm-up).</summary>
    public int VariantCount
    {
        get
        {
            int n = 0;
            foreach (var d in mVariants) n += d.Count;
            return n;
        }
    }

    internal IEnumerable<ShaderVariant> AllVariants()
    {
        foreach (var d in mVariants)
            foreach (ShaderVariant v in d.Values) yield return v;
    }

    // ---- property ids and global values ----

    /// <summary>A number standing for a property name, the same for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sPropertyIds.TryGetValue(name, out int id)) return id;
        id = sPropertyNames.Count;
        sPropertyNames.Add(name);
        sPropertyIds[name] = id;
        return id;
    }

    internal static string PropertyName(int id) => (uint)id < (uint)sPropertyNames.Count ? sPropertyNames[id] : string.Empty;

    public static void SetGlobalFloat(string name, float value) => sGlobals.Floats[PropertyToID(name)] = value;
    public static void SetGlobalFloat(int id, float value) => sGlobals.Floats[id] = value;
    public static void SetGlobalVector(string name, Vector4 value) => sGlobals.Vectors[PropertyToID(name)] = value;
    public static void SetGlobalVector(int id, Vector4 value) => sGlobals.Vectors[id] = value;
    public static void SetGlobalColor(string name, Color value) => sGlobals.Vectors[PropertyToID(name)] = value;
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => sGlobals.Matrices[PropertyToID(name)] = value;
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => sGlobals.Matrices[id] = value;
    public static void SetGlobalTexture(string name, ITexture? value) => sGlobals.Textures[PropertyToID(name)] = value;
    public static void SetGlobalTexture(int id, ITexture? value) => sGlobals.Textures[id] = value;

    public static float GetGlobalFloat(string name) => sGlobals.Floats.TryGetValue(PropertyToID(name), out float f) ? f : 0f;
    public static Vector4 GetGlobalVector(string name) => sGlobals.Vectors.TryGetValue(PropertyToID(name), out Vector4 v) ? v : default;
    public static Matrix4x4 GetGlobalMatrix(string name) => sGlobals.Matrices.TryGetValue(PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.Identity;
    public static ITexture? GetGlobalTexture(string name) => sGlobals.Textures.TryGetValue(PropertyToID(name), out ITexture? t) ? t : null;

    public static void EnableKeyword(string keyword) => sGlobalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => sGlobalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => sGlobalKeywords.Contains(keyword);

    /// <summary>Compiles every variant made so far (in the window; headless runs have nothing to compile).</summary>
    public static void WarmupAllShaders()
    {
        EnsureBuiltins();
        foreach (Shader s in sShaders.Values)
            foreach (ShaderVariant v in s.AllVariants()) GpuDevice.Compile(v);
    }

    protected internal override void OnObjectDestroyed()
    {
        foreach (ShaderVariant v in AllVariants()) GpuDevice.Release(v);
        if (sShaders.TryGetValue(Name, out Shader? s) && ReferenceEquals(s, this)) sShaders.Remove(Name);
    }

    // ---- sources ----

    private static Shader Register(Shader shader)
    {
        EnsureBuiltins();
        sShaders[shader.Name] = shader;
        return shader;
    }

    private static void EnsureBuiltins()
    {
        if (sBuiltinsLoaded) return;
        sBuiltinsLoaded = true;
        Assembly asm = typeof(Shader).Assembly;
        foreach (string resource in asm.GetManifestResourceNames())
        {
            if (!resource.StartsWith("Shaders/", StringComparison.Ordinal) || !resource.EndsWith(".glsl", StringComparison.Ordinal)) continue;
            using Stream stream = asm.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            try
            {
                Shader s = Parse(reader.ReadToEnd(), System.IO.Path.GetFileNameWithoutExtension(resource));
                sShaders[s.Name] = s;
            }
            catch (FormatException e)
            {
                Debug.LogError("built-in shader " + resource + ": " + e.Message);
            }
        }
    }

    private static readonly Dictionary<string, string?> sStages = new(StringComparer.Ordinal);

    /// <summary>The engine's shared stage of that name (embedded from assets/Shaders/Stages), or null.</summary>
    private static string? SharedStage(string name)
    {
        lock (sStages)
        {
            if (sStages.TryGetValue(name, out string? known)) return known;
            using Stream? stream = typeof(Shader).Assembly.GetManifestResourceStream("ShaderStages/" + name + ".vert");
            string? source = stream == null ? null : new StreamReader(stream).ReadToEnd();
            sStages[name] = source;
            return source;
        }
    }

    internal static Shader Parse(string text, string fallbackName)
    {
        string name = fallbackName;
        int queue = 2000;
        var passes = new List<ShaderPass>();
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? current = null;
        CullMode cull = CullMode.Back;
        BlendMode blend = BlendMode.Off;
        bool zwrite = true, ztest = true, inPass = false, namedStage = false;

        void Flush()
        {
            if (!inPass) return;
            if (vertex.Length == 0 || fragment.Length == 0) throw new FormatException("shader '" + name + "': a pass needs #vertex and #fragment sources");
            passes.Add(new ShaderPass(vertex.ToString(), fragment.ToString()) { Cull = cull, Blend = blend, ZWrite = zwrite, ZTest = ztest });
            vertex.Clear();
            fragment.Clear();
            current = null;
        }

        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            string t = line.Trim();
            if (t.StartsWith("#shader ", StringComparison.Ordinal)) { name = t[8..].Trim(); continue; }
            if (t.StartsWith("#queue ", StringComparison.Ordinal)) { queue = int.Parse(t[7..].Trim(), System.Globalization.CultureInfo.InvariantCulture); continue; }
            if (t == "#pass")
            {
                Flush();
                inPass = true;
                cull = CullMode.Back; blend = BlendMode.Off; zwrite = true; ztest = true;
                continue;
            }
            if (t.StartsWith("#cull ", StringComparison.Ordinal)) { cull = Enum.Parse<CullMode>(t[6..].Trim(), true); continue; }
            if (t.StartsWith("#blend ", StringComparison.Ordinal)) { blend = Enum.Parse<BlendMode>(t[7..].Trim(), true); continue; }
            if (t.StartsWith("#zwrite ", StringComparison.Ordinal)) { zwrite = t[8..].Trim() == "on"; continue; }
            if (t.StartsWith("#ztest ", StringComparison.Ordinal)) { ztest = t[7..].Trim() != "always"; continue; }
            if (t == "#vertex") { if (!inPass) inPass = true; current = vertex; namedStage = false; continue; }
            if (t.StartsWith("#vertex ", StringComparison.Ordinal))
            {
                if (!inPass) inPass = true;
                string stage = t[8..].Trim();
                vertex.Append(SharedStage(stage) ?? throw new FormatException("shader '" + name + "': there is no shared vertex stage '" + stage + "'"));
                // Lines after a named stage belong to no stage until the next directive.
                current = null;
                namedStage = true;
                continue;
            }
            if (t == "#fragment") { if (!inPass) inPass = true; current = fragment; namedStage = false; continue; }
            if (current == null)
            {
                if (namedStage && t.Length > 0 && !t.StartsWith("//", StringComparison.Ordinal))
                    throw new FormatException("shader '" + name + "': the line \"" + t + "\" after a named vertex stage belongs to no stage");
                continue;
            }
            current.Append(line).Append('\n');
        }
        Flush();
        if (passes.Count == 0) throw new FormatException("shader '" + name + "' has no pass");

        return new Shader(name, passes.ToArray(), queue);
    }

    [GeneratedRegex(@"^\s*#pragma\s+(?:multi_compile|shader_feature)\s+(.*)$", RegexOptions.Multiline)]
    private static partial Regex KeywordPragma();

    [GeneratedRegex(@"^\s*uniform\s+(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformDeclaration();

    private static void CollectKeywords(string source, List<string> keywords)
    {
        foreach (Match m in KeywordPragma().Matches(source))
            foreach (string k in m.Groups[1].Value.Split(' ', '\t', StringSplitOptions.RemoveEmptyEntries))
            {
                if (k.Trim('_').Length == 0 || keywords.Contains(k)) continue;
                keywords.Add(k);
            }
    }

    private static void CollectUniforms(string source, Dictionary<string, string> properties)
    {
        foreach (Match m in UniformDeclaration().Matches(source)) properties[m.Groups[2].Value] = m.Groups[1].Value;
    }
}
