using System.Numerics;

namespace Kiln.UI;

/// <summary>The state of one pointer (the mouse's left, right or middle button, or a finger) as events see it.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed,
        Released,
        PressedAndReleased,
        NotChanged,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the handler of enter / exit).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (the handler of down / up / click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object that was hit on the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The object the click was last delivered to.</summary>
    public SceneObject? LastPress { get; set; }

    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    /// <summary>Objects the pointer is inside, outermost first.</summary>
    public readonly List<SceneObject> Hovered = new();

    /// <summary>The camera of the pressed canvas (null: screen-space overlay).</summary>
    public object? PressEventCamera => null;
    public object? EnterEventCamera => null;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}
