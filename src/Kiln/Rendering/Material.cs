/*
 * Stores what a shader is drawn with: values keyed by integer property ids, a list of keyword
 * names and an optional queue. The overloads taking a name turn it into an id and use the same
 * dictionaries as those taking an id. The keyword names are the lasting record, and mKeywordMask
 * is their translation into bits of the current shader, so code that replaces the shader or the
 * whole list must call RecomputeMask. GetVariant uses that mask to choose what is drawn, while
 * MaterialBinder reads mProperties directly to fill the uniforms.
 */
using System.Numerics;

namespace Kiln;

/// <summary>
/// A shader with its property values and enabled keywords. A renderer's shared material is drawn by every
/// renderer holding it, so changing it changes them all; <see cref="Renderer.Material"/> gives a renderer
/// its own copy. Enabling a keyword the shader declares selects another variant of it.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Ids are looked up once here, so the shortcut properties below do no name lookup.
    /// </summary>
    private static readonly int sMainTex = Shader.PropertyToID("_MainTex");
    private static readonly int sColor = Shader.PropertyToID("_Color");
    /// <summary>
    /// Holds scale in X and Y and offset in Z and W.
    /// </summary>
    private static readonly int sMainTexSt = Shader.PropertyToID("_MainTex_ST");

    internal readonly ShaderProperties mProperties = new();
    private readonly List<string> mKeywords = new();
    private Shader mShader;
    private ulong mKeywordMask;
    /// <summary>
    /// Any negative value means the shader's queue applies; 0 is already an override.
    /// </summary>
    private int mRenderQueue = -1;

    public Material(Shader shader)
    {
        mShader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material: shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        mShader = source.mShader;
        Name = source.Name;
        // Needs mShader set beforehand, because it ends by rebuilding the keyword mask against
        // that shader.
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>A material from its stored form; textures are resolved through <paramref name="textures"/> (by asset path).</summary>
    public static Material? FromData(MaterialData data, Func<string, ITexture?>? textures = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Shader? shader = Shader.Find(data.ShaderName);
        // An unknown shader name is logged and yields null rather than an exception, so callers
        // have to handle a missing material.
        if (shader == null)
        {
            Debug.LogError("material '" + data.Name + "': shader '" + data.ShaderName + "' was not found");
            return null;
        }
        var m = new Material(shader) { Name = data.Name };
        foreach (var p in data.Floats) m.SetFloat(p.Key, p.Value);
        foreach (var p in data.Vectors) m.SetVector(p.Key, p.Value);
        // Without a resolver the stored textures are skipped; a path the resolver answers with
        // null leaves that texture unset.
        if (textures != null)
            foreach (var p in data.Textures) m.SetTexture(p.Key, textures(p.Value));
        // Goes through EnableKeyword so that empty or repeated names in the data are ignored and
        // the mask follows.
        foreach (string k in data.Keywords) m.EnableKeyword(k);
        return m;
    }

    public Shader Shader
    {
        get => mShader;
        set
        {
            mShader = value ?? throw new ArgumentNullException(nameof(value));
            // Bits are handed out by the shader, so a mask built for the previous one could select
            // the wrong variant. Values and keyword names stay as they were.
            RecomputeMask();
        }
    }

    /// <summary>Queue of this material; -1 (the default) takes the shader's.</summary>
    public int RenderQueue
    {
        get => mRenderQueue >= 0 ? mRenderQueue : mShader.RenderQueue;
        set => mRenderQueue = value;
    }

    public int PassCount => mShader.PassCount;

    public Color Color
    {
        get => GetColor(sColor);
        set => SetColor(sColor, value);
    }

    public ITexture? MainTexture
    {
        get => GetTexture(sMainTex);
        set => SetTexture(sMainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get { Vector4 st = GetVectorOr(sMainTexSt, new Vector4(1, 1, 0, 0)); return new Vector2(st.X, st.Y); }
        // Reads the whole vector first so that the offset survives: on an unset material, scale
        // (2, 3) stores (2, 3, 0, 0), and a later offset (0.5, 0) makes it (2, 3, 0.5, 0).
        set { Vector4 st = GetVectorOr(sMainTexSt, new Vector4(1, 1, 0, 0)); SetVector(sMainTexSt, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { Vector4 st = GetVectorOr(sMainTexSt, new Vector4(1, 1, 0, 0)); return new Vector2(st.Z, st.W); }
        set { Vector4 st = GetVectorOr(sMainTexSt, new Vector4(1, 1, 0, 0)); SetVector(sMainTexSt, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>
    /// Asks the shader, not the stored values, so a value set under an undeclared name does not
    /// make this true.
    /// </summary>
    public bool HasProperty(string name) => mShader.HasProperty(name);

    /// <summary>
    /// The setters do not check that the shader declares the property; an undeclared value is
    /// stored but has no uniform to reach.
    /// </summary>
    public void SetFloat(string name, float value) => mProperties.Floats[Shader.PropertyToID(name)] = value;
    public void SetFloat(int id, float value) => mProperties.Floats[id] = value;
    /// <summary>
    /// Integers share the float dictionary, so magnitudes above 16,777,216 may be rounded.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Colours and vectors share one dictionary: SetColor and SetVector on the same name overwrite
    /// each other.
    /// </summary>
    public void SetColor(string name, Color value) => mProperties.Vectors[Shader.PropertyToID(name)] = value;
    public void SetColor(int id, Color value) => mProperties.Vectors[id] = value;
    public void SetVector(string name, Vector4 value) => mProperties.Vectors[Shader.PropertyToID(name)] = value;
    public void SetVector(int id, Vector4 value) => mProperties.Vectors[id] = value;
    public void SetMatrix(string name, Matrix4x4 value) => mProperties.Matrices[Shader.PropertyToID(name)] = value;
    public void SetMatrix(int id, Matrix4x4 value) => mProperties.Matrices[id] = value;

    /// <summary>Sets a texture; null clears it (the shader then samples plain white).</summary>
    public void SetTexture(string name, ITexture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, ITexture? value)
    {
        // Removing the entry, rather than storing null, lets the binder go on to a global texture
        // of this id before it falls back to white.
        if (value == null) mProperties.Textures.Remove(id);
        else mProperties.Textures[id] = value;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => mProperties.Floats.TryGetValue(id, out float f) ? f : 0f;
    /// <summary>
    /// The cast drops the fraction, so a stored 2.7 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    /// <summary>
    /// The getters look only at this material, not at global values. An unset colour reads as white
    /// here, whereas GetVector gives zero for the same name.
    /// </summary>
    public Color GetColor(int id) => mProperties.Vectors.TryGetValue(id, out Vector4 v) ? v : Color.White;
    public Vector4 GetVector(string name) => GetVectorOr(Shader.PropertyToID(name), default);
    public Matrix4x4 GetMatrix(string name) => mProperties.Matrices.TryGetValue(Shader.PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.Identity;
    public ITexture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public ITexture? GetTexture(int id) => mProperties.Textures.TryGetValue(id, out ITexture? t) ? t : null;

    private Vector4 GetVectorOr(int id, Vector4 fallback) => mProperties.Vectors.TryGetValue(id, out Vector4 v) ? v : fallback;

    // ---- keywords ----

    /// <summary>The enabled keywords (also those the shader does not declare, which select nothing).</summary>
    public string[] ShaderKeywords
    {
        get => mKeywords.ToArray();
        set
        {
            mKeywords.Clear();
            // Null leaves the list empty. Names are kept unique because DisableKeyword removes a
            // single entry, and a leftover duplicate would still count as enabled.
            if (value != null)
                foreach (string k in value)
                    if (!string.IsNullOrEmpty(k) && !mKeywords.Contains(k)) mKeywords.Add(k);
            RecomputeMask();
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || mKeywords.Contains(keyword)) return;
        mKeywords.Add(keyword);
        // Adding one keyword only adds its bits, so the full rebuild is not needed.
        mKeywordMask |= mShader.KeywordBit(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        // A keyword that was not enabled here leaves the mask alone.
        if (!mKeywords.Remove(keyword)) return;
        mKeywordMask &= ~mShader.KeywordBit(keyword);
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    /// <summary>
    /// Covers this material's own keywords; one enabled globally still affects GetVariant but reads
    /// as false here.
    /// </summary>
    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    /// <summary>The shader variant this material draws pass <paramref name="pass"/> with: its keywords and the enabled global ones.</summary>
    public ShaderVariant GetVariant(int pass = 0) => mShader.GetVariant(pass, mKeywordMask | mShader.GlobalKeywordMask());

    /// <summary>
    /// Replaces values, keywords and queue but keeps this material's shader and name.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        mProperties.CopyFrom(source.mProperties);
        mKeywords.Clear();
        mKeywords.AddRange(source.mKeywords);
        mRenderQueue = source.mRenderQueue;
        // The source's mask cannot be copied, since the two materials may use different shaders
        // with different bits.
        RecomputeMask();
    }

    private void RecomputeMask()
    {
        mKeywordMask = 0;
        foreach (string k in mKeywords) mKeywordMask |= mShader.KeywordBit(k);
    }
}
