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

    /// <summary>The last boot step that completed (for diagnostics and tests).</summary>
    public int CompletedStep { get; private set; }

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
            if (CompletedStep == 11)
                Debuger.LogError("boot stopped: the resource update failed; check that the update server is reachable at " + UpdateAddress());
        }
    }

    private async Task Boot()
    {
        Application.TargetFrameRate = TARGET_FRAME_RATE;
        CompletedStep = 1;
        // The stored settings come first: the language service reads the stored language from them.
        CoreConfigManager.Instance.Initialize();
        CompletedStep = 2;
        MultiLanguage.Instance.Initialize();
        CompletedStep = 3;
        InitDebuger();
        CompletedStep = 4;
        HotfixManager.Instance.Initialize();
        CompletedStep = 5;
        UIRoot.Instance?.Initialize();
        CompletedStep = 6;
        GameLoading? loading = GameLoading.Instance;
        if (loading != null)
        {
            loading.LoadingView = LoadingView.Instance;
            CompletedStep = 7;
            loading.RefreshLogo();
            CompletedStep = 8;
            loading.StartLoading(0.5f, I18NManager.GetText(PATCH_INFO_KEY), false);
        }
        CompletedStep = 9;
        CoroutineManager.Instance.Initialize();
        CompletedStep = 10;
        ABPlatform.Instance.Initialize();
        CompletedStep = 11;
        await Start_Async();
        CompletedStep = 12;
    }

    /// <summary>
    /// Step 12: bring resource pack 1 in line with the update server, then load the module. A faulted update
    /// ends the boot here (the caller logs it); the module's own progress reports drive the loading screen.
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
