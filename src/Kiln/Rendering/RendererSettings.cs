namespace Kiln;

/// <summary>Whether a renderer casts shadows (a plain setting: the battlefield draws no shadows).</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>Whether a renderer samples light probes (a plain setting).</summary>
public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
}

/// <summary>Whether a renderer samples reflection probes (a plain setting).</summary>
public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    Simple = 3,
}
