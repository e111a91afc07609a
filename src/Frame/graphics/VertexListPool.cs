using Base;

namespace Frame;

/// <summary>
/// Process-wide pool of lists of <typeparamref name="T"/> for mesh builders: a freed list comes back empty
/// with the capacity it had, so rebuilding a mesh of a steady size allocates no list. Main thread only.
/// </summary>
public static class VertexListPool<T>
{
    private static readonly TObjectPool<List<T>> mListPool = new(OnAlloc, OnDestroy, OnDestroy);

    private static List<T> OnAlloc() => new();

    private static void OnDestroy(List<T> rList) => rList.Clear();

    /// <summary>A pooled list, or a new one when none is free.</summary>
    public static List<T> Alloc() => mListPool.Alloc()!;

    /// <summary>Clears the list and keeps it for the next <see cref="Alloc"/>.</summary>
    public static void Free(List<T> toRelease) => mListPool.Free(toRelease);

    /// <summary>Clears and drops every pooled list.</summary>
    public static void Destroy() => mListPool.Destroy();
}
