/*
 * Runs once per frame through Process, which the event system on the same object calls after
 * updating its canvases. Process serves the selected object first (update selected, move, submit
 * and cancel), then handles either touches or the mouse, not both. Each pointer has one
 * PointerEventData in mPointers that survives between frames, which is how a press, a drag and a
 * release seen in different frames are tied together. For a pointer, the order is hit test, enter
 * and exit, press and release, then drag, and later steps read what earlier ones stored.
 * DeactivateModule closes whatever is still open when the event system is disabled.
 */
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Turns the mouse (or real touches, when there are any) and the navigation keys into UI events: enter and
/// exit as the pointer crosses objects, down, up and click (a click needs the release over the pressed object),
/// the potential drag on press, begin drag once the pointer moved past the threshold, drag, drop and end drag
/// on release, scroll, and for the selected object update selected every frame, move (arrow keys, with key
/// repeat), submit and cancel.
/// </summary>
public sealed class StandaloneInputModule : Behaviour
{
    /// <summary>
    /// Longest gap in seconds between two presses on the same handler that still raises the click
    /// count.
    /// </summary>
    private const float ClickInterval = 0.3f;

    /// <summary>
    /// Keyed by pointer id: -1, -2 and -3 for the mouse buttons, which stay until deactivation, and
    /// finger ids, which are removed when the touch ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> mPointers = new();
    private readonly List<RaycastResult> mHits = new();
    private readonly List<int> mEnded = new();
    private Vector2 mLastMouse;
    private bool mHasLastMouse;
    /// <summary>
    /// Moves sent in a row in a similar direction; 1 means only the first has gone out, so the
    /// longer RepeatDelay applies next. Returns to 0 when the axes are at rest.
    /// </summary>
    private int mConsecutiveMoves;
    private float mPrevMoveTime;
    private Vector2 mLastMoveVector;
    private AxisEventData? mAxisData;
    private BaseEventData? mBaseData;

    /// <summary>
    /// Rate of repeated moves while a direction is held: 10 gives one move every 0.1 seconds.
    /// </summary>
    public float InputActionsPerSecond = 10f;
    public float RepeatDelay = 0.5f;

    /// <summary>
    /// Looked up on this component's own object, so the module must sit beside an EventSystem.
    /// </summary>
    private EventSystem System => GetComponent<EventSystem>()!;

    /// <summary>
    /// Sends the exits and end drags that open pointers still owe, so no object is left believing
    /// it is hovered or dragged. The map is cleared only after the loop, because it is being
    /// enumerated until then.
    /// </summary>
    internal void DeactivateModule()
    {
        foreach (PointerEventData data in mPointers.Values)
        {
            HandlePointerExitAndEnter(data, null);
            if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
            data.Dragging = false;
            data.EligibleForClick = false;
        }
        mPointers.Clear();
        // The next mouse frame then reports a zero delta instead of the whole distance travelled
        // while input was off.
        mHasLastMouse = false;
    }

    internal bool IsPointerOverGameObject(int pointerId)
        => mPointers.TryGetValue(pointerId, out PointerEventData? data) && data.PointerEnter != null;

    /// <summary>
    /// A handler that marks the update-selected event as used keeps the navigation keys to itself
    /// for this frame; a used move likewise suppresses submit and cancel.
    /// </summary>
    internal void Process()
    {
        EventSystem system = System;
        bool usedSelection = SendUpdateSelected(system);
        if (system.SendNavigationEvents && !usedSelection)
        {
            bool used = SendMove(system);
            if (!used) SendSubmitCancel(system);
        }
        if (Input.RealTouchCount > 0) ProcessTouches(system);
        else ProcessMouse(system);
    }

    private PointerEventData GetPointer(int id, EventSystem system)
    {
        if (!mPointers.TryGetValue(id, out PointerEventData? data))
        {
            data = new PointerEventData(system) { PointerId = id };
            mPointers[id] = data;
        }
        return data;
    }

    /// <summary>
    /// Returns the topmost result, since RaycastAll lists it first, or a default one with no
    /// GameObject when nothing is hit. The shared list is emptied at once so it holds no scene
    /// objects between calls.
    /// </summary>
    private RaycastResult Hit(PointerEventData data, EventSystem system)
    {
        system.RaycastAll(data, mHits);
        RaycastResult first = mHits.Count > 0 ? mHits[0] : default;
        mHits.Clear();
        return first;
    }

