using System.Globalization;

namespace Frame;

/// <summary>
/// Locations for an explicit cache folder and server address, laid out as the update server is:
/// update URL + patch + "/" + channel + "/" + platform folder + "/output/res_{n}/".
/// </summary>
public sealed class FolderUpdateLocations : IUpdateLocations
{
    private readonly string mCacheFolder;
    private readonly string mStreamingFolder;
    private readonly string mServerRoot;
    private readonly string mApkRoot;

    /// <param name="rCacheFolder">writable bundle folder</param>
    /// <param name="rUpdateUrl">the update server's address ("GAME_UPDATE_URL"), ending in "/"</param>
    /// <param name="rPatch">the patch segment ("GAME_PATCH")</param>
    /// <param name="rChannel">the channel ("CHANNEL_ID")</param>
    public FolderUpdateLocations(string rCacheFolder, string rUpdateUrl, string rPatch, string rChannel,
        string rPlatformFolder = "android", string? rStreamingFolder = null, string rManifestPublicKey = "")
    {
        mCacheFolder = rCacheFolder.Replace('\\', '/').TrimEnd('/') + "/";
        mStreamingFolder = (rStreamingFolder ?? Path.Combine(rCacheFolder, "Assetbundles")).Replace('\\', '/').TrimEnd('/') + "/";
        mServerRoot = rUpdateUrl + rPatch + "/" + rChannel + "/" + rPlatformFolder.ToLowerInvariant();
        mApkRoot = rUpdateUrl + rPatch + "/" + rChannel + "/android/build/";
        ManifestPublicKey = rManifestPublicKey;
    }

    public string GetPersistentFile_CurPlatform(string rFileName) => mCacheFolder + rFileName;

    public string GetPersistentUrl_CurPlatform(string rFileName) => "file://" + mCacheFolder + rFileName;

    public string GetStreamingFile_CurPlatform(string rFileName) => mStreamingFolder + rFileName;

    public string GetServerUrl(int additionResIndex)
    {
        if (additionResIndex >= 10) throw new ArgumentOutOfRangeException(nameof(additionResIndex), "resource pack index must be below 10");
        return additionResIndex < 0
            ? mServerRoot + "/output/res_all/"
            : mServerRoot + string.Format(CultureInfo.InvariantCulture, "/output/res_{0}/", additionResIndex);
    }

    public string GetServerApkUrl(string gameVersion) => mApkRoot + gameVersion + ".apk";

    public string ResVersion { get; set; } = string.Empty;

    public string ManifestPublicKey { get; }

    public int RequestTimeout { get; set; } = UpdateRequest.DEFAULT_TIMEOUT;

    public int ConcurrentDownloads { get; set; }
}
