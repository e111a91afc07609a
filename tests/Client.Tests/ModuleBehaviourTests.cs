using System.Net;
using Base;
using Frame;
using Kiln;
using StandIn;

namespace Client.Tests;

/// <summary>
/// The example module as a player and a module developer meet it: an idle session that stays up, the SDK
/// login's outcome in the lobby, and the developer commands on the debug panel. The module is the one the
/// repository builds, delivered through a pack and loaded by the host, against the demo game server.
/// </summary>
public sealed class ModuleBehaviourTests : IDisposable
{
    private readonly ModuleHarness mHarness = new();
    private readonly string mPreviousResources = Resources.RootPath;

    public ModuleBehaviourTests() => mHarness.PackModule(ModuleHarness.ModuleBytes, 1);

    public void Dispose()
    {
        Resources.RootPath = mPreviousResources;
        mHarness.Dispose();
    }

    private static object? Read(object rTarget, string rProperty) => ModuleHarness.Read(rTarget, rProperty);
    private static string TextOf(string rName) => ModuleHarness.TextOf(rName);
    private static int Count(object rTarget, string rProperty) => (int)Read(rTarget, rProperty)!;

    [Fact]
    public void An_idle_KCP_session_stays_connected_through_a_minute_of_engine_time()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        object logic = mHarness.StartClient(engine, "kcp");
        object session = Read(logic, "Session")!;
        // The transport's silence rule runs on engine time here, so the minute passes frame by frame.
        var service = (KService)NetworkClient.Instance.Service!;
        long epoch = TimeAssist.ClientNow();
        service.ClockSource = () => epoch + (long)(Time.UnscaledTimeDouble * 1000);
        engine.RunUntil(() => ModuleHarness.State(logic) == "CONNECTED", 600);

