namespace ThridLib.Kcp;

public sealed partial class Kcp
{
    /// <summary>
    /// Queues one message, cut into MSS-sized fragments numbered down to 0. A message of length 0 is
    /// one empty segment. Returns 0, -1 for a bad range, -2 when the message needs more fragments than
    /// <see cref="MaxFragments"/> (a peer could never reassemble it, and the connection would stall).
    /// </summary>
    public int Send(byte[] rBuffer, int nOffset, int nLength)
    {
        if (rBuffer == null || nOffset < 0 || nLength < 0 || nOffset + nLength > rBuffer.Length) return -1;
        return Send(rBuffer.AsSpan(nOffset, nLength));
    }

    /// <summary>
    /// The most fragments one message may have: below the protocol's customary receive window of
    /// <see cref="WND_RCV_PEER"/> segments (what a peer on the published defaults reassembles), below our
    /// own receive window, and no more than the largest window the peer has advertised so far.
    /// </summary>
    public int MaxFragments
    {
        get
        {
            int nLimit = (int)Math.Min(WND_RCV_PEER, mRcvWnd) - 1;
            if (mRmtWndMax > 0 && mRmtWndMax < nLimit) nLimit = (int)mRmtWndMax;
            return nLimit;
        }
    }

    /// <summary>The largest message <see cref="Send(ReadOnlySpan{byte})"/> takes at the current MSS and windows.</summary>
    public int MaxMessageSize => MaxFragments * mMss;

    public int Send(ReadOnlySpan<byte> rData)
    {
        int nLength = rData.Length;
        int nCount = nLength <= mMss ? 1 : (nLength + mMss - 1) / mMss;
        if (nCount > MaxFragments) return -2;

        int nPos = 0;
        for (int i = 0; i < nCount; i++)
        {
            int nSize = nLength - nPos > mMss ? mMss : nLength - nPos;
            KcpSegment rSeg = mPool.Get(nSize);
            rData.Slice(nPos, nSize).CopyTo(rSeg.Data);
            rSeg.Frg = (byte)(nCount - i - 1);
            mSndQueue.AddLast(rSeg);
            nPos += nSize;
        }
        return 0;
    }

