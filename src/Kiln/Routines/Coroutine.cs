using System.Collections;

namespace Kiln;

/// <summary>
/// Handle of a running routine. Another routine can yield it to wait for this one to end;
/// <see cref="IsDone"/> turns true when it ends, fails or is stopped.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait : byte { None, NextFrame, EndOfFrame, FixedStep, ScaledTime, UnscaledTime, Custom, Routine, Operation }

    internal Behaviour? mOwner;
    internal IEnumerator?[] mStack = new IEnumerator?[2];
    internal IEnumerator? mTop;   // mStack[mDepth - 1], kept at hand for the per-frame step
    internal int mDepth;
    internal Wait mWait;
    internal int mResumeFrame;
    internal double mResumeTime;
    internal object? mWaitTarget;
    internal bool mRunning;   // inside MoveNext: a stop now ends it when the step returns
    internal bool mStopRequested;

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        mOwner = owner;
        mStack[0] = routine;
        mTop = routine;
        mDepth = 1;
    }

    public bool IsDone { get; internal set; }
}
