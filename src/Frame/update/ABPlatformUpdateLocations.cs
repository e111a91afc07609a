namespace Frame;

/// <summary>
/// The update's locations as the platform service gives them: its cache folder and server addresses, its
/// resource version, and the manifest key from the "MANIFEST_PUBLIC_KEY" setting of "game_config"
/// (absent: packs are accepted unsigned, bundles still held to the hashes their manifest carries).
/// </summary>
public sealed class ABPlatformUpdateLocations : IUpdateLocations
{
    public const string ManifestPublicKeyName = "MANIFEST_PUBLIC_KEY";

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
}
