using Kiln;
using StandIn;

namespace Frame.Tests;

public class SdkListenerTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    // A device by default; tests that need other answers install their own stand-in before the manager is built.
    public SdkListenerTests() => AndroidStandIn.Install();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the runtime
    /// and the engine do not carry over to the next case.
    /// </summary>
    public void Dispose()
    {
        AndroidRuntime.Uninstall();
        mEngine.Dispose();
    }

    [Fact]
    public void TheClientLogsInThroughTheManagerAndReceivesTheSession()
    {
        var standIn = AndroidStandIn.Install(new AndroidStandInOptions { LoginSession = "SESSION-S3CRET-77", LoginUserId = "u-42" });
        using var log = new LogCapture();
        (string Session, string UserId, int Thread)? got = null;
        SDKMgr mgr = SDKMgr.Instance;
        mgr.Listener.LoginSucessAct = (session, userId) => got = (session, userId, Environment.CurrentManagedThreadId);

        mgr.SDK.Login();
        // Steps frames until the callback has run, and gives up after 30. A missing answer leaves
        // got null, and the comparison below then fails instead of the test hanging.
        mEngine.RunUntil(() => got != null, maxFrames: 30);

        // The thread id shows that the callback ran on the thread that steps the engine.
        Assert.Equal(("SESSION-S3CRET-77", "u-42", Environment.CurrentManagedThreadId), got);
        Assert.Equal(new AndroidStandInCommand("Login", "{}"), Assert.Single(standIn.Commands));
        Assert.Same(mgr, SDKMgr.Instance);
        Assert.Equal(TypeSDK.Pelgo, mgr.type);
        Assert.IsType<SDKInterfaceAndroid>(mgr.SDK);
        Assert.Same(mgr.Listener, SceneObject.Find("SDKCallKiln")!.GetComponent<SDKListener>());
        Assert.DoesNotContain("S3CRET", log.All);
        Assert.Empty(log.Texts(LogType.Error));
    }

    [Fact]
    public void AnswersArriveAfterTheConfiguredNumberOfFrames()
    {
        AndroidStandIn.Install(new AndroidStandInOptions { ReplyDelayFrames = 3 });
        int arrivedAt = -1;
        SDKMgr.Instance.Listener.PayResultAct = () => arrivedAt = Time.FrameCount;
        int sentAt = Time.FrameCount;

        SDKMgr.Instance.SDK.Pay(new SDKPayParams { orderNo = "A-1", serverId = 1 });
        // With a delay of 3, two steps must leave arrivedAt at -1 and the third must set it to
        // sentAt + 3. Checking both sides catches an answer that is early as well as one that is
        // late.
        mEngine.Step(2);
        Assert.Equal(-1, arrivedAt);
        mEngine.Step();

        Assert.Equal(sentAt + 3, arrivedAt);
    }

    /// <summary>
    /// An empty expectation means the command gets no answer. SwitchAccount gives two, the switch
    /// notice and then a login success, and their order matters. The session and user are
    /// placeholders because attribute arguments must be constants, while the real values come from
    /// the options.
    /// </summary>
    [Theory]
    [InlineData(AndroidStandInLogin.Success, "Login", "success:{session}/{user}")]
    [InlineData(AndroidStandInLogin.Cancel, "Login", "cancel")]
    [InlineData(AndroidStandInLogin.Fail, "Login", "fail:login failed")]
    [InlineData(AndroidStandInLogin.Success, "SwitchAccount", "switch,success:{session}/{user}")]
    [InlineData(AndroidStandInLogin.Success, "ReqPermission", "agree:True")]
    [InlineData(AndroidStandInLogin.Success, "Authentication", "auth:True")]
    [InlineData(AndroidStandInLogin.Success, "SetInitData", "init:0")]
    [InlineData(AndroidStandInLogin.Success, "LoginPelgo", "loginback:0")]
    [InlineData(AndroidStandInLogin.Success, "pay", "payback:0")]
    [InlineData(AndroidStandInLogin.Success, "Share", "common:0")]
    [InlineData(AndroidStandInLogin.Success, "TrackUserLogin", "")]
    [InlineData(AndroidStandInLogin.Success, "Logout", "")]
    public void TheStandInAnswersEachCommandAsThePublisherSdkWould(AndroidStandInLogin login, string cmd, string expected)
    {
        var options = new AndroidStandInOptions { Login = login };
        AndroidStandIn.Install(options);
        var seen = new List<string>();
        Listen(SDKMgr.Instance.Listener, seen);
        var sdk = (SDKInterfaceAndroid)SDKMgr.Instance.SDK;

        sdk.KilnCallSDK(cmd);
        // Two frames more than the configured delay, so a further or unwanted answer would also
        // show up in the list.
        mEngine.Step(options.ReplyDelayFrames + 2);

        Assert.Equal(expected.Replace("{session}", options.LoginSession).Replace("{user}", options.LoginUserId), string.Join(",", seen));
    }

    /// <summary>
    /// Login fields are found by name, not position, and numbers are accepted as text: 12 and 345
    /// give "12/345". Booleans are read without regard to case, and the other handlers pass their
    /// text on unchanged or ignore it.
    /// </summary>
    public static TheoryData<string, string, string> Handlers => new()
    {
        { "OnLoginSucess", "{\"userId\":\"u1\",\"session\":\"s1\"}", "success:s1/u1" },
        { "OnLoginSucess", "{\"session\":12,\"userId\":345}", "success:12/345" },
        { "OnLoginCancel", "whatever", "cancel" },
        { "OnLoginFail", "网络错误", "fail:网络错误" },
        { "OnAuthResult", "TRUE", "auth:True" },
        { "OnAuthResult", "false", "auth:False" },
        { "OnPayResult", "", "pay" },
        { "OnAgreePriCallback", "True", "agree:True" },
        { "OnAgreePriCallback", "fAlSe", "agree:False" },
        { "onSwitchAccountCallback", "x", "switch" },
        { "InitPelgo", "1", "init:1" },
        { "Loginback", "2", "loginback:2" },
        { "Payback", "3", "payback:3" },
        { "Queryback", "4", "query:4" },
        { "CommonBack", "5", "common:5" },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void EachHandlerCallsItsCallbackOnlyWhenOneIsSet(string handler, string argument, string expected)
    {
        using var log = new LogCapture();
        var seen = new List<string>();
        SDKListener listener = SDKMgr.Instance.Listener;

        // Without callbacks: nothing happens, nothing fails.
        AndroidRuntime.SendMessage("SDKCallKiln", handler, argument);
        mEngine.Step();
        Assert.Empty(seen);

        Listen(listener, seen);
        AndroidRuntime.SendMessage("SDKCallKiln", handler, argument);
        mEngine.Step();
        Assert.Equal(expected, string.Join(",", seen));

        Assert.Empty(log.Texts(LogType.Error));
        Assert.Empty(log.Texts(LogType.Exception));
        Assert.Empty(log.Texts(LogType.Warning));
        // The handler ran twice, once without a callback and once with one, so two lines show that
        // the return code is logged whether or not anybody listens.
        if (handler == "InitPelgo") Assert.Equal(2, log.Texts(LogType.Log).Count(l => l == "SDK框架层初始化返回1"));
        if (handler == "Loginback") Assert.Equal(2, log.Texts(LogType.Log).Count(l => l == "SDK框架层登录返回2"));
    }

    /// <summary>
    /// Covers missing fields, a JSON array, plain text, empty input and words that are not
    /// booleans. "1" is refused too, so numbers do not count as true.
    /// </summary>
    [Theory]
    [InlineData("OnLoginSucess", "{\"session\":\"SESSION-S3CRET\"}")]
    [InlineData("OnLoginSucess", "{\"userId\":\"u1\"}")]
    [InlineData("OnLoginSucess", "[\"SESSION-S3CRET\",\"u1\"]")]
    [InlineData("OnLoginSucess", "session=SESSION-S3CRET")]
    [InlineData("OnLoginSucess", "")]
    [InlineData("OnAuthResult", "yes")]
    [InlineData("OnAuthResult", "")]
    [InlineData("OnAgreePriCallback", "1")]
    public void ABadAnswerRaisesInTheHandlerAndSkipsTheCallback(string handler, string argument)
    {
        using var log = new LogCapture();
        var seen = new List<string>();
        Listen(SDKMgr.Instance.Listener, seen);

        AndroidRuntime.SendMessage("SDKCallKiln", handler, argument);
        mEngine.Step();

        Assert.Empty(seen);
        // The engine catches what the handler raises and logs it as an exception. The message must
        // name the handler but must not quote the answer, which may hold a session.
        string error = Assert.Single(log.Texts(LogType.Exception));
        Assert.StartsWith("System.FormatException: " + handler + ": ", error);
        Assert.DoesNotContain("S3CRET", log.All);
        // The loop carries on and the next answer is delivered.
        AndroidRuntime.SendMessage("SDKCallKiln", "OnPayResult", "");
        mEngine.Step();
        Assert.Equal("pay", Assert.Single(seen));
    }

    [Fact]
    public void MessagesFromAnyThreadAreDeliveredOnTheMainThreadInOrder()
    {
        var seen = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        SDKListener listener = SDKMgr.Instance.Listener;
        bool allOnMain = true;
        listener.PaybackAct = code => { seen.Add(code); allOnMain &= Environment.CurrentManagedThreadId == mainThread; };

        // SendMessage only queues here; the worker has ended before the single Step that delivers
        // all five messages, so their order comes from the queue.
        var worker = new Thread(() => { for (int i = 0; i < 5; i++) AndroidRuntime.SendMessage("SDKCallKiln", "Payback", i.ToString()); });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        mEngine.Step();

        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, seen);
        Assert.True(allOnMain);
    }

    [Fact]
    public void AMessageWithoutItsObjectOrHandlerIsReportedNotLost()
    {
        using var log = new LogCapture();
        _ = SDKMgr.Instance;

        AndroidRuntime.SendMessage("NoSuchObject", "OnPayResult", "");
        AndroidRuntime.SendMessage("SDKCallKiln", "OnNothing", "");
        mEngine.Step();

        var warnings = log.Texts(LogType.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("NoSuchObject", warnings[0]);
        Assert.Contains("OnNothing", warnings[1]);
        // An undeliverable message is taken off the queue after its warning, so it is not tried
        // again on later frames.
        Assert.Equal(0, AndroidRuntime.PendingMessageCount);
    }

    [Fact]
    public void TheManagerSurvivesSceneChangesAndIsRebuiltAfterAnEngineRestart()
    {
        SDKMgr first = SDKMgr.Instance;
        // Loads an empty second scene; the manager's object has to outlive the first one for the
        // listener to remain undestroyed.
        SceneManager.LoadScene(SceneManager.AddScene("other", _ => { }));
        mEngine.Step(2);
        Assert.Same(first, SDKMgr.Instance);
        Assert.False(first.Listener.IsDestroyed);

        // Starting and ending another engine stands for the restart. The manager kept from before
        // must then be dropped, and asking for Instance builds a new one with its own scene
        // object.
        using (HeadlessEngine.Start()) { }
        using var again = HeadlessEngine.Start();
        SDKMgr second = SDKMgr.Instance;
        Assert.NotSame(first, second);
        Assert.NotNull(SceneObject.Find("SDKCallKiln"));
    }

    /// <summary>
    /// Gives each callback a distinct tag, so the joined list shows which callbacks ran, with what
    /// values and in what order. Assignment replaces whatever callback was set before.
    /// </summary>
    private static void Listen(SDKListener listener, List<string> seen)
    {
        listener.LoginSucessAct = (s, u) => seen.Add("success:" + s + "/" + u);
        listener.LoginCancelAct = () => seen.Add("cancel");
        listener.LoginFailAct = m => seen.Add("fail:" + m);
        listener.AuthResultAct = b => seen.Add("auth:" + b);
        listener.PayResultAct = () => seen.Add("pay");
        listener.AgreePriCallbackAct = b => seen.Add("agree:" + b);
        listener.SwitchAccountCallbackAct = () => seen.Add("switch");
        listener.InitPelgoAct = c => seen.Add("init:" + c);
        listener.LoginbackAct = c => seen.Add("loginback:" + c);
        listener.PaybackAct = c => seen.Add("payback:" + c);
        listener.QuerybackAct = c => seen.Add("query:" + c);
        listener.CommonBackAct = c => seen.Add("common:" + c);
    }
}
