using Kiln;

namespace Frame;

/// <summary>
/// The loading-screen facade: every call is forwarded to <see cref="LoadingView"/> when one is set and ignored
/// otherwise. The first instance created becomes <see cref="Instance"/>.
/// </summary>
public sealed class GameLoading : Behaviour
{
    /// <summary>The phase a progress value belongs to; each maps its 0..1 value onto a part of the bar.</summary>
    public enum LoadingState
    {
        LoadHotfixAB = 0,
        DownLoadBaseAB = 1,
        Unpack = 2,
        None = 3,
    }

    public static GameLoading? Instance { get; private set; }

    public ILoadingView? LoadingView;

    public override void Awake()
    {
        if (Instance == null || !IsAlive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Where a phase value lands on the bar.</summary>
    public static float MapProgress(float fProgressValue, LoadingState state) => state switch
    {
        LoadingState.LoadHotfixAB => 0.4f * fProgressValue,
        LoadingState.DownLoadBaseAB => 0.4f + 0.4f * fProgressValue,
        LoadingState.Unpack => 0.8f + 0.2f * fProgressValue,
        _ => fProgressValue,
    };

    public void RefreshLogo() => LoadingView?.RefreshLogo();

    public void StartLoading(float rIntervalTime, string rTextTips, bool bFakeLoading) => LoadingView?.ShowLoading(rIntervalTime, rTextTips, bFakeLoading);

    public void StartLoading(string rTextTips) => LoadingView?.ShowLoading(rTextTips);

    public void SetTips(string rTextTips) => LoadingView?.SetTips(rTextTips);

    public void RefreshVersion() => LoadingView?.RefreshVersion();

    public void SetLoadingProgress(float fProgressValue, LoadingState state) => LoadingView?.SetLoadingProgress(fProgressValue, state);

    /// <summary>Shows a failed update with a retry button, when the view can show one.</summary>
    public void ShowUpdateFailure(string rMessage, string rRetryText, Action rRetry) =>
        (LoadingView as IUpdateFailureView)?.ShowUpdateFailure(rMessage, rRetryText, rRetry);

    public void HideUpdateFailure() => (LoadingView as IUpdateFailureView)?.HideUpdateFailure();

    /// <summary>Does nothing: the view hides itself, or the game hides it through the view.</summary>
    public void Hide()
    {
    }
}