    /// <summary>
    /// Emits pending acknowledgements, window probes and answers, moves queued segments into the send
    /// window and (re)transmits what is due, packing segments into datagrams of at most the MTU.
    /// </summary>
    public void Flush()
    {
        if (!mUpdated) return;
        uint nCurrent = mCurrent;
        int nOffset = 0;
        bool bLost = false;
        int nChange = 0;

        // Header template for acknowledgements and window commands.
        ushort nWnd = (ushort)WndUnused();
        KcpSegment rCtl = mControl;
        rCtl.Reset();
        rCtl.Conv = mConv;
        rCtl.Wnd = nWnd;
        rCtl.Una = mRcvNxt;

        rCtl.Cmd = CMD_ACK;
        for (int i = 0; i < mAckCount; i++)
        {
            nOffset = MakeSpace(nOffset, OVERHEAD);
            rCtl.Sn = mAckList[i * 2];
            rCtl.Ts = mAckList[i * 2 + 1];
            nOffset = EncodeHeader(mBuffer, nOffset, rCtl);
        }
        mAckCount = 0;
        rCtl.Sn = 0;
        rCtl.Ts = 0;

        // Probe the peer's window while it reports zero, backing off up to PROBE_LIMIT.
        if (mRmtWnd == 0)
        {
            if (mProbeWait == 0)
            {
                mProbeWait = PROBE_INIT;
                mTsProbe = nCurrent + mProbeWait;
            }
            else if (TimeDiff(nCurrent, mTsProbe) >= 0)
            {
                if (mProbeWait < PROBE_INIT) mProbeWait = PROBE_INIT;
                mProbeWait += mProbeWait / 2;
                if (mProbeWait > PROBE_LIMIT) mProbeWait = PROBE_LIMIT;
                mTsProbe = nCurrent + mProbeWait;
                mProbe |= ASK_SEND;
            }
        }
        else
        {
            mTsProbe = 0;
            mProbeWait = 0;
        }

        if ((mProbe & ASK_SEND) != 0)
        {
            rCtl.Cmd = CMD_WASK;
            nOffset = MakeSpace(nOffset, OVERHEAD);
            nOffset = EncodeHeader(mBuffer, nOffset, rCtl);
        }
        if ((mProbe & ASK_TELL) != 0)
        {
            rCtl.Cmd = CMD_WINS;
            nOffset = MakeSpace(nOffset, OVERHEAD);
            nOffset = EncodeHeader(mBuffer, nOffset, rCtl);
        }
        mProbe = 0;

        // Effective window: ours, the peer's, and (unless switched off) the congestion window.
        uint nCwnd = Math.Min(mSndWnd, mRmtWnd);
        if (!mNoCwnd) nCwnd = Math.Min(mCwnd, nCwnd);

        while (TimeDiff(mSndNxt, mSndUna + nCwnd) < 0 && mSndQueue.Count > 0)
        {
            KcpSegment rSeg = mSndQueue.RemoveFirst();
            rSeg.Conv = mConv;
            rSeg.Cmd = CMD_PUSH;
            rSeg.Wnd = nWnd;
            rSeg.Ts = nCurrent;
            rSeg.Sn = mSndNxt++;
            rSeg.Una = mRcvNxt;
            rSeg.ResendTs = nCurrent;
            rSeg.Rto = mRxRto;
            rSeg.FastAck = 0;
            rSeg.Xmit = 0;
            mSndBuf.AddLast(rSeg);
        }

        uint nResent = mFastResend > 0 ? (uint)mFastResend : 0xffffffff;
        uint nRtoMin = mNoDelay == 0 ? (uint)(mRxRto >> 3) : 0;

        for (int i = 0; i < mSndBuf.Count; i++)
        {
            KcpSegment? rSeg = mSndBuf[i];
            if (rSeg == null) continue;
            bool bSend = false;
            if (rSeg.Xmit == 0)
            {
                bSend = true;
                rSeg.Xmit++;
                rSeg.Rto = mRxRto;
                rSeg.ResendTs = nCurrent + (uint)rSeg.Rto + nRtoMin;
            }
            else if (TimeDiff(nCurrent, rSeg.ResendTs) >= 0)
            {
                // Timed out: back off (gently in no-delay mode) and count it as a loss.
                bSend = true;
                rSeg.Xmit++;
                mXmit++;
                if (mNoDelay == 0) rSeg.Rto += Math.Max(rSeg.Rto, mRxRto);
                else rSeg.Rto += (mNoDelay < 2 ? rSeg.Rto : mRxRto) / 2;
                rSeg.ResendTs = nCurrent + (uint)rSeg.Rto;
                bLost = true;
            }
            else if (rSeg.FastAck >= nResent)
            {
                // Later segments were acknowledged often enough: resend without waiting for the timeout.
                if (rSeg.Xmit <= mFastLimit || mFastLimit <= 0)
                {
                    bSend = true;
                    rSeg.Xmit++;
                    rSeg.FastAck = 0;
                    rSeg.ResendTs = nCurrent + (uint)rSeg.Rto;
                    nChange++;
                    mFastXmit++;
                }
            }

            if (!bSend) continue;
            rSeg.Ts = nCurrent;
            rSeg.Wnd = nWnd;
            rSeg.Una = mRcvNxt;
            nOffset = MakeSpace(nOffset, OVERHEAD + rSeg.Len);
            nOffset = EncodeHeader(mBuffer, nOffset, rSeg);
            if (rSeg.Len > 0)
            {
                Buffer.BlockCopy(rSeg.Data, 0, mBuffer, nOffset, rSeg.Len);
                nOffset += rSeg.Len;
            }
            if (rSeg.Xmit >= mDeadLink) mState = -1;
        }

        if (nOffset > 0) mOutput(mBuffer, nOffset);

        if (nChange > 0)
        {
            uint nInflight = mSndNxt - mSndUna;
            mSsthresh = Math.Max(nInflight / 2, THRESH_MIN);
            mCwnd = mSsthresh + nResent;
            mIncr = mCwnd * (uint)mMss;
        }
        if (bLost)
        {
            mSsthresh = Math.Max(nCwnd / 2, THRESH_MIN);
            mCwnd = 1;
            mIncr = (uint)mMss;
        }
        if (mCwnd < 1)
        {
            mCwnd = 1;
            mIncr = (uint)mMss;
        }
    }

    // Header-only segment reused for acknowledgements and window commands.
    private readonly KcpSegment mControl = new();

    /// <summary>Outputs the datagram under construction when <paramref name="nNeed"/> more bytes would pass the MTU.</summary>
    private int MakeSpace(int nOffset, int nNeed)
    {
        if (nOffset > 0 && nOffset + nNeed > mMtu)
        {
            mOutput(mBuffer, nOffset);
            return 0;
        }
        return nOffset;
    }
}
