namespace Kiln;

/// <summary>How a scene load treats the open scenes.</summary>
public enum LoadSceneMode
{
    /// <summary>Close every open scene (objects kept by DontDestroyOnLoad survive), then open the new one.</summary>
    Single = 0,
    /// <summary>Open the new scene beside the open ones.</summary>
    Additive = 1,
}
