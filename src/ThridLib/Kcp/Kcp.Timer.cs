namespace ThridLib.Kcp;

public sealed partial class Kcp
{
    /// <summary>
    /// Advances the engine to <paramref name="nCurrent"/> (milliseconds, any origin, wrapping) and
    /// flushes when the interval has passed. Call it repeatedly, or when <see cref="Check"/> says.
    /// </summary>
    public void Update(uint nCurrent)
    {
        mCurrent = nCurrent;
        if (!mUpdated)
        {
            mUpdated = true;
            mTsFlush = nCurrent;
        }

        int nSlap = TimeDiff(nCurrent, mTsFlush);
        // A clock jump resets the schedule instead of flushing thousands of times.
        if (nSlap >= 10000 || nSlap < -10000)
        {
            mTsFlush = nCurrent;
            nSlap = 0;
        }
        if (nSlap >= 0)
        {
            mTsFlush += mInterval;
            if (TimeDiff(nCurrent, mTsFlush) >= 0) mTsFlush = nCurrent + mInterval;
            Flush();
        }
    }

    /// <summary>
    /// The time, on the same clock, at which <see cref="Update"/> is next needed: now when a flush is
    /// due, otherwise the next flush time (at most one interval ahead). Retransmissions leave only in a
    /// flush, so a segment that is already due does not make the answer earlier than that: asking
    /// sooner would only spin.
    /// </summary>
    public uint Check(uint nCurrent)
    {
        if (!mUpdated) return nCurrent;

        uint nTsFlush = mTsFlush;
        int nSlap = TimeDiff(nCurrent, nTsFlush);
        if (nSlap >= 10000 || nSlap < -10000) nTsFlush = nCurrent;
        if (TimeDiff(nCurrent, nTsFlush) >= 0) return nCurrent;

        int nTmFlush = TimeDiff(nTsFlush, nCurrent);
        return nCurrent + (uint)Math.Min(nTmFlush, (int)mInterval);
    }

    /// <summary>Smoothed RTT and its variation from one acknowledgement's round trip; sets the RTO.</summary>
    private void UpdateAck(int nRtt)
    {
        if (mRxSrtt == 0)
        {
            mRxSrtt = nRtt;
            mRxRttval = nRtt / 2;
        }
        else
        {
            int nDelta = Math.Abs(nRtt - mRxSrtt);
            mRxRttval = (3 * mRxRttval + nDelta) / 4;
            mRxSrtt = (7 * mRxSrtt + nRtt) / 8;
            if (mRxSrtt < 1) mRxSrtt = 1;
        }
        int nRto = mRxSrtt + Math.Max((int)mInterval, 4 * mRxRttval);
        mRxRto = Math.Clamp(nRto, mRxMinrto, RTO_MAX);
    }
}
