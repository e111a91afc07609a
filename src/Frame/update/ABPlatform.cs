using Kiln;
using Base;

namespace Frame;

/// <summary>
/// Where things are: the platform, the shipped bundle folder, the writable cache, the update server's
/// addresses, the development run modes, the two build settings tables and the version texts.
/// </summary>
public sealed class ABPlatform : TSingleton<ABPlatform>
{
    public enum Platform
    {
        OSXEditor = 0,
        OSXPlayer = 1,
        WindowsPlayer = 2,
        WindowsEditor = 3,
        IphonePlayer = 4,
        Android = 5,
        WebGL = 6,
        Unkown = 7,
    }

    public enum PackIndex
    {
        Base = 0,
        Hotfix = 1,
        Scene = 2,
        AOTDll = 3,
        Scene2 = 4,
    }

    public enum ABEncryptionType : byte
    {
        None = 0,
        QuickDecrypt = 1,
        OffsetDecrypt = 2,
    }

    public static readonly string[] PlatformNames = { "OSX", "OSX", "Windows", "Windows", "IOS", "Android", "WebGL" };
    public static readonly string[] PlatformPrefixs = { "file:///", "file:///", "", "", "file://", "", "" };
    public static bool IsKilnEditor = false;
    public const string IsDevelopeModeKey = "ABPlatformEditor_IsDevelopeMode";
    public const string IsSimulateModeKey_Config = "ABPlatformEditor_IsSimulateMode_Config";
    public const string IsSimulateModeKey_GUI = "ABPlatformEditor_IsSimulateMode_GUI";
    public const string IsSimulateModeKey_Script = "ABPlatformEditor_IsSimulateMode_Script";

    private const int AddResSlots = 10;
    private static string m_HttpDownloadingPath = string.Empty;
    private static string m_AllResPath = string.Empty;
    private static readonly string[] m_AddResPath = NewSlots();

    public Platform CurRuntimePlatform = Platform.OSXEditor;
    public Dictionary<string, object> GameSetting = new();
    public Dictionary<string, object> GameConfig = new();
    private string? mGameVersion;
    private string mResVersion = string.Empty;

    private ABPlatform()
    {
    }

    public void Initialize()
    {
        // The mode tests run before the platform is known, so at boot they report false.
        Kiln.Debug.Log(string.Format("IsDevelopeMode: {0}", IsDevelopeMode()));
        Kiln.Debug.Log(string.Format("IsSumilateMode Config: {0}", IsSumilateMode_Config()));
        Kiln.Debug.Log(string.Format("IsSumilateMode GUI: {0}", IsSumilateMode_GUI()));
        Kiln.Debug.Log(string.Format("IsSumilateMode Script: {0}", IsSumilateMode_Script()));
        CurRuntimePlatform = RuntimePlatform_To_Plaform(Application.Platform);
        GameSetting = BuildSettings.Load(BuildSettings.GameSettingResource);
        GameConfig = BuildSettings.Load(BuildSettings.GameConfigResource);
    }

    /// <summary>The "GAME_VERSION" text of "game_setting", read once.</summary>
    public string GameVersion
    {
        get
        {
            if (string.IsNullOrEmpty(mGameVersion))
                mGameVersion = BuildSettings.Text(GameSetting, "GAME_VERSION", BuildSettings.GameSettingResource);
            return mGameVersion;
        }
    }

    /// <summary>The resource version text, set by the update; empty before it has run.</summary>
    public string ResVersion
    {
        get => mResVersion;
        set => mResVersion = value ?? string.Empty;
    }

    /// <summary>The writable bundle folder with a trailing "/", computed once.</summary>
    public static string HttpDownloadingPath
    {
        get
        {
            if (string.IsNullOrEmpty(m_HttpDownloadingPath))
                m_HttpDownloadingPath = GetPersistentRelativeUrl().Replace("file://", "") + "/Caching/";
            return m_HttpDownloadingPath;
        }
    }

    /// <summary>The persistent root as a "file://" address (see <see cref="PersistentRoot"/>).</summary>
    public static string GetPersistentRelativeUrl() => PersistentRoot.GetUrl();

    /// <summary>The folder of bundles shipped with the application; the argument is not used.</summary>
    public string GetStreamingFile(Platform rPlatform) => Application.DataPath + "/Assetbundles/";

    public string GetStreamingFile_CurPlatform(string rFileName) => GetStreamingFile(CurRuntimePlatform) + rFileName;

