namespace Base;

/// <summary>
/// Free-stack pool: released elements are reused last-in first-out, the factory makes new ones when the
/// stack is empty. Keeps no record of handed-out elements; not synchronised (its owner serialises calls).
/// </summary>
public class TObjectPool<T> where T : class
{
    private readonly Stack<T> mStack = new Stack<T>();
    private readonly Func<T>? mActionAlloc;
    private readonly Action<T>? mActionFree;
    private readonly Action<T>? mActionDestroy;

    public TObjectPool(Func<T>? rActionAlloc, Action<T>? rActionFree = null, Action<T>? rActionDestroy = null)
    {
        mActionAlloc = rActionAlloc;
        mActionFree = rActionFree;
        mActionDestroy = rActionDestroy;
    }

    /// <summary>Number of released elements waiting for reuse.</summary>
    public int CountInactive => mStack.Count;

    /// <summary>The last released element, or a new one from the factory; null with an empty stack and no factory.</summary>
    public T? Alloc()
    {
        if (mStack.Count > 0) return mStack.Pop();
        return mActionAlloc?.Invoke();
    }

    public void Free(T rElement)
    {
        if (mStack.Count > 0 && ReferenceEquals(mStack.Peek(), rElement))
        {
            // Pushing it again would hand the same element to two owners later.
            Debuger.Log("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        mActionFree?.Invoke(rElement);
        mStack.Push(rElement);
    }

    /// <summary>Runs the destroy action on each free element, top down, and empties the stack; the pool stays usable.</summary>
    public void Destroy()
    {
        if (mActionDestroy != null)
        {
            foreach (T element in mStack) mActionDestroy(element);
        }
        mStack.Clear();
    }
}
