/*
 * Interpolates a single number, with mBinding choosing between an alpha on mTarget and the base
 * class's custom accessors.
 */
using Kiln;
using Kiln.UI;

namespace ThridLib.Tweening;

/// <summary>A float tween: a getter and setter, a graphic's alpha or a canvas group's alpha.</summary>
internal sealed class FloatTween : ValueTween<float>
{
    internal enum Binding { Custom, GraphicAlpha, CanvasGroupAlpha }

    internal Binding mBinding;

    internal override bool IsBound => mBinding != Binding.Custom;

    protected override float Read() => mBinding switch
    {
        Binding.GraphicAlpha => ((Graphic)mTarget!).Color.A,
        Binding.CanvasGroupAlpha => ((CanvasGroup)mTarget!).Alpha,
        _ => ReadCustom(),
    };

    protected override void Write(float value)
    {
        switch (mBinding)
        {
            case Binding.GraphicAlpha:
                // The colour is read afresh at each write, so changes made to red, green and blue
                // between steps survive.
                var g = (Graphic)mTarget!;
                Color c = g.Color;
                c.A = value;
                g.Color = c;
                break;
            case Binding.CanvasGroupAlpha: ((CanvasGroup)mTarget!).Alpha = value; break;
            default: WriteCustom(value); break;
        }
    }

    /// <summary>
    /// No clamping here: fading 1 to 0 with an ease overshooting to 1.1 writes -0.1.
    /// </summary>
    protected override void Apply(float eased, int loopIndex) => Write(mStart + (mEnd - mStart) * (eased + loopIndex));

    protected override void ResetValues()
    {
        base.ResetValues();
        // Otherwise a reset tween would still report IsBound and cast mTarget to the old type.
        mBinding = Binding.Custom;
    }

    internal override void Recycle() => TweenPool<FloatTween>.Return(this);
}
