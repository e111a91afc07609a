using Kiln;
using StandIn;

namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        ClientOptions? options = ClientOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Client: " + error);
            Console.Error.Write(ClientOptions.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Write(ClientOptions.Usage());
            return 0;
        }

        Application.LogToConsole = true;
        Application.ProductName = "BattleClient";
        Application.Platform = options.Platform;
        if (options.PersistentDataPath != null) Application.SetPersistentDataPath(options.PersistentDataPath);
        Debug.Log("platform " + Application.Platform + ", persistent data in " + Application.PersistentDataPath);
        Application.Quitting += () => Debug.Log("quitting after " + Time.FrameCount + " frames");

        // The desktop plays the device: the Android side is the stand-in, answering as a publisher SDK would.
        AndroidStandIn? standIn = Application.Platform == RuntimePlatform.Android ? AndroidStandIn.Install(options.Android) : null;

        // A sample scene needs neither the update server nor the game server.
        EmbeddedServices? services = null;
        try { if (options.Scene == null) services = EmbeddedServices.Start(options); }
        catch (Exception e)
        {
            Console.Error.WriteLine("Client: cannot start the embedded servers: " + e.Message);
            return 2;
        }
        using var embedded = services;
        // A module that is to be reloaded in place loads into a context that can be let go.
        if (options.DevModule != null) Frame.HotfixManager.Instance.Collectible = true;

        var host = new EngineHostOptions
        {
            Headless = options.Headless,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Width = options.Width,
            Height = options.Height,
            Title = "Battle Client",
        };
        try
        {
            int code = EngineHost.Run(host, () =>
            {
                // Scene 0 is the boot scene shipped as data (its components live in Frame, loaded here so that
                // the scene's type names resolve); the built-in stand-in covers a build without the file.
                _ = typeof(Frame.Init).Assembly;
                // The window's size is known now: the stand-in device reports its safe area for it.
                standIn?.TrackScreen();
                if (options.Scene != null)
                {
                    SampleScenes.Open(options);
                    return;
                }
                WindowPasses.ClearColor = BootScene.Background;
                if (SceneAsset.RegisterBuildScenes(Path.Combine(Application.DataPath, "Scenes"), "boot") == 0)
                    SceneManager.RegisterScene(0, BootScene.Name, BootScene.Build);
                SceneManager.LoadScene(0);
                if (options.DebugPanel) DebugPanel.Show();
                if (options.DevModule != null) WatchModule(options.DevModule);
            });
            // The log files' last batch (the quit lines among it) is written before the process ends; the
            // writer's threads are background threads that would otherwise die with whatever they hold.
            Base.LogDebug.Instance.Destroy();
            return BootExit(code, options);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("Client: cannot open the window: " + e.Message);
            return 2;
        }
    }

    private static void WatchModule(string rPath)
    {
        var watcher = new SceneObject("DevModuleWatcher");
        EngineObject.DontDestroyOnLoad(watcher);
        watcher.AddComponent<Frame.HotfixModuleWatcher>().ModulePath = rPath;
        Debug.Log("development build: the module is reloaded when " + rPath + " changes");
    }

    /// <summary>Exit code of a run that ended by its frame limit before the boot reached the module.</summary>
    public const int BOOT_INCOMPLETE = 4;

    // A booting run limited by --frames is a check: it succeeds only when the boot got as far as the module (a
    // sample scene opened in place of the boot has no module to reach). A failed update has already said why
    // on the console; a boot still under way when the frames ran out says so here.
    private static int BootExit(int nExit, ClientOptions rOptions)
    {
        if (nExit != 0 || rOptions.Frames == 0 || rOptions.Scene != null || Frame.Init.ModuleStarted) return nExit;
        if (Frame.Init.LastFailure == null)
            Console.Error.WriteLine("Client: the boot did not reach the module within " + rOptions.Frames + " frames");
        return BOOT_INCOMPLETE;
    }
}
