using System.Numerics;
using Base;
using Kiln;
using Kiln.UI;
using ThridLib.Tweening;

namespace Frame;

/// <summary>Press feedback: the object swells to <see cref="down"/> while pressed and springs back to <see cref="originScale"/>, both with a slight overshoot.</summary>
public class ButtonScale : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const string TWEEN_ERROR = "ButtonScale tween error: ";

    public bool _enable = true;
    public Vector3 down = new(1.05f, 1.05f, 1.05f);
    public float duration = 0.2f;
    public Vector3 originScale = Vector3.One;

    private Tween mTween;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_enable) Scale(down);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_enable) return;
        FixOrigin();
        Scale(originScale);
    }

    public void Scale(Vector3 to)
    {
        try
        {
            // A new press or release takes over from the running one instead of fighting it.
            mTween.Kill();
            mTween = Transform.TweenScale(to, duration).SetEase(Ease.OutBack);
        }
        catch (Exception e)
        {
            Enabled = false;
            Debuger.Log(TWEEN_ERROR + e.Message);
        }
    }

    public void SetScaleRate(float scaleRate)
    {
        originScale = Transform.LocalScale;
        down = originScale * scaleRate;
    }

    public override void OnDisable()
    {
        if (!_enable) return;
        mTween.Kill();
        FixOrigin();
        Transform.LocalScale = originScale;
    }

    public override void OnDestroy() => mTween.Kill();

    private void FixOrigin() => originScale.X = originScale.Y != 0f ? originScale.Y : 1f;
}
