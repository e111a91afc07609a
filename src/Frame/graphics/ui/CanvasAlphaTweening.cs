/*
 * Builds a tween that moves a canvas group's alpha through Getter and Setter, both of which
 * tolerate a missing group.
 */
using Base;
using Kiln.UI;
using ThridLib.Tweening;

namespace Frame;

/// <summary>Fades the object's canvas group (added when missing) from <see cref="Start"/> to <see cref="End"/>.</summary>
public class CanvasAlphaTweening : TweeningAnimation
{
    public new float Start;
    public float End = 1f;
    public CanvasGroup? CanvasGroup;

    protected override void OnCreateTweener()
    {
        CanvasGroup = SceneObject.ReceiveComponent<CanvasGroup>();
        if (CanvasGroup == null) return;
        // Set before the tween exists, so Getter reports Start rather than an alpha left by an
        // earlier run.
        CanvasGroup.Alpha = Start;
        mTweener = Tweens.To(Getter, Setter, End, Duration).SetTarget(CanvasGroup);
    }

    public float Getter() => CanvasGroup != null ? CanvasGroup.Alpha : 0f;

    public void Setter(float fAlpha)
    {
        if (CanvasGroup != null) CanvasGroup.Alpha = fAlpha;
    }
}
