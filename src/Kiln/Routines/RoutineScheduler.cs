using System.Collections;

namespace Kiln;

/// <summary>
/// Steps the routines of all behaviours. A routine's first step runs when it is started; after that it
/// resumes in the phase its wait belongs to: the routine phase (after Update) for the next frame, time,
/// custom, routine and operation waits, the end of the frame for <see cref="WaitForEndOfFrame"/>, and the
/// physics step for <see cref="WaitForFixedUpdate"/>. A yielded <see cref="IEnumerator"/> runs nested
/// within the same step. Steady-state stepping allocates nothing.
/// </summary>
internal static class RoutineScheduler
{
    private static Coroutine[] sRoutines = new Coroutine[64];
    private static int sCount;
    private static bool sInEndOfFrame;
    private static int sFinished;   // routines ended since the last compaction

    internal static int Count => sCount;

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        Lifecycle.CheckMainThread();
        var coroutine = new Coroutine(owner, routine);
        if (owner.IsDestroyed || owner.OwnerOrNull is not { } so || !so.mActiveInHierarchy)
        {
            Debug.LogError("a routine cannot start on " + owner.Name + " (" + owner.GetType().Name + "): its object is not active or it was destroyed");
            coroutine.IsDone = true;
            return coroutine;
        }
        (owner.mRoutines ??= new List<Coroutine>(2)).Add(coroutine);
        if (sCount == sRoutines.Length) Array.Resize(ref sRoutines, sRoutines.Length * 2);
        sRoutines[sCount++] = coroutine;
        Step(coroutine);
        return coroutine;
    }

    internal static void Stop(Coroutine coroutine)
    {
        if (coroutine.IsDone) return;
        if (coroutine.mRunning)
        {
            coroutine.mStopRequested = true;
            return;
        }
        Finish(coroutine, disposeIterators: true);
    }

    internal static void StopAll(Behaviour owner)
    {
        List<Coroutine>? routines = owner.mRoutines;
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i >= routines.Count) continue;
            Stop(routines[i]);
        }
    }

    /// <summary>Resumes routines waiting for the next frame, a time, a condition, a routine or an operation.</summary>
    internal static void RunFramePhase()
    {
        int frame = Time.FrameCount;
        double scaled = Time.ScaledTimeDouble, unscaled = Time.UnscaledTimeDouble;
        int count = sCount;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = sRoutines[i];
            if (c.IsDone || c.mWait == Coroutine.Wait.EndOfFrame || c.mWait == Coroutine.Wait.FixedStep || frame < c.mResumeFrame) continue;
            bool ready;
            switch (c.mWait)
            {
                case Coroutine.Wait.ScaledTime: ready = scaled >= c.mResumeTime; break;
                case Coroutine.Wait.UnscaledTime: ready = unscaled >= c.mResumeTime; break;
                case Coroutine.Wait.Custom:
                    try { ready = !((CustomYieldInstruction)c.mWaitTarget!).KeepWaiting; }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                        Finish(c, disposeIterators: true);
                        continue;
                    }
                    break;
                case Coroutine.Wait.Routine: ready = ((Coroutine)c.mWaitTarget!).IsDone; break;
                case Coroutine.Wait.Operation: ready = ((AsyncOperation)c.mWaitTarget!).IsDone; break;
                default: ready = true; break;
            }
            if (ready) Step(c);
        }
        Compact();
    }

    internal static void RunEndOfFramePhase()
    {
        sInEndOfFrame = true;
        int frame = Time.FrameCount;
        int count = sCount;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = sRoutines[i];
            if (!c.IsDone && c.mWait == Coroutine.Wait.EndOfFrame && frame >= c.mResumeFrame) Step(c);
        }
        sInEndOfFrame = false;
        Compact();
    }

    internal static void RunFixedStepPhase()
    {
        int count = sCount;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = sRoutines[i];
            if (!c.IsDone && c.mWait == Coroutine.Wait.FixedStep && Time.FrameCount >= c.mResumeFrame) Step(c);
        }
    }

    /// <summary>Runs the routine until it yields a wait, ends or fails.</summary>
    private static void Step(Coroutine c)
    {
        c.mWaitTarget = null;
        c.mRunning = true;
        while (true)
        {
            IEnumerator top = c.mTop!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                c.mRunning = false;
                Debug.LogException(e);
                Finish(c, disposeIterators: true);
                return;
            }
            if (c.mStopRequested)
            {
                c.mRunning = false;
                Finish(c, disposeIterators: true);
                return;
            }
            if (moved)
            {
                object? yielded = top.Current;
                if (yielded == null)
                {
                    // The common case first: wait for the next frame.
                    c.mWait = Coroutine.Wait.NextFrame;
                    c.mResumeFrame = Time.FrameCount + 1;
                    c.mRunning = false;
                    return;
                }
                if (SetWait(c, yielded))
                {
                    c.mRunning = false;
                    return;
                }
                continue;   // a nested routine was pushed: run its first step now
            }
            c.mStack[--c.mDepth] = null;
            c.mTop = c.mDepth > 0 ? c.mStack[c.mDepth - 1] : null;
            if (c.mDepth == 0)
            {
                c.mRunning = false;
                Finish(c, disposeIterators: false);
                return;
            }
            // the parent resumes in the same step
        }
    }

    /// <summary>Records what the routine waits for; false when the yielded value is a nested routine to run now.</summary>
    private static bool SetWait(Coroutine c, object? yielded)
    {
        int frame = Time.FrameCount;
        c.mResumeFrame = frame + 1;
        switch (yielded)
        {
            case null:
                c.mWait = Coroutine.Wait.NextFrame;
                return true;
            case IEnumerator nested:
                if (c.mDepth == c.mStack.Length) Array.Resize(ref c.mStack, c.mStack.Length * 2);
                c.mStack[c.mDepth++] = nested;
                c.mTop = nested;
                return false;
            case WaitForEndOfFrame:
                c.mWait = Coroutine.Wait.EndOfFrame;
                c.mResumeFrame = sInEndOfFrame ? frame + 1 : frame;
                return true;
            case WaitForFixedUpdate:
                c.mWait = Coroutine.Wait.FixedStep;
                return true;
            case WaitForSeconds seconds:
                c.mWait = Coroutine.Wait.ScaledTime;
                c.mResumeTime = Time.ScaledTimeDouble + seconds.Seconds;
                return true;
            case WaitForSecondsRealtime realtime:
                c.mWait = Coroutine.Wait.UnscaledTime;
                c.mResumeTime = Time.UnscaledTimeDouble + realtime.Seconds;
                return true;
            case CustomYieldInstruction custom:
                c.mWait = Coroutine.Wait.Custom;
                c.mWaitTarget = custom;
                c.mResumeFrame = frame; // a condition that already holds does not cost a frame beyond the routine phase
                return true;
            case Coroutine other:
                c.mWait = Coroutine.Wait.Routine;
                c.mWaitTarget = other;
                return true;
            case AsyncOperation operation:
                c.mWait = Coroutine.Wait.Operation;
                c.mWaitTarget = operation;
                return true;
            default:
                // Anything else (a number, a string...) waits one frame.
                c.mWait = Coroutine.Wait.NextFrame;
                return true;
        }
    }

    private static void Finish(Coroutine c, bool disposeIterators)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        sFinished++;
        c.mWait = Coroutine.Wait.None;
        c.mWaitTarget = null;
        for (int i = c.mDepth - 1; i >= 0; i--)
        {
            IEnumerator? it = c.mStack[i];
            c.mStack[i] = null;
            // Disposing a stopped iterator runs its finally blocks, so cleanup code in routines is honoured.
            if (disposeIterators && it is IDisposable disposable)
            {
                try { disposable.Dispose(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        c.mDepth = 0;
        c.mTop = null;
        c.mOwner?.mRoutines?.Remove(c);
    }

    private static void Compact()
    {
        if (sFinished == 0) return;
        sFinished = 0;
        Coroutine[] routines = sRoutines;
        int write = 0;
        for (int read = 0; read < sCount; read++)
        {
            Coroutine c = routines[read];
            if (c.IsDone) continue;
            if (write != read) routines[write] = c;
            write++;
        }
        Array.Clear(routines, write, sCount - write);
        sCount = write;
    }

    internal static void Reset()
    {
        Array.Clear(sRoutines, 0, sCount);
        sCount = 0;
        sFinished = 0;
        sInEndOfFrame = false;
    }
}