        double start = Time.UnscaledTimeDouble;
        while (Time.UnscaledTimeDouble - start < 60)
        {
            engine.Step();
            if (Count(session, "HeartbeatsSent") > Count(session, "HeartbeatsAnswered"))
            {
                // A heartbeat in flight: small frames until the server's answer is in, so a slow machine
                // cannot stretch the silence; bounded at 10 s of engine time.
                engine.FrameTime = 0.01f;
                engine.RunUntil(() => Count(session, "HeartbeatsAnswered") >= Count(session, "HeartbeatsSent"), 1000);
                engine.FrameTime = 0.1f;
            }
            Assert.Equal("CONNECTED", ModuleHarness.State(logic));
        }
        Assert.True(Count(session, "HeartbeatsAnswered") >= 60 / 5 - 1, "heartbeats answered: " + Count(session, "HeartbeatsAnswered"));
        Assert.Equal(1, Count(session, "Opens"));
        Assert.Equal(0, Count(session, "Error"));
        Assert.Equal(LobbyText.Format("state_CONNECTED", "KCP"), TextOf("State"));
    }

    public static TheoryData<AndroidStandInLogin, bool> Logins => new()
    {
        { AndroidStandInLogin.Success, false },
        { AndroidStandInLogin.Success, true },
        { AndroidStandInLogin.Cancel, false },
        { AndroidStandInLogin.Fail, false },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void The_SDK_login_outcome_is_shown_in_the_lobby_and_a_success_logs_in_with_its_session(AndroidStandInLogin way, bool visitor)
    {
        using var engine = HeadlessEngine.Start();
        AndroidStandIn standIn = AndroidStandIn.Install(new AndroidStandInOptions
        {
            Login = way, IsVisitor = visitor, LoginUserId = "20002", LoginSession = "sess-7f3a", LoginFailMessage = "network down",
        });
        object logic = mHarness.StartClient(engine, "kcp");
        object login = Read(logic, "Login")!;
        object session = Read(logic, "Session")!;
        object lobby = ModuleHarness.LobbyOf(logic);
        engine.RunUntil(() => Read(login, "Status")!.ToString() != "LoggingIn", 300);
        Assert.Equal("Login", standIn.Commands[0].Cmd);

        if (way == AndroidStandInLogin.Success)
        {
            // The server's welcome names the SDK's user, and it answers only a login that carried the session.
            engine.RunUntil(() => TextOf("Answer") == LobbyText.Format("login_ok", "welcome 20002"), 1200);
            Assert.Equal(LobbyText.Format(visitor ? "sdk_success_visitor" : "sdk_success", "20002"), TextOf("Account"));
            Assert.Equal("sess-7f3a", Read(session, "SdkSession"));
            Assert.Equal(LobbyText.Format("state_CONNECTED", "KCP"), TextOf("State"));
            Assert.DoesNotContain(mHarness.Pack.Log, l => l.Text.Contains("sess-7f3a", StringComparison.Ordinal));
            return;
        }

        // No session before the SDK lets the player in; the lobby says why and offers another login.
        engine.Step(10);
        Assert.Equal(0, Count(session, "Opens"));
        Assert.Equal(way == AndroidStandInLogin.Cancel ? LobbyText.Get("sdk_cancelled") : LobbyText.Format("sdk_failed", "network down"), TextOf("Account"));
        Assert.Equal(LobbyText.Colour(lobby, way == AndroidStandInLogin.Cancel ? "Connecting" : "Lost"), (Color)Read(lobby, "AccountTextColor")!);
        Assert.Equal(LobbyText.Get("state_CLOSED"), TextOf("State"));
        Assert.Equal(LobbyText.Get("lobby_button_login"), TextOf("Label"));

        standIn.Options.Login = AndroidStandInLogin.Success;
        ModuleHarness.ClickLobbyButton();
        Assert.Equal(LobbyText.Get("sdk_logging_in"), TextOf("Account"));
        engine.RunUntil(() => TextOf("Answer") == LobbyText.Format("login_ok", "welcome 20002"), 1200);
        Assert.Equal(2, standIn.Commands.Count(c => c.Cmd == "Login"));
        Assert.Equal(LobbyText.Get("lobby_button_reconnect"), TextOf("Label"));
    }

    private static List<UniDebugButtonUI> Commands(UniDebugPanelUI rPanel)
    {
        var list = new List<UniDebugButtonUI>();
        Transform container = rPanel.m_layoutUI!.Transform;
        for (int i = 0; i < container.ChildCount; i++)
        {
            SceneObject child = container.GetChild(i).SceneObject;
            if (child.ActiveSelf) list.Add(child.GetComponent<UniDebugButtonUI>()!);
        }
        return list;
    }

    [Fact]
    public void The_debug_panel_gets_the_module_commands_and_the_monitor_gets_memory_samples()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "BattleClient.slnx"))) dir = Path.GetDirectoryName(dir)!;
        using var engine = HeadlessEngine.Start();
        Resources.RootPath = Path.Combine(dir, "assets", "Resources");
        var canvas = new SceneObject("Canvas", typeof(Kiln.UI.RectTransform));
        canvas.AddComponent<Kiln.UI.Canvas>();
        UniDebugPanelUI panel = Resources.Load<ObjectTemplate>("Prefabs/uidebug_panel")!.Instantiate(canvas.Transform).GetComponent<UniDebugPanelUI>()!;
        Resources.Load<ObjectTemplate>("Prefabs/uidebug_frames")!.Instantiate(canvas.Transform);
        ABPlatform.Instance.GameConfig["GAME_SERVER_KCP"] = "127.0.0.1:" + mHarness.Game.KcpPort;
        ABPlatform.Instance.GameConfig["GAME_SERVER_TCP"] = "127.0.0.1:" + mHarness.Game.TcpPort;

        object logic = mHarness.StartClient(engine, "kcp");
        object session = Read(logic, "Session")!;
        engine.RunUntil(() => ModuleHarness.State(logic) == "CONNECTED", 1200);

        List<UniDebugButtonUI> commands = Commands(panel);
        Assert.Equal(new[]
        {
            LobbyText.Get("debug_reconnect"), LobbyText.Format("debug_switch_transport", "TCP"), LobbyText.Get("debug_echo"), LobbyText.Get("debug_upload_log"),
            LobbyText.Format("debug_join_room", 1), LobbyText.Format("debug_join_room", 2), LobbyText.Format("debug_join_room", 3), LobbyText.Format("debug_join_room", 4),
            LobbyText.Get("debug_leave_battle"), LobbyText.Get("debug_chat"), LobbyText.Get("debug_list_rooms"),
        }, commands.Select(c => c.m_textUI!.text));

        // Echo: the server's answer shows on the lobby's answer line.
        commands[2].m_buttonUI!.OnClick.Invoke();
        engine.RunUntil(() => TextOf("Answer") == LobbyText.Format("echo_answer", "echo 1"), 600);

        // Switch transport: the session moves to the TCP server, and the caption offers the way back.
        commands[1].m_buttonUI!.OnClick.Invoke();
        Assert.Equal("TCP", Read(session, "Protocol")!.ToString());
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, mHarness.Game.TcpPort), Read(session, "Server"));
        Assert.Equal(LobbyText.Format("debug_switch_transport", "KCP"), commands[1].m_textUI!.text);
        engine.RunUntil(() => TextOf("State") == LobbyText.Format("state_CONNECTED", "TCP"), 1200);

        // Reconnect: a new session to the same server.
        int opens = Count(session, "Opens");
        commands[0].m_buttonUI!.OnClick.Invoke();
        Assert.Equal(opens + 1, Count(session, "Opens"));
        engine.RunUntil(() => ModuleHarness.State(logic) == "CONNECTED", 1200);

        // Upload the log: the current log file, gzip-packed, posted as a form to the configured address.
        byte[]? form = null;
        using var upload = new LoopbackHttpServer();
        upload.Handler = async c =>
        {
            using var body = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(body);
            c.Response.StatusCode = 200;
            c.Response.Close();
            Volatile.Write(ref form, body.ToArray());
        };
        ABPlatform.Instance.GameConfig["LOG_UPLOAD_URL"] = upload.Url("/log");
        LogDebug log = LogDebug.Instance;
        bool wasEnabled = log.EnableLogFile;
        log.EnableLogFile = true;
        Application.LogMessageReceivedThreaded += log.HandleLog;
        try
        {
            Debug.Log("a line for the uploaded log");
            engine.RunUntil(() => log.GetCurrentLogFilePath() is string path && File.Exists(path), 600);
            commands[3].m_buttonUI!.OnClick.Invoke();
            string failed = LobbyText.Format("log_upload_failed", "");
            engine.RunUntil(() => TextOf("Answer") == LobbyText.Get("log_uploaded") || TextOf("Answer").StartsWith(failed, StringComparison.Ordinal), 1200);
            Assert.Equal(LobbyText.Get("log_uploaded"), TextOf("Answer"));
            Assert.NotNull(form);
            int gzip = form.AsSpan().IndexOf(new byte[] { 0x1f, 0x8b });
            Assert.True(gzip > 0, "the posted form holds no gzip data");
            Assert.Contains("filename=\"" + Path.GetFileName(log.GetCurrentLogFilePath()) + ".gz\"", System.Text.Encoding.UTF8.GetString(form));
        }
        finally
        {
            Application.LogMessageReceivedThreaded -= log.HandleLog;
            log.EnableLogFile = wasEnabled;
        }

        // The lobby's commands: a chat line goes round the server into the lobby's chat; join room 2 starts the
        // battle entry and hides the lobby, leave brings it back; the room list shows on the answer line.
        object model = Read(logic, "Model")!;
        var chat = (System.Collections.IList)Read(model, "Chat")!;
        int lines = chat.Count;
        commands[9].m_buttonUI!.OnClick.Invoke();
        engine.RunUntil(() => chat.Count == lines + 1, 600);
        Assert.Equal(LobbyText.Format("debug_chat_line", 1), Read(chat[lines]!, "Text"));
        object battle = HotfixGameMainLogic.Instance!.BattleHotfixObj!.Object!;
        SceneObject lobby = ((Framework.ZephyrUI.ViewContainer)Read(logic, "Lobby")!).SceneObject;
        commands[5].m_buttonUI!.OnClick.Invoke();
        Assert.Equal((true, 2), ((bool)Read(battle, "InBattle")!, (int)Read(battle, "Room")!));
        Assert.False(lobby.ActiveSelf);
        commands[8].m_buttonUI!.OnClick.Invoke();
        Assert.False((bool)Read(battle, "InBattle")!);
        Assert.True(lobby.ActiveSelf);
        commands[10].m_buttonUI!.OnClick.Invoke();
        Assert.StartsWith(LobbyText.Format("debug_room_line", 1, 0, 2), TextOf("Answer"));

        // A memory sample a second: the monitor's log is fed while it exists.
        object diagnostics = Read(logic, "Diagnostics")!;
        int samples = Count(diagnostics, "ProfilerSamples");
        engine.Step(130);
        Assert.True(Count(diagnostics, "ProfilerSamples") >= samples + 2, "samples: " + Count(diagnostics, "ProfilerSamples"));
    }
}
