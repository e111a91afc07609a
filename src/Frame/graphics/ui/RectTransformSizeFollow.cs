/*
 * Copies a target's size onto its own rectangle through Follow, which runs on enable, on disable
 * and in every Update, and changes nothing while the target is missing or destroyed.
 */
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Keeps its rectangle the size of <see cref="FollowTarget"/> plus a padding, optionally capped.</summary>
public class RectTransformSizeFollow : Behaviour
{
    public RectTransform? FollowTarget;
    public Rect PaddingRect;
    public RectTransform? mSelfTrans;
    public bool LimitMaxWidth;
    public int MaxWidth;
    public bool LimitMaxHeight;
    public int MaxHeight;

    public override void OnEnable() => Follow();

    public override void OnDisable() => Follow();

    public override void Update() => Follow();

    public void Follow()
    {
        if (FollowTarget == null || !IsAlive(FollowTarget)) return;
        if (mSelfTrans == null) mSelfTrans = Transform as RectTransform;
        if (mSelfTrans == null) return;
        Rect target = FollowTarget.Rect;
        // Only the padding's width and height count, and the cap comes after the padding: a target
        // 180 wide with padding 40 and MaxWidth 200 gives 200.
        float width = target.Width + PaddingRect.Width;
        if (LimitMaxWidth) width = MathF.Min(width, MaxWidth);
        float height = target.Height + PaddingRect.Height;
        if (LimitMaxHeight) height = MathF.Min(height, MaxHeight);
        mSelfTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        mSelfTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }
}
