/*
 * Receives the UI system's callbacks on an object and passes the wanted ones on to module
 * handlers. Each On method calls Handle with its event number; Handle checks that number against
 * EventTypeMask and forwards the event to HotfixEventManager under EventObj. For a handler to run,
 * the mask bit must be set and the handler must be bound to that same EventObj and number.
 */
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>
/// Sits on a UI object and forwards the UI events enabled in <see cref="EventTypeMask"/> to
/// <see cref="HotfixEventManager"/>, tagged with their type number, under the key <see cref="EventObj"/>.
/// </summary>
public class HotfixEventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler,
    IMoveHandler, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Event-type numbers handed to the module's handlers.</summary>
    public enum HEventTriggerType
    {
        /// <summary>
        /// Each number up to 17 is also the position of the matching bit in TriggerType, so the two
        /// enums must be changed together.
        /// </summary>
        PointerEnter = 0,
        PointerExit = 1,
        PointerDown = 2,
        PointerUp = 3,
        PointerClick = 4,
        Drag = 5,
        Drop = 6,
        Scroll = 7,
        UpdateSelected = 8,
        Select = 9,
        Deselect = 10,
        Move = 11,
        InitializePotentialDrag = 12,
        BeginDrag = 13,
        EndDrag = 14,
        Submit = 15,
        Cancel = 16,
        /// <summary>
        /// No On method here raises this number; it reaches the module only when other code calls
        /// Handle with it.
        /// </summary>
        ScrollRectFillCell = 17,
        /// <summary>
        /// Has no mask bit, and Handle turns it away.
        /// </summary>
        TabChanged = 18,
    }

    /// <summary>Mask bits enabling each forwarded event.</summary>
    [Flags]
    public enum TriggerType
    {
        /// <summary>
        /// Each value is 1 shifted left by the event number: PointerClick is number 4, so its bit
        /// is 1 &lt;&lt; 4 = 16.
        /// </summary>
        PointerEnter = 1,
        PointerExit = 2,
        PointerDown = 4,
        PointerUp = 8,
        PointerClick = 16,
        Drag = 32,
        Drop = 64,
        Scroll = 128,
        UpdateSelected = 256,
        Select = 512,
        Deselect = 1024,
        Move = 2048,
        InitializePotentialDrag = 4096,
        BeginDrag = 8192,
        EndDrag = 16384,
        Submit = 32768,
        Cancel = 65536,
        ScrollRectFillCell = 131072,
    }

    /// <summary>
    /// Combination of the wanted bits; zero, the default, forwards nothing.
    /// </summary>
    public TriggerType EventTypeMask;
    /// <summary>
    /// Must be the object given to HotfixEventManager.Binding as target. While it is null, events
    /// are dropped there.
    /// </summary>
    public EngineObject? EventObj;

    /// <summary>Forwards one event when its mask bit is set.</summary>
    public void Handle(BaseEventData eventData, HEventTriggerType eventType)
    {
        int type = (int)eventType;
        // Numbers above 17 have no bit to test, so they stop here before the shift.
        if (type > (int)HEventTriggerType.ScrollRectFillCell) return;
        // For Drag, number 5, the test is against 1 << 5 = 32; a mask of 48 (PointerClick and
        // Drag) lets it through, while a mask of 16 does not.
        if (((int)EventTypeMask & (1 << type)) == 0) return;
        HotfixEventManager.Instance.Handle(EventObj, eventData, type);
    }

    /// <summary>
    /// Handlers get the event data as a plain object and must cast it by number: pointer, drag,
    /// drop and scroll events carry PointerEventData, Move carries AxisEventData, and the select,
    /// submit and cancel events are declared as BaseEventData.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Handle(eventData, HEventTriggerType.PointerEnter);
    public void OnPointerExit(PointerEventData eventData) => Handle(eventData, HEventTriggerType.PointerExit);
    public void OnPointerDown(PointerEventData eventData) => Handle(eventData, HEventTriggerType.PointerDown);
    public void OnPointerUp(PointerEventData eventData) => Handle(eventData, HEventTriggerType.PointerUp);
    public void OnPointerClick(PointerEventData eventData) => Handle(eventData, HEventTriggerType.PointerClick);
    public void OnDrag(PointerEventData eventData) => Handle(eventData, HEventTriggerType.Drag);
    public void OnDrop(PointerEventData eventData) => Handle(eventData, HEventTriggerType.Drop);
    public void OnScroll(PointerEventData eventData) => Handle(eventData, HEventTriggerType.Scroll);
    public void OnUpdateSelected(BaseEventData eventData) => Handle(eventData, HEventTriggerType.UpdateSelected);
    public void OnSelect(BaseEventData eventData) => Handle(eventData, HEventTriggerType.Select);
    public void OnDeselect(BaseEventData eventData) => Handle(eventData, HEventTriggerType.Deselect);
    public void OnMove(AxisEventData eventData) => Handle(eventData, HEventTriggerType.Move);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Handle(eventData, HEventTriggerType.InitializePotentialDrag);
    public void OnBeginDrag(PointerEventData eventData) => Handle(eventData, HEventTriggerType.BeginDrag);
    public void OnEndDrag(PointerEventData eventData) => Handle(eventData, HEventTriggerType.EndDrag);
    public void OnSubmit(BaseEventData eventData) => Handle(eventData, HEventTriggerType.Submit);
    public void OnCancel(BaseEventData eventData) => Handle(eventData, HEventTriggerType.Cancel);
}