    private void ProcessMouse(EventSystem system)
    {
        Vector2 pos = new(Input.MousePosition.X, Input.MousePosition.Y);
        Vector2 delta = mHasLastMouse ? pos - mLastMouse : Vector2.Zero;
        mLastMouse = pos;
        mHasLastMouse = true;

        PointerEventData left = GetPointer(-1, system);
        left.Reset();
        left.Position = pos;
        left.Delta = delta;
        left.ScrollDelta = Input.MouseScrollDelta;
        left.Button = PointerEventData.InputButton.Left;
        left.PointerCurrentRaycast = Hit(left, system);
        SceneObject? current = left.PointerCurrentRaycast.GameObject;

        for (int b = 0; b < 3; b++)
        {
            // Button b maps to id -1 - b, so right is -2 and middle is -3. They share the left
            // pointer's hit result, so one hit test serves the three buttons.
            PointerEventData data = b == 0 ? left : GetPointer(-1 - b, system);
            if (b > 0)
            {
                data.Reset();
                data.Position = pos;
                data.Delta = delta;
                data.ScrollDelta = Vector2.Zero;
                data.Button = (PointerEventData.InputButton)b;
                data.PointerCurrentRaycast = left.PointerCurrentRaycast;
            }
            // The pointer enters what it is over before it presses it.
            if (b == 0) HandlePointerExitAndEnter(left, current);
            ProcessPress(data, current, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b), false, system);
            ProcessDrag(data, system);
        }
        // Only the left pointer carries the wheel delta, so a scroll is delivered once, to the
        // nearest scroll handler on or above the hit object.
        if (left.ScrollDelta.LengthSquared() > 0f)
            ExecuteEvents.ExecuteHierarchy(current, left, ExecuteEvents.ScrollHandler);
    }

    private void ProcessTouches(EventSystem system)
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch t = Input.GetTouch(i);
            PointerEventData data = GetPointer(t.FingerId, system);
            data.Reset();
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // Must be computed before Position is overwritten, as the stored position is still
            // last frame's. A new touch has no earlier position, so its delta is zero.
            data.Delta = pressed ? Vector2.Zero : t.Position - data.Position;
            data.Position = t.Position;
            data.Button = PointerEventData.InputButton.Left;
            data.PointerCurrentRaycast = Hit(data, system);
            SceneObject? current = data.PointerCurrentRaycast.GameObject;
            if (pressed) HandlePointerExitAndEnter(data, current);
            ProcessPress(data, current, pressed, released, true, system);
            if (!released)
            {
                HandlePointerExitAndEnter(data, current);
                ProcessDrag(data, system);
            }
            else mEnded.Add(t.FingerId);
        }
        // Forgetting ended fingers means a reused finger id starts with fresh state.
        for (int i = 0; i < mEnded.Count; i++) mPointers.Remove(mEnded[i]);
        mEnded.Clear();
    }

    /// <summary>
    /// Handles both edges of a button or touch; when both fall in one frame, the press part runs
    /// first so the release finds its handlers set.
    /// </summary>
    private void ProcessPress(PointerEventData data, SceneObject? current, bool pressed, bool released, bool touch, EventSystem system)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            // With no movement, ProcessDrag returns early in the frame of the press.
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Set before the potential-drag event below, so that handler can switch it off to
            // start dragging without the threshold.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // A press on something else than the selection clears it.
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) != system.CurrentSelectedGameObject)
                system.SetSelectedGameObject(null, data);

            // An object that handles only clicks still becomes the pressed object, otherwise its
            // click could not be matched on release.
            SceneObject? pressHandler = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = Time.UnscaledTime;
            // Gaps are measured from press to press: presses on one handler at 1.0, 1.2 and 1.6
            // seconds count 1, 2 and 1, as the last gap of 0.4 exceeds the interval.
            if (pressHandler != null && pressHandler == data.LastPress && now - data.ClickTime < ClickInterval) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = pressHandler;
            data.RawPointerPress = current;
            data.LastPress = pressHandler;

            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // Compares handlers, not hit graphics: pressing a button's label and releasing on its
            // icon is a click if both resolve to the button.
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            // Drop precedes end drag and the clearing of PointerDrag, so the receiver can still
            // read what is being dragged.
            if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            // A lifted finger hovers over nothing, so everything it was inside gets an exit.
            if (touch) HandlePointerExitAndEnter(data, null);
            else if (current != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, current);
            }
        }
    }

    private static void ProcessDrag(PointerEventData data, EventSystem system)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.Dragging)
        {
            float threshold = system.PixelDragThreshold;
            // Compares squared lengths to avoid a root. With a threshold of 10, a move of (6, 8)
            // gives 100, which is not below 100, so dragging begins.
            if (data.UseDragThreshold && (data.PressPosition - data.Position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        // When another object takes the drag, such as a list behind a pressed button, the pressed
        // one gets its pointer up now and the click is cancelled. If both are the same object, the
        // click stays possible.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Exit for the objects the pointer left, enter for those it entered, up to their common ancestor.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        // A null newEnter means the pointer left the UI: everything hovered gets an exit and
        // nothing is entered.
        if (newEnter == null || data.PointerEnter == null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter) return;

        // Ancestors shared by both objects get no events. Moving from A to B under one panel exits
        // A and enters B while the panel stays hovered; with no common ancestor, both chains are
        // walked to their roots.
        Transform? common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (Transform? t = data.PointerEnter.Transform; t != null && t != common; t = t.mParent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t != null && t != common; t = t.mParent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        // Walks up from a, nearest first, so the first match is the deepest shared ancestor; it
        // can be a or b itself.
        for (Transform? x = a.Transform; x != null; x = x.mParent)
            for (Transform? y = b.Transform; y != null; y = y.mParent)
                if (x == y) return x;
        return null;
    }

    private bool SendUpdateSelected(EventSystem system)
    {
        SceneObject? selected = system.CurrentSelectedGameObject;
        if (selected == null) return false;
        BaseEventData data = mBaseData ??= new BaseEventData(system);
        data.Reset();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private bool SendMove(EventSystem system)
    {
        float now = Time.UnscaledTime;
        var move = new Vector2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
        if (move == Vector2.Zero)
        {
            mConsecutiveMoves = 0;
            return false;
        }
        bool similar = Vector2.Dot(move, mLastMoveVector) > 0f;
        // A fresh key press skips the repeat timing below, so quick taps each move the selection.
        bool newPress = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.UpArrow)
                        || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.D)
                        || Input.GetKeyDown(KeyCode.W) || Input.GetKeyDown(KeyCode.S);
        if (!newPress)
        {
            // Holding a direction from 1.0 seconds with the defaults sends the second move after
            // 1.5, then one after each further 0.1. A changed direction waits only the short
            // interval.
            if (similar && mConsecutiveMoves == 1) { if (now <= mPrevMoveTime + RepeatDelay) return false; }
            else if (now <= mPrevMoveTime + 1f / InputActionsPerSecond) return false;
        }
        AxisEventData axis = mAxisData ??= new AxisEventData(system);
        axis.Reset();
        axis.MoveVector = move;
        // The larger axis wins and a tie goes to the vertical one: (1, 1) gives Up, (-1, 0.5)
        // gives Left.
        axis.MoveDir = MathF.Abs(move.X) > MathF.Abs(move.Y) ? (move.X > 0 ? MoveDirection.Right : MoveDirection.Left)
            : (move.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
        ExecuteEvents.Execute(system.CurrentSelectedGameObject, axis, ExecuteEvents.MoveHandler);
        // Counts a move even when nothing is selected or no handler uses it, so the repeat timing
        // does not depend on the receiver.
        mConsecutiveMoves = similar ? mConsecutiveMoves + 1 : 1;
        mPrevMoveTime = now;
        mLastMoveVector = move;
        return axis.Used;
    }

    /// <summary>
    /// Submit and cancel share one event object, so Used reports whether either was consumed.
    /// </summary>
    private bool SendSubmitCancel(EventSystem system)
    {
        SceneObject? selected = system.CurrentSelectedGameObject;
        if (selected == null) return false;
        BaseEventData data = mBaseData ??= new BaseEventData(system);
        data.Reset();
        if (Input.GetButtonDown("Submit")) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (Input.GetButtonDown("Cancel")) ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        return data.Used;
    }
}
