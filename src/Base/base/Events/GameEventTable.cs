namespace Base;

/// <summary>Named events, each created on first request.</summary>
public class GameEventTable<TEvent> where TEvent : GameEventBase, new()
{
    private Dictionary<string, TEvent>? m_mapEvents;

    public TEvent GetEvent(string type)
    {
        m_mapEvents ??= new Dictionary<string, TEvent>();
        if (!m_mapEvents.TryGetValue(type, out TEvent? evt))
        {
            evt = new TEvent();
            m_mapEvents.Add(type, evt);
        }
        return evt;
    }

    /// <summary>Removes every listener of every event, then forgets the events.</summary>
    public void Clear()
    {
        if (m_mapEvents is null) return;
        foreach (TEvent evt in m_mapEvents.Values)
            evt.RemoveAllListeners();
        m_mapEvents.Clear();
    }
}
