namespace ThridLib.Tweening;

/// <summary>
/// Handle to a sequence: tweens and callbacks laid out on one timeline, which itself plays, loops, eases and
/// dies like any tween (see <see cref="Tween"/>). A tween placed in a sequence is driven by it alone; its own
/// delay shifts it on the timeline and endless loops count once. Convert with <see cref="AsTween"/> for the
/// common settings.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween mHandle;

    internal Sequence(SequenceCore core) => mHandle = new Tween(core);

    public Tween AsTween => mHandle;

    public static implicit operator Tween(Sequence s) => s.mHandle;

    private SequenceCore? Open => mHandle.Core is SequenceCore { mStarted: false } s ? s : null;

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Open is { } s && Adoptable(tween, s) is { } c) s.Append(c);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start of the last appended one, so both run together.</summary>
    public Sequence Join(Tween tween)
    {
        if (Open is { } s && Adoptable(tween, s) is { } c) s.Join(c);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (Open is { } s && Adoptable(tween, s) is { } c) s.Insert(Math.Max(0f, atTime), c);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Open?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when playback reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Open is { } s) s.InsertCallback(s.AppendPoint, callback);
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Open?.InsertCallback(atTime, callback);
        return this;
    }

    private static TweenCore? Adoptable(Tween tween, SequenceCore into)
    {
        TweenCore? c = tween.Core;
        // A tween already started or nested elsewhere keeps its own timeline.
        if (c == null || c == into || c.mParent != null || c.mStarted) return null;
        return c;
    }
}
