using System.Numerics;
using Frame;
using Hotfix.Lobby;
using Kiln;
using Kiln.UI;

namespace Hotfix.Core;

/// <summary>
/// The lobby screen: title, the SDK login line, the connection state (worded from the language table and
/// coloured by state), the tabs (rooms, chat, settings) over their pages, the chat's last line, the server's
/// answer, and one labelled button that logs in again after a failed SDK login and reconnects otherwise.
/// The template places the fixed lines and the areas of the tabs and pages; <see cref="Build"/> puts the
/// widgets in them.
/// </summary>
[CompObj(ModuleInfo.LobbyTemplate, true, false)]
public sealed class LobbyView : THotfixMB<LobbyView>
{
    public const int PointerClick = 4;

    // Readable on the lobby's dark blue: green for a live session, amber while connecting, red for a lost one.
    public static readonly Color Connected = new(0.45f, 0.90f, 0.50f, 1f);
    public static readonly Color Connecting = new(1.00f, 0.82f, 0.35f, 1f);
    public static readonly Color Lost = new(1.00f, 0.45f, 0.40f, 1f);
    public static readonly Color Idle = new(0.75f, 0.78f, 0.82f, 1f);
    public static readonly Color Account = new(0.85f, 0.88f, 0.95f, 1f);

    private Text? mTitle;
    private Text? mAccount;
    private Text? mState;
    private Text? mAnswer;
    private Text? mLabel;
    private SceneObject? mButton;
    private readonly Action<object?, object?> mOnClick;

    public LobbyView() => mOnClick = (_, _) => ButtonClicked?.Invoke();

    /// <summary>What the button does; the main logic decides by the login and session state.</summary>
    public Action? ButtonClicked { get; set; }

    public string AccountText => mAccount?.text ?? string.Empty;
    public Color AccountTextColor => mAccount?.Color ?? Account;
    public string StateText => mState?.text ?? string.Empty;
    public Color StateColor => mState?.Color ?? Idle;
    public string AnswerText => mAnswer?.text ?? string.Empty;
    public string ButtonText => mLabel?.text ?? string.Empty;

    public LobbyTabs? Tabs { get; private set; }
    public RoomsPage? Rooms { get; private set; }
    public ChatPage? Chat { get; private set; }
    public SettingsPage? Settings { get; private set; }
    public ChatView? LastLine { get; private set; }
    public LobbyToasts? Toasts { get; private set; }
    public EmojiManager? Pictures { get; private set; }

    /// <summary>
    /// Builds the tabs, pages, the chat's last line and the toast in the template's areas ("TabBar", "Pages",
    /// "LastLine"), drawing pictures of <paramref name="rPictures"/> in chat lines. A template without the
    /// areas gets a lobby without them.
    /// </summary>
    public void Build(GameMainLogic rMain, LobbyModel rModel, SpriteAsset? rPictures)
    {
        if (SceneObject == null) return;
        Transform root = SceneObject.Transform;
        Font? font = mTitle?.Font;
        Pictures = SceneObject.GetComponent<EmojiManager>() ?? SceneObject.AddComponent<EmojiManager>();
        Func<string, bool> hasPicture = name =>
            Pictures.IndexSpriteInfo.TryGetValue(ChatMarkup.PICTURE_SET, out Dictionary<string, SpriteInforGroup>? set) && set.ContainsKey(name);

        if (root.Find("Pages") is RectTransform pages && root.Find("TabBar") is RectTransform bar)
        {
            var pageObjects = new List<SceneObject>();
            foreach (string name in new[] { "RoomsPage", "ChatPage", "SettingsPage" })
                pageObjects.Add(LobbyWidgets.Rect(pages, name, Vector2.Zero, pages.SizeDelta).SceneObject);
            Rooms = new RoomsPage(pageObjects[LobbyTabs.ROOMS].Transform, font, rMain.JoinRoom);
            Chat = new ChatPage(pageObjects[LobbyTabs.CHAT].Transform, font, hasPicture, rMain.OpenLink, rModel.SendChat);
            Settings = new SettingsPage(pageObjects[LobbyTabs.SETTINGS].Transform, font, rMain.SwitchTransport, rMain.SwitchLanguage);
            Tabs = new LobbyTabs(bar, pageObjects, font);
        }
        if (root.Find("LastLine") is RectTransform last)
        {
            EmojiText text = LobbyWidgets.Label<EmojiText>(last, "Text", font, 20, Color.White, TextAnchor.MiddleLeft);
            text.RaycastTarget = true;
            LastLine = new ChatView(text, hasPicture, rMain.OpenLink);
            // The chat tab shows the line itself.
            SceneObject lastLine = last.SceneObject;
            Tabs?.View.OnTabChangedFunc.AddListener(nTab => lastLine.SetActive(nTab != LobbyTabs.CHAT));
        }
        if (rPictures != null)
        {
            // Last among the lobby's children: the pictures draw over the texts that hold their places.
            SpriteGraphic graphic = LobbyWidgets.Fill(root, "Pictures").SceneObject.AddComponent<SpriteGraphic>();
            graphic.RaycastTarget = false;
            graphic.SpriteAsset = rPictures;
            Pictures._spriteGraphics.Add(graphic);
            Pictures.Initialize();
        }
        Toasts = new LobbyToasts(root, font, new Vector2(0, -190));
        Relabel();
    }

