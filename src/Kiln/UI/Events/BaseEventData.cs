using System.Numerics;

namespace Kiln.UI;

/// <summary>The record every UI event carries: the event system and whether a handler used the event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }
}

public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>A navigation move (arrow keys): its vector and main direction.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>A graphic hit by a pointer: what, where, and its place in the hit order (0 = topmost).</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public Graphic? Graphic;
    public int Index;
    public int SortingOrder;
    public int Depth;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject != null;

    public void Clear() => this = default;
}
