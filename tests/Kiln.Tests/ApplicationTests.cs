/*
 * Checks the static state a running engine exposes: folders, platform, language, device texts,
 * screen, and the quit request with its host loop. Most tests start a HeadlessEngine first and
 * dispose it at the end; the two that only convert a name or a culture need none. Values set on
 * Application, and callbacks added to EngineLoop, are static, so tests that change the company
 * name, the frame rate or the loop undo that in a finally block. The last two tests drive
 * EngineHost.Run instead of stepping the engine.
 */
using System.Globalization;
using Kiln;

namespace Kiln.Tests;

public class ApplicationTests
{
    [Fact]
    public void FoldersAreTheDataFolderItsBundleFolderAndTheHarnessPersistentFolder()
    {
        using var engine = HeadlessEngine.Start();
        // Application reports folders with forward slashes and no trailing one, so the expected
        // value is brought to that form.
        string baseDir = AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/');
        Assert.Equal(baseDir + "/Data", Application.DataPath);
        Assert.Equal(baseDir + "/Data/StreamingAssets", Application.StreamingAssetsPath);
        Assert.Equal(engine.PersistentDataPath.Replace('\\', '/'), Application.PersistentDataPath);

        string chosen = Path.Combine(engine.PersistentDataPath, "chosen");
        // Setting the folder also creates it, as the Directory.Exists check shows.
        Application.SetPersistentDataPath(chosen);
        Assert.Equal(chosen.Replace('\\', '/'), Application.PersistentDataPath);
        Assert.True(Directory.Exists(chosen));

        // The bundle folder is derived from the data folder, so moving one moves the other.
        Application.SetDataPath(Path.Combine(engine.PersistentDataPath, "ro"));
        Assert.EndsWith("/ro/StreamingAssets", Application.StreamingAssetsPath);
    }

    [Fact]
    public void TheDefaultPersistentFolderIsInTheUsersDataFolder()
    {
        using var engine = HeadlessEngine.Start();
        string userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Application.CompanyName = "KilnTest";
        Application.ProductName = "Probe" + Environment.ProcessId;
        try
        {
            // Null selects the default, built from the user's data folder, the company and the
            // product. Both names must therefore be set before this call.
            Application.SetPersistentDataPath(null);
            Assert.Equal(Path.Combine(userData, "KilnTest", "Probe" + Environment.ProcessId).Replace('\\', '/'), Application.PersistentDataPath);
        }
        finally
        {
            // The default folder lies outside the harness's own folder, so it is removed here.
            Directory.Delete(Path.Combine(userData, "KilnTest"), true);
            Application.CompanyName = "Kiln";
        }
    }

    /// <summary>
    /// Case does not matter in a name, as "windowseditor" shows. The two flags are the expected
    /// IsEditor and IsMobilePlatform; a desktop player is neither.
    /// </summary>
    [Theory]
    [InlineData("Android", RuntimePlatform.Android, false, true)]
    [InlineData("windowseditor", RuntimePlatform.WindowsEditor, true, false)]
    [InlineData("WindowsPlayer", RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData("IPhonePlayer", RuntimePlatform.IPhonePlayer, false, true)]
    [InlineData("OSXEditor", RuntimePlatform.OSXEditor, true, false)]
    public void PlatformsByName(string name, RuntimePlatform expected, bool editor, bool mobile)
    {
        using var engine = HeadlessEngine.Start();
        Assert.Equal(RuntimePlatform.Android, Application.Platform); // the default
        Assert.True(Application.TryParsePlatform(name, out RuntimePlatform platform));
        Assert.Equal(expected, platform);
        Application.Platform = platform;
        Assert.Equal(editor, Application.IsEditor);
        Assert.Equal(mobile, Application.IsMobilePlatform);
    }

    /// <summary>
    /// Enum.TryParse alone would accept "11" as a number, so the parser has to refuse digits
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("Amiga")]
    [InlineData("11")]
    [InlineData("")]
    public void UnknownPlatformNamesAreRefused(string name) => Assert.False(Application.TryParsePlatform(name, out _));

