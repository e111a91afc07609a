using System.Globalization;
using System.Net;
using Base;
using Frame;
using Framework.ZephyrUI;
using Hotfix.Core.Messages;
using Hotfix.Lobby;
using Kiln;
using Kiln.UI;

namespace Hotfix.Core;

/// <summary>
/// The module's main logic: registers the module, finishes the loading screen (with the version line),
/// opens the lobby, logs the player in through the publisher SDK and then opens the session to the game
/// server with the SDK's session and user id, and runs both from the host's frame hook. From the lobby it
/// starts a battle in a room (the lobby hides until the battle entry reports the battle ended), sends chat
/// lines, hands on chat links, and switches the transport and the language.
/// </summary>
public sealed class GameMainLogic
{
    public const string LobbyViewType = "Hotfix.Core.LobbyView";
    /// <summary>Optional game-config keys naming the server of one transport, for switching between them.</summary>
    public const string KcpServerKey = "GAME_SERVER_KCP";
    public const string TcpServerKey = "GAME_SERVER_TCP";

    public static GameMainLogic? Current { get; private set; }

    public GameSession Session { get; } = new();
    public SdkLogin Login { get; } = new();
    public ModuleDiagnostics Diagnostics { get; }
    /// <summary>The rooms and chat the server told the lobby of.</summary>
    public LobbyModel Model { get; }
    public ViewContainer? Lobby { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>A line from a developer command, shown in place of the server's answer until the next answer.</summary>
    private string? mNote;
    private int mNoteAnswers;

    private LoginResponse? mWelcomed;
    private BattleLogic? mBattle;

    public GameMainLogic()
    {
        Diagnostics = new ModuleDiagnostics(this);
        Model = new LobbyModel(Session);
    }

    /// <summary>The lobby's behaviour (its texts, tabs and pages).</summary>
    public LobbyView? LobbyScreen => Lobby?.MBHotfixObject?.Object as LobbyView;

    private void Initialize()
    {
        Current = this;
        TypeResolveManager.Instance.AddAssembly(ModuleInfo.Name, true);
        HotfixEventManager.Instance.Initialize();
        // Background work (the log read-back among it) hands its results over through the dispatcher.
        Dispatcher.Initialize();
        HotfixGameMainLogic.hotfixUpdate = OnUpdate;
        HotfixGameMainLogic.lateUpdate = OnLateUpdate;

        ShowVersion();
        GameLoading.Instance?.SetLoadingProgress(1f, GameLoading.LoadingState.Unpack);
        Lobby = OpenLobby(out SpriteAsset? pictures);
        if (LobbyScreen != null)
        {
            LobbyScreen.ButtonClicked = OnButton;
            LobbyScreen.Build(this, Model, pictures);
        }
        Model.RoomsChanged += ShowLobby;
        Model.ChatAdded += _ => ShowLobby();
        Model.Notice += Toast;
        Debuger.Log("Hotfix: lobby opened");

        Session.Changed += OnSessionChanged;
        Login.Changed += OnLoginChanged;
        Diagnostics.TryRegister();
        // After a development reload the session handed over is still logged in.
        if (Session.Adopt()) ShowLobby();
        else Login.Start();
    }

    /// <summary>The game and resource versions on the loading screen; a build without its version still plays.</summary>
    private static void ShowVersion()
    {
        try { GameLoading.Instance?.RefreshVersion(); }
        catch (KeyNotFoundException e) { Debuger.LogWarning("Hotfix: no version line: " + e.Message); }
    }

    private void OnLoginChanged()
    {
        switch (Login.Status)
        {
            case SdkLoginStatus.Success:
                Session.UserId = Login.UserId;
                Session.SdkSession = Login.Session;
                OpenSession();
                break;
            case SdkLoginStatus.NoSdk:
                Session.UserId = Session.SdkSession = string.Empty;
                OpenSession();
                break;
            default:
                // Logging in again, cancelled or failed: no session until the SDK lets the player in.
                if (Session.Server != null) Session.Close();
                break;
        }
        ShowLobby();
    }

    /// <summary>The lobby button: log in again after a failed SDK login, reconnect otherwise.</summary>
    private void OnButton()
    {
        switch (Login.Status)
        {
            case SdkLoginStatus.Cancelled:
            case SdkLoginStatus.Failed:
                Login.Start();
                break;
            case SdkLoginStatus.LoggingIn:
                break;
            default:
                Reconnect();
                break;
        }
    }

    /// <summary>Opens the session again (the first time when none was opened yet); not before the SDK login.</summary>
    public void Reconnect()
    {
        if (Login.Status is not (SdkLoginStatus.Success or SdkLoginStatus.NoSdk)) return;
        if (!Session.Reconnect()) OpenSession();
    }

    /// <summary>Opens the session over the other transport, to that transport's server.</summary>
    public void SwitchTransport()
    {
        if (Login.Status is not (SdkLoginStatus.Success or SdkLoginStatus.NoSdk)) return;
        OpenSession(Session.Protocol == NetworkProtocol.KCP ? NetworkProtocol.TCP : NetworkProtocol.KCP);
        ShowLobby();
    }

    /// <summary>Starts the battle in room <paramref name="nRoom"/>; the lobby hides while the battle lasts.</summary>
    public void JoinRoom(int nRoom)
    {
        if (Session.State != NetWorkState.CONNECTED || Session.PlayerId == 0)
        {
            Toast(ModuleText.Get("join_not_connected"));
            return;
        }
        BattleLogic? battle = BattleLogic.Current;
        if (battle == null)
        {
            Toast(ModuleText.Get("join_no_battle"));
            return;
        }
        if (battle.InBattle) return;
        WatchBattle(battle);
        Debuger.Log("Hotfix: joining battle room " + nRoom);
        battle.Start(nRoom);
        if (battle.InBattle) Lobby?.SceneObject.SetActive(false);
    }

    /// <summary>Leaves the battle being played, if any; the lobby shows again when the battle entry has ended it.</summary>
    public void LeaveBattle() => BattleLogic.Current?.Leave();

    private void WatchBattle(BattleLogic rBattle)
    {
        if (mBattle == rBattle) return;
        if (mBattle != null) mBattle.Ended -= OnBattleEnded;
        mBattle = rBattle;
        rBattle.Ended += OnBattleEnded;
        // A battle entry that took its seat back after a development reload starts in battle: no lobby over it.
        if (rBattle.InBattle) Lobby?.SceneObject.SetActive(false);
    }

    private void OnBattleEnded()
    {
        Debuger.Log("Hotfix: back in the lobby");
        Lobby?.SceneObject.SetActive(true);
        Model.RequestRooms();
        ShowLobby();
    }

    /// <summary>
    /// A click on a chat link. Only http and https addresses are handed on; the framework has no way to open
    /// an address, so it is copied to the clipboard and shown, and the player opens it themselves.
    /// </summary>
    public void OpenLink(string rAddress)
    {
        if (!ChatMarkup.IsWebAddress(rAddress))
        {
            Toast(ModuleText.Get("link_refused"));
            return;
        }
        Clipboard.Text = rAddress;
        Debuger.Log("Hotfix: chat link copied " + rAddress);
        Toast(ModuleText.Format("link_copied", rAddress));
    }

    /// <summary>Switches the lobby between its two languages and words everything again.</summary>
    public void SwitchLanguage()
    {
        SystemLanguage next = ModuleText.Other(ModuleText.Language);
        if (!WithLobbyBundle(bundle => LoadTable(bundle, next))) return;
        LobbyScreen?.Relabel();
        Diagnostics.Relabel();
        ShowLobby();
    }

    /// <summary>Shows a toast on the lobby.</summary>
    public void Toast(string rText)
    {
        Debuger.Log("Hotfix: toast " + rText);
        LobbyScreen?.Toasts?.Add(rText);
    }

    private void OpenSession(NetworkProtocol? eProtocol = null)
    {
        NetworkProtocol protocol = eProtocol ?? (string.Equals(Config(ModuleInfo.ProtocolKey), "tcp", StringComparison.OrdinalIgnoreCase)
            ? NetworkProtocol.TCP
            : NetworkProtocol.KCP);
        string? server = ServerAddress(protocol);
        if (string.IsNullOrEmpty(server) || !TryParseEndPoint(server, out IPEndPoint? endPoint))
        {
            Debuger.LogWarning("Hotfix: no game server configured (" + ModuleInfo.ServerKey + ")");
            ShowNote(ModuleText.Get("no_server"));
            return;
        }
        Debuger.Log("Hotfix: connecting to " + endPoint + " over " + protocol);
        Session.Open(endPoint!, protocol);
    }

    /// <summary>The server of <paramref name="eProtocol"/>: its own key when set, else the one game server address.</summary>
    private static string? ServerAddress(NetworkProtocol eProtocol)
    {
        string? own = Config(eProtocol == NetworkProtocol.TCP ? TcpServerKey : KcpServerKey);
        return string.IsNullOrEmpty(own) ? Config(ModuleInfo.ServerKey) : own;
    }

    public static string? Config(string rKey) =>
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
    private static ViewContainer OpenLobby(out SpriteAsset? rPictures)
    {
        SpriteAsset? pictures = null;
        SceneObject? built = null;
        WithLobbyBundle(bundle =>
        {
            LoadTable(bundle, MultiLanguage.Instance.GetLanguage());
            built = InstantiateLobby(bundle);
            pictures = LoadPictures(bundle);
        });
        rPictures = pictures;
        SceneObject root = built ?? new SceneObject(ModuleInfo.LobbyTemplate);
        Transform? label = root.Transform.Find("Button")?.Find("Label");
        var view = root.AddComponent<ViewContainer>();
        view.ViewName = ModuleInfo.LobbyTemplate;
        view.GUID = Guid.NewGuid().ToString("N");
        view.CurState = ViewContainer.State.fixing;
        view.Objects = new List<KilnObject>();
        AddText(view, root, "Title");
        AddText(view, root, "Account");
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
        Text? caption = label?.SceneObject.GetComponent<Text>();
        if (caption != null) view.Objects.Add(new KilnObject("Label", caption));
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

    /// <summary>Runs <paramref name="rUse"/> with the lobby bundle open; false when it is not registered or does not open.</summary>
    private static bool WithLobbyBundle(Action<AssetBundle> rUse)
    {
        if (!ABLoaderVersion.Instance.TryGetValue(ModuleInfo.LobbyBundle, out ABLoadEntry? entry) || entry == null)
        {
            Debuger.LogWarning("Hotfix: lobby bundle " + ModuleInfo.LobbyBundle + " is not registered");
            return false;
        }
        AssetBundle? bundle = AssetBundle.LoadFromFile(entry.ABPath, entry.CRC32);
        if (bundle == null) return false;
        try
        {
            rUse(bundle);
            return true;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>The module's language table travels in the lobby bundle.</summary>
    private static void LoadTable(AssetBundle rBundle, SystemLanguage eLanguage)
    {
        TextAsset? table = rBundle.LoadAsset<TextAsset>(ModuleText.AssetName(eLanguage));
        if (table == null) Debuger.LogWarning("Hotfix: the lobby bundle has no language table");
        ModuleText.Language = eLanguage == SystemLanguage.English ? SystemLanguage.English : SystemLanguage.ChineseSimplified;
        ModuleText.Load(table?.Text);
    }

    private static SceneObject? InstantiateLobby(AssetBundle rBundle)
    {
        // Packed from its source file the asset keeps the file's extension.
        ObjectTemplate? template = rBundle.LoadAsset<ObjectTemplate>(ModuleInfo.LobbyTemplate + ".template")
            ?? rBundle.LoadAsset<ObjectTemplate>(ModuleInfo.LobbyTemplate);
        if (template == null) return null;
        Transform? parent = UIRoot.Instance?.PopupNormalRoot?.Transform;
        return template.Instantiate(parent);
    }

    /// <summary>The chat's picture set; a lobby without it shows the pictures' names as typed.</summary>
    private static SpriteAsset? LoadPictures(AssetBundle rBundle)
    {
        try { return SpriteAsset.Load(rBundle, ModuleInfo.LobbyPictures); }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Debuger.LogWarning("Hotfix: no chat pictures: " + e.Message);
            return null;
        }
    }

    private void OnUpdate()
    {
        Session.Update();
        double now = Time.UnscaledTimeDouble;
        Diagnostics.Update(now);
        LobbyScreen?.Toasts?.Update(now);
        if (BattleLogic.Current is { } battle) WatchBattle(battle);
    }

    private void OnLateUpdate()
    {
    }

    private void OnSessionChanged()
    {
        // The lobby greets the player once per accepted login, in the chat.
        if (Session.LastLogin is { Code: 0 } login && login != mWelcomed)
        {
            mWelcomed = login;
            Model.AddLocal(ModuleText.Format("chat_welcome", Session.UserId.Length > 0 ? Session.UserId : Session.Account));
        }
        ShowLobby();
    }

    /// <summary>Shows <paramref name="rNote"/> on the lobby's answer line until the server answers again.</summary>
    public void ShowNote(string rNote)
    {
        mNote = rNote;
        mNoteAnswers = Session.Answers;
        ShowLobby();
    }

    private void ShowLobby()
    {
        LobbyScreen?.Show(Login, Session, Session.Answers == mNoteAnswers ? mNote : null);
        LobbyScreen?.ShowLobby(Model, Session);
    }

    private void OnApplicationQuit() => Session.Close();

    private void OnApplicationPause(bool paused) => Paused = paused;

    private void OnApplicationFocus(bool focused)
    {
    }

    private void Close()
    {
        if (HotfixReload.InProgress) Session.HandOver();
        Model.Close();
        if (mBattle != null) mBattle.Ended -= OnBattleEnded;
        Login.Close();
        Session.Close();
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
        if (Current == this) Current = null;
    }
}