    public string GetPersistentFile_CurPlatform(string rFileName) => HttpDownloadingPath + rFileName;

    public string GetPersistentUrl_CurPlatform(string rFileName) => "file://" + HttpDownloadingPath + rFileName;

    /// <summary>Server folder of the whole set (negative index) or of resource pack 0 to 9, cached on first use.</summary>
    public string GetServerUrl(int additionResIndex)
    {
        if (additionResIndex >= AddResSlots)
            throw new ArgumentOutOfRangeException(nameof(additionResIndex), additionResIndex, "resource pack index must be below " + AddResSlots);
        string cached = additionResIndex < 0 ? m_AllResPath : m_AddResPath[additionResIndex];
        if (!string.IsNullOrEmpty(cached)) return cached;

        string url = ServerRoot(CurPlatformFolder()) +
                     (additionResIndex < 0 ? "/output/res_all/" : string.Format("/output/res_{0}/", additionResIndex));
        if (additionResIndex < 0) m_AllResPath = url;
        else m_AddResPath[additionResIndex] = url;
        return url;
    }

    public string GetServerUrl_CurPlatform(string rFileName, int additionResIndex) => GetServerUrl(additionResIndex) + rFileName;

    /// <summary>Address of the application package of a version; the platform folder is always "android".</summary>
    public string GetServerApkUrl(string gameVersion) => ServerRoot("android") + "/build/" + gameVersion + ".apk";

    public string GetServerZipUrl(string gameVersion, int additionResIndex) =>
        ServerRoot(CurPlatformFolder()) + "/full/" + gameVersion + "/" + additionResIndex + ".zip";

    public bool IsDevelopeMode() => CurRuntimePlatform == Platform.WindowsEditor && PlayerPrefs.GetInt(IsDevelopeModeKey) == 1;

    public bool IsSumilateMode_Config() => IsSimulate(IsSimulateModeKey_Config);
    public bool IsSumilateMode_GUI() => IsSimulate(IsSimulateModeKey_GUI);
    public bool IsSumilateMode_Script() => IsSimulate(IsSimulateModeKey_Script);

    public static Platform RuntimePlatform_To_Plaform(RuntimePlatform rRuntimePlatform) => rRuntimePlatform switch
    {
        RuntimePlatform.OSXEditor => Platform.OSXEditor,
        RuntimePlatform.OSXPlayer => Platform.OSXPlayer,
        RuntimePlatform.WindowsPlayer => Platform.WindowsPlayer,
        RuntimePlatform.WindowsEditor => Platform.WindowsEditor,
        RuntimePlatform.IPhonePlayer => Platform.IphonePlayer,
        RuntimePlatform.Android => Platform.Android,
        RuntimePlatform.WebGLPlayer => Platform.WebGL,
        _ => Platform.Unkown,
    };

    /// <summary>Platform code for the server side: 2 iPhone, 1 Android, 3 WebGL, 0 the others.</summary>
    public int GetCurPlatform() => CurRuntimePlatform switch
    {
        Platform.IphonePlayer => 2,
        Platform.Android => 1,
        Platform.WebGL => 3,
        _ => 0,
    };

    private bool IsSimulate(string rKey) =>
        CurRuntimePlatform == Platform.WindowsEditor && PlayerPrefs.GetInt(rKey) == 1 && IsDevelopeMode();

    private string CurPlatformFolder()
    {
        int index = (int)CurRuntimePlatform;
        if (index < 0 || index >= PlatformNames.Length)
            throw new InvalidOperationException("platform " + CurRuntimePlatform + " has no folder on the update server");
        return PlatformNames[index].ToLowerInvariant();
    }

    private string ServerRoot(string rPlatformFolder) =>
        BuildSettings.Text(GameConfig, "GAME_UPDATE_URL", BuildSettings.GameConfigResource) +
        BuildSettings.Text(GameSetting, "GAME_PATCH", BuildSettings.GameSettingResource) + "/" +
        BuildSettings.Text(GameConfig, "CHANNEL_ID", BuildSettings.GameConfigResource) + "/" + rPlatformFolder;

    private static string[] NewSlots()
    {
        var slots = new string[AddResSlots];
        Array.Fill(slots, string.Empty);
        return slots;
    }

    /// <summary>Forgets the folder and address caches, so a test can run as a fresh process would.</summary>
    internal static void ResetCaches()
    {
        m_HttpDownloadingPath = string.Empty;
        m_AllResPath = string.Empty;
        Array.Fill(m_AddResPath, string.Empty);
    }
}
