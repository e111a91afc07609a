using Base;
using Frame;
using Kiln;
using Kiln.UI;
using Server;

namespace Client.Tests;

/// <summary>The boot scene as the client ships it, headless, against update servers that fail and recover.</summary>
public sealed class BootScreenTests : IDisposable
{
    private readonly ModuleHarness mHarness = new();
    private UpdateTestPack mPack => mHarness.Pack;
    // Started inside each test: the boot's asynchronous steps must run on the engine's main-thread context,
    // which the test framework replaces with its own between construction and the test.
    private HeadlessEngine mEngine = null!;
    private UpdateServer? mLateServer;

    public void Dispose()
    {
        mEngine?.Dispose();
        mLateServer?.Dispose();
        mHarness.Dispose();
        Application.LogMessageReceivedThreaded -= LogDebug.Instance.HandleLog;
    }

    private void StartBoot(IUpdateLocations rLocations)
    {
        mEngine = HeadlessEngine.Start(frameTime: 1f / 30);
        // The boot turns the process-wide log files on, in a folder fixed for the rest of the process: it must
        // not be this engine's, which is deleted with it while the writer keeps its file open there.
        Application.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "client-tests-boot-" + Environment.ProcessId));

        UpdateLocations.Current = rLocations;
        Assert.Equal(1, SceneAsset.RegisterBuildScenes(Path.Combine(Application.DataPath, "Scenes"), "boot"));
        SceneManager.LoadScene(0);
        mEngine.Step(2);
    }

    private static void Press(SceneObject rButton) =>
        ExecuteEvents.Execute(rButton, new PointerEventData(null), ExecuteEvents.PointerClickHandler);

    [Fact]
    public void AFailedUpdateShowsItsCauseAndARetry_WhichGoesOnToTheModuleOnceTheServerIsUp()
    {
        mHarness.PackModule(ModuleHarness.ModuleBytes, 1);
        int port = LoopbackHttpServer.FreePort();
        StartBoot(mPack.Locations("http://127.0.0.1:" + port + "/"));

        LoadingView view = LoadingView.Instance!;
        mEngine.RunUntil(() => view.IsShowingFailure, 600);
        Assert.Equal(UpdateFailure.ServerUnreachable, Assert.IsType<UpdateException>(Init.LastFailure).Cause);
        Assert.False(Init.ModuleStarted);
        // The texts come from the language table (Simplified Chinese), the tip no longer claims a check is running.
        Assert.Equal("资源更新失败：无法连接更新服务器", view.FailText!.text);
        Assert.Equal("重试", view.RetryText!.text);
        Assert.True(view.FailText.Vertices.Count > 0 && view.RetryText.Vertices.Count > 0);
        Assert.Equal(string.Empty, view.TextTips!.text);
        Assert.True(view.RetryButton!.IsInteractable() && view.RetryButton.SceneObject.ActiveInHierarchy);
        // One line naming the cause reaches the log; the stack trace goes only to the log file.
        List<(string Text, LogType Type)> errors = mPack.Log.Where(l => l.Type is LogType.Error or LogType.Exception).ToList();
        Assert.Single(errors);
        Assert.StartsWith("boot stopped: the resource update failed: server unreachable: the digest file could not be fetched from http://127.0.0.1:" + port + "/", errors[0].Text);

        // Still down: the retry fails again with the same screen.
        Press(view.RetryButton.SceneObject);
        Assert.False(view.IsShowingFailure);
        Assert.Equal("正在检查资源更新…", view.TextTips.text);
        mEngine.RunUntil(() => view.IsShowingFailure, 600);

        // The server comes up on its address; the retry runs the update and the boot goes on to the module.
        mLateServer = new UpdateServer(mPack.Www, port);
        Press(view.RetryButton.SceneObject);
        mEngine.RunUntil(() => Init.ModuleStarted, 1200);
        Assert.False(view.IsShowingFailure);
        Assert.Null(Init.LastFailure);
        Assert.Equal(12, EngineObject.FindObjectOfType<Init>()!.CompletedStep);
        Assert.True(mPack.Logged("End init..", LogType.Log));
        Assert.True(File.Exists(mPack.LocalDigestPath));
        mEngine.Step(3);
        Assert.Equal("Lobby", SceneObject.Find("Title")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("i18n/default")]
    [InlineData("i18n/zh_CN")]
    [InlineData("i18n/zh_HK ")]
    [InlineData("i18n/en_US")]
    public void EveryTextOfTheLanguageTables_HasItsGlyphsInTheInterfaceFont_AndEveryCauseHasAText(string rTable)
    {
        Font font = Resources.Load<Font>("Fonts/wqy-microhei")!;
        Dictionary<string, object> table = BuildSettings.Parse(Resources.Load<TextAsset>(rTable)!.Text, rTable);
        foreach (KeyValuePair<string, object> pair in table)
            Assert.True(font.HasCharacters((string)pair.Value), rTable + ": \"" + pair.Value + "\" (" + pair.Key + ") has characters the font lacks");
        foreach (string key in Enum.GetValues<UpdateFailure>().Select(UpdateFailureText.Key).Append(UpdateFailureText.UNKNOWN_KEY)
                     .Append(Init.UPDATE_FAILED_KEY).Append(Init.RETRY_KEY).Append(ApkLoadingView.InstallTextKey).Append(ApkLoadingView.FailedTextKey))
            Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key) as string), rTable + " lacks " + key);
        Assert.Contains("X", string.Format((string)table[Init.UPDATE_FAILED_KEY], "X"));
    }

    [Fact]
    public void TheModulesPackageUpdatePanel_SitsOnTheGlobalLayer_ShowsItsMessage_AndItsButtonPresses()
    {
        using var hung = new LoopbackHttpServer();
        hung.Hang();
        StartBoot(mPack.Locations(hung.BaseUrl));
        // The package comes from a server that is down.
        UpdateLocations.Current = mPack.Locations("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        ApkUpdater.Instance.LoadAPK("1.0.1");
        ApkLoadingView panel = ApkLoadingView.Instance!;
        Assert.Same(UIRoot.Instance!.GlobalsRoot!.Transform, panel.Transform.Parent);
        Assert.NotNull(panel.lbl_content);
        Assert.Equal("正在下载新版本 1.0.1：0%", panel.lbl_content!.text);
        Assert.False(panel.btn_ok!.ActiveSelf);

        // Nothing answers: after the retries the message says so and the button offers another round.
        mEngine.FrameTime = 0.5f;
        mEngine.RunUntil(() => panel.IsFailed, 4000);
        Text label = panel.lbl_content!;
        Assert.Equal("下载失败，请检查网络后重试", label.text);
        Assert.True(label.Vertices.Count > 0);
        Assert.True(panel.btn_ok.ActiveSelf);
        Assert.Equal("重试", panel.lbl_ok!.text);
        int tries = panel.downloadTryTimes;
        Press(panel.btn_ok);
        Assert.False(panel.IsFailed);
        Assert.False(panel.btn_ok.ActiveSelf);
        Assert.True(tries > 0);
        Assert.Equal(0, panel.downloadTryTimes);
    }
}
