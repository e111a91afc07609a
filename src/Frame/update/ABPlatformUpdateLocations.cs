namespace Frame;

/// <summary>
/// The update's locations as the platform service gives them: its cache folder and server addresses, its
/// resource version, and the manifest key from the "MANIFEST_PUBLIC_KEY" setting of "game_config"
/// (absent: packs are accepted unsigned, bundles still held to the hashes their manifest carries), and the
/// request time-out in seconds from its "UPDATE_TIMEOUT" setting, and the concurrent download setting
/// (<see cref="BuildSettings.ConcurrentDownloadsName"/>).
/// </summary>
public sealed class ABPlatformUpdateLocations : IUpdateLocations
{
    public const string ManifestPublicKeyName = "MANIFEST_PUBLIC_KEY";
    public const string RequestTimeoutName = "UPDATE_TIMEOUT";

    /// <summary>Longest time-out the setting may name: beyond it a boot would look hung.</summary>
    public const int MAX_TIMEOUT = 300;

    private static ABPlatform Platform => ABPlatform.Instance;

    public string GetPersistentFile_CurPlatform(string rFileName) => Platform.GetPersistentFile_CurPlatform(rFileName);

    public string GetPersistentUrl_CurPlatform(string rFileName) => Platform.GetPersistentUrl_CurPlatform(rFileName);

    public string GetStreamingFile_CurPlatform(string rFileName) => Platform.GetStreamingFile_CurPlatform(rFileName);

    public string GetServerUrl(int additionResIndex) => Platform.GetServerUrl(additionResIndex);

    public string GetServerApkUrl(string gameVersion) => Platform.GetServerApkUrl(gameVersion);

    public string ResVersion
    {
        get => Platform.ResVersion;
        set => Platform.ResVersion = value;
    }

    public string ManifestPublicKey =>
        Platform.GameConfig.TryGetValue(ManifestPublicKeyName, out object? key) ? Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    /// <summary>"UPDATE_TIMEOUT" in whole seconds (1 to <see cref="MAX_TIMEOUT"/>); absent or unreadable: <see cref="UpdateRequest.DEFAULT_TIMEOUT"/>.</summary>
    public int RequestTimeout => BuildSettings.Int(Platform.GameConfig, RequestTimeoutName, UpdateRequest.DEFAULT_TIMEOUT, 1, MAX_TIMEOUT);

    /// <summary>"UPDATE_CONCURRENT_DOWNLOADS" (0 to <see cref="BuildSettings.MaxConcurrentDownloads"/>); absent or unreadable: 0, the one-at-a-time download.</summary>
    public int ConcurrentDownloads =>
        BuildSettings.Int(Platform.GameConfig, BuildSettings.ConcurrentDownloadsName, 0, 0, BuildSettings.MaxConcurrentDownloads);
}
