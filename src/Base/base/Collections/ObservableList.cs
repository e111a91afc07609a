/*
 * Wraps one private list and exposes it through both the typed and the untyped list interfaces, so
 * both work on the same items. Typed members forward straight to the inner list, while untyped
 * members that take an item pass it through Check first. Refresh runs on the caller's thread and
 * does nothing while no handler is set.
 */
using System.Collections;

namespace Base;

/// <summary>
/// A list with an explicit change notification: no list operation notifies by itself; the owner calls
/// <see cref="Refresh"/> once its batch of changes is done.
/// </summary>
public class ObservableList<T> : IList<T>, IList, IObservableEvent
{
    private Action? mChangedHandler;
    private readonly List<T> mInnerList = new List<T>();

    /// <summary>
    /// Plain assignment replaces the whole delegate, so a further listener has to join with += or
    /// the earlier ones are lost.
    /// </summary>
    public Action? ChangedHandler
    {
        get => mChangedHandler;
        set => mChangedHandler = value;
    }

    public void Refresh() => mChangedHandler?.Invoke();

    public T this[int index]
    {
        get => mInnerList[index];
        set => mInnerList[index] = value;
    }

    public int Count => mInnerList.Count;

    public bool IsReadOnly => false;

    public bool IsFixedSize => true;

    public bool IsSynchronized => false;

    public object SyncRoot => this;

    public void Add(T item) => mInnerList.Add(item);

    public void Clear() => mInnerList.Clear();

    public bool Contains(T item) => mInnerList.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => mInnerList.CopyTo(array, arrayIndex);

    public int IndexOf(T item) => mInnerList.IndexOf(item);

    public void Insert(int index, T item) => mInnerList.Insert(index, item);

    public bool Remove(T item) => mInnerList.Remove(item);

    public void RemoveAt(int index) => mInnerList.RemoveAt(index);

    /// <summary>
    /// Returns the list's struct enumerator, so foreach over this type allocates none; adding or
    /// removing items inside the loop makes the next step raise.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => mInnerList.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => mInnerList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => mInnerList.GetEnumerator();

    object? IList.this[int index]
    {
        get => mInnerList[index];
        set => mInnerList[index] = Check(value);
    }

    int IList.Add(object? value)
    {
        mInnerList.Add(Check(value));
        // The new item is last, so its index is the count minus one.
        return mInnerList.Count - 1;
    }

    bool IList.Contains(object? value) => mInnerList.Contains(Check(value));

    int IList.IndexOf(object? value) => mInnerList.IndexOf(Check(value));

    void IList.Insert(int index, object? value) => mInnerList.Insert(index, Check(value));

    void IList.Remove(object? value) => mInnerList.Remove(Check(value));

    void ICollection.CopyTo(Array array, int index) => ((ICollection)mInnerList).CopyTo(array, index);

    /// <summary>An untyped argument must be a <typeparamref name="T"/> or empty.</summary>
    private static T Check(object? value)
    {
        if (value is T typed) return typed;
        // Null fails the type test above, so it is decided here: a T of string or int? accepts it,
        // while int has default 0 and falls through to the exception.
        if (value is null && default(T) is null) return default!;
        throw new InvalidCastException($"{value?.GetType().FullName ?? "null"} is not a {typeof(T).FullName}");
    }
}