    /// <summary>The words of the tabs and pages, again after a change of language.</summary>
    public void Relabel()
    {
        Tabs?.Relabel();
        Chat?.Relabel();
    }

    /// <summary>The rooms, the chat and the settings as they are now.</summary>
    public void ShowLobby(LobbyModel rModel, GameSession rSession)
    {
        Rooms?.Show(rModel.Rooms, rSession.PlayerId);
        Chat?.Show(rModel.Chat);
        LastLine?.Show(rModel.Chat.Count > 0 ? rModel.Chat[^1] : null);
        Settings?.Show(rSession);
    }

    protected override void Awake()
    {
        mTitle = Get<Text>("Title");
        mAccount = Get<Text>("Account");
        mState = Get<Text>("State");
        mAnswer = Get<Text>("Answer");
        mLabel = Get<Text>("Label");
        mButton = Get<SceneObject>("Button");
        if (mTitle != null) mTitle.text = ModuleInfo.LobbyTitle;
        if (mButton != null) HotfixEventManager.Instance.Binding(mButton, PointerClick, mOnClick);
    }

    /// <summary>Shows the login, the session and the button for what the player can do now.</summary>
    public void Show(SdkLogin rLogin, GameSession rSession, string? rNote)
    {
        if (mAccount != null)
        {
            mAccount.text = AccountLine(rLogin);
            mAccount.Color = AccountColour(rLogin.Status);
        }
        (string state, Color colour) = StateLine(rLogin, rSession);
        if (mState != null)
        {
            mState.text = state;
            mState.Color = colour;
        }
        if (mAnswer != null) mAnswer.text = rNote ?? AnswerLine(rSession);
        if (mLabel != null) mLabel.text = ModuleText.Get(ButtonKey(rLogin));
    }

    public static string AccountLine(SdkLogin rLogin) => rLogin.Status switch
    {
        SdkLoginStatus.LoggingIn => ModuleText.Get("sdk_logging_in"),
        SdkLoginStatus.Success => ModuleText.Format(rLogin.IsVisitor ? "sdk_success_visitor" : "sdk_success", rLogin.UserId),
        SdkLoginStatus.Cancelled => ModuleText.Get("sdk_cancelled"),
        SdkLoginStatus.Failed => ModuleText.Format("sdk_failed", rLogin.FailMessage),
        _ => ModuleText.Get("sdk_no_sdk"),
    };

    public static Color AccountColour(SdkLoginStatus eStatus) => eStatus switch
    {
        SdkLoginStatus.LoggingIn or SdkLoginStatus.Cancelled => Connecting,
        SdkLoginStatus.Failed => Lost,
        _ => Account,
    };

    /// <summary>The state's words and colour; a lost session says why.</summary>
    public static (string Text, Color Colour) StateLine(SdkLogin rLogin, GameSession rSession)
    {
        // Before the SDK has let the player in, no session is opened.
        if (rLogin.Status is SdkLoginStatus.LoggingIn or SdkLoginStatus.Cancelled or SdkLoginStatus.Failed)
            return (ModuleText.Get("state_CLOSED"), Idle);
        NetWorkState state = rSession.State;
        string key = "state_" + state;
        return state switch
        {
            NetWorkState.CONNECTED => (ModuleText.Format(key, rSession.Protocol), Connected),
            NetWorkState.CONNECTING => (ModuleText.Get(key), Connecting),
            NetWorkState.ERROR => (ModuleText.Format(key, ErrorReason(rSession.Error)), Lost),
            NetWorkState.DISCONNECTED or NetWorkState.TIMEOUT or NetWorkState.KICKOUT => (ModuleText.Get(key), Lost),
            _ => (ModuleText.Get(key), Idle),
        };
    }

    /// <summary>The reason for a channel error code, from the language table.</summary>
    public static string ErrorReason(int nError)
    {
        string key = "error_" + nError.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ModuleText.Has(key) ? ModuleText.Get(key) : ModuleText.Format("error_other", nError);
    }

    private static string AnswerLine(GameSession rSession)
    {
        if (rSession.LastEcho != null) return ModuleText.Format("echo_answer", rSession.LastEcho);
        if (rSession.LastLogin == null) return string.Empty;
        return ModuleText.Format(rSession.LastLogin.Code == 0 ? "login_ok" : "login_refused", rSession.LastLogin.Message);
    }

    public static string ButtonKey(SdkLogin rLogin) => rLogin.Status switch
    {
        SdkLoginStatus.LoggingIn => "lobby_button_wait",
        SdkLoginStatus.Cancelled or SdkLoginStatus.Failed => "lobby_button_login",
        _ => "lobby_button_reconnect",
    };

    protected override void OnDestroy()
    {
        if (mButton != null) HotfixEventManager.Instance.RemoveOne(mButton);
    }
}
