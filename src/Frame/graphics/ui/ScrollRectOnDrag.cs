/*
 * Passes the begin, drag and end events of a pointer to ScrollRect and then calls the matching
 * handler with this object, so a handler runs after the scroll view has taken the event.
 */
using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Forwards drags on an item to the scroll view it sits in, then tells the module's handlers.</summary>
public class ScrollRectOnDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? ScrollRect;
    public Action<SceneObject>? OnDragHandler;
    public Action<SceneObject>? OnBeginDragHandler;
    public Action<SceneObject>? OnEndDragHandler;

    public void OnDrag(PointerEventData eventData)
    {
        // With no scroll view set, forwarding is skipped but the handler is still called.
        ScrollRect?.OnDrag(eventData);
        UtilTool.SafeExecute(OnDragHandler, SceneObject);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ScrollRect?.OnBeginDrag(eventData);
        UtilTool.SafeExecute(OnBeginDragHandler, SceneObject);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ScrollRect?.OnEndDrag(eventData);
        UtilTool.SafeExecute(OnEndDragHandler, SceneObject);
    }
}
