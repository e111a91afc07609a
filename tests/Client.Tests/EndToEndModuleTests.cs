using System.Reflection;
using Base;
using Frame;
using Kiln;
using ProtoBuf;
using Server.Game;
using Tools;

namespace Client.Tests;

/// <summary>
/// The module built by the repository, delivered through a pack on the update server, downloaded,
/// loaded by the host and started: it opens its lobby and a session to the demo game server.
/// </summary>
public sealed class EndToEndModuleTests : IDisposable
{
    private readonly ModuleHarness mHarness = new();
    private UpdateTestPack mPack => mHarness.Pack;

    public void Dispose() => mHarness.Dispose();

    private static byte[] ModuleBytes => ModuleHarness.ModuleBytes;
    private void PackModule(byte[] rModule, int nVersion) => mHarness.PackModule(rModule, nVersion);
    private static object? Read(object rTarget, string rProperty) => ModuleHarness.Read(rTarget, rProperty);
    private object StartClient(HeadlessEngine rEngine, string rProtocol, int nPort = 0) => mHarness.StartClient(rEngine, rProtocol, nPort);
    private static string TextOf(string rName) => ModuleHarness.TextOf(rName);

    [Theory]
    [InlineData("kcp")]
    [InlineData("tcp")]
    public void Downloaded_module_loads_opens_its_lobby_and_connects_to_the_game_server(string protocol)
    {
        PackModule(ModuleBytes, 1);
        using var engine = HeadlessEngine.Start();
        // The boot's loading screen, whose version line the module fills.
        var screen = new SceneObject("Loading", typeof(Kiln.UI.RectTransform));
        LoadingView loadingView = screen.AddComponent<LoadingView>();
        loadingView.versionText = new SceneObject("Version", typeof(Kiln.UI.RectTransform)).AddComponent<Kiln.UI.Text>();
        screen.AddComponent<GameLoading>().LoadingView = loadingView;
        ABPlatform.Instance.GameSetting.TryAdd("GAME_VERSION", "1.0.0");
        object logic = StartClient(engine, protocol);
        object session = Read(logic, "Session")!;
        Assert.Equal(ABPlatform.Instance.GameVersion + ":" + ABPlatform.Instance.ResVersion, loadingView.versionText.text);
        engine.RunUntil(() => Read(session, "State")!.ToString() == "CONNECTED", 1200);
        engine.Step(10);

        // The module registered itself, marked its lobby for preloading and shows the lobby from pack 1.
        Assert.True(TypeResolveManager.Instance.GetType("Hotfix.Core.GameMainLogic", out bool isHotfix) != null && isHotfix);
        Assert.Contains("uiview_lobby", UIItemPoolObj.Instance.GetPools());
        Assert.Equal("Lobby", TextOf("Title"));
        // Worded from the module's language table, in the colour of a live session; the button says what it does.
        Assert.Equal(LobbyText.Format("state_CONNECTED", protocol.ToUpperInvariant()), TextOf("State"));
        Assert.Equal(LobbyText.Get("lobby_button_reconnect"), TextOf("Label"));
        Assert.Equal(LobbyText.Get("sdk_no_sdk"), TextOf("Account"));
        object lobby = ModuleHarness.LobbyOf(logic);
        Assert.Equal(LobbyText.Colour(lobby, "Connected"), (Color)Read(lobby, "StateColor")!);
        engine.RunUntil(() => TextOf("Answer") == LobbyText.Format("login_ok", "welcome player"), 600);

        // The lobby button reaches the module through the event bridge and opens the session again.
        ModuleHarness.ClickLobbyButton();
        Assert.Equal(2, Read(session, "Opens"));
        engine.RunUntil(() => Read(session, "State")!.ToString() == "CONNECTED", 1200);

        string[] stages = { "Hotfix: lobby opened", "Hotfix: connecting to", "Hotfix: session CONNECTED", "Hotfix: login sent as player", "Hotfix: reconnecting to" };
        int at = -1;
        lock (mPack.Log)
        {
            foreach (string stage in stages)
            {
                int next = mPack.Log.FindIndex(at + 1, l => l.Text.StartsWith(stage, StringComparison.Ordinal));
                Assert.True(next > at, "stage \"" + stage + "\" missing or out of order");
                at = next;
            }
        }
        Assert.False(mPack.Logged("HotfixLoader Fail"));
    }

