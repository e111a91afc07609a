namespace Kiln;

/// <summary>The camera being drawn, as passes see it.</summary>
public struct CameraData
{
    public Camera Camera;

    /// <summary>Size of the camera's colour target in pixels.</summary>
    public int TargetWidth;
    public int TargetHeight;
}

/// <summary>What a pass gets about the frame it runs in.</summary>
public struct RenderingData
{
    public CameraData CameraData;
}
