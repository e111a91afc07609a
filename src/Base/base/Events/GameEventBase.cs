namespace Base;

/// <summary>
/// A multicast callback list: listeners in order of addition, no duplicates, safe against changes while
/// it is fired. Removal blanks a slot; the list is compacted at the start of a later dispatch once at
/// least half of its slots are blank, so a burst of removals costs one pass.
/// </summary>
public class GameEventBase
{
    /// <summary>Share of blank slots at which a dispatch compacts the list.</summary>
    public const float MaxDirty = 0.5f;

    protected readonly List<Delegate?> m_methods = new List<Delegate?>();
    protected int m_removed;

    // Dispatches under way on this event (a listener may fire it again); while above 0 the list is
    // never shortened, so an outer dispatch always reads slots that exist.
    private int mDispatching;

    /// <summary>Number of slots, blank ones included.</summary>
    public int SlotCount => m_methods.Count;

    /// <summary>Slots blanked since the last compaction.</summary>
    public int RemovedCount => m_removed;

    public void AddListener(Delegate? del)
    {
        if (del is null) return;
        for (int i = 0; i < m_methods.Count; i++)
        {
            Delegate? slot = m_methods[i];
            if (slot is not null && slot.Equals(del)) return;
        }
        m_methods.Add(del);
    }

    public void RemoveListener(Delegate? del)
    {
        if (del is null) return;
        for (int i = 0; i < m_methods.Count; i++)
        {
            Delegate? slot = m_methods[i];
            if (slot is not null && slot.Equals(del))
            {
                m_methods[i] = null;
                m_removed++;
                return;
            }
        }
    }

    /// <summary>Empties the list at once; during a dispatch the slots are blanked instead.</summary>
    public void RemoveAllListeners()
    {
        if (mDispatching > 0)
        {
            RemoveAllListenersWithoutClear();
            return;
        }
        m_methods.Clear();
    }

    /// <summary>Blanks every slot, keeping the list's length; safe at any time.</summary>
    public void RemoveAllListenersWithoutClear()
    {
        for (int i = 0; i < m_methods.Count; i++)
        {
            if (m_methods[i] is null) continue;
            m_methods[i] = null;
            m_removed++;
        }
    }

    /// <summary>Drops blank slots when at least half of the slots are blank; deferred while a dispatch is under way.</summary>
    public void ClearEvent()
    {
        int count = m_methods.Count;
        if (count == 0 || mDispatching > 0) return;
        if ((float)m_removed / count < MaxDirty) return;
        for (int i = count - 1; i >= 0; i--)
        {
            if (m_methods[i] is null) m_methods.RemoveAt(i);
        }
        m_removed = 0;
    }

    /// <summary>Fires the listeners that take no arguments.</summary>
    public void Invoke()
    {
        int n = BeginDispatch();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (m_methods[i] is Action a) a();
            }
        }
        finally
        {
            EndDispatch();
        }
    }

    /// <summary>
    /// Compacts when due, then counts the slots to walk: a listener added during the dispatch lies beyond
    /// the count and is first called by the next one. The caller decrements the dispatch depth when done.
    /// </summary>
    protected int BeginDispatch()
    {
        ClearEvent();
        mDispatching++;
        return m_methods.Count;
    }

    protected void EndDispatch() => mDispatching--;

    /// <summary>The listener in slot <paramref name="i"/>, or null for a blank slot.</summary>
    protected Delegate? Slot(int i) => m_methods[i];
}
