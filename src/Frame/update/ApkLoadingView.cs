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
    public const string InstallTextKey = "apk_install";
    public const string RetryTextKey = "update_retry";
    private const string FailedTextFallback = "Download failed, press to retry";

    public static ApkLoadingView? Instance;

    /// <summary>The message line, a text of the UI.</summary>
    public Kiln.UI.Text? lbl_content;
    public SceneObject? btn_ok;

    /// <summary>The caption of <see cref="btn_ok"/>: "install" once the package is there, "retry" after a failed round.</summary>
    public Kiln.UI.Text? lbl_ok;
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
        btn_ok?.GetComponent<Kiln.UI.Button>()?.OnClick.AddListener(OnClickOK);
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
        if (lbl_content != null) lbl_content.text = content;
    }

    public void UpdateAPK(string version)
    {
        mVersion = version;
        IsFailed = false;
        btn_ok?.SetActive(false);
        // The line says what is going on before the first byte arrives (a slow or unreachable server sends none).
        SetContent(string.Format(I18NManager.GetText("download_patch"), version, 0));
        CoroutineManager.Instance.Start(DownloadApk(version,
            (done, total) => SetContent(string.Format(I18NManager.GetText("download_patch"), version, done)),
            () =>
            {
                btn_ok?.SetActive(true);
                if (lbl_ok != null) lbl_ok.text = I18NManager.GetText(InstallTextKey);
                SetContent(I18NManager.GetText("reboot_app"));
            },
            () =>
            {
                IsFailed = true;
                btn_ok?.SetActive(true);
                if (lbl_ok != null) lbl_ok.text = I18NManager.GetText(RetryTextKey);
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

        // A package left from an earlier run is used when it matches the server's digest, or, where the server
        // publishes none, the size the server gives for the package (it is trusted as it stands when the server
        // tells neither); anything else is downloaded again. Packages are written whole under a temporary name.
        string? digest = null;
        using (WebRequest digestRequest = WebRequest.Get(url + ApkDigestSuffix))
        {
            yield return digestRequest.SendWebRequest();
            if (digestRequest.Result == WebRequestResult.Success) digest = ParseDigest(digestRequest.DownloadHandler.Text);
        }
        if (File.Exists(apkFullPath))
        {
            long serverSize = -1;
            if (digest == null)
            {
                using var head = new WebRequest(url, "HEAD");
                yield return head.SendWebRequest();
                if (head.Result == WebRequestResult.Success &&
                    long.TryParse(head.GetResponseHeader("Content-Length"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long size))
                    serverSize = size;
            }
            bool matches = digest != null
                ? string.Equals(FileDigest(apkFullPath), digest, StringComparison.Ordinal)
                : serverSize < 0 || new FileInfo(apkFullPath).Length == serverSize;
            if (matches)
            {
                endCb?.Invoke();
                yield break;
            }
            if (digest != null)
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
