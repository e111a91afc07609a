namespace ThridLib.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> from its value at start-up to <see cref="mEnd"/>, written
/// either through a getter and setter or straight to a bound engine property (no delegate per tween). Each kind
/// writes the value at an eased fraction in its own <see cref="TweenCore.Apply"/>, one call per step.
/// </summary>
internal abstract class ValueTween<T> : TweenCore where T : struct
{
    internal Func<T>? mGetter;
    internal Action<T>? mSetter;
    internal T mStart;
    internal T mEnd;

    /// <summary>The value when the tween started.</summary>
    public T StartValue => mStart;

    public T EndValue => mEnd;

    /// <summary>Reads the current value of the bound property (or the getter).</summary>
    protected abstract T Read();

    /// <summary>Writes the value to the bound property (or the setter).</summary>
    protected abstract void Write(T value);

    protected override void Startup() => mStart = Read();

    protected override void ResetValues()
    {
        mGetter = null;
        mSetter = null;
        mStart = mEnd = default;
    }

    protected T ReadCustom() => mGetter != null ? mGetter() : mStart;

    protected void WriteCustom(T value) => mSetter?.Invoke(value);
}
