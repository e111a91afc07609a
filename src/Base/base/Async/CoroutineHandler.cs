using System.Collections;
using Kiln;

namespace Base;

/// <summary>
/// Runs one routine on a carrier object for <see cref="CoroutineManager"/>: reports whether it is running
/// or has completed, and returns the carrier one frame after the routine has ended. Used for one start only.
/// </summary>
public sealed class CoroutineHandler : Behaviour
{
    /// <summary>The running wrapper routine; cleared when stopped.</summary>
    public Coroutine? Coroutine { get; internal set; }

    /// <summary>The wrapped routine ran to its end.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>The wrapped routine is running (stays true after an early stop until the handler is destroyed).</summary>
    public bool IsRunning { get; private set; }

    internal bool mReturned;
    private Action? mOnEnded;
    private bool mEnded;

    /// <summary>Starts the wrapper routine on this component; the first step runs at once.</summary>
    public Coroutine StartHandler(IEnumerator rIEnum)
    {
        IsCompleted = false;
        IsRunning = true;
        Coroutine routine = StartCoroutine(Wrap(rIEnum));
        // A routine that failed in its first step has already handed its carrier back.
        Coroutine = mReturned ? null : routine;
        return routine;
    }

    private IEnumerator Wrap(IEnumerator rIEnum)
    {
        try
        {
            yield return rIEnum;
            IsRunning = false;
            IsCompleted = true;
            yield return null;
            CoroutineManager.Instance.Stop(this);
        }
        finally
        {
            // Reached without a return of the carrier only when the routine failed (the engine logged it)
            // or was ended from outside: hand the carrier back so it is not lost. When the carrier itself is
            // being destroyed there is nothing to hand back, but whoever waits on the handler is told.
            if (!mReturned)
            {
                if (EngineObject.IsAlive(this)) CoroutineManager.Instance.Stop(this);
                else RaiseEnded();
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> once the handler has been stopped (at once when it already was).</summary>
    internal void WhenEnded(Action action)
    {
        if (mEnded) { action(); return; }
        mOnEnded += action;
    }

    internal void RaiseEnded()
    {
        if (mEnded) return;
        mEnded = true;
        Action? handlers = mOnEnded;
        mOnEnded = null;
        handlers?.Invoke();
    }
}
