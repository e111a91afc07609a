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
            });
            // The log files' last batch (the quit lines among it) is written before the process ends; the
            // writer's threads are background threads that would otherwise die with whatever they hold.
            Base.LogDebug.Instance.Destroy();
            return code;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("Client: cannot open the window: " + e.Message);
            return 2;
        }
    }
}
