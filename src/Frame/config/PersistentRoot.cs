using Kiln;

namespace Frame;

/// <summary>
/// The writable root of the device that the stored settings, the bundle cache and the other persistent
/// folders live under. Kept on the ground floor so that the settings can find their file without the
/// update's platform service, which hands out the same address.
/// </summary>
public static class PersistentRoot
{
    /// <summary>The persistent root as a "file://" address.</summary>
    public static string GetUrl()
    {
        if (Application.IsEditor)
            return "file://" + Directory.GetCurrentDirectory().Replace("\\", "/");
        RuntimePlatform p = Application.Platform;
        if (p == RuntimePlatform.IPhonePlayer || Application.IsMobilePlatform)
            return "file://" + Application.PersistentDataPath;
        if (p == RuntimePlatform.WindowsPlayer)
            return "file://" + Application.DataPath + "/PersistentAssets";
        return "file://" + Application.PersistentDataPath;
    }
}
