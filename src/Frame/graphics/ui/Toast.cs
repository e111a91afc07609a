using System.Collections;
using Base;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A short message that fades out from full opacity over its time; a new one cuts the showing one short. The first instance created is <see cref="Instance"/>.</summary>
public class Toast : Behaviour
{
    public static Toast? Instance { get; private set; }

    public Image? TipBG;
    public Text? TipText;
    public CanvasGroup? TipGroup;
    private CoroutineHandler? mCoroutineHandler;

    public override void Awake()
    {
        if (!IsAlive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        // The fade runs on the shared routine runner, not on this object: it must not outlive the toast.
        if (mCoroutineHandler != null)
        {
            CoroutineManager.Instance.Stop(mCoroutineHandler);
            mCoroutineHandler = null;
        }
    }

    public void Show(string rTextTip, float rTimeLength)
    {
        if (mCoroutineHandler != null)
        {
            CoroutineManager.Instance.Stop(mCoroutineHandler);
            mCoroutineHandler = null;
        }
        mCoroutineHandler = CoroutineManager.Instance.StartHandler(Animate(rTextTip, rTimeLength));
    }

    private IEnumerator Animate(string rTextTip, float rTimeLength)
    {
        SceneObject.SetActive(true);
        if (TipText != null) TipText.text = rTextTip;
        yield return null;
        float t = 0f;
        while (t < rTimeLength)
        {
            if (TipGroup != null) TipGroup.Alpha = Mathf.Lerp(1f, 0f, Mathf.Clamp01(t / rTimeLength));
            t += Time.DeltaTime;
            yield return null;
        }
        if (TipGroup != null) TipGroup.Alpha = 0f;
        SceneObject.SetActive(false);
    }
}
