using System.Numerics;
using ThridLib.Tweening;

namespace Frame;

/// <summary>Turns the object from the Euler angles <see cref="Start"/> to <see cref="End"/> (degrees) by the shortest way.</summary>
public class RotateTweening : TweeningAnimation
{
    public new Vector3 Start;
    public Vector3 End;
    public bool IsLocal;

    protected override void OnCreateTweener()
    {
        if (HasTweener) return;
        if (IsLocal)
        {
            Transform.LocalEulerAngles = Start;
            mTweener = Transform.TweenLocalRotation(End, Duration);
        }
        else
        {
            Transform.EulerAngles = Start;
            mTweener = Transform.TweenRotation(End, Duration);
        }
    }
}
