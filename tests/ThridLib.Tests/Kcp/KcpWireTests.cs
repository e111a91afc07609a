/*
 * Checks the KCP engine's datagrams byte by byte, along with the result codes of its message
 * calls, with no simulated link in between. Engine collects what an instance puts out, and the
 * tests parse those datagrams or feed them by hand to a second instance. Send only queues;
 * datagrams appear on Update, which takes the time as an argument, so a test must call them in
 * that order before it looks at the output.
 */
using System.Buffers.Binary;
using ThridLib.Kcp;

namespace ThridLib.Tests.Kcp;

/// <summary>Segment layout on the wire, fragmentation and the message API's edge results.</summary>
public class KcpWireTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// The callback receives a buffer and a length, so the first n bytes are copied out and each
    /// datagram stays intact for later checks. An MTU of 512 less the 24-byte header leaves the
    /// 488-byte fragments used below.
    /// </summary>
    private static (ThridLib.Kcp.Kcp Kcp, List<byte[]> Out) Engine(uint nConv)
    {
        var rOut = new List<byte[]>();
        var k = new ThridLib.Kcp.Kcp(nConv, (b, n) => rOut.Add(b.AsSpan(0, n).ToArray()));
        k.SetMtu(512);
        k.NoDelay(1, 10, 2, 1);
        return (k, rOut);
    }

    [Fact]
    public void PushAndAck_HaveTheTwentyFourByteLittleEndianHeader()
    {
        // The two conversation numbers differ, yet each side accepts the other's datagrams: the
        // sender's own number is what stands in the header.
        var (a, aOut) = Engine(0x000007D1);
        var (b, bOut) = Engine(0x000003E9);
        a.Send("hi"u8.ToArray(), 0, 2);
        a.Update(0x01020304);

        byte[] rPush = Assert.Single(aOut);
        // conv D1070000, cmd 51 (81), frg 00, wnd 0002 (512), ts 04030201, sn 0, una 0, len 2, "hi"
        Assert.Equal("D1070000" + "51" + "00" + "0002" + "04030201" + "00000000" + "00000000" + "02000000" + "6869", Hex(rPush));

        Assert.Equal(0, b.Input(rPush, 0, rPush.Length));
        // This is 12 ms after the push, so the acknowledgement's ts can be told apart: it must
        // repeat the push's time, not show this one.
        b.Update(0x01020310);
        byte[] rAck = Assert.Single(bOut);
        // conv E9030000, cmd 52 (82), frg 00, wnd FF01 (511: one segment waits), ts echoes the push, sn 0, una 1, len 0
        Assert.Equal("E9030000" + "52" + "00" + "FF01" + "04030201" + "00000000" + "01000000" + "00000000", Hex(rAck));

        Assert.Equal(2, b.PeekSize());
        var rMsg = new byte[10];
        Assert.Equal(2, b.Recv(rMsg));
        Assert.Equal("hi"u8.ToArray(), rMsg[..2]);

        // A sent message keeps counting as waiting until its acknowledgement has been put in.
        Assert.Equal(1, a.WaitSnd);
        a.Input(rAck, 0, rAck.Length);
        Assert.Equal(0, a.WaitSnd);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(488, 1)]
    [InlineData(489, 2)]
    [InlineData(1000, 3)]
    [InlineData(60000, 123)]
    [InlineData(61976, 127)]
    public void Messages_AreCutIntoMssFragmentsNumberedDownToZero(int nSize, int nFragments)
    {
        var (a, aOut) = Engine(7);
        var (b, _) = Engine(8);
        // Widened so that even the 127 fragments of the largest case leave in a single Update.
        a.WndSize(256, 256);
        var rMsg = new byte[nSize];
        new Random(nSize).NextBytes(rMsg);
        Assert.Equal(0, a.Send(rMsg, 0, nSize));
        a.Update(100);

        var rSegments = new List<(byte Frg, int Len)>();
        foreach (byte[] d in aOut)
        {
            Assert.True(d.Length <= 512, "datagram over the MTU");
            // A datagram may hold several segments, so p advances by header plus payload rather
            // than by a fixed step.
            for (int p = 0; p < d.Length;)
            {
                int nLen = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(p + 20));
                rSegments.Add((d[p + 5], nLen));
                p += 24 + nLen;
            }
        }
        // The send window (256 here) bounds what leaves at once.
        Assert.Equal(nFragments, rSegments.Count);
        // A message of 1000 bytes gives fragment numbers 2, 1, 0 with lengths 488, 488 and 24. An
        // empty message still gives one fragment, number 0 with length 0.
        for (int i = 0; i < nFragments; i++)
        {
            Assert.Equal(nFragments - 1 - i, rSegments[i].Frg);
            Assert.Equal(i < nFragments - 1 ? 488 : nSize - 488 * (nFragments - 1), rSegments[i].Len);
        }

        foreach (byte[] d in aOut) b.Input(d, 0, d.Length);
        Assert.Equal(nSize, b.PeekSize());
        var rBack = new byte[65535];
        // An empty message returns 0, which differs from the -1 for nothing waiting.
        Assert.Equal(nSize, b.Recv(rBack));
        Assert.Equal(rMsg, rBack[..nSize]);
        Assert.Equal(-1, b.PeekSize());
    }

    [Fact]
    public void Send_RefusesMoreFragmentsThanAPeerCanReassemble_AndBadRanges()
    {
        var (a, _) = Engine(7);
        // Fewer fragments than the customary receive window of 128: any peer can reassemble the message.
        Assert.Equal(0, a.Send(new byte[127 * 488], 0, 127 * 488));
        // One byte over 127 full fragments needs a 128th, so the whole message is refused.
        Assert.Equal(-2, a.Send(new byte[127 * 488 + 1], 0, 127 * 488 + 1));
        Assert.Equal(-2, a.Send(new byte[255 * 488 + 1], 0, 255 * 488 + 1));
        // Offset 5 plus 6 bytes ends at 11, past the 10-byte array; the next call starts before
        // it.
        Assert.Equal(-1, a.Send(new byte[10], 5, 6));
        Assert.Equal(-1, a.Send(new byte[10], -1, 2));
        // Only the first message is queued: a refused Send must leave no fragments behind.
        Assert.Equal(127, a.WaitSnd);
    }

    [Fact]
    public void PeekSizeAndRecv_ReportIncompleteMessagesAndSmallBuffers()
    {
        var (a, aOut) = Engine(7);
        var (b, _) = Engine(8);
        Assert.Equal(-1, b.PeekSize());
        Assert.Equal(-1, b.Recv(new byte[10]));

        a.Send(new byte[1000], 0, 1000);
        a.Update(100);
        // Deliver only the first datagram: the message is incomplete.
        b.Input(aOut[0], 0, aOut[0].Length);
        Assert.Equal(-1, b.PeekSize());
        // The buffer is large enough, so -2 reports missing fragments, whereas -1 above meant an
        // empty queue. PeekSize gives -1 in both cases.
        Assert.Equal(-2, b.Recv(new byte[2000]));

        for (int i = 1; i < aOut.Count; i++) b.Input(aOut[i], 0, aOut[i].Length);
        Assert.Equal(1000, b.PeekSize());
        // A buffer one byte short must not consume the message, or the next Recv could not return
        // it.
        Assert.Equal(-3, b.Recv(new byte[999]));
        Assert.Equal(1000, b.Recv(new byte[1000]));
    }

    [Theory]
    [InlineData("", -1)]                                                    // shorter than a header
    [InlineData("0800000051000001000000000000000000000000FF000000", -2)]    // len beyond the datagram
    [InlineData("0800000050000001000000000000000000000000000000000000", -3)] // unknown command 80
    public void Input_RejectsMalformedDatagrams(string sHex, int nResult)
    {
        var (b, _) = Engine(8);
        byte[] d = Convert.FromHexString(sHex);
        Assert.Equal(nResult, b.Input(d, 0, d.Length));
        // A rejected datagram must leave nothing to read.
        Assert.Equal(-1, b.PeekSize());
    }

    [Fact]
    public void SetMtu_RefusesTooSmallValues()
    {
        var (a, _) = Engine(7);
        Assert.Equal(-1, a.SetMtu(49));
        // The refused call must leave the earlier setting in force.
        Assert.Equal(512, a.Mtu);
        Assert.Equal(0, a.SetMtu(1400));
        // 1400 less the 24-byte header.
        Assert.Equal(1376, a.Mss);
    }

    [Fact]
    public void Check_IsNowBeforeTheFirstUpdate_AndAtMostOneIntervalAheadWhenIdle()
    {
        var (a, _) = Engine(7);
        Assert.Equal(500u, a.Check(500));
        // The first Update starts the 10 ms schedule, so the next flush falls at 510. Asked at 510
        // itself, Check returns that same time, meaning an update is due now.
        a.Update(500);
        uint nNext = a.Check(501);
        Assert.InRange(nNext, 501u, 510u);
        Assert.Equal(510u, a.Check(510));
    }
}
