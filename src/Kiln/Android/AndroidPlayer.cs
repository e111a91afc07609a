namespace Kiln;

/// <summary>The engine's player class on the Android side, which holds the application's current activity.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "com.kiln.player.KilnPlayerActivity";

    /// <summary>Name of the static field that holds the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>A fresh handle to the current activity (null when the player has none).</summary>
    public static AndroidObject? CurrentActivity()
    {
        using var player = new AndroidClass(ClassName);
        return player.GetStatic<AndroidObject?>(CurrentActivityField);
    }
}
