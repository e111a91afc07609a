using System.Globalization;
using System.Net;
using Base;
using Frame;
using Framework.ZephyrUI;
using Kiln;
using Kiln.UI;

namespace Hotfix.Core;

/// <summary>
/// The module's main logic: registers the module, finishes the loading screen, opens the lobby and the
/// session to the game server, and runs both from the host's frame hook.
/// </summary>
public sealed class GameMainLogic
{
    public const string LobbyViewType = "Hotfix.Core.LobbyView";

    public static GameMainLogic? Current { get; private set; }

    public GameSession Session { get; } = new();
    public ViewContainer? Lobby { get; private set; }
    public bool Paused { get; private set; }

    private void Initialize()
    {
        Current = this;
        TypeResolveManager.Instance.AddAssembly(ModuleInfo.Name, true);
        HotfixEventManager.Instance.Initialize();
        HotfixGameMainLogic.hotfixUpdate = OnUpdate;
        HotfixGameMainLogic.lateUpdate = OnLateUpdate;

        GameLoading.Instance?.SetLoadingProgress(1f, GameLoading.LoadingState.Unpack);
        Lobby = OpenLobby();
        Debuger.Log("Hotfix: lobby opened");
        OpenSession();
    }

    private void OpenSession()
    {
        string? server = Config(ModuleInfo.ServerKey);
        if (string.IsNullOrEmpty(server) || !TryParseEndPoint(server, out IPEndPoint? endPoint))
        {
            Debuger.LogWarning("Hotfix: no game server configured (" + ModuleInfo.ServerKey + ")");
            return;
        }
        NetworkProtocol protocol = string.Equals(Config(ModuleInfo.ProtocolKey), "tcp", StringComparison.OrdinalIgnoreCase)
            ? NetworkProtocol.TCP
            : NetworkProtocol.KCP;
        Session.Changed += ShowSession;
        Debuger.Log("Hotfix: connecting to " + endPoint + " over " + protocol);
        Session.Open(endPoint!, protocol);
    }

    private static string? Config(string rKey) =>
        ABPlatform.Instance.GameConfig.TryGetValue(rKey, out object? value) ? value?.ToString() : null;

    public static bool TryParseEndPoint(string rText, out IPEndPoint? rEndPoint)
    {
        rEndPoint = null;
        int colon = rText.LastIndexOf(':');
        if (colon <= 0) return false;
        if (!ushort.TryParse(rText.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out ushort port) || port == 0) return false;
        string host = rText.Substring(0, colon);
        if (host == "localhost") host = "127.0.0.1";
        if (!IPAddress.TryParse(host, out IPAddress? address)) return false;
        rEndPoint = new IPEndPoint(address, port);
        return true;
    }

    /// <summary>The lobby from its template in pack 1, hosted by a view container the module binds itself.</summary>
    private static ViewContainer OpenLobby()
    {
        SceneObject root = InstantiateLobby() ?? new SceneObject(ModuleInfo.LobbyTemplate);
        var view = root.AddComponent<ViewContainer>();
        view.ViewName = ModuleInfo.LobbyTemplate;
        view.GUID = Guid.NewGuid().ToString("N");
        view.CurState = ViewContainer.State.fixing;
        view.Objects = new List<KilnObject>();
        AddText(view, root, "Title");
        AddText(view, root, "State");
        AddText(view, root, "Answer");
        Transform? button = root.Transform.Find("Button");
        if (button != null)
        {
            view.Objects.Add(new KilnObject("Button", button.SceneObject));
            var trigger = button.SceneObject.GetComponent<HotfixEventTrigger>() ?? button.SceneObject.AddComponent<HotfixEventTrigger>();
            trigger.EventTypeMask = HotfixEventTrigger.TriggerType.PointerClick;
            trigger.EventObj = button.SceneObject;
        }
        view.Initialize(LobbyViewType, false);
        view.InitHotfixMB();
        return view;
    }

    private static void AddText(ViewContainer rView, SceneObject rRoot, string rName)
    {
        Transform? child = rRoot.Transform.Find(rName);
        Text? text = child?.SceneObject.GetComponent<Text>();
        if (text != null) rView.Objects!.Add(new KilnObject(rName, text));
    }

    private static SceneObject? InstantiateLobby()
    {
        if (!ABLoaderVersion.Instance.TryGetValue(ModuleInfo.LobbyBundle, out ABLoadEntry? entry) || entry == null)
        {
            Debuger.LogWarning("Hotfix: lobby bundle " + ModuleInfo.LobbyBundle + " is not registered");
            return null;
        }
        AssetBundle? bundle = AssetBundle.LoadFromFile(entry.ABPath, entry.CRC32);
        if (bundle == null) return null;
        try
        {
            // Packed from its source file the asset keeps the file's extension.
            ObjectTemplate? template = bundle.LoadAsset<ObjectTemplate>(ModuleInfo.LobbyTemplate + ".template")
                ?? bundle.LoadAsset<ObjectTemplate>(ModuleInfo.LobbyTemplate);
            if (template == null) return null;
            Transform? parent = UIRoot.Instance?.PopupNormalRoot?.Transform;
            return template.Instantiate(parent);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    private void OnUpdate()
    {
        Session.Update();
    }

    private void OnLateUpdate()
    {
    }

    private void ShowSession()
    {
        if (Lobby?.MBHotfixObject?.Object is LobbyView view) view.Show(Session);
    }

    private void OnApplicationQuit() => Session.Close();

    private void OnApplicationPause(bool paused) => Paused = paused;

    private void OnApplicationFocus(bool focused)
    {
    }

    private void Close()
    {
        Session.Close();
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
        if (Current == this) Current = null;
    }
}
