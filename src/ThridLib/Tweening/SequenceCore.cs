namespace ThridLib.Tweening;

/// <summary>
/// A timeline of child tweens and callbacks placed at times. Its one pass is as long as its latest child ends;
/// moving the sequence moves each child to its own local time (children that have not begun are left alone,
/// and when the sequence moves back they are rewound in reverse order so the first child ends at its start).
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private struct Entry
    {
        public TweenCore? Tween;
        public Action? Callback;
        public double Start;
    }

    private readonly List<Entry> mEntries = new();
    private double mLastAppendStart;
    private double mLastPosition = -1;
    private int mLastLoop;

    internal void Append(TweenCore tween) => Insert(mDuration, tween);

    internal void Join(TweenCore tween) => Insert(mLastAppendStart, tween);

    internal void Insert(double atTime, TweenCore tween)
    {
        Adopt(tween);
        mLastAppendStart = atTime;
        mEntries.Add(new Entry { Tween = tween, Start = atTime });
        double end = atTime + tween.mDelay + tween.FullDuration;
        if (end > mDuration) mDuration = (float)end;
    }

    internal void AppendInterval(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) mDuration += seconds;
    }

    internal void InsertCallback(double atTime, Action callback)
    {
        mEntries.Add(new Entry { Callback = callback, Start = Math.Max(0, atTime) });
        if (atTime > mDuration) mDuration = (float)atTime;
    }

    internal double AppendPoint => mDuration;

    private void Adopt(TweenCore tween)
    {
        // A child is driven by the sequence only: it leaves the manager's lists and never kills itself.
        tween.mParent = this;
        tween.mPlaying = false;
        tween.mAutoKill = false;
    }

    protected override void Startup()
    {
        mLastPosition = -1;
        mLastLoop = 0;
    }

    protected override void Apply(float eased, int loopIndex)
    {
        double position = (double)eased * mDuration;
        int loop = mCompletedLoops;
        if (loop != mLastLoop)
        {
            // A new pass: callbacks fire again from its beginning.
            mLastLoop = loop;
            mLastPosition = position < mLastPosition ? -1 : mLastPosition;
        }
        bool backwards = position < mLastPosition;
        int count = mEntries.Count;
        if (!backwards)
        {
            for (int i = 0; i < count && mActive; i++) Visit(i, position, backwards);
        }
        else
        {
            for (int i = count - 1; i >= 0 && mActive; i--) Visit(i, position, backwards);
        }
        mLastPosition = position;
    }

    private void Visit(int i, double position, bool backwards)
    {
        Entry e = mEntries[i];
        if (e.Callback != null)
        {
            if (!backwards && e.Start > mLastPosition && e.Start <= position) e.Callback();
            return;
        }
        TweenCore child = e.Tween!;
        if (!child.mActive) return;
        double local = position - e.Start - child.mDelay;
        if (local < 0)
        {
            if (!child.mStarted) return;
            local = 0;
        }
        child.EnsureStarted();
        child.Goto(Math.Min(local, child.FullDuration), true);
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < mEntries.Count; i++)
        {
            TweenCore? child = mEntries[i].Tween;
            if (child == null) continue;
            child.mParent = null;
            child.Kill(false);
        }
        mEntries.Clear();
    }

    protected override void ResetValues()
    {
        mEntries.Clear();
        mLastAppendStart = 0;
        mLastPosition = -1;
        mLastLoop = 0;
    }

    internal override void Recycle() => TweenPool<SequenceCore>.Return(this);
}
