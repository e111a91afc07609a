using System.Collections;
using Kiln;
using Kiln.UI;
using Base;

namespace Frame;

/// <summary>
/// The loading screen: logo, background, progress bar, tip line and version line. A progress report sets a
/// target on the bar; one routine at a time moves the bar there by 0.02 per frame and then lets it creep on by
/// 0.0005 per frame for at most 0.2 (0.1 above 0.4) so that the screen never looks stuck. When the bar reaches
/// 1.0 during the unpack phase the screen hides itself. The first instance created becomes <see cref="Instance"/>.
/// </summary>
public sealed class LoadingView : Behaviour, ILoadingView, IUpdateFailureView
{
    public const float STEP = 0.02f;
    public const float FAKE_STEP = 0.0005f;

    /// <summary>
    /// Tolerance of the bar's comparisons: fifty steps of 0.02 add up to just under 1.0 in 32-bit floats, and
    /// ten to just under 0.2, which would cost an extra step past the target; within this the target counts as reached.
    /// </summary>
    public const float REACHED = 1e-4f;

    public static LoadingView? Instance { get; private set; }

    public Image? LOGO;
    public Image? Background;
    public Slider? LoadingBar;
    public Text? TextTips;
    public Text? versionText;

    /// <summary>The failed-update box: its message line and the retry button with its caption; hidden until an update fails.</summary>
    public SceneObject? FailPanel;
    public Text? FailText;
    public Button? RetryButton;
    public Text? RetryText;

    private Coroutine? mCorAddProgress;
    private float targetProgress;
    private bool canClose;
    private GameLoading.LoadingState loadingState = GameLoading.LoadingState.None;

    public float TargetProgress => targetProgress;
    public bool CanClose => canClose;
    public GameLoading.LoadingState CurrentLoadingState => loadingState;
    public bool IsAnimating => mCorAddProgress != null;

    public override void Awake()
    {
        if (Instance == null || !IsAlive(Instance)) Instance = this;
        if (versionText != null) versionText.text = string.Empty;
        FailPanel?.SetActive(false);
    }

    /// <summary>Whether the failed-update box is showing.</summary>
    public bool IsShowingFailure => FailPanel != null && FailPanel.ActiveSelf;

    public void ShowUpdateFailure(string rMessage, string rRetryText, Action rRetry)
    {
        SceneObject.SetActive(true);
        StopProgress();
        // The tip would still say the update is being checked; the box says what happened instead.
        SetTips(string.Empty);
        if (FailText != null) FailText.text = rMessage;
        if (RetryText != null) RetryText.text = rRetryText;
        if (RetryButton != null)
        {
            RetryButton.OnClick.RemoveAllListeners();
            RetryButton.OnClick.AddListener(rRetry);
        }
        FailPanel?.SetActive(true);
    }

    public void HideUpdateFailure()
    {
        RetryButton?.OnClick.RemoveAllListeners();
        FailPanel?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Picks the logo of the current language (Simplified Chinese or English); other languages keep the logo.</summary>
    public void RefreshLogo()
    {
        string? path = MultiLanguage.Instance.GetLanguage() switch
        {
            SystemLanguage.ChineseSimplified => "Logo/logo_cn",
            SystemLanguage.English => "Logo/logo_en",
            _ => null,
        };
        if (path == null || LOGO == null) return;
        Sprite? sprite = Resources.Load<Sprite>(path);
        if (sprite == null)
        {
            Debuger.LogWarning("logo sprite " + path + " not found");
            return;
        }
        LOGO.Sprite = sprite;
        LOGO.SetNativeSize();
    }

    public void RefreshVersion()
    {
        if (versionText != null) versionText.text = string.Format("{0}:{1}", ABPlatform.Instance.GameVersion, ABPlatform.Instance.ResVersion);
    }

    public void ShowLoading(string rTextTips)
    {
        SceneObject.SetActive(true);
        SetTips(rTextTips);
    }

    public void ShowLoading(float rIntervalTime, string rTextTips, bool bFakeLoading) => SetTips(rTextTips);

    public void SetTips(string rTextTips)
    {
        if (TextTips != null) TextTips.text = rTextTips;
    }

    public void HideLoading()
    {
        SceneObject.SetActive(false);
        if (TextTips != null) TextTips.text = string.Empty;
        StopProgress();
    }

    public void StopProgress()
    {
        if (mCorAddProgress == null) return;
        StopCoroutine(mCorAddProgress);
        mCorAddProgress = null;
    }

    public void SetLoadingProgress(float fProgressValue, GameLoading.LoadingState state)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        loadingState = state;
        targetProgress = GameLoading.MapProgress(fProgressValue, state);
        if (mCorAddProgress != null) return;
        // The routine's first step runs inside StartCoroutine; one that already finished there leaves no handle.
        Coroutine routine = StartCoroutine(AddProgress());
        if (!routine.IsDone) mCorAddProgress = routine;
    }

    private IEnumerator AddProgress()
    {
        bool isFake = false;
        float fakeValue = 0f;
        while (true)
        {
            if (LoadingBar == null)
            {
                mCorAddProgress = null;
                yield break;
            }
            if (LoadingBar.Value < targetProgress - REACHED)
            {
                LoadingBar.Value += STEP;
                isFake = false;
            }
            else
            {
                // Within the tolerance the bar counts as at 0.4, which creeps 0.2 like any bar below it.
                if (!isFake) fakeValue = LoadingBar.Value > 0.4f + REACHED ? 0.1f : 0.2f;
                LoadingBar.Value += FAKE_STEP;
                isFake = true;
                fakeValue -= FAKE_STEP;
                if (fakeValue <= REACHED) StopProgress();
            }
            if (LoadingBar.Value >= 1f - REACHED)
            {
                canClose = true;
                if (loadingState == GameLoading.LoadingState.Unpack) HideLoading();
                mCorAddProgress = null;
                yield break;
            }
            // A StopProgress above ends the routine at this yield.
            yield return null;
        }
    }

    /// <summary>Bound to the age-rating button of the screen; nothing to do.</summary>
    public void ButtonClickAgeTips()
    {
    }

    /// <summary>Bound to the feedback button of the screen; nothing to do.</summary>
    public void ButtonClickFeedBack()
    {
    }
}
