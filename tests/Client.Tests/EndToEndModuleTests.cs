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
    private readonly UpdateTestPack mPack = new();
    private readonly GameServer mGame = new GameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0 }).Start();

    public void Dispose()
    {
        mGame.Dispose();
        mPack.Dispose();
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
        HotfixGameMainLogic.Instance = null;
        ABPlatform.Instance.GameConfig.Remove("GAME_SERVER");
        ABPlatform.Instance.GameConfig.Remove("GAME_SERVER_PROTOCOL");
        UpdateLocations.Current = null!;
    }

    private static byte[] ModuleBytes => UpdateTestPack.GameModuleBytes;

    private void PackModule(byte[] rModule, int nVersion) => mPack.PackGameModule(rModule, nVersion);

    private static object? Read(object rTarget, string rProperty) =>
        rTarget.GetType().GetProperty(rProperty, BindingFlags.Instance | BindingFlags.Public)!.GetValue(rTarget);

    /// <summary>One start of the client past its update: the module loaded and its main logic started.</summary>
    private object StartClient(HeadlessEngine rEngine, string rProtocol, int nPort = 0)
    {
        int port = nPort != 0 ? nPort : rProtocol == "tcp" ? mGame.TcpPort : mGame.KcpPort;
        ABPlatform.Instance.GameConfig["GAME_SERVER"] = "127.0.0.1:" + port;
        ABPlatform.Instance.GameConfig["GAME_SERVER_PROTOCOL"] = rProtocol;
        UpdateLocations.Current = mPack.Locations();

        Task<bool> update = HotfixUpdater.Instance.InitHotfixRes();
        rEngine.RunUntil(() => update.IsCompleted, 3000);
        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());

        HotfixGameMainLogic.Instance = null;
        var main = new SceneObject("Main").AddComponent<HotfixGameMainLogic>();
        main.MainLogicScript = "Hotfix.Core.GameMainLogic";
        main.BattleScript = "Hotfix.Core.BattleLogic";
        CoroutineManager.Instance.Initialize();
        HotfixManager.Instance.Initialize();
        UIItemPoolObj.Instance.poolTemplate.Clear();
        bool loaded = false;
        HotfixManager.Instance.Load(() =>
        {
            loaded = true;
            UIItemPoolObj.Instance.Initialize();
            HotfixGameMainLogic.Instance!.Initialize();
        });
        rEngine.RunUntil(() => loaded, 600);
        return main.MainLogicHotfixObj!.Object!;
    }

    private static string TextOf(string rName) => SceneObject.Find(rName)!.GetComponent<Kiln.UI.Text>()!.text;

    [Theory]
    [InlineData("kcp")]
    [InlineData("tcp")]
    public void Downloaded_module_loads_opens_its_lobby_and_connects_to_the_game_server(string protocol)
    {
        PackModule(ModuleBytes, 1);
        using var engine = HeadlessEngine.Start();
        object logic = StartClient(engine, protocol);
        object session = Read(logic, "Session")!;
        engine.RunUntil(() => Read(session, "State")!.ToString() == "CONNECTED", 1200);
        engine.Step(10);

        // The module registered itself, marked its lobby for preloading and shows the lobby from pack 1.
        Assert.True(TypeResolveManager.Instance.GetType("Hotfix.Core.GameMainLogic", out bool isHotfix) != null && isHotfix);
        Assert.Contains("uiview_lobby", UIItemPoolObj.Instance.GetPools());
        Assert.Equal("Lobby", TextOf("Title"));
        Assert.Equal("CONNECTED", TextOf("State"));
        // The lobby button reaches the module through the event bridge.
        var view = (Framework.ZephyrUI.ViewContainer)Read(logic, "Lobby")!;
        object lobby = view.MBHotfixObject!.Object!;
        Kiln.UI.ExecuteEvents.Execute(SceneObject.Find("Button"), new Kiln.UI.PointerEventData(null), Kiln.UI.ExecuteEvents.PointerClickHandler);
        Assert.Equal(1, Read(lobby, "Clicked"));

        string[] stages = { "Hotfix: lobby opened", "Hotfix: connecting to", "Hotfix: session CONNECTED", "Hotfix: login sent as player" };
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
        Assert.Equal("ERROR", TextOf("State"));
        Assert.Equal("Lobby", TextOf("Title"));
        Assert.True(mPack.Logged("Hotfix: session ERROR", LogType.Error));
    }

    public static TheoryData<string, int, string> Logins => new()
    {
        { "player", 0, "welcome player" },
        { "", 2, "account required" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Demo_server_answers_the_module_login(string account, int code, string message)
    {
        using var request = new MemoryStream();
        Serializer.Serialize(request, new LoginHandler.LoginRequest { Account = account, ClientVersion = "Lobby" });
        using var answer = new MemoryStream(LoginHandler.Answer(request.ToArray()));
        LoginHandler.LoginResponse response = Serializer.Deserialize<LoginHandler.LoginResponse>(answer);
        Assert.Equal(code, response.Code);
        Assert.Equal(message, response.Message);
        Assert.Equal(code == 0, response.PlayerId > 0);

        using var junk = new MemoryStream(LoginHandler.Answer(new byte[] { 0xFF, 0xFF, 0xFF }));
        Assert.Equal(1, Serializer.Deserialize<LoginHandler.LoginResponse>(junk).Code);
    }
}
