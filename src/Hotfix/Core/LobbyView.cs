using Frame;
using Kiln;
using Kiln.UI;

namespace Hotfix.Core;

/// <summary>
/// The lobby screen: title, the SDK login line, the connection state (worded from the language table and
/// coloured by state), the server's answer, and one labelled button that logs in again after a failed SDK
/// login and reconnects otherwise.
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
