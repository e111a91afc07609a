/*
 * Routes UI events to module handlers through two nested maps: target object to EventTypeObject,
 * then event type number to EventObject, which holds the combined delegate and its count.
 * Initialize must run before Binding, which creates the missing levels on the way down. UnBinding
 * walks the same path and prunes a level once its count reaches zero. Handle follows the path for
 * a raised event and does nothing where a level is missing.
 */
using Base;

namespace Frame;

/// <summary>
/// UI events for module code: handlers registered per target object and event type, with counted
/// registrations so a target's entry goes away once every handler has been removed.
/// </summary>
public sealed class HotfixEventManager : TSingleton<HotfixEventManager>
{
    /// <summary>
    /// Null until Initialize runs; Binding throws in that state, while the other operations return
    /// quietly.
    /// </summary>
    private Dict<object, EventTypeObject>? mEvents;

    private HotfixEventManager()
    {
    }

    public Dict<object, EventTypeObject>? Events => mEvents;

    /// <summary>
    /// Starts with an empty map, so calling it again drops the existing registrations.
    /// </summary>
    public void Initialize()
    {
        mEvents = new Dict<object, EventTypeObject>();
    }

    public void Binding(object rTargetGo, int rEventType, Action<object?, object?> rEventHandler)
    {
        if (mEvents == null) throw new InvalidOperationException("HotfixEventManager.Initialize must run before Binding");
        // The lookup is expected to give null for an unknown key, and the same holds for the other
        // map reads here.
        EventTypeObject? entry = mEvents[rTargetGo];
        if (entry == null)
        {
            entry = new EventTypeObject(rTargetGo);
            mEvents.Add(rTargetGo, entry);
        }
        entry.AddEvent(rEventType, rEventHandler);
    }

    /// <summary>
    /// Pass the same target, type and handler as in Binding. An unknown target is ignored.
    /// </summary>
    public void UnBinding(object rTargetGo, int rEventType, Action<object?, object?> rEventHandler)
    {
        EventTypeObject? entry = mEvents?[rTargetGo];
        if (entry == null) return;
        entry.RemoveEvent(rEventType, rEventHandler);
        // The count covers the target's event types together. With one click and one drag handler,
        // removing the click handler leaves 1 and the entry stays; removing the drag handler gives
        // 0 and the key goes.
        if (entry.ReferCount == 0)
        {
            entry.Dispose();
            mEvents!.RemoveByKey(rTargetGo);
        }
    }

    public void Handle(object? rTargetGo, object? eventData, int rEventType)
    {
        if (mEvents == null || rTargetGo == null) return;
        mEvents[rTargetGo]?.Handle(eventData, rEventType);
    }

    /// <summary>
    /// Drops a target with its handlers, whatever their count. Removing the key is what ends
    /// delivery, since Dispose leaves counted entries alone.
    /// </summary>
    public void RemoveOne(object? rObj)
    {
        if (mEvents == null || rObj == null) return;
        EventTypeObject? entry = mEvents[rObj];
        if (entry == null) return;
        entry.Dispose();
        mEvents.RemoveByKey(rObj);
    }

    public void RemoveAll()
    {
        if (mEvents == null) return;
        foreach (CKeyValuePair<object, EventTypeObject> pair in mEvents)
            pair.Value.Dispose();
        // A fresh map is assigned after the loop, so the dictionary is not modified while it is
        // being enumerated.
        mEvents = new Dict<object, EventTypeObject>();
    }

    /// <summary>All registrations of one target.</summary>
    public sealed class EventTypeObject
    {
        public object? TargetGo;
        public Dict<int, EventObject> EventTypeObjs = new();

        public EventTypeObject(object rTargetGo)
        {
            TargetGo = rTargetGo;
        }

        /// <summary>
        /// Summed from the event types on each read, so there is no second total to keep in step.
        /// </summary>
        public int ReferCount
        {
            get
            {
                int count = 0;
                foreach (CKeyValuePair<int, EventObject> pair in EventTypeObjs) count += pair.Value.ReferCount;
                return count;
            }
        }

        public void AddEvent(int rEventType, Action<object?, object?> rEventHandler)
        {
            EventObject? item = EventTypeObjs[rEventType];
            if (item == null)
            {
                item = new EventObject(TargetGo, rEventType);
                EventTypeObjs.Add(rEventType, item);
            }
            item.AddEvent(rEventHandler);
        }

        public void RemoveEvent(int rEventType, Action<object?, object?> rAction)
        {
            EventObject? item = EventTypeObjs[rEventType];
            if (item == null) return;
            item.RemoveEvent(rAction);
            // With its last registration gone the type's entry is removed, which lets the manager
            // see a zero total for the target.
            if (item.ReferCount == 0)
            {
                item.Dispose();
                EventTypeObjs.RemoveByKey(rEventType);
            }
        }

        /// <summary>
        /// Unlike Dispose, this clears counted entries as well and leaves the target with an empty
        /// map.
        /// </summary>
        public void RemoveAll()
        {
            foreach (CKeyValuePair<int, EventObject> pair in EventTypeObjs) pair.Value.Dispose();
            EventTypeObjs = new Dict<int, EventObject>();
        }

        /// <summary>
        /// Drops one event type with its handlers regardless of count. The target's own entry stays
        /// in the manager, even if now empty.
        /// </summary>
        public void Remove(int rEventType)
        {
            EventObject? item = EventTypeObjs[rEventType];
            if (item == null) return;
            item.Dispose();
            EventTypeObjs.RemoveByKey(rEventType);
        }

        public void Handle(object? eventData, int rEventType)
        {
            EventObject? item = EventTypeObjs[rEventType];
            if (item?.Event != null) item.Handle(eventData);
        }

        /// <summary>Clears the entries nobody holds any more; counted entries stay as they are.</summary>
        public void Dispose()
        {
            foreach (CKeyValuePair<int, EventObject> pair in EventTypeObjs)
            {
                if (pair.Value.ReferCount == 0) pair.Value.Dispose();
            }
        }
    }

    /// <summary>All handlers of one target and event type.</summary>
    public sealed class EventObject
    {
        public object? Target;
        public int Type;
        public Action<object?, object?>? Event;
        public int ReferCount;

        public EventObject(object? rTarget, int rType)
        {
            Target = rTarget;
            Type = rType;
        }

        public void AddEvent(Action<object?, object?> rAction)
        {
            // The same handler added twice is called twice per event and needs two removals.
            Event += rAction;
            ReferCount++;
        }

        /// <summary>Detaches one attachment of the handler; the count drops even when it was not attached.</summary>
        public void RemoveEvent(Action<object?, object?> rAction)
        {
            Event -= rAction;
            if (ReferCount > 0) ReferCount--;
        }

        /// <summary>
        /// Handlers receive the event data first and the target second. The delegate list is fixed
        /// when the call starts, so a handler that unbinds itself does not disturb the current
        /// round.
        /// </summary>
        public void Handle(object? eventData) => Event?.Invoke(eventData, Target);

        public void Dispose()
        {
            Event = null;
            Target = null;
            ReferCount = 0;
        }
    }
}
