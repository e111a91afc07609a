using System.Threading.Tasks.Sources;
using Kiln;

namespace Frame;

/// <summary>
/// The reusable pending result of a channel's <c>Recv</c>: one waiter at a time, no allocation per
/// packet. A waiter that awaits on the main thread resumes there: inline when the packet arrives on the
/// main thread (the usual case: socket completions already run there), so a message reaches its callback
/// in the frame its bytes were read; through the main-thread context when it arrives on another thread.
/// </summary>
public sealed class PacketCompletionSource : IValueTaskSource<Packet>
{
    private static readonly SendOrPostCallback sCompleteOnMain = CompleteOnMain;

    private ManualResetValueTaskSourceCore<Packet> mCore;
    private bool mResumeOnMain;
    private Packet? mPending;
    private Exception? mPendingError;

    /// <summary>A <c>Recv</c> is waiting for this source.</summary>
    public bool IsWaiting { get; private set; }

    public ValueTask<Packet> Wait()
    {
        mCore.Reset();
        mResumeOnMain = false;
        IsWaiting = true;
        return new ValueTask<Packet>(this, mCore.Version);
    }

    public void SetResult(Packet rPacket)
    {
        if (!IsWaiting) return;
        IsWaiting = false;
        if (mResumeOnMain && !MainThreadContext.IsMainThread)
        {
            mPending = rPacket;
            MainThreadContext.Instance.Post(sCompleteOnMain, this);
            return;
        }
        mCore.SetResult(rPacket);
    }

    private static void CompleteOnMain(object? rState)
    {
        var rSource = (PacketCompletionSource)rState!;
        Packet? rPacket = rSource.mPending;
        Exception? rError = rSource.mPendingError;
        rSource.mPending = null;
        rSource.mPendingError = null;
        if (rError != null) rSource.mCore.SetException(rError);
        else rSource.mCore.SetResult(rPacket!);
    }

    public void SetException(Exception e)
    {
        if (!IsWaiting) return;
        IsWaiting = false;
        if (mResumeOnMain && !MainThreadContext.IsMainThread)
        {
            mPendingError = e;
            MainThreadContext.Instance.Post(sCompleteOnMain, this);
            return;
        }
        mCore.SetException(e);
    }

    /// <summary>Drops the waiter without completing it (the channel was disposed).</summary>
    public void Abandon() => IsWaiting = false;

    public Packet GetResult(short token) => mCore.GetResult(token);
    public ValueTaskSourceStatus GetStatus(short token) => mCore.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        // The main thread's context is honoured here rather than by the core, which would post even a
        // completion made on the main thread and so hand the packet over one frame late.
        if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0 && SynchronizationContext.Current is MainThreadContext)
        {
            mResumeOnMain = true;
            flags &= ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext;
        }
        mCore.OnCompleted(continuation, state, token, flags);
    }
}
