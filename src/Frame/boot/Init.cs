using Base;
using Kiln;

namespace Frame;

/// <summary>
/// The entry of the client, the one component of the boot scene's "Init" object. Its start hook brings the
/// services up in their fixed order on the main thread, shows the loading screen and then awaits the start
/// of the game. A failed update is shown on the loading screen with a button that runs the update again.
/// Destroying it unregisters the log handler.
/// </summary>
public sealed class Init : Behaviour
{
    public const int TARGET_FRAME_RATE = 30;
    public const int MAX_CACHED_LOG_COUNT = 3000;
    public const string PATCH_INFO_KEY = "req_patch_info";
    public const string UPDATE_FAILED_KEY = "update_failed";
    public const string RETRY_KEY = "update_retry";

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

    /// <summary>Whether the module was loaded and the game's main logic started in this process.</summary>
    public static bool ModuleStarted { get; private set; }

    /// <summary>Why the last update (or the fetch of the module) failed; null while none has failed or once a retry got through.</summary>
    public static Exception? LastFailure { get; private set; }

    /// <summary>Whether the update step is running (the retry button does nothing meanwhile).</summary>
    public bool IsUpdating { get; private set; }

    public override async void Start()
    {
        ModuleStarted = false;
        LastFailure = null;
        try
        {
            await Boot();
        }
        catch (Exception e)
        {
            if (mCompleted == BootStep.Platform) ReportUpdateFailure(e);
            // Anything else stops the boot where it is; the loading screen stays and the error reaches the log files.
            else Kiln.Debug.LogException(e);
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
        UIRoot? ui = UIRoot.Instance;
        ui?.Initialize();
        // The package update panel of the module goes on the global layer.
        if (ui?.GlobalsRoot != null) ApkUpdater.Instance.PanelRoot = ui.GlobalsRoot.Transform;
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
    /// A faulted update ends here (the caller shows it); the module's own progress reports drive the loading screen.
    /// </summary>
    private async Task Start_Async()
    {
        IsUpdating = true;
        try
        {
            if (!await HotfixUpdater.Instance.InitHotfixRes()) return;
        }
        finally
        {
            IsUpdating = false;
        }
        if (!IsAlive(this)) return;
        // Logged before the load starts: the load may finish (and the game start) inside the call.
        Debuger.Log("End init..");
        HotfixAssetLoader.Instance.LoadFailed += OnModuleFetchFailed;
        HotfixManager.Instance.Load(onModuleLoaded);
    }

    /// <summary>Runs once the module is in memory: the template preload list, then the game's main logic.</summary>
    private void onModuleLoaded()
    {
        HotfixAssetLoader.Instance.LoadFailed -= OnModuleFetchFailed;
        LastFailure = null;
        ModuleStarted = true;
        UIItemPoolObj.Instance.Initialize();
        HotfixGameMainLogic? main = HotfixGameMainLogic.Instance;
        if (main == null)
        {
            Debuger.LogError("the boot scene has no HotfixGameMainLogic; the game cannot start");
            return;
        }
        main.Initialize();
    }

    // The module's bundle could not be fetched (or was refused): as good as a failed update, and retried the same way.
    private void OnModuleFetchFailed(UpdateException rError)
    {
        HotfixAssetLoader.Instance.LoadFailed -= OnModuleFetchFailed;
        ReportUpdateFailure(rError);
    }

    /// <summary>
    /// One line naming the cause goes to the console and the log; the whole error with its stack trace goes to
    /// the log file only. The loading screen shows the message and the retry button.
    /// </summary>
    private void ReportUpdateFailure(Exception rError)
    {
        // A boot whose scene is gone (the engine reset under a pending update) has no screen to show it on.
        if (!IsAlive(this)) return;
        LastFailure = rError;
        string trace = rError.StackTrace ?? string.Empty;
        if (rError.InnerException != null) trace += "\n---> " + rError.InnerException;
        LogDebug.Instance.HandleLog(rError.GetType().FullName + ": " + rError.Message, trace, LogType.Exception);
        UpdateLog.ErrorLine("boot stopped: the resource update failed: " + rError.Message);
        string cause = I18NManager.GetText(UpdateFailureText.Key(rError));
        GameLoading.Instance?.ShowUpdateFailure(string.Format(I18NManager.GetText(UPDATE_FAILED_KEY), cause), I18NManager.GetText(RETRY_KEY), Retry);
    }

    /// <summary>The retry button: hides the message and runs the update step again.</summary>
    public async void Retry()
    {
        if (IsUpdating || ModuleStarted) return;
        GameLoading? loading = GameLoading.Instance;
        loading?.HideUpdateFailure();
        loading?.SetTips(I18NManager.GetText(PATCH_INFO_KEY));
        try
        {
            await Start_Async();
            mCompleted = BootStep.ResourceUpdate;
        }
        catch (Exception e)
        {
            ReportUpdateFailure(e);
        }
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
        HotfixAssetLoader.Instance.LoadFailed -= OnModuleFetchFailed;
        HotfixManager.Instance.Dispose();
        Application.LogMessageReceivedThreaded -= LogDebug.Instance.HandleLog;
    }
}
