using Base;
using Frame;
using Kiln;

namespace Hotfix.Core;

/// <summary>How far the publisher SDK's login has come.</summary>
public enum SdkLoginStatus
{
    /// <summary>The platform has no publisher SDK: the player plays as a guest.</summary>
    NoSdk = 0,
    LoggingIn = 1,
    Success = 2,
    Cancelled = 3,
    Failed = 4,
}

/// <summary>
/// The player's login through the publisher SDK. The answer comes later as a callback of the SDK manager's
/// listener; on success it holds the session and the user id the game server login carries.
/// </summary>
public sealed class SdkLogin
{
    public SdkLoginStatus Status { get; private set; } = SdkLoginStatus.NoSdk;
    public string Session { get; private set; } = string.Empty;
    public string UserId { get; private set; } = string.Empty;
    public string FailMessage { get; private set; } = string.Empty;
    public bool IsVisitor { get; private set; }

    /// <summary>Raised on the main thread when <see cref="Status"/> changes.</summary>
    public event Action? Changed;

    /// <summary>Only Android has the publisher SDK, and only with its Android side; elsewhere the player is a guest.</summary>
    public static bool Available => Application.Platform == RuntimePlatform.Android && AndroidRuntime.Side != null;

    /// <summary>Asks the SDK to log in (again); without one, reports <see cref="SdkLoginStatus.NoSdk"/> at once.</summary>
    public void Start()
    {
        if (!Available)
        {
            Set(SdkLoginStatus.NoSdk);
            return;
        }
        SDKListener listener = SDKMgr.Instance.Listener;
        listener.LoginSucessAct = OnSuccess;
        listener.LoginCancelAct = OnCancel;
        listener.LoginFailAct = OnFail;
        Session = UserId = FailMessage = string.Empty;
        IsVisitor = false;
        Set(SdkLoginStatus.LoggingIn);
        Debuger.Log("Hotfix: SDK login");
        SDKMgr.Instance.SDK.Login();
    }

    private void OnSuccess(string rSession, string rUserId)
    {
        if (string.IsNullOrEmpty(rSession) || string.IsNullOrEmpty(rUserId))
        {
            OnFail("empty session or user id");
            return;
        }
        Session = rSession;
        UserId = rUserId;
        IsVisitor = AskVisitor();
        Debuger.Log("Hotfix: SDK login succeeded for user " + rUserId + (IsVisitor ? " (visitor)" : string.Empty));
        Set(SdkLoginStatus.Success);
    }

    private static bool AskVisitor()
    {
        try { return SDKMgr.Instance.SDK.IsVisitor(); }
        catch (FormatException e)
        {
            // An unreadable answer: the account is taken as a full one.
            Debuger.LogWarning("Hotfix: visitor query failed: " + e.Message);
            return false;
        }
    }

    private void OnCancel()
    {
        Debuger.Log("Hotfix: SDK login cancelled");
        Set(SdkLoginStatus.Cancelled);
    }

    private void OnFail(string rMessage)
    {
        FailMessage = rMessage ?? string.Empty;
        Debuger.LogWarning("Hotfix: SDK login failed: " + FailMessage);
        Set(SdkLoginStatus.Failed);
    }

    private void Set(SdkLoginStatus eStatus)
    {
        Status = eStatus;
        Changed?.Invoke();
    }

    /// <summary>Stops listening to the SDK's answers.</summary>
    public void Close()
    {
        if (!Available) return;
        SDKListener listener = SDKMgr.Instance.Listener;
        if (listener.LoginSucessAct == OnSuccess) listener.LoginSucessAct = null;
        if (listener.LoginCancelAct == OnCancel) listener.LoginCancelAct = null;
        if (listener.LoginFailAct == OnFail) listener.LoginFailAct = null;
    }
}
