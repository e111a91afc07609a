namespace Base;

/// <summary>
/// What the log service asks of the engine: run mode, folders and the main-thread hand-off.
/// Kept in one place so the log code reads the same whichever engine facts back it.
/// </summary>
internal static class LogPlatform
{
    public static bool IsEditor => false;
    public static bool IsPlaying => true;
    public static string DataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');
    public static string PersistentDataPath => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
    public static bool IsMobileOrIPhone => false;
    public static bool IsWindowsPlayer => false;

    /// <summary>Queues <paramref name="action"/> for the main thread.</summary>
    public static void ToMainThread(Action action) => action();
}
