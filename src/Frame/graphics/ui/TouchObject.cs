using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>A copy of one touch of a frame (or the mouse standing in for one).</summary>
public class TouchObject
{
    public Vector2 deltaPosition;
    public float deltaTime;
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public int tapCount;

    public TouchObject()
    {
    }

    public TouchObject(Touch rTouch) => SetTouch(rTouch);

    public void SetTouch(Touch rTouch)
    {
        deltaPosition = rTouch.DeltaPosition;
        deltaTime = rTouch.DeltaTime;
        fingerId = rTouch.FingerId;
        phase = rTouch.Phase;
        position = rTouch.Position;
        tapCount = rTouch.TapCount;
    }
}
