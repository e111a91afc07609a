namespace Kiln;

/// <summary>Targets the pipeline owns.</summary>
public enum BuiltinRenderTextureType
{
    None = 0,
    /// <summary>The colour buffer of the camera being drawn.</summary>
    CameraTarget = 2,
    /// <summary>The depth buffer of the camera being drawn.</summary>
    Depth = 3,
}
