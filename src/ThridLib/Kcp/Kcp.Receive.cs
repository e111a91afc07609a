using System.Buffers.Binary;

namespace ThridLib.Kcp;

public sealed partial class Kcp
{
    /// <summary>
    /// Size of the next complete message waiting in the receive queue; -1 when none is complete.
    /// A complete message of length 0 gives 0.
    /// </summary>
    public int PeekSize()
    {
        if (mRcvQueue.Count == 0) return -1;
        KcpSegment rFirst = mRcvQueue.First;
        if (rFirst.Frg == 0) return rFirst.Len;
        if (mRcvQueue.Count < rFirst.Frg + 1) return -1;

        int nLength = 0;
        for (int i = 0; i < mRcvQueue.Count; i++)
        {
            KcpSegment rSeg = mRcvQueue[i]!;
            nLength += rSeg.Len;
            if (rSeg.Frg == 0) return nLength;
        }
        return -1;
    }

    /// <summary>
    /// Copies the next complete message into <paramref name="rBuffer"/> and returns its length:
    /// -1 when the queue is empty, -2 when no message is complete, -3 when the buffer is too small.
    /// </summary>
    public int Recv(byte[] rBuffer) => Recv(rBuffer.AsSpan());

    public int Recv(Span<byte> rBuffer) => RecvCore(rBuffer, 0, null);

    /// <summary>
    /// Copies the first bytes of the next complete message into <paramref name="rHead"/> (at most its
    /// length) and leaves the message queued; returns how many were copied, or -1 when no message is complete.
    /// </summary>
    public int Peek(Span<byte> rHead)
    {
        if (PeekSize() < 0) return -1;
        int nCopied = 0;
        for (int i = 0; i < mRcvQueue.Count && nCopied < rHead.Length; i++)
        {
            KcpSegment rSeg = mRcvQueue[i]!;
            int n = Math.Min(rSeg.Len, rHead.Length - nCopied);
            rSeg.Data.AsSpan(0, n).CopyTo(rHead.Slice(nCopied));
            nCopied += n;
            if (rSeg.Frg == 0) break;
        }
        return nCopied;
    }

