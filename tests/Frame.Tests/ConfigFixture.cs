/*
 * Creates temporary folders with build settings and switches static state of the application,
 * resources, cipher and address caches over to them. Tests hold an instance for their whole run,
 * change settings through WriteResource and call Dispose at the end. Because that state belongs to
 * the whole process, two tests using it must not run at the same time.
 */
using Frame;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// A fresh device for configuration tests: temporary persistent and resources folders with build settings,
/// the settings cipher keyed from them, the address caches forgotten, the Android player platform.
/// </summary>
public sealed class ConfigFixture : IDisposable
{
    /// <summary>
    /// 32 ASCII characters make 32 bytes, the key length of AES-256; another length would be
    /// refused.
    /// </summary>
    public const string Key = "xkqvjzhlpyrtnbdmxkqvjzhlpyrtnbdm";
    public readonly string Root = Directory.CreateTempSubdirectory("cfg").FullName;
    public string Persistent => Path.Combine(Root, "persistent").Replace('\\', '/');
    public string ResourcesDir => Path.Combine(Root, "resources");
    /// <summary>
    /// A field initializer runs before the constructor's body, so this still holds the platform
    /// from before the switch to Android.
    /// </summary>
    private readonly RuntimePlatform mPlatform = Application.Platform;

    public ConfigFixture(string? gameConfig = null, string? gameSetting = null)
    {
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "i18n"));
        WriteResource("game_config.json", gameConfig ??
            "{\"GAME_UPDATE_URL\":\"https://update.example.test/\",\"CHANNEL_ID\":\"cn01\",\"CORE_CONFIG_KEY\":\"" + Key + "\"}");
        WriteResource("game_setting.json", gameSetting ?? "{\"GAME_VERSION\":\"1.2.0\",\"GAME_PATCH\":\"patch7\"}");
        Application.Platform = RuntimePlatform.Android;
        Application.SetPersistentDataPath(Persistent);
        Resources.RootPath = ResourcesDir;
        // Done once the new settings are in place, so that the key and the addresses are derived
        // from them on next use.
        CipherManager.SetKey(null);
        ABPlatform.ResetCaches();
    }

    public void WriteResource(string rRelative, string rText)
    {
        string path = Path.Combine(ResourcesDir, rRelative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, rText);
        Resources.RootPath = ResourcesDir; // forget what was cached
    }

    /// <summary>
    /// The double slash belongs to the path the manager reports, and a test compares the two as
    /// text.
    /// </summary>
    public string SettingsFile => Persistent + "/storage//coreconfig.txt";

    public void Dispose()
    {
        Application.Platform = mPlatform;
        Application.SetPersistentDataPath(null);
        CipherManager.SetKey(null);
        ABPlatform.ResetCaches();
        // A file still held open may block the deletion; the folder is then left behind instead of
        // failing a test that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
