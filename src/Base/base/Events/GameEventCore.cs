namespace Base;

/// <summary>A game event whose listeners take no arguments; <c>e += handler</c> adds to the same event object.</summary>
public class GameEventCore : GameEventBase
{
    public void AddListener(Action? a) => base.AddListener(a);

    public void RemoveListener(Action? a) => base.RemoveListener(a);

    public static GameEventCore operator +(GameEventCore e, Action? a)
    {
        e.AddListener(a);
        return e;
    }

    public static GameEventCore operator -(GameEventCore e, Action? a)
    {
        e.RemoveListener(a);
        return e;
    }
}

/// <summary>A game event whose listeners take (T); <c>e += handler</c> adds to the same event object.</summary>
public class GameEventCore<T> : GameEventBase
{
    public void AddListener(Action<T>? a) => base.AddListener(a);

    public void RemoveListener(Action<T>? a) => base.RemoveListener(a);

    /// <summary>Calls, in order, the listeners of this signature; an error from a listener ends the dispatch and reaches the caller.</summary>
    public void Invoke(T t)
    {
        int n = BeginDispatch();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (Slot(i) is Action<T> a) a(t);
            }
        }
        finally
        {
            EndDispatch();
        }
    }

    public static GameEventCore<T> operator +(GameEventCore<T> e, Action<T>? a)
    {
        e.AddListener(a);
        return e;
    }

    public static GameEventCore<T> operator -(GameEventCore<T> e, Action<T>? a)
    {
        e.RemoveListener(a);
        return e;
    }
}

/// <summary>A game event whose listeners take (T1, T2); <c>e += handler</c> adds to the same event object.</summary>
public class GameEventCore<T1, T2> : GameEventBase
{
    public void AddListener(Action<T1, T2>? a) => base.AddListener(a);

    public void RemoveListener(Action<T1, T2>? a) => base.RemoveListener(a);

    /// <summary>Calls, in order, the listeners of this signature; an error from a listener ends the dispatch and reaches the caller.</summary>
    public void Invoke(T1 t1, T2 t2)
    {
        int n = BeginDispatch();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (Slot(i) is Action<T1, T2> a) a(t1, t2);
            }
        }
        finally
        {
            EndDispatch();
        }
    }

    public static GameEventCore<T1, T2> operator +(GameEventCore<T1, T2> e, Action<T1, T2>? a)
    {
        e.AddListener(a);
        return e;
    }

    public static GameEventCore<T1, T2> operator -(GameEventCore<T1, T2> e, Action<T1, T2>? a)
    {
        e.RemoveListener(a);
        return e;
    }
}

/// <summary>A game event whose listeners take (T1, T2, T3); <c>e += handler</c> adds to the same event object.</summary>
public class GameEventCore<T1, T2, T3> : GameEventBase
{
    public void AddListener(Action<T1, T2, T3>? a) => base.AddListener(a);

    public void RemoveListener(Action<T1, T2, T3>? a) => base.RemoveListener(a);

    /// <summary>Calls, in order, the listeners of this signature; an error from a listener ends the dispatch and reaches the caller.</summary>
    public void Invoke(T1 t1, T2 t2, T3 t3)
    {
        int n = BeginDispatch();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (Slot(i) is Action<T1, T2, T3> a) a(t1, t2, t3);
            }
        }
        finally
        {
            EndDispatch();
        }
    }

    public static GameEventCore<T1, T2, T3> operator +(GameEventCore<T1, T2, T3> e, Action<T1, T2, T3>? a)
    {
        e.AddListener(a);
        return e;
    }

    public static GameEventCore<T1, T2, T3> operator -(GameEventCore<T1, T2, T3> e, Action<T1, T2, T3>? a)
    {
        e.RemoveListener(a);
        return e;
    }
}

/// <summary>A game event whose listeners take (T1, T2, T3, T4); <c>e += handler</c> adds to the same event object.</summary>
public class GameEventCore<T1, T2, T3, T4> : GameEventBase
{
    public void AddListener(Action<T1, T2, T3, T4>? a) => base.AddListener(a);

    public void RemoveListener(Action<T1, T2, T3, T4>? a) => base.RemoveListener(a);

    /// <summary>Calls, in order, the listeners of this signature; an error from a listener ends the dispatch and reaches the caller.</summary>
    public void Invoke(T1 t1, T2 t2, T3 t3, T4 t4)
    {
        int n = BeginDispatch();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (Slot(i) is Action<T1, T2, T3, T4> a) a(t1, t2, t3, t4);
            }
        }
        finally
        {
            EndDispatch();
        }
    }

    public static GameEventCore<T1, T2, T3, T4> operator +(GameEventCore<T1, T2, T3, T4> e, Action<T1, T2, T3, T4>? a)
    {
        e.AddListener(a);
        return e;
    }

    public static GameEventCore<T1, T2, T3, T4> operator -(GameEventCore<T1, T2, T3, T4> e, Action<T1, T2, T3, T4>? a)
    {
        e.RemoveListener(a);
        return e;
    }
}