    /// <summary>
    /// Takes the next complete message and copies it from byte <paramref name="nSkip"/> on (the bytes
    /// before were looked at with <see cref="Peek"/>) into <paramref name="rBuffer"/>; returns the bytes
    /// copied, or the codes of <see cref="Recv(Span{byte})"/>. Saves the caller a copy through a scratch array.
    /// </summary>
    public int Recv(Span<byte> rBuffer, int nSkip)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(nSkip);
        return RecvCore(rBuffer, nSkip, null);
    }

    /// <summary>
    /// Takes the next complete message and writes it straight from the segments to <paramref name="rDest"/>;
    /// returns its length, or -1 / -2 as <see cref="Recv(Span{byte})"/>.
    /// </summary>
    public int Recv(Stream rDest) => Recv(rDest, 0);

    /// <summary>
    /// Takes the next complete message and writes it from byte <paramref name="nSkip"/> on straight from the
    /// segments to <paramref name="rDest"/>: a receiver that read the head with <see cref="Peek"/> gets the rest
    /// in its own stream without a buffer in between. Returns the bytes written, or -1 / -2 as <see cref="Recv(Span{byte})"/>.
    /// </summary>
    public int Recv(Stream rDest, int nSkip)
    {
        ArgumentNullException.ThrowIfNull(rDest);
        ArgumentOutOfRangeException.ThrowIfNegative(nSkip);
        return RecvCore(Span<byte>.Empty, nSkip, rDest);
    }

    private int RecvCore(Span<byte> rBuffer, int nSkip, Stream? rDest)
    {
        if (mRcvQueue.Count == 0) return -1;
        int nPeek = PeekSize();
        if (nPeek < 0) return -2;
        if (rDest == null && nPeek - Math.Min(nSkip, nPeek) > rBuffer.Length) return -3;

        bool bRecover = mRcvQueue.Count >= mRcvWnd;

        int nLength = 0;
        int nSkipLeft = nSkip;
        while (mRcvQueue.Count > 0)
        {
            KcpSegment rSeg = mRcvQueue.RemoveFirst();
            int nFrom = Math.Min(nSkipLeft, rSeg.Len);
            nSkipLeft -= nFrom;
            ReadOnlySpan<byte> rData = rSeg.Data.AsSpan(nFrom, rSeg.Len - nFrom);
            if (rDest != null) rDest.Write(rData);
            else rData.CopyTo(rBuffer.Slice(nLength));
            nLength += rData.Length;
            byte nFrg = rSeg.Frg;
            mPool.Release(rSeg);
            if (nFrg == 0) break;
        }

        MoveToRcvQueue();

        // The window was full and now has room: tell the peer at the next flush.
        if (mRcvQueue.Count < mRcvWnd && bRecover) mProbe |= ASK_TELL;
        return nLength;
    }

    /// <summary>
    /// Feeds one received datagram (one or more segments). Returns 0; -1 when it is shorter than a
    /// header; -2 for a length field beyond the datagram; -3 for an unknown command. Segments before
    /// a malformed one have been taken. The conversation number is not compared: the owner routes
    /// datagrams by it before they reach the engine.
    /// </summary>
    public int Input(byte[] rData, int nOffset, int nSize)
    {
        if (rData == null || nOffset < 0 || nSize < 0 || nOffset + nSize > rData.Length) return -1;
        return Input(rData.AsSpan(nOffset, nSize));
    }

    public int Input(ReadOnlySpan<byte> rData)
    {
        if (rData.Length < OVERHEAD) return -1;

        uint nPrevUna = mSndUna;
        bool bAcked = false;
        uint nMaxAck = 0;
        uint nLatestTs = 0;
        int nResult = 0;

        while (rData.Length >= OVERHEAD)
        {
            byte nCmd = rData[4];
            byte nFrg = rData[5];
            ushort nWnd = BinaryPrimitives.ReadUInt16LittleEndian(rData.Slice(6));
            uint nTs = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(8));
            uint nSn = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(12));
            uint nUna = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(16));
            uint nLen = BinaryPrimitives.ReadUInt32LittleEndian(rData.Slice(20));
            rData = rData.Slice(OVERHEAD);

            if (nLen > (uint)rData.Length) { nResult = -2; break; }
            if (nCmd != CMD_PUSH && nCmd != CMD_ACK && nCmd != CMD_WASK && nCmd != CMD_WINS) { nResult = -3; break; }

            mRmtWnd = nWnd;
            if (nWnd > mRmtWndMax) mRmtWndMax = nWnd;
            ParseUna(nUna);
            ShrinkBuf();

            switch (nCmd)
            {
                case CMD_ACK:
                    if (TimeDiff(mCurrent, nTs) >= 0) UpdateAck(TimeDiff(mCurrent, nTs));
                    ParseAck(nSn);
                    ShrinkBuf();
                    if (!bAcked)
                    {
                        bAcked = true;
                        nMaxAck = nSn;
                        nLatestTs = nTs;
                    }
                    else if (TimeDiff(nSn, nMaxAck) > 0 && TimeDiff(nTs, nLatestTs) > 0)
                    {
                        // The skip count follows the latest transmission acknowledged, not the highest
                        // number: an ack of a segment resent late says nothing about earlier ones.
                        nMaxAck = nSn;
                        nLatestTs = nTs;
                    }
                    break;

                case CMD_PUSH:
                    // Acknowledge everything inside the window, also duplicates whose ack was lost.
                    if (TimeDiff(nSn, mRcvNxt + mRcvWnd) < 0)
                    {
                        AckPush(nSn, nTs);
                        if (TimeDiff(nSn, mRcvNxt) >= 0)
                        {
                            KcpSegment rSeg = mPool.Get((int)nLen);
                            rSeg.Conv = mConv;
                            rSeg.Cmd = nCmd;
                            rSeg.Frg = nFrg;
                            rSeg.Wnd = nWnd;
                            rSeg.Ts = nTs;
                            rSeg.Sn = nSn;
                            rSeg.Una = nUna;
                            rData.Slice(0, (int)nLen).CopyTo(rSeg.Data);
                            ParseData(rSeg);
                        }
                    }
                    break;

                case CMD_WASK:
                    mProbe |= ASK_TELL;
                    break;

                case CMD_WINS:
                    // The window field was already taken above.
                    break;
            }

            rData = rData.Slice((int)nLen);
        }

        if (bAcked) ParseFastAck(nMaxAck, nLatestTs);

        // Congestion window growth: slow start below the threshold, then about one MSS per RTT.
        if (TimeDiff(mSndUna, nPrevUna) > 0 && mCwnd < mRmtWnd)
        {
            uint nMss = (uint)mMss;
            if (mCwnd < mSsthresh)
            {
                mCwnd++;
                mIncr += nMss;
            }
            else
            {
                if (mIncr < nMss) mIncr = nMss;
                mIncr += nMss * nMss / mIncr + nMss / 16;
                if ((mCwnd + 1) * nMss <= mIncr) mCwnd = (mIncr + nMss - 1) / nMss;
            }
            if (mCwnd > mRmtWnd)
            {
                mCwnd = mRmtWnd;
                mIncr = mRmtWnd * nMss;
            }
        }
        return nResult;
    }

    /// <summary>Drops every in-flight segment the peer has received in order (sn below una).</summary>
    private void ParseUna(uint nUna)
    {
        while (mSndBuf.Count > 0 && TimeDiff(nUna, mSndBuf.First.Sn) > 0)
        {
            mPool.Release(mSndBuf.RemoveFirst());
            mSndBuf.TrimFront();
        }
    }

    private void ShrinkBuf() => mSndUna = mSndBuf.Count > 0 ? mSndBuf.First.Sn : mSndNxt;

    /// <summary>
    /// Drops the one in-flight segment that an acknowledgement names. The send buffer holds consecutive
    /// sequence numbers from its first slot, so the slot is found by subtraction and vacated in place.
    /// </summary>
    private void ParseAck(uint nSn)
    {
        if (TimeDiff(nSn, mSndUna) < 0 || TimeDiff(nSn, mSndNxt) >= 0 || mSndBuf.Count == 0) return;
        int nIndex = TimeDiff(nSn, mSndBuf.First.Sn);
        if (nIndex < 0 || nIndex >= mSndBuf.Count) return;
        KcpSegment? rSeg = mSndBuf.Vacate(nIndex);
        if (rSeg != null) mPool.Release(rSeg);
    }

    /// <summary>
    /// Counts, for every earlier unacknowledged segment sent no later than the acknowledged one, one
    /// acknowledgement that skipped it (a segment sent after it cannot have been skipped by it).
    /// </summary>
    private void ParseFastAck(uint nSn, uint nTs)
    {
        if (TimeDiff(nSn, mSndUna) < 0 || TimeDiff(nSn, mSndNxt) >= 0) return;
        for (int i = 0; i < mSndBuf.Count; i++)
        {
            KcpSegment? rSeg = mSndBuf[i];
            if (rSeg == null) continue;
            if (TimeDiff(nSn, rSeg.Sn) < 0) break;
            if (nSn != rSeg.Sn && TimeDiff(nTs, rSeg.Ts) >= 0) rSeg.FastAck++;
        }
    }

    private void AckPush(uint nSn, uint nTs)
    {
        if ((mAckCount + 1) * 2 > mAckList.Length) Array.Resize(ref mAckList, mAckList.Length * 2);
        mAckList[mAckCount * 2] = nSn;
        mAckList[mAckCount * 2 + 1] = nTs;
        mAckCount++;
    }

    /// <summary>Files a received data segment in order in the receive buffer, dropping duplicates.</summary>
    private void ParseData(KcpSegment rNew)
    {
        uint nSn = rNew.Sn;
        if (TimeDiff(nSn, mRcvNxt + mRcvWnd) >= 0 || TimeDiff(nSn, mRcvNxt) < 0)
        {
            mPool.Release(rNew);
            return;
        }

        int nIndex = mRcvBuf.Count - 1;
        bool bRepeat = false;
        for (; nIndex >= 0; nIndex--)
        {
            KcpSegment rSeg = mRcvBuf[nIndex]!;
            if (rSeg.Sn == nSn) { bRepeat = true; break; }
            if (TimeDiff(nSn, rSeg.Sn) > 0) break;
        }
        if (bRepeat) mPool.Release(rNew);
        else mRcvBuf.Insert(nIndex + 1, rNew);

        MoveToRcvQueue();
    }

    /// <summary>Moves the in-order run at the front of the receive buffer into the receive queue.</summary>
    private void MoveToRcvQueue()
    {
        while (mRcvBuf.Count > 0)
        {
            KcpSegment rSeg = mRcvBuf.First;
            if (rSeg.Sn != mRcvNxt || mRcvQueue.Count >= mRcvWnd) break;
            mRcvBuf.RemoveFirst();
            mRcvQueue.AddLast(rSeg);
            mRcvNxt++;
        }
    }
}
