/*
 * Interpolates a colour, with mBinding choosing whether values go straight to a property of
 * mTarget or through the base class's custom accessors.
 */
using Kiln;
using Kiln.UI;

namespace ThridLib.Tweening;

/// <summary>A colour tween: a getter and setter, a graphic's colour or a material's main colour.</summary>
internal sealed class ColorTween : ValueTween<Color>
{
    internal enum Binding { Custom, GraphicColor, MaterialColor }

    internal Binding mBinding;

    /// <summary>
    /// While true, Tween.SetTarget leaves mTarget alone, so the casts below keep matching the
    /// binding.
    /// </summary>
    internal override bool IsBound => mBinding != Binding.Custom;

    protected override Color Read() => mBinding switch
    {
        Binding.GraphicColor => ((Graphic)mTarget!).Color,
        Binding.MaterialColor => ((Material)mTarget!).Color,
        _ => ReadCustom(),
    };

    protected override void Write(Color value)
    {
        switch (mBinding)
        {
            case Binding.GraphicColor: ((Graphic)mTarget!).Color = value; break;
            case Binding.MaterialColor: ((Material)mTarget!).Color = value; break;
            default: WriteCustom(value); break;
        }
    }

    /// <summary>
    /// Finished passes add whole changes: a channel going 0.2 to 0.6 at eased 0.5, loopIndex 1 gets
    /// 0.2 + 0.4 * 1.5 = 0.8.
    /// </summary>
    protected override void Apply(float eased, int loopIndex) => Write(mStart + (mEnd - mStart) * (eased + loopIndex));

    protected override void ResetValues()
    {
        base.ResetValues();
        mBinding = Binding.Custom;
    }

    internal override void Recycle() => TweenPool<ColorTween>.Return(this);
}
