using System.Reflection;
using Base;
using Frame;
using Kiln;
using Server.Game;
using Tools;

namespace Client.Tests;

/// <summary>
/// The module built by the repository, packed with its lobby bundle (template and language tables) onto a
/// loopback update server, beside a demo game server; <see cref="StartClient"/> runs the update, loads the
/// module through the host and starts its main logic in a headless engine.
/// </summary>
public sealed class ModuleHarness : IDisposable
{
    public readonly UpdateTestPack Pack = new();
    public readonly GameServer Game = new GameServer(new GameServerOptions { KcpPort = 0, TcpPort = 0 }).Start();

    public void Dispose()
    {
        Game.Dispose();
        Pack.Dispose();
        AndroidRuntime.Uninstall();
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
        HotfixGameMainLogic.Instance = null;
        foreach (string key in new[] { "GAME_SERVER", "GAME_SERVER_PROTOCOL", "GAME_SERVER_KCP", "GAME_SERVER_TCP", "LOG_UPLOAD_URL" })
            ABPlatform.Instance.GameConfig.Remove(key);
        UpdateLocations.Current = null!;
    }

    public static string RepoFile(params string[] rParts)
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        string root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(root, Path.Combine(rParts)).Replace("{configuration}", configuration);
    }

    public static byte[] ModuleBytes => File.ReadAllBytes(RepoFile("src", "Hotfix", "bin", "{configuration}", "net10.0", "Hotfix.dll"));

    /// <summary>
    /// Packs <paramref name="rModule"/> with every file of the module's pack folder (template, tables, pictures),
    /// as the pack tool does; <paramref name="rReplace"/> gives other contents for some files by name (none: the
    /// file is left out).
    /// </summary>
    public void PackModule(byte[] rModule, int nVersion, IReadOnlyDictionary<string, string?>? rReplace = null)
    {
        PackBundle lobby = PackTool.FolderBundle("assets/hotfix/ui_lobby.ab", RepoFile("src", "Hotfix", "Pack"));
        if (rReplace != null)
        {
            var assets = new List<PackAsset>();
            foreach (PackAsset asset in lobby.Assets)
            {
                if (!rReplace.TryGetValue(asset.AssetPath, out string? text)) assets.Add(asset);
                else if (text != null) assets.Add(asset with { Bytes = System.Text.Encoding.UTF8.GetBytes(text) });
            }
            lobby = new PackBundle(lobby.Name, assets);
        }
        var bundles = new List<PackBundle>
        {
            PackTool.ModuleBundle(rModule, null, ABStorage.LoadTypeQuickDecrypt, 0x2468ACE),
            lobby,
        };
        Pack.Pack(bundles, nBundleVersion: nVersion, nResVersion: 2 + nVersion);
    }

    public static object? Read(object rTarget, string rProperty) =>
        rTarget.GetType().GetProperty(rProperty, BindingFlags.Instance | BindingFlags.Public)!.GetValue(rTarget);

    public static object? Call(object rTarget, string rMethod, params object[] rArgs) =>
        rTarget.GetType().GetMethod(rMethod, BindingFlags.Instance | BindingFlags.Public)!.Invoke(rTarget, rArgs);

    /// <summary>One start of the client past its update: the module loaded and its main logic started.</summary>
    public object StartClient(HeadlessEngine rEngine, string rProtocol, int nPort = 0, IUpdateLocations? rLocations = null)
    {
        int port = nPort != 0 ? nPort : rProtocol == "tcp" ? Game.TcpPort : Game.KcpPort;
        ABPlatform.Instance.GameConfig["GAME_SERVER"] = "127.0.0.1:" + port;
        ABPlatform.Instance.GameConfig["GAME_SERVER_PROTOCOL"] = rProtocol;
        UpdateLocations.Current = rLocations ?? Pack.Locations();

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

    /// <summary>The module's lobby behaviour (its texts and colours).</summary>
    public static object LobbyOf(object rLogic) =>
        ((Framework.ZephyrUI.ViewContainer)Read(rLogic, "Lobby")!).MBHotfixObject!.Object!;

    public static string State(object rLogic) => Read(Read(rLogic, "Session")!, "State")!.ToString()!;

    public static void ClickLobbyButton() =>
        Kiln.UI.ExecuteEvents.Execute(SceneObject.Find("Button"), new Kiln.UI.PointerEventData(null), Kiln.UI.ExecuteEvents.PointerClickHandler);

    public static string TextOf(string rName) => SceneObject.Find(rName)!.GetComponent<Kiln.UI.Text>()!.text;
}
