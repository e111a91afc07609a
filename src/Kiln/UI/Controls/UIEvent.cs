namespace Kiln.UI;

/// <summary>A list of listeners that controls invoke (a click, a value change); listeners run in the order added and a failing one is logged.</summary>
public class UIEvent
{
    private readonly List<Action> mListeners = new();

    public int ListenerCount => mListeners.Count;

    public void AddListener(Action listener) => mListeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < mListeners.Count; i++)
        {
            try { mListeners[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> mListeners = new();

    public int ListenerCount => mListeners.Count;

    public void AddListener(Action<T> listener) => mListeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < mListeners.Count; i++)
        {
            try { mListeners[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
