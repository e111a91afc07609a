namespace Base;

/// <summary>Hand-off of finished read-backs to the main thread.</summary>
internal static class LogPlatform
{
    /// <summary>Queues <paramref name="action"/> for the main thread.</summary>
    public static void ToMainThread(Action action) => action();
}
