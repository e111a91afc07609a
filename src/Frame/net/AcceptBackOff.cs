using System.Net.Sockets;
using Base;

namespace Frame;

/// <summary>
/// What an accept loop does when accepting fails for a reason that passes (the process or the system is
/// out of file descriptors or buffers, a connection was reset in the queue): wait, doubling the wait from
/// 10 ms up to a second, instead of trying again at once and spinning; log the first failure of a run
/// and the recovery, not every attempt.
/// </summary>
public sealed class AcceptBackOff
{
    public const int FIRST_WAIT_MS = 10;
    public const int LONGEST_WAIT_MS = 1000;

    private readonly string mWho;
    private int mWaitMs;
    private long mFailures;

    public AcceptBackOff(string sWho) => mWho = sWho;

    /// <summary>Failures in the current run (0 once an accept succeeded again).</summary>
    public long Failures => mFailures;

    /// <summary>Failures of accept that go away by themselves once descriptors or memory are freed.</summary>
    public static bool IsTransient(SocketError rError) => rError is SocketError.TooManyOpenSockets
        or SocketError.NoBufferSpaceAvailable or SocketError.ConnectionAborted or SocketError.ConnectionReset
        or SocketError.TryAgain or SocketError.WouldBlock or SocketError.NetworkDown or SocketError.Interrupted;

    /// <summary>Logs the first failure of a run, then waits before the caller tries again.</summary>
    public Task Failed(Exception e)
    {
        if (mFailures++ == 0)
            Debuger.LogWarning("{0}: accept failed ({1}: {2}); backing off until it recovers", mWho,
                e is SocketException se ? se.SocketErrorCode.ToString() : e.GetType().Name, e.Message);
        mWaitMs = mWaitMs == 0 ? FIRST_WAIT_MS : Math.Min(mWaitMs * 2, LONGEST_WAIT_MS);
        return Task.Delay(mWaitMs);
    }

    /// <summary>An accept succeeded: ends a run of failures.</summary>
    public void Succeeded()
    {
        if (mFailures == 0) return;
        Debuger.Log("{0}: accept recovered after {1} failed attempts", mWho, mFailures);
        mFailures = 0;
        mWaitMs = 0;
    }
}
