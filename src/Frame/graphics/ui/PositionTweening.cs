using System.Numerics;
using ThridLib.Tweening;

namespace Frame;

/// <summary>Moves the object from <see cref="Start"/> to <see cref="End"/> (local position with <see cref="IsLocal"/>).</summary>
public class PositionTweening : TweeningAnimation
{
    public new Vector3 Start;
    public Vector3 End;
    public bool IsLocal;

    protected override void OnCreateTweener()
    {
        if (HasTweener) return;
        if (IsLocal)
        {
            Transform.LocalPosition = Start;
            mTweener = Transform.TweenLocalPosition(End, Duration);
        }
        else
        {
            Transform.Position = Start;
            mTweener = Transform.TweenPosition(End, Duration);
        }
    }
}