    /// <summary>
    /// Script or region decides between simplified and traditional Chinese, and a bare "zh" gives
    /// the neutral value. The empty name is the invariant culture, which has no language.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("ar", SystemLanguage.Arabic)]
    [InlineData("", SystemLanguage.Unknown)]
    public void SystemLanguageFromCulture(string culture, SystemLanguage expected)
        => Assert.Equal(expected, Application.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void DeviceTextsAndScreenDefaults()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1080, screenHeight: 1920);
        Assert.StartsWith("Android OS ", SystemInfo.OperatingSystem);
        Assert.Contains("API-", SystemInfo.OperatingSystem);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.DeviceModel));
        Assert.Equal(1080, Screen.Width);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.SafeArea);
        // Orientation follows the size: 1080 x 1920 is portrait, and swapping the two gives
        // landscape.
        Screen.SetResolution(1920, 1080);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Screen.SafeArea = new Rect(80, 0, 1840, 1080);
        Assert.Equal(80f, Screen.SafeArea.X);
        Application.Platform = RuntimePlatform.WindowsEditor;
        Assert.DoesNotContain("API-", SystemInfo.OperatingSystem);
    }

    [Fact]
    public void QuitIsARequestThatEndsTheHostLoop()
    {
        using var engine = HeadlessEngine.Start();
        int frames = 0;
        void Count() => frames++;
        new SceneObject("q").AddComponent<Recorder>();
        Recorder.Log.Clear();
        // EngineLoop is static, so the callback must be removed in the finally block or it would
        // go on counting in later tests.
        EngineLoop.AddCallback(LoopPhase.EndOfFrame, Count);
        try
        {
            // A short headless run counts its frames; after a quit request the next run stops before its first frame.
            Assert.Equal(0, EngineHost.Run(new EngineHostOptions { Headless = true, Frames = 4 }, null));
            Assert.Equal(4, frames);
            Application.Quit(3);
            Assert.True(Application.IsQuitRequested);
            // The code given to Quit becomes the return value of Run; the run that used up its
            // frames returned 0.
            Assert.Equal(3, EngineHost.Run(new EngineHostOptions { Headless = true, Frames = 100 }, null));
            Assert.Equal(4, frames);
        }
        finally { EngineLoop.RemoveCallback(LoopPhase.EndOfFrame, Count); }
        // Two runs leave two quit notifications although Quit was called once: reaching the frame
        // limit also ends with one.
        Assert.Equal(new[] { "q.Quit", "q.Quit" }, Recorder.Log.Where(e => e.EndsWith("Quit")));
    }

    [Fact]
    public void WorkPostedBetweenFrames_RunsBeforeTheNextFrame_SoAChainOfAwaitsCostsNoFramePerStep()
    {
        using var engine = HeadlessEngine.Start();
        int steps = 0, frameAtEnd = -1;
        bool onMain = true;
        async Task Chain()
        {
            // Each step finishes on another thread and resumes on the main thread, as a download's completion does.
            for (int i = 0; i < 40; i++)
            {
                await Task.Run(() => { });
                // Combined with &=, so a single step off the main thread leaves the flag false.
                onMain &= MainThreadContext.IsMainThread;
                steps++;
            }
            frameAtEnd = Time.FrameCount;
        }
        int previousRate = Application.TargetFrameRate;
        // Ten frames a second leave about 100 ms between frames, time enough for all 40 short
        // steps.
        Application.TargetFrameRate = 10;
        try
        {
            // Four frames a tenth of a second apart: a chain that waited for a frame per step would be at step 4.
            Assert.Equal(0, EngineHost.Run(new EngineHostOptions { Headless = true, Frames = 4 }, () => _ = Chain()));
        }
        finally { Application.TargetFrameRate = previousRate; }
        Assert.Equal(40, steps);
        Assert.True(onMain, "a step resumed off the main thread");
        // The initial -1 is outside the range, so a chain that never finished fails here too.
        Assert.InRange(frameAtEnd, 0, 3);
    }
}
