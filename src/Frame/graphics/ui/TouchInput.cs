using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>The touch service: the frame's touch count and copies of the touches. The first instance created is <see cref="Instance"/>.</summary>
public class TouchInput : Behaviour
{
    private static TouchInput? __instance;

    public int touchCount;
    public MouseTouchMonitor? mouseTouchMonitor;

    public static TouchInput? Instance => IsAlive(__instance) ? __instance : null;

    public int TouchCount
    {
        get
        {
            touchCount = Input.TouchCount;
            return touchCount;
        }
    }

    public override void Awake()
    {
        if (!IsAlive(__instance)) __instance = this;
    }

    public override void OnDestroy()
    {
        if (__instance == this) __instance = null;
    }

    public override void Update() => touchCount = Input.TouchCount;

    /// <summary>A new copy of touch <paramref name="nTouchIndex"/>, or null when there are not that many touches.</summary>
    public TouchObject? GetTouch(int nTouchIndex)
    {
        if (nTouchIndex < 0 || nTouchIndex >= TouchCount) return null;
        return new TouchObject(Input.GetTouch(nTouchIndex));
    }

    /// <summary>Whether the pointer is over an interface element.</summary>
    public bool IsTouchUIObject() => EventSystem.Current is { } es && es.IsPointerOverGameObject();
}
