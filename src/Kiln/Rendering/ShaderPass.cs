namespace Kiln;

/// <summary>How a pass faces, blends and tests depth.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

public enum BlendMode
{
    Off = 0,
    Alpha = 1,
    Additive = 2,
}

/// <summary>One pass of a shader: its GLSL sources (keyword defines are added per variant) and its fixed state.</summary>
public sealed class ShaderPass
{
    internal ShaderPass(string vertex, string fragment)
    {
        VertexSource = vertex;
        FragmentSource = fragment;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    public CullMode Cull { get; internal set; } = CullMode.Back;
    public BlendMode Blend { get; internal set; } = BlendMode.Off;
    public bool ZWrite { get; internal set; } = true;

    /// <summary>False: the pass always passes the depth test (full-screen passes).</summary>
    public bool ZTest { get; internal set; } = true;
}
