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

    private static string RepoFile(params string[] rParts)
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        string root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        string path = Path.Combine(root, Path.Combine(rParts)).Replace("{configuration}", configuration);
        return path;
    }

    private static byte[] ModuleBytes => File.ReadAllBytes(RepoFile("src", "Hotfix", "bin", "{configuration}", "net10.0", "Hotfix.dll"));

    private void PackModule()
    {
        byte[] template = File.ReadAllBytes(RepoFile("src", "Hotfix", "Pack", "uiview_lobby.template"));
        var bundles = new List<PackBundle>
        {
            PackTool.ModuleBundle(ModuleBytes, null, ABStorage.LoadTypeQuickDecrypt, 0x2468ACE),
            new PackBundle("assets/hotfix/ui_lobby.ab", new[] { new PackAsset("uiview_lobby", template, AssetKind.Template) }),
        };
        mPack.Pack(bundles);
    }

    private static object? Read(object rTarget, string rProperty) =>
        rTarget.GetType().GetProperty(rProperty, BindingFlags.Instance | BindingFlags.Public)!.GetValue(rTarget);

    [Theory]
    [InlineData("kcp")]
    [InlineData("tcp")]
    public void Downloaded_module_loads_opens_its_lobby_and_connects_to_the_game_server(string protocol)
    {
        PackModule();
        UpdateLocations.Current = mPack.Locations();
        using var engine = HeadlessEngine.Start();
        int port = protocol == "tcp" ? mGame.TcpPort : mGame.KcpPort;
        ABPlatform.Instance.GameConfig["GAME_SERVER"] = "127.0.0.1:" + port;
        ABPlatform.Instance.GameConfig["GAME_SERVER_PROTOCOL"] = protocol;

        Task<bool> update = HotfixUpdater.Instance.InitHotfixRes();
        engine.RunUntil(() => update.IsCompleted, 3000);
        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());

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
        engine.RunUntil(() => loaded, 600);

        object logic = main.MainLogicHotfixObj!.Object!;
        object session = Read(logic, "Session")!;
        engine.RunUntil(() => Read(session, "State")!.ToString() == "CONNECTED", 1200);
        engine.Step(10);

        // The module registered itself, marked its lobby for preloading and shows the lobby from pack 1.
        Assert.True(TypeResolveManager.Instance.GetType("Hotfix.Core.GameMainLogic", out bool isHotfix) != null && isHotfix);
        Assert.Contains("uiview_lobby", UIItemPoolObj.Instance.GetPools());
        Assert.Equal("Lobby", SceneObject.Find("Title")!.GetComponent<Kiln.UI.Text>()!.text);
        Assert.Equal("CONNECTED", SceneObject.Find("State")!.GetComponent<Kiln.UI.Text>()!.text);
        Assert.True(HotfixEventManager.Instance.Events!.Count >= 1); // the lobby button is bound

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