    /// <summary>The module with its lobby title changed: the same assembly with one user string replaced.</summary>
    private static byte[] ChangedModule(string rTitle)
    {
        byte[] bytes = ModuleBytes;
        Assert.Equal(5, rTitle.Length);
        // A user string of five characters: its length byte (2 * 5 + 1), UTF-16 text, then the terminal byte.
        byte[] old = new byte[] { 11 }.Concat(System.Text.Encoding.Unicode.GetBytes("Lobby")).Concat(new byte[] { 0 }).ToArray();
        byte[] replacement = new byte[] { 11 }.Concat(System.Text.Encoding.Unicode.GetBytes(rTitle)).Concat(new byte[] { 0 }).ToArray();
        int found = bytes.AsSpan().IndexOf(old);
        Assert.True(found > 0, "the lobby title is not in the module");
        replacement.CopyTo(bytes, found);
        return bytes;
    }

    [Fact]
    public void Next_start_downloads_a_changed_module_and_runs_it()
    {
        PackModule(ModuleBytes, 1);
        using (var engine = HeadlessEngine.Start())
        {
            StartClient(engine, "kcp");
            engine.Step(3);
            Assert.Equal("Lobby", TextOf("Title"));
        }
        int served = mPack.Server.RequestCount;

        // A new pack from a changed module; the same cache folder starts again.
        PackModule(ChangedModule("Arena"), 2);
        using (var engine = HeadlessEngine.Start())
        {
            StartClient(engine, "kcp");
            engine.Step(3);
            Assert.Equal("Arena", TextOf("Title"));
        }
        Assert.True(mPack.Server.RequestCount > served);
        Assert.Equal(ChangedModule("Arena").Length, ModuleBytes.Length);
    }

    [Fact]
    public void A_game_server_that_is_down_leaves_the_lobby_showing_the_error()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int deadPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        PackModule(ModuleBytes, 1);
        using var engine = HeadlessEngine.Start();
        object logic = StartClient(engine, "tcp", deadPort);
        object session = Read(logic, "Session")!;
        engine.RunUntil(() => Read(session, "State")!.ToString() == "ERROR", 1200);
        engine.Step(5);
        // Why, in the table's words (not the state's name), in the colour of a lost session.
        Assert.Equal(LobbyText.Format("state_ERROR", LobbyText.Get("error_10061")), TextOf("State"));
        object lobby = ModuleHarness.LobbyOf(logic);
        Assert.Equal(LobbyText.Colour(lobby, "Lost"), (Color)Read(lobby, "StateColor")!);
        Assert.Equal(LobbyText.Get("lobby_button_reconnect"), TextOf("Label"));
        Assert.Equal("Lobby", TextOf("Title"));
        Assert.True(mPack.Logged("Hotfix: session ERROR", LogType.Error));
    }

    public static TheoryData<string, string, string, int, string> Logins => new()
    {
        { "player", "", "", 0, "welcome player" },
        { "", "", "", 2, "account required" },
        { "", "10001", "sess-1", 0, "welcome 10001" },
        { "player", "10001", "sess-1", 0, "welcome 10001" },
        { "", "10001", "", 3, "session required" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Demo_server_answers_the_module_login(string account, string userId, string sdkSession, int code, string message)
    {
        using var request = new MemoryStream();
        Serializer.Serialize(request, new LoginHandler.LoginRequest { Account = account, ClientVersion = "Lobby", UserId = userId, SdkSession = sdkSession });
        using var answer = new MemoryStream(LoginHandler.Answer(request.ToArray()));
        LoginHandler.LoginResponse response = Serializer.Deserialize<LoginHandler.LoginResponse>(answer);
        Assert.Equal(code, response.Code);
        Assert.Equal(message, response.Message);
        Assert.Equal(code == 0, response.PlayerId > 0);

        using var junk = new MemoryStream(LoginHandler.Answer(new byte[] { 0xFF, 0xFF, 0xFF }));
        Assert.Equal(1, Serializer.Deserialize<LoginHandler.LoginResponse>(junk).Code);
    }
}
