using System.Threading.Tasks.Sources;

namespace Frame;

/// <summary>
/// The reusable pending result of a channel's <c>Recv</c>: one waiter at a time, no allocation per
/// packet. The waiter's continuation runs through its captured synchronization context (the main thread).
/// </summary>
public sealed class PacketCompletionSource : IValueTaskSource<Packet>
{
    private ManualResetValueTaskSourceCore<Packet> mCore;

    /// <summary>A <c>Recv</c> is waiting for this source.</summary>
    public bool IsWaiting { get; private set; }

    public ValueTask<Packet> Wait()
    {
        mCore.Reset();
        IsWaiting = true;
        return new ValueTask<Packet>(this, mCore.Version);
    }

    public void SetResult(Packet rPacket)
    {
        if (!IsWaiting) return;
        IsWaiting = false;
        mCore.SetResult(rPacket);
    }

    public void SetException(Exception e)
    {
        if (!IsWaiting) return;
        IsWaiting = false;
        mCore.SetException(e);
    }

    /// <summary>Drops the waiter without completing it (the channel was disposed).</summary>
    public void Abandon() => IsWaiting = false;

    public Packet GetResult(short token) => mCore.GetResult(token);
    public ValueTaskSourceStatus GetStatus(short token) => mCore.GetStatus(token);
    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        mCore.OnCompleted(continuation, state, token, flags);
}
