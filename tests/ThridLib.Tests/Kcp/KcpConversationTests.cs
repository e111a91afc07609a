/*
 * Runs pairs of KCP engines against each other and checks that the messages sent on one side come
 * out whole and in order on the other. Most tests use KcpTestPair, whose virtual clock moves only
 * when Step is called; one uses real sockets and the wall clock, and one wires each engine's
 * output straight into the other's input. The usual cycle is to queue messages, advance the clock
 * so that datagrams are delivered and both engines updated, then drain the receiver. Fill and
 * CheckMessage must use the same byte formula, because the receiver's own count is the only record
 * of what is expected next.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ThridLib.Kcp;

namespace ThridLib.Tests.Kcp;

/// <summary>Whole conversations: loss, duplication, reordering, resends, window probing, allocation.</summary>
public class KcpConversationTests
{
    /// <summary>Fills a message whose content can be checked from its index alone.</summary>
    private static void Fill(byte[] rBuffer, int nIndex, int nSize)
    {
        // The index takes the first four bytes, so nSize must be at least 4; the random sizes
        // below start there for this reason.
        BinaryPrimitives.WriteInt32LittleEndian(rBuffer, nIndex);
        // The cast keeps the low eight bits: index 10 at i = 4 gives 314, stored as 58. Bytes past
        // nSize keep whatever an earlier message left.
        for (int i = 4; i < nSize; i++) rBuffer[i] = (byte)(nIndex * 31 + i);
    }

    /// <summary>
    /// The caller passes its own receive count as nIndex, so a lost, doubled or overtaken message
    /// fails here just as a damaged one does.
    /// </summary>
    private static void CheckMessage(byte[] rBuffer, int nLength, int nIndex, int nSize)
    {
        // Length goes first: the shared receive buffer may still hold the tail of a longer
        // message, which the content checks would not notice.
        Assert.Equal(nSize, nLength);
        Assert.Equal(nIndex, BinaryPrimitives.ReadInt32LittleEndian(rBuffer));
        for (int i = 4; i < nSize; i++)
            if (rBuffer[i] != (byte)(nIndex * 31 + i)) Assert.Fail($"message {nIndex} corrupt at byte {i}");
    }

    [Fact]
    public void TenThousandMessages_ThroughDropDuplicateReorder_ArriveCompleteAndInOrder()
    {
        // Sizes are drawn ahead from a fixed seed so that sender and receiver look up the same
        // value by index. The upper bound is exclusive, so 60,000 is the largest size, exactly
        // what rSend holds.
        const int COUNT = 10_000;
        var rSizes = new int[COUNT];
        var rRandom = new Random(20261222);
        for (int i = 0; i < COUNT; i++) rSizes[i] = rRandom.Next(4, 60_001);

        // 20 % loss, 5 % duplicates, 5-40 ms random delay (reorders) in both directions; the
        // transport's configuration (MTU 512, no-delay 1/10/2/1, default windows).
        var rPair = new KcpTestPair(new LossyLink(11, 0.20, 0.05, 5, 40), new LossyLink(12, 0.20, 0.05, 5, 40));

        // One buffer is refilled while earlier messages are still unacknowledged, so an engine
        // that kept a reference instead of copying would fail the content check.
        var rSend = new byte[60_000];
        var rRecv = new byte[65_535];
        int nSent = 0, nReceived = 0;
        long nSteps = 0;
        while (nReceived < COUNT)
        {
            // Keep a bounded backlog, as a sender that watches WaitSnd would.
            while (nSent < COUNT && rPair.A.WaitSnd < 1024)
            {
                Fill(rSend, nSent, rSizes[nSent]);
                Assert.Equal(0, rPair.A.Send(rSend, 0, rSizes[nSent]));
                nSent++;
            }
            // Nothing moves between the engines outside Step, so each turn queues first, then
            // advances 5 ms, then drains.
            rPair.Step(5);
            int n;
            // Recv is negative when no whole message is ready, and one step can complete several
            // once a missing segment fills a gap, hence the loop.
            while ((n = rPair.B.Recv(rRecv)) >= 0)
            {
                CheckMessage(rRecv, n, nReceived, rSizes[nReceived]);
                nReceived++;
            }
            // The bound counts steps, not real time, so a slow machine cannot trip it.
            Assert.True(++nSteps < 5_000_000, "conversation stalled");
            Assert.Equal(0, rPair.A.State);
        }
        // Without these checks the test could pass on a link that never misbehaved; they show that
        // faults occurred and that A had to resend on timeout.
        Assert.True(rPair.AtoB.Dropped > 0 && rPair.AtoB.Duplicated > 0);
        Assert.True(rPair.A.RetransmitCount > 0);
    }

    [Fact]
    public void ConversationOverRealUdpThroughALossyRelay_DeliversEverythingInOrder()
    {
        // One thread plays both peers and the relay, so no step may block: sockets are
        // non-blocking and are read only while Available reports data.
        using var rSockA = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var rSockB = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var rRelay = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        foreach (var s in new[] { rSockA, rSockB, rRelay })
        {
            // Port 0 lets the system choose free ports; the addresses are read back after binding.
            // The 4 MiB receive buffer is requested because datagrams pile up while the thread is
            // busy elsewhere in the loop.
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            s.ReceiveBufferSize = 4 << 20;
            s.Blocking = false;
        }
        EndPoint rRelayEp = rRelay.LocalEndPoint!, rAEp = rSockA.LocalEndPoint!, rBEp = rSockB.LocalEndPoint!;

        // Both engines address the relay, never each other, so data and acknowledgements alike
        // pass through the faulty link.
        var rA = new ThridLib.Kcp.Kcp(2, (b, n) => rSockA.SendTo(b, 0, n, SocketFlags.None, rRelayEp));
        var rB = new ThridLib.Kcp.Kcp(1, (b, n) => rSockB.SendTo(b, 0, n, SocketFlags.None, rRelayEp));
        foreach (var k in new[] { rA, rB }) { k.SetMtu(512); k.NoDelay(1, 10, 2, 1); k.WndSize(128, 256); }

        var rClock = Stopwatch.StartNew();
        uint Now() => (uint)rClock.ElapsedMilliseconds;
        // The relay drops 20 %, duplicates 5 % and holds some datagrams back (reordering).
        var rLink = new LossyLink(7, 0.20, 0.05, 0, 15);
        const int COUNT = 300;
        var rSizes = new int[COUNT];
        var rRandom = new Random(5);
        for (int i = 0; i < COUNT; i++) rSizes[i] = rRandom.Next(4, 60_001);

        // rData serves as message buffer and as datagram buffer in turn. That works only because
        // each use is finished before the next one overwrites it.
        var rData = new byte[65_536];
        var rRecv = new byte[65_535];
        int nSent = 0, nReceived = 0;
        EndPoint rFrom = new IPEndPoint(IPAddress.Any, 0);
        while (nReceived < COUNT)
        {
            // The limit is on the wall clock here, since the engines' timers run on it too.
            Assert.True(rClock.Elapsed < TimeSpan.FromSeconds(60), $"stalled at {nReceived} of {COUNT}");
            while (nSent < COUNT && rA.WaitSnd < 256)
            {
                Fill(rData, nSent, rSizes[nSent]);
                rA.Send(rData, 0, rSizes[nSent]);
                nSent++;
            }
            // The relay: what comes from A goes to B and back; seeded faults on the way.
            while (rRelay.Available > 0)
            {
                int n = rRelay.ReceiveFrom(rData, ref rFrom);
                // One link carries both directions and takes only bytes, so the destination
                // travels as an extra first byte. A 24-byte acknowledgement from B becomes 25
                // bytes tagged 'A' and leaves the relay as 24 again.
                byte[] rTagged = new byte[n + 1];
                rTagged[0] = rFrom.Equals(rAEp) ? (byte)'B' : (byte)'A';
                Buffer.BlockCopy(rData, 0, rTagged, 1, n);
                rLink.Send(rTagged, rTagged.Length, Now());
            }
            rLink.Deliver(Now(), d => rRelay.SendTo(d, 1, d.Length - 1, SocketFlags.None, d[0] == 'B' ? rBEp : rAEp));
            // Input comes before Update so that an engine can acknowledge in this turn what it has
            // just received.
            while (rSockA.Available > 0) { int n = rSockA.Receive(rData); rA.Input(rData, 0, n); }
            while (rSockB.Available > 0) { int n = rSockB.Receive(rData); rB.Input(rData, 0, n); }
            rA.Update(Now());
            rB.Update(Now());
            int m;
            while ((m = rB.Recv(rRecv)) >= 0)
            {
                CheckMessage(rRecv, m, nReceived, rSizes[nReceived]);
                nReceived++;
            }
            // real wait: the protocol's timers run on the wall clock that Now() reads
            #pragma warning disable RS0030 // the real wait the comment above names
            Thread.Sleep(1);
            #pragma warning restore RS0030
        }
        Assert.True(rLink.Dropped > 0);
    }

    [Fact]
    public void FastResend_RepairsALostSegmentBeforeItsTimeout()
    {
        var rPair = KcpTestPair.Perfect(5);
        // Counts pushes of sn 0 reaching the filter. The && in the filter stops early, so the
        // count rises only when command (offset 4) and sequence number (offset 12) both match; the
        // first one sees 0 and is dropped, later ones pass.
        int nPushSn0 = 0;
        // Lose the first transmission of sn 0 only.
        rPair.AtoB.Filter = d => !(d[4] == ThridLib.Kcp.Kcp.CMD_PUSH && BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12)) == 0 && nPushSn0++ == 0);
        var rRecv = new byte[100];
        // One message per flush, so that each acknowledgement datagram skips sn 0 once more.
        for (int i = 0; i < 4; i++)
        {
            rPair.A.Send(new byte[] { (byte)i }, 0, 1);
            rPair.Step(10);
        }
        int nGot = 0;
        // Four steps above and at most fifteen here make 190 ms since the first send, still short
        // of the 200 ms timeout.
        for (int t = 0; t < 15 && nGot < 4; t++)
        {
            rPair.Step(10);
            while (rPair.B.Recv(rRecv) > 0) Assert.Equal(nGot++, rRecv[0]);
        }
        Assert.Equal(4, nGot);
        // Repaired within about 150 ms, before the initial 200 ms timeout, and not by a timeout.
        Assert.Equal(0u, rPair.A.RetransmitCount);
        // Two transmissions are the lost one and a single repair; a needless second resend would
        // make it three.
        Assert.Equal(2, nPushSn0);
    }

    [Fact]
    public void LostSegmentWithoutLaterTraffic_IsResentOnTimeout()
    {
        var rPair = KcpTestPair.Perfect(5);
        bool bDropped = false;
        // The assignment inside the condition drops exactly one datagram: the first push sets
        // bDropped and yields false, after which the left side lets everything through. A datagram
        // that is no push leaves bDropped false and passes.
        rPair.AtoB.Filter = d => bDropped || !(bDropped = d[4] == ThridLib.Kcp.Kcp.CMD_PUSH);
        // With a single message no later segment can be acknowledged past it, so only the timeout
        // can trigger the resend.
        rPair.A.Send(new byte[] { 42 }, 0, 1);
        var rRecv = new byte[10];
        int t = 0;
        while (rPair.B.Recv(rRecv) != 1)
        {
            rPair.Step(10);
            // Gives up after about one second of virtual time.
            Assert.True(++t < 100, "never resent");
        }
        Assert.Equal(42, rRecv[0]);
        Assert.Equal(1u, rPair.A.RetransmitCount);
    }

    [Fact]
    public void RtoFollowsTheMeasuredRoundTrip()
    {
        var rPair = KcpTestPair.Perfect(60);
        var rRecv = new byte[10];
        // Each message gets 20 steps of 10 ms, 200 ms in all, which is longer than the round trip,
        // so it can be acknowledged before the next is sent and give a clean sample.
        for (int i = 0; i < 50; i++)
        {
            rPair.A.Send(new byte[] { 1 }, 0, 1);
            for (int t = 0; t < 20; t++) { rPair.Step(10); rPair.B.Recv(rRecv); }
        }
        // Round trip about 120 ms (60 each way, stepped in 10 ms) plus a little variation.
        Assert.InRange(rPair.A.RxRto, 110, 260);
    }

    [Fact]
    public void FullReceiveWindow_IsProbedAndReopens()
    {
        var rPair = KcpTestPair.Perfect(5);
        var rCmdAtoB = new HashSet<byte>();
        var rCmdBtoA = new HashSet<byte>();
        // Only the first command of a datagram from A is recorded. B sends no messages, so its
        // datagrams are rows of bare 24-byte headers and the next filter can walk them in fixed
        // steps.
        rPair.AtoB.Filter = d => { rCmdAtoB.Add(d[4]); return true; };
        rPair.BtoA.Filter = d => { for (int p = 0; p + 24 <= d.Length; p += 24) rCmdBtoA.Add(d[p + 4]); return true; };

        // B reads nothing: 600 one-segment messages overflow its 512-segment window.
        for (int i = 0; i < 600; i++) rPair.A.Send(new byte[] { (byte)i }, 0, 1);
        // Two virtual seconds fill the window and leave the remainder waiting at A, still well
        // before a probe is due.
        for (int t = 0; t < 200; t++) rPair.Step(10);
        Assert.Equal(0u, rPair.A.RemoteWindow);
        Assert.DoesNotContain(ThridLib.Kcp.Kcp.CMD_WASK, rCmdAtoB);

        // After the initial probe wait (7 s) A asks for the window; B answers.
        for (int t = 0; t < 800; t++) rPair.Step(10);
        Assert.Contains(ThridLib.Kcp.Kcp.CMD_WASK, rCmdAtoB);
        Assert.Contains(ThridLib.Kcp.Kcp.CMD_WINS, rCmdBtoA);

        var rRecv = new byte[10];
        // The payload holds only the low byte of the index, so the expected value is cast the same
        // way: message 256 carries 0.
        int nGot = 0;
        for (int t = 0; t < 2000 && nGot < 600; t++)
        {
            while (rPair.B.Recv(rRecv) == 1) Assert.Equal((byte)nGot++, rRecv[0]);
            rPair.Step(10);
        }
        Assert.Equal(600, nGot);
    }

    [Fact]
    public void SteadyState_AllocatesNothingPerSegment()
    {
        // Declared before creation because each output callback captures the other engine's
        // variable; the callbacks run only once both are set.
        ThridLib.Kcp.Kcp? a = null, b = null;
        // Direct link without copies: A's output is B's input and back.
        a = new ThridLib.Kcp.Kcp(2, (buf, n) => b!.Input(buf, 0, n));
        b = new ThridLib.Kcp.Kcp(1, (buf, n) => a!.Input(buf, 0, n));
        foreach (var k in new[] { a, b }) { k.SetMtu(512); k.NoDelay(1, 10, 2, 1); k.WndSize(256, 256); }
        var rMsg = new byte[3000];
        var rRecv = new byte[65535];
        uint nNow = 0;
        // A round queues 20 messages of 3000 bytes, 7 segments each at 488 bytes, so 140 segments
        // fit in the window of 256, and then runs 50 ms to clear them.
        void Round()
        {
            for (int i = 0; i < 20; i++) a.Send(rMsg, 0, rMsg.Length);
            for (int t = 0; t < 5; t++)
            {
                nNow += 10;
                a.Update(nNow);
                b.Update(nNow);
                while (b.Recv(rRecv) > 0) { }
            }
        }
        // The warm-up lets buffers and pools reach their working size, so that only recurring
        // allocations are measured.
        for (int i = 0; i < 50; i++) Round();
        long nBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Round();
        // Taken before the asserts so that their own allocations are not counted. The counter
        // covers this thread alone, which suffices as both engines run on it.
        long nAllocated = GC.GetAllocatedBytesForCurrentThread() - nBefore;
        // An empty send queue shows that the measured traffic really was acknowledged and not
        // merely piled up.
        Assert.Equal(0, a.WaitSnd);
        Assert.Equal(0, nAllocated);
    }

    [Fact]
    public void RandomDatagrams_NeverThrow()
    {
        var rPair = KcpTestPair.Perfect(5);
        var rRandom = new Random(99);
        var rJunk = new byte[600];
        for (int i = 0; i < 20_000; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to the full 600 and include
            // datagrams shorter than a header.
            int n = rRandom.Next(0, rJunk.Length + 1);
            rRandom.NextBytes(rJunk.AsSpan(0, n));
            // Now and then a plausible header with a wild length or fragment field.
            if (n >= 24 && i % 3 == 0) rJunk[4] = (byte)rRandom.Next(81, 85);
            int nResult = rPair.B.Input(rJunk, 0, n);
            // Rejection must come back as a code from -1 to -3, and 0 means accepted; an exception
            // would fail the test by itself.
            Assert.InRange(nResult, -3, 0);
            if (i % 100 == 0) rPair.Step(10);
        }
        var rRecv = new byte[65535];
        while (rPair.B.Recv(rRecv) >= 0) { }
        // Junk that passes as valid must not make the engine hoard segments: 20,000 datagrams have
        // to leave fewer than 10,000 pooled.
        Assert.True(rPair.B.PooledSegments < 10_000);
    }

    [Fact]
    public void MessageOfMoreFragmentsThanAPeerReassembles_IsRefused_AndLaterMessagesFlow()
    {
        var rPair = KcpTestPair.Perfect();
        ThridLib.Kcp.Kcp a = rPair.A;
        // Below the customary window of 128 segments whatever our own windows are.
        Assert.Equal(127, a.MaxFragments);
        // The limit counts fragments, not bytes: 128 full ones are refused, and so is a single
        // byte more than 127 full ones, since it needs a 128th.
        Assert.Equal(-2, a.Send(new byte[128 * a.Mss], 0, 128 * a.Mss));
        Assert.Equal(-2, a.Send(new byte[127 * a.Mss + 1], 0, 127 * a.Mss + 1));
        Assert.Equal(0, a.Send(new byte[a.MaxMessageSize], 0, a.MaxMessageSize));

        var rRecv = new byte[65536];
        int n = -1;
        for (int i = 0; i < 2000 && n < 0; i++) { rPair.Step(5); n = rPair.B.Recv(rRecv); }
        Assert.Equal(a.MaxMessageSize, n);

        // A peer that advertises a smaller window lowers the limit.
        var rWins = new byte[ThridLib.Kcp.Kcp.OVERHEAD];
        // A window announcement built by hand: conversation at offset 0, command at 4, window at
        // 6, una at 16. The fields left at zero include the payload length at 20.
        BinaryPrimitives.WriteUInt32LittleEndian(rWins, 2001);
        rWins[4] = ThridLib.Kcp.Kcp.CMD_WINS;
        BinaryPrimitives.WriteUInt16LittleEndian(rWins.AsSpan(6), 40);
        BinaryPrimitives.WriteUInt32LittleEndian(rWins.AsSpan(16), 128);
        var rFresh = new ThridLib.Kcp.Kcp(2001, (b, c) => { });
        Assert.Equal(0, rFresh.Input(rWins, 0, rWins.Length));
        Assert.Equal(40, rFresh.MaxFragments);
    }

    [Theory]
    [InlineData(100, 20000)]
    [InlineData(1400, 3000)]
    public void UnderDuplicationAndReordering_FastResendsStayNearTheSegmentsNeeded(int nSize, int nCount)
    {
        // No loss at all: 5 % duplicates and 0-50 ms random delay. Every early resend is spurious, and an
        // ack of a segment sent later than another must not count against it.
        var rPair = new KcpTestPair(new LossyLink(31, 0, 0.05, 0, 50), new LossyLink(32, 0, 0.05, 0, 50));
        var rSend = new byte[nSize];
        var rRecv = new byte[65536];
        int nSent = 0, nReceived = 0;
        for (long nSteps = 0; nReceived < nCount; nSteps++)
        {
            // The backlog is topped up to 512 segments so that many are in flight at once, which
            // gives reordering something to act on.
            while (nSent < nCount && rPair.A.WaitSnd < 512)
            {
                Fill(rSend, nSent, nSize);
                Assert.Equal(0, rPair.A.Send(rSend, 0, nSize));
                nSent++;
            }
            rPair.Step(5);
            int n;
            while ((n = rPair.B.Recv(rRecv)) >= 0) CheckMessage(rRecv, n, nReceived++, nSize);
            Assert.True(nSteps < 1_000_000, "conversation stalled");
        }
        // Rounds up to whole segments: 1400 bytes at an Mss of 488 need 3, so 3000 messages need
        // 9000; 100 bytes need 1.
        long nSegments = (long)nCount * ((nSize + rPair.A.Mss - 1) / rPair.A.Mss);
        long nResent = rPair.A.RetransmitCount + rPair.A.FastRetransmitCount;
        // Counting every skip (by sequence number alone) resent about twice the segments needed here.
        Assert.True(nResent < nSegments, $"{nResent} segments resent for {nSegments} needed");
    }
}
