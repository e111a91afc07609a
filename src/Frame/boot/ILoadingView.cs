namespace Frame;

/// <summary>A loading-screen view: what <see cref="GameLoading"/> forwards its calls to.</summary>
public interface ILoadingView
{
    void RefreshLogo();

    /// <summary>Shows the screen with a tip.</summary>
    void ShowLoading(string rTextTips);

    /// <summary>Sets the tip only; the interval and the fake flag have no effect.</summary>
    void ShowLoading(float rIntervalTime, string rTextTips, bool bFakeLoading);

    void SetLoadingProgress(float fProgressValue, GameLoading.LoadingState state);

    void HideLoading();

    void SetTips(string rTextTips);

    void RefreshVersion();
}
