using Base;

namespace Frame;

/// <summary>
/// Process-wide pool of small bookkeeping objects. A released object is handed out again as it is: its
/// user resets its own state. Main thread only.
/// </summary>
public static class ObjectPool<T> where T : class, new()
{
    private static readonly TObjectPool<T> _objectPool = new(static () => new T(), OnDestroy, OnDestroy);

    private static void OnDestroy(T rElement)
    {
    }

    public static T Get() => _objectPool.Alloc()!;

    public static void Release(T element) => _objectPool.Free(element);
}
