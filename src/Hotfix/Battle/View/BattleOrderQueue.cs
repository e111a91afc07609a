namespace Hotfix.Battle;

/// <summary>
/// Sends the screen's orders no faster than the room takes commands: the server refuses (and counts) what
/// comes beyond its rate, so an order for many units (one attack command each) goes out over a few frames.
/// Orders wait in a bounded queue; the oldest waiting ones make room when it is full.
/// </summary>
public sealed class BattleOrderQueue
{
    /// <summary>Orders waiting at most; a new order for a whole army replaces what is still waiting anyway.</summary>
    public const int MAX_WAITING = 512;
    /// <summary>The share of the room's command rate the screen uses, leaving a margin for timing.</summary>
    public const float RATE_SHARE = 0.8f;

    private readonly Queue<Func<bool>> mWaiting = new();
    private readonly float mRate;
    private readonly float mBurst;
    private float mTokens;
    private double mLast = double.NaN;

    public BattleOrderQueue(int nCommandsPerSecond)
    {
        mRate = Math.Max(1f, nCommandsPerSecond * RATE_SHARE);
        mBurst = Math.Max(1f, MathF.Floor(mRate));
        mTokens = mBurst;
    }

    public int Waiting => mWaiting.Count;
    /// <summary>Orders the connection did not take (it returned false).</summary>
    public int Failed { get; private set; }
    public int Sent { get; private set; }

    /// <summary>Drops the waiting orders (a new order for the same units makes them moot).</summary>
    public void Clear() => mWaiting.Clear();

    public void Enqueue(Func<bool> rSend)
    {
        while (mWaiting.Count >= MAX_WAITING) mWaiting.Dequeue();
        mWaiting.Enqueue(rSend);
    }

    /// <summary>Sends what the rate allows at <paramref name="dNow"/> (seconds).</summary>
    public void Pump(double dNow)
    {
        if (!double.IsNaN(mLast) && dNow > mLast) mTokens = MathF.Min(mBurst, mTokens + (float)(dNow - mLast) * mRate);
        mLast = dNow;
        while (mWaiting.Count > 0 && mTokens >= 1f)
        {
            mTokens -= 1f;
            if (mWaiting.Dequeue()()) Sent++;
            else Failed++;
        }
    }
}
