namespace ThridLib.Tweening;

/// <summary>Free list of one kind of tween; finished tweens come back here, so starting one allocates nothing once the pool is warm.</summary>
internal static class TweenPool<T> where T : TweenCore, new()
{
    /// <summary>Spare objects kept at most; more are left to the collector.</summary>
    public const int MAX_SIZE = 4096;

    private static readonly Stack<T> sFree = new();

    public static int Count => sFree.Count;

    public static T Get() => sFree.Count > 0 ? sFree.Pop() : new T();

    public static void Return(T tween)
    {
        if (sFree.Count < MAX_SIZE) sFree.Push(tween);
    }
}
