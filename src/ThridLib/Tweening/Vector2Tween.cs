/*
 * Moves a Vector2 along a straight line from the value read when the delay ends. TweenCore.Goto
 * hands Apply the eased fraction, and the binding set before the start picks where both the read
 * and the writes go.
 */
using System.Numerics;
using Kiln.UI;

namespace ThridLib.Tweening;

/// <summary>A 2D vector tween: a getter and setter, or a rectangle's anchored position or size delta.</summary>
internal sealed class Vector2Tween : ValueTween<Vector2>
{
    internal enum Binding { Custom, AnchoredPosition, SizeDelta }

    internal Binding mBinding;

    internal override bool IsBound => mBinding != Binding.Custom;

    protected override Vector2 Read() => mBinding switch
    {
        Binding.AnchoredPosition => ((RectTransform)mTarget!).AnchoredPosition,
        Binding.SizeDelta => ((RectTransform)mTarget!).SizeDelta,
        _ => ReadCustom(),
    };

    protected override void Write(Vector2 value)
    {
        switch (mBinding)
        {
            case Binding.AnchoredPosition: ((RectTransform)mTarget!).AnchoredPosition = value; break;
            case Binding.SizeDelta: ((RectTransform)mTarget!).SizeDelta = value; break;
            default: WriteCustom(value); break;
        }
    }

    /// <summary>
    /// The loop index is zero except for incremental loops: from 0 to 10, the third pass at half
    /// way gives 10 * (0.5 + 2) = 25.
    /// </summary>
    protected override void Apply(float eased, int loopIndex) => Write(mStart + (mEnd - mStart) * (eased + loopIndex));

    protected override void ResetValues()
    {
        base.ResetValues();
        // Tweens.To never sets the binding, so a pooled object must come back as Custom.
        mBinding = Binding.Custom;
    }

    internal override void Recycle() => TweenPool<Vector2Tween>.Return(this);
}
