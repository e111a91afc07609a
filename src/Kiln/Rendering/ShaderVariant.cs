namespace Kiln;

/// <summary>
/// One compiled form of a shader pass: the pass with a set of the shader's keywords defined. Variants are
/// made once per keyword set and kept; the graphics program is compiled on first use in the window.
/// </summary>
public sealed class ShaderVariant
{
    internal readonly Dictionary<int, int> mUniformLocations = new();
    internal uint mProgram;
    internal bool mCompileFailed;

    internal ShaderVariant(Shader shader, int pass, string[] keywords)
    {
        Shader = shader;
        PassIndex = pass;
        Keywords = keywords;
        ShaderPass p = shader.GetPass(pass);
        VertexSource = Inject(p.VertexSource, keywords);
        FragmentSource = Inject(p.FragmentSource, keywords);
    }

    public Shader Shader { get; }
    public int PassIndex { get; }

    /// <summary>The defined keywords, in the shader's declaration order.</summary>
    public string[] Keywords { get; }

    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>Whether the graphics device has compiled it (never in headless runs).</summary>
    public bool IsCompiled => mProgram != 0;

    public override string ToString() => Shader.Name + "#" + PassIndex + (Keywords.Length == 0 ? "" : " " + string.Join(' ', Keywords));

    // The defines go right after the #version line (GLSL wants it first).
    private static string Inject(string source, string[] keywords)
    {
        if (keywords.Length == 0) return source;
        var defines = new System.Text.StringBuilder();
        foreach (string k in keywords) defines.Append("#define ").Append(k).Append('\n');
        int v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return defines + source;
        int eol = source.IndexOf('\n', v);
        if (eol < 0) return source + "\n" + defines;
        return source[..(eol + 1)] + defines + source[(eol + 1)..];
    }
}
