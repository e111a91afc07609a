namespace Kiln;

/// <summary>A list of shader variants (a shader and a keyword set) to make ready ahead of their first draw.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    private readonly List<ShaderVariant> mVariants = new();

    public int VariantCount => mVariants.Count;

    /// <summary>Whether <see cref="WarmUp"/> ran since the last addition.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>Adds the variant of every pass of <paramref name="shader"/> with the keywords; false when it was listed.</summary>
    public bool Add(Shader shader, params string[] keywords)
    {
        ArgumentNullException.ThrowIfNull(shader);
        bool added = false;
        for (int p = 0; p < shader.PassCount; p++)
        {
            ShaderVariant v = shader.GetVariant(p, keywords);
            if (mVariants.Contains(v)) continue;
            mVariants.Add(v);
            added = true;
        }
        if (added) IsWarmedUp = false;
        return added;
    }

    public bool Contains(Shader shader, params string[] keywords) => mVariants.Contains(shader.GetVariant(0, keywords));

    public void Clear()
    {
        mVariants.Clear();
        IsWarmedUp = false;
    }

    /// <summary>Compiles every listed variant (in the window; headless there is nothing to compile, the variants are made).</summary>
    public void WarmUp()
    {
        foreach (ShaderVariant v in mVariants) GpuDevice.Compile(v);
        IsWarmedUp = true;
    }
}
