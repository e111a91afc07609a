using System.Numerics;
using ThridLib.Tweening;

namespace Frame;

/// <summary>Scales the object from <see cref="Start"/> to <see cref="End"/> (local scale).</summary>
public class ScaleTweening : TweeningAnimation
{
    public new Vector3 Start;
    public Vector3 End;

    protected override void OnCreateTweener()
    {
        if (HasTweener) return;
        Transform.LocalScale = Start;
        mTweener = Transform.TweenScale(End, Duration);
    }
}
