using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// The left mouse button as a touch for desktop runs: began on press, moved or stationary while held (judged
/// by the movement measured one frame earlier), ended on release; finger id -1000.
/// </summary>
public class MouseTouchMonitor : Behaviour
{
    private const int MOUSE_FINGER = -1000;

    public TouchObject TouchObj = new();
    private float mCurTime, mLastTime;
    private Vector2 mCurPos, mLastPos;
    private bool mIsTouched;

    public bool IsTouched => mIsTouched;

    public override void Update()
    {
        Vector2 mouse = new(Input.MousePosition.X, Input.MousePosition.Y);
        if (Input.GetMouseButton(0))
        {
            TouchObj.phase = TouchObj.deltaPosition.LengthSquared() < 9.99999944e-11f ? TouchPhase.Stationary : TouchPhase.Moved;
            TouchObj.deltaTime = mCurTime - mLastTime;
            TouchObj.deltaPosition = mCurPos - mLastPos;
            mLastTime = mCurTime;
            mCurTime += Time.DeltaTime;
            mLastPos = mCurPos;
            mCurPos = mouse;
            TouchObj.position = mouse;
            mIsTouched = true;
        }
        if (Input.GetMouseButtonDown(0))
        {
            mCurTime = mLastTime = 0f;
            mCurPos = mLastPos = mouse;
            TouchObj.fingerId = MOUSE_FINGER;
            TouchObj.position = mouse;
            TouchObj.phase = TouchPhase.Began;
            mIsTouched = true;
        }
        if (Input.GetMouseButtonUp(0))
        {
            TouchObj.fingerId = MOUSE_FINGER;
            TouchObj.position = mouse;
            TouchObj.phase = TouchPhase.Ended;
            mIsTouched = false;
        }
    }
}
