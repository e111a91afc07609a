using Frame;
using Kiln;
using Kiln.UI;

namespace Hotfix.Core;

/// <summary>The lobby screen: title, connection state and the server's login answer; a button to reconnect.</summary>
[CompObj(ModuleInfo.LobbyTemplate, true, false)]
public sealed class LobbyView : THotfixMB<LobbyView>
{
    public const int PointerClick = 4;

    private Text? mTitle;
    private Text? mState;
    private Text? mAnswer;
    private SceneObject? mButton;
    private readonly Action<object?, object?> mOnClick;

    public LobbyView() => mOnClick = (_, _) => Clicked++;

    public int Clicked { get; private set; }

    public string StateText => mState?.text ?? string.Empty;
    public string AnswerText => mAnswer?.text ?? string.Empty;

    protected override void Awake()
    {
        mTitle = Get<Text>("Title");
        mState = Get<Text>("State");
        mAnswer = Get<Text>("Answer");
        mButton = Get<SceneObject>("Button");
        if (mTitle != null) mTitle.text = ModuleInfo.LobbyTitle;
        if (mButton != null) HotfixEventManager.Instance.Binding(mButton, PointerClick, mOnClick);
    }

    public void Show(GameSession rSession)
    {
        if (mState != null) mState.text = rSession.State.ToString();
        if (mAnswer != null) mAnswer.text = rSession.LastLogin == null ? string.Empty : rSession.LastLogin.Message;
    }

    protected override void OnDestroy()
    {
        if (mButton != null) HotfixEventManager.Instance.RemoveOne(mButton);
    }
}
