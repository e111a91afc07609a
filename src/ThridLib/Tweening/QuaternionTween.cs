using System.Numerics;
using Kiln;

namespace ThridLib.Tweening;

/// <summary>
/// A rotation tween along the shorter arc between the start and end orientations (spherical interpolation):
/// a getter and setter, or a transform's rotation or local rotation. Incremental passes turn on by the same
/// rotation again.
/// </summary>
internal sealed class QuaternionTween : ValueTween<Quaternion>
{
    internal enum Binding { Custom, Rotation, LocalRotation }

    internal Binding mBinding;

    internal override bool IsBound => mBinding != Binding.Custom;

    protected override Quaternion Read() => mBinding switch
    {
        Binding.Rotation => ((Transform)mTarget!).Rotation,
        Binding.LocalRotation => ((Transform)mTarget!).LocalRotation,
        _ => ReadCustom(),
    };

    protected override void Write(Quaternion value)
    {
        switch (mBinding)
        {
            case Binding.Rotation: ((Transform)mTarget!).Rotation = value; break;
            case Binding.LocalRotation: ((Transform)mTarget!).LocalRotation = value; break;
            default: WriteCustom(value); break;
        }
    }

    protected override void Apply(float eased, int loopIndex) => Write(Evaluate(mStart, mEnd, eased, loopIndex));

    private static Quaternion Evaluate(in Quaternion start, in Quaternion end, float eased, int increments)
    {
        Quaternion from = start, to = end;
        if (increments > 0)
        {
            Quaternion step = Quaternion.Normalize(end * Quaternion.Inverse(start));
            for (int i = 0; i < increments; i++) { from = step * from; to = step * to; }
        }
        // Slerp takes the shorter arc; an overshooting ease extrapolates along it.
        if (eased >= 0f && eased <= 1f) return Quaternion.Normalize(Quaternion.Slerp(from, to, eased));
        Quaternion delta = to * Quaternion.Inverse(from);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (s < 1e-6f) return from;
        var axis = new Vector3(delta.X / s, delta.Y / s, delta.Z / s);
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * eased) * from);
    }

    protected override void ResetValues()
    {
        base.ResetValues();
        mBinding = Binding.Custom;
    }

    internal override void Recycle() => TweenPool<QuaternionTween>.Return(this);
}
