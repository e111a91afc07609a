using Base;
using Kiln;

namespace Frame;

/// <summary>
/// The entry of the client, the one component of the boot scene's "Init" object. Its start hook brings the
/// services up in their fixed order on the main thread, shows the loading screen and then awaits the start
/// of the game. Destroying it unregisters the log handler.
/// </summary>
public sealed class Init : Behaviour
{
    public const int TARGET_FRAME_RATE = 30;
    public const int MAX_CACHED_LOG_COUNT = 3000;
    public const string PATCH_INFO_KEY = "req_patch_info";

    /// <summary>The boot's steps in their order; each value is the step's number as <see cref="CompletedStep"/> reports it.</summary>
    private enum BootStep
    {
        None = 0,
        FrameRate = 1,
        StoredSettings = 2,
        Languages = 3,
        LogFiles = 4,
        HotfixHost = 5,
        InterfaceRoot = 6,
        LoadingView = 7,
        Logo = 8,
        LoadingScreen = 9,
        Routines = 10,
        Platform = 11,
        ResourceUpdate = 12,
    }

    private BootStep mCompleted = BootStep.None;

    /// <summary>The number of the last boot step that completed (for diagnostics and tests).</summary>
    public int CompletedStep => (int)mCompleted;

    public override async void Start()
    {
        try
        {
            await Boot();
        }
        catch (Exception e)
        {
            // The boot stops where it is; the loading screen stays and the error reaches the log files.
            Kiln.Debug.LogException(e);
            if (mCompleted == BootStep.Platform)
                Debuger.LogError("boot stopped: the resource update failed; check that the update server is reachable at " + UpdateAddress());
        }
    }

    private async Task Boot()
    {
        Application.TargetFrameRate = TARGET_FRAME_RATE;
        mCompleted = BootStep.FrameRate;
        // The stored settings come first: the language service reads the stored language from them.
        CoreConfigManager.Instance.Initialize();
        mCompleted = BootStep.StoredSettings;
        MultiLanguage.Instance.Initialize();
        mCompleted = BootStep.Languages;
        InitDebuger();
        mCompleted = BootStep.LogFiles;
        HotfixManager.Instance.Initialize();
        mCompleted = BootStep.HotfixHost;
        UIRoot.Instance?.Initialize();
        mCompleted = BootStep.InterfaceRoot;
        GameLoading? loading = GameLoading.Instance;
        if (loading != null)
        {
            loading.LoadingView = LoadingView.Instance;
            mCompleted = BootStep.LoadingView;
            loading.RefreshLogo();
            mCompleted = BootStep.Logo;
            loading.StartLoading(0.5f, I18NManager.GetText(PATCH_INFO_KEY), false);
        }
        mCompleted = BootStep.LoadingScreen;
        CoroutineManager.Instance.Initialize();
        mCompleted = BootStep.Routines;
        ABPlatform.Instance.Initialize();
        mCompleted = BootStep.Platform;
        await Start_Async();
        mCompleted = BootStep.ResourceUpdate;
    }

    /// <summary>
    /// The resource update step: bring resource pack 1 in line with the update server, then load the module.
    /// A faulted update ends the boot here (the caller logs it); the module's own progress reports drive the loading screen.
    /// </summary>
    private static async Task Start_Async()
    {
        if (await HotfixUpdater.Instance.InitHotfixRes())
        {
            HotfixManager.Instance.Load(onModuleLoaded);
            Debuger.Log("End init..");
        }
    }

    /// <summary>Runs once the module is in memory: the template preload list, then the game's main logic.</summary>
    private static void onModuleLoaded()
    {
        UIItemPoolObj.Instance.Initialize();
        HotfixGameMainLogic? main = HotfixGameMainLogic.Instance;
        if (main == null)
        {
            Debuger.LogError("the boot scene has no HotfixGameMainLogic; the game cannot start");
            return;
        }
        main.Initialize();
    }

    private static string UpdateAddress()
    {
        try { return ABPlatform.Instance.GetServerUrl((int)ABPlatform.PackIndex.Hotfix); }
        catch (Exception e) { return "(no address: " + e.Message + ")"; }
    }

    /// <summary>Registers the log files' handler exactly once, with log files on and 3000 cached messages.</summary>
    public static void InitDebuger()
    {
        LogDebug log = LogDebug.Instance;
        Application.LogMessageReceivedThreaded -= log.HandleLog;
        Application.LogMessageReceivedThreaded += log.HandleLog;
        log.EnableLogFile = true;
        log.MAX_CACHED_COUNT = MAX_CACHED_LOG_COUNT;
    }

    public override void OnDestroy()
    {
        HotfixManager.Instance.Dispose();
        Application.LogMessageReceivedThreaded -= LogDebug.Instance.HandleLog;
    }
}
