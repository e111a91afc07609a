using System.Numerics;

namespace Kiln;

/// <summary>One finger on the screen during the current frame; positions in screen pixels, origin bottom left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public int TapCount;
    public TouchPhase Phase;
}
