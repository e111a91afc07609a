using System.Collections;
using System.Security.Cryptography;
using Base;
using Kiln;

namespace Frame;

/// <summary>
/// The package update panel: downloads the application package of a version into the cache folder,
/// retrying every 3 seconds up to <see cref="MaxTry"/> times, shows the progress, and on the player's
/// confirmation hands the file to the Android side for installation.
/// </summary>
public sealed class ApkLoadingView : Behaviour
{
    public const int MaxTry = 20;
    public const string InstallerClassName = "example.administrator.myapplication.MainActivity";
    public const string FailedTextKey = "download_apk_failed";
    private const string FailedTextFallback = "Download failed, press to retry";

    public static ApkLoadingView? Instance;

    public IApkContentLabel? lbl_content;
    public SceneObject? btn_ok;
    public int downloadTryTimes;
    public string apkFullPath = string.Empty;
    public AndroidClass? javaClass;

    private string mVersion = string.Empty;

    /// <summary>The message last shown.</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>True once the last download round ended without a package: the button offers a retry.</summary>
    public bool IsFailed { get; private set; }

    public override void Awake()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        btn_ok?.SetActive(false);
    }

    public override void Start()
    {
        try { javaClass = new AndroidClass(InstallerClassName); }
        catch (Exception e) { Kiln.Debug.LogError("apk installer class unavailable: " + e.Message); }
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetContent(string content)
    {
        Content = content;
        if (lbl_content != null) lbl_content.Text = content;
    }

    public void UpdateAPK(string version)
    {
        mVersion = version;
        IsFailed = false;
        btn_ok?.SetActive(false);
        CoroutineManager.Instance.Start(DownloadApk(version,
            (done, total) => SetContent(string.Format(I18NManager.GetText("download_patch"), version, done)),
            () =>
            {
                btn_ok?.SetActive(true);
                SetContent(I18NManager.GetText("reboot_app"));
            },
            () =>
            {
                IsFailed = true;
                btn_ok?.SetActive(true);
                string text = I18NManager.GetText(FailedTextKey);
                SetContent(text == FailedTextKey ? FailedTextFallback : text);
            }));
    }

    /// <summary>The download routine; <paramref name="endCb"/> runs for every attempt that ends with the package on disk.</summary>
    public IEnumerator DownloadApk(string version, Action<int, int>? downloadProgress, Action? endCb) =>
        DownloadApk(version, downloadProgress, endCb, null);

    /// <summary>
    /// As the three-argument form; <paramref name="failCb"/> runs instead of <paramref name="endCb"/> for an
    /// attempt that ends without a package (all retries used up).
    /// </summary>
    public IEnumerator DownloadApk(string version, Action<int, int>? downloadProgress, Action? endCb, Action? failCb)
    {
        string fileName = version + ".apk";
        if (!HotfixUpdater.IsPlainFileName(fileName))
        {
            Kiln.Debug.LogError("apk version \"" + version + "\" is not a plain file name; not downloaded");
            failCb?.Invoke();
            yield break;
        }
        apkFullPath = Path.Combine(UpdateLocations.Current.GetPersistentFile_CurPlatform(string.Empty), fileName);
        string url = UpdateLocations.Current.GetServerApkUrl(version);

        // The server's digest of the package decides whether a file left from an earlier run may be used.
        string? digest = null;
        using (WebRequest digestRequest = WebRequest.Get(url + ApkDigestSuffix))
        {
            yield return digestRequest.SendWebRequest();
            if (digestRequest.Result == WebRequestResult.Success) digest = ParseDigest(digestRequest.DownloadHandler.Text);
        }
        if (File.Exists(apkFullPath))
        {
            if (digest != null && string.Equals(FileDigest(apkFullPath), digest, StringComparison.Ordinal))
            {
                endCb?.Invoke();
                yield break;
            }
            Kiln.Debug.LogWarning("apk " + apkFullPath + " left from an earlier run does not match the server's digest; downloading it again");
        }

        UtilTool.CheckDir(apkFullPath);
        var www = WebRequest.Get(url);
        www.SendWebRequest();
        var wait = new WaitForSeconds(0.1f);
        while (!www.IsDone)
        {
            yield return wait;
            float progress = www.DownloadProgress;
            if (downloadProgress != null && progress > 0) downloadProgress((int)(progress * 100), 100);
        }

        string? error = Failure(www, digest);
        if (error != null)
        {
            downloadTryTimes++;
            if (downloadTryTimes <= MaxTry)
            {
                yield return new WaitForSeconds(3f);
                Kiln.Debug.LogError(url + error);
                yield return DownloadApk(version, downloadProgress, endCb, failCb);
            }
        }
        else
        {
            Kiln.Debug.Log("Save Apk: " + apkFullPath);
            // Written under a temporary name and renamed, so a package file is always complete.
            UtilTool.WriteAllBytes(apkFullPath, www.DownloadHandler.Data);
        }
        www.Dispose();

        if (File.Exists(apkFullPath)) endCb?.Invoke();
        else failCb?.Invoke();
    }

    /// <summary>Suffix of the package's digest file on the server (lowercase hex SHA-256 of the package).</summary>
    public const string ApkDigestSuffix = ".sha256";

    private static string? Failure(WebRequest rRequest, string? rDigest)
    {
        if (rRequest.Result != WebRequestResult.Success) return rRequest.Error ?? rRequest.Result.ToString();
        if (rDigest != null && !string.Equals(Convert.ToHexStringLower(SHA256.HashData(rRequest.DownloadHandler.Data)), rDigest, StringComparison.Ordinal))
            return "the package does not match the server's digest";
        return null;
    }

    private static string? ParseDigest(string? rText)
    {
        string text = (rText ?? string.Empty).Trim().ToLowerInvariant();
        if (text.StartsWith(ManifestSignature.HashPrefix, StringComparison.Ordinal)) text = text.Substring(ManifestSignature.HashPrefix.Length);
        if (text.Length != 64) return null;
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return null;
        return text;
    }

    private static string FileDigest(string rPath)
    {
        using var stream = new FileStream(rPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The confirm button: installs the package, or after a failed round starts the download again.</summary>
    public void OnClickOK()
    {
        if (IsFailed || !File.Exists(apkFullPath))
        {
            downloadTryTimes = 0;
            UpdateAPK(mVersion);
            return;
        }
        InstallApk(apkFullPath);
    }

    public bool InstallApk(string apkPath)
    {
        if (string.IsNullOrEmpty(apkPath)) return false;
        Kiln.Debug.LogError("install apk:" + apkPath);
        try
        {
            if (javaClass == null) throw new InvalidOperationException("the installer class " + InstallerClassName + " is not open");
            javaClass.CallStatic<bool>("installAPK", apkPath);
            return true;
        }
        catch (Exception e)
        {
            Kiln.Debug.LogError(e.Message);
            return false;
        }
    }
}
