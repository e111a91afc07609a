/*
 * Interpolates a Vector3 component by component from a start read once in Startup, so later passes
 * reuse that start. Goto drives Apply, and Release calls ResetValues before Recycle pools the
 * object.
 */
using System.Numerics;
using Kiln;

namespace ThridLib.Tweening;

/// <summary>A 3D vector tween: a getter and setter, or a transform's position, local position or local scale.</summary>
internal sealed class Vector3Tween : ValueTween<Vector3>
{
    internal enum Binding { Custom, Position, LocalPosition, LocalScale }

    internal Binding mBinding;

    internal override bool IsBound => mBinding != Binding.Custom;

    /// <summary>
    /// A bound tween needs a Transform in mTarget, as the cast throws for another type;
    /// TweenShortcuts sets both before Begin.
    /// </summary>
    protected override Vector3 Read() => mBinding switch
    {
        Binding.Position => ((Transform)mTarget!).Position,
        Binding.LocalPosition => ((Transform)mTarget!).LocalPosition,
        Binding.LocalScale => ((Transform)mTarget!).LocalScale,
        _ => ReadCustom(),
    };

    protected override void Write(Vector3 value)
    {
        switch (mBinding)
        {
            case Binding.Position: ((Transform)mTarget!).Position = value; break;
            case Binding.LocalPosition: ((Transform)mTarget!).LocalPosition = value; break;
            case Binding.LocalScale: ((Transform)mTarget!).LocalScale = value; break;
            default: WriteCustom(value); break;
        }
    }

    /// <summary>
    /// No clamp here, so an eased value above 1 passes the end: scale 1 to 1.5 at eased 1.2 writes
    /// 1.6.
    /// </summary>
    protected override void Apply(float eased, int loopIndex) => Write(mStart + (mEnd - mStart) * (eased + loopIndex));

    protected override void ResetValues()
    {
        base.ResetValues();
        // A leftover binding would make a later getter and setter tween bypass its delegates.
        mBinding = Binding.Custom;
    }

    internal override void Recycle() => TweenPool<Vector3Tween>.Return(this);
}
