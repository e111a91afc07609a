using System.Buffers.Binary;
using System.Net;
using Frame;

namespace Frame.Tests;

/// <summary>The KCP transport on real loopback sockets: handshake datagrams, routing, errors, hostile input.</summary>
public class NetKcpTransportTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);
    private static string U32(uint n) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, n); return Hex(b); }

    private sealed class Setup : IDisposable
    {
        public readonly NetTestLoop Loop = new();
        public readonly KService Service = new();
        public readonly NetRawPeer Peer = new();
        public KChannel Channel = null!;
        public readonly List<int> Errors = new();
        public long Now = 1_700_000_000_000;

        public Setup(bool bVirtualClock = false)
        {
            if (bVirtualClock) Service.ClockSource = () => Now;
            Loop.EachStep = Service.Update;
            Peer.Target = new IPEndPoint(IPAddress.Loopback, Service.LocalEndPoint!.Port);
        }

        public KChannel Connect()
        {
            Channel = (KChannel)Service.ConnectChannel(Peer.EndPoint);
            Channel.ErrorCallback += (c, e) => Errors.Add(e);
            return Channel;
        }

        /// <summary>Completes the handshake from the peer's side and starts its engine.</summary>
        public void Accept(uint nAcceptor = 5000)
        {
            // A SYN is on its way (the first, or a repeat while the loop runs).
            Loop.RunUntil(() => Peer.Socket.Available > 0, 5, "SYN");
            Assert.Equal("01000000" + U32(Channel.Conn), Hex(Peer.Receive()!));
            Peer.SendHex("02000000" + U32(Channel.Conn) + U32(nAcceptor));
            Loop.RunUntil(() => Channel.IsConnected, 5, "ACK");
            Peer.StartKcp(Channel.Conn);
        }

        public void Dispose()
        {
            Service.Dispose();
            Peer.Dispose();
            Loop.Dispose();
        }
    }

    [Fact]
    public void Syn_IsEightBytes_AndRepeatsEvery200msWithoutError()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        Assert.InRange(c.Conn, 1000u, (uint)int.MaxValue - 1);
        byte[]? rFirst = s.Peer.Receive();
        Assert.Equal("01000000" + U32(c.Conn), Hex(rFirst!));

        int nSyns = 1;
        var rClock = System.Diagnostics.Stopwatch.StartNew();
        while (rClock.ElapsedMilliseconds < 900)
        {
            s.Loop.Step();
            while (s.Peer.Socket.Available > 0) { Assert.Equal(Hex(rFirst!), Hex(s.Peer.Receive(0)!)); nSyns++; }
            // real wait: the handshake repeats on the transport's wall clock
            #pragma warning disable RS0030 // the real wait the comment above names
            Thread.Sleep(1);
            #pragma warning restore RS0030
        }
        Assert.InRange(nSyns, 3, 7);
        Assert.Empty(s.Errors);
        Assert.False(c.IsConnected);
    }

    [Fact]
    public void SendsBeforeTheAck_LeaveInOrderRightAfterIt()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        bool bConnected = false;
        c.ConnectCallBack += () => bConnected = true;
        var rSession = new NetworkSession(null, c, null);
        for (ushort i = 1; i <= 3; i++) rSession.Send(i, new byte[] { (byte)(0xA0 + i) });

        s.Accept(5000);
        Assert.True(bConnected);
        Assert.Equal(5000u, c.RemoteConn);

        var rFrames = new List<string>();
        var rBuffer = new byte[70000];
        s.Loop.RunUntil(() =>
        {
            s.Peer.Pump();
            int n;
            while ((n = s.Peer.Engine!.Recv(rBuffer)) > 0) rFrames.Add(Hex(rBuffer[..n]));
            return rFrames.Count == 3;
        }, 5, "three frames");
        // Each message is one client frame: DF50, length, client flag 0, opcode, body.
        Assert.Equal(new[]
        {
            "DF50" + "01000000" + "0000" + "0100" + "A1",
            "DF50" + "01000000" + "0000" + "0200" + "A2",
            "DF50" + "01000000" + "0000" + "0300" + "A3",
        }, rFrames);
    }

    [Fact]
    public void ServerMessages_ReachTheSession_AndTwoInOneDatagramNeedNoFurtherInput()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        var rGot = new List<string>();
        var rSession = new NetworkSession(null, c, (op, ms) => rGot.Add(op + ":" + Hex(ms.ToArray())));
        s.Accept();
        // Two server messages (8-byte header: length, flag, opcode) packed into one datagram by one flush.
        byte[] m1 = Convert.FromHexString("02000000" + "0000" + "0700" + "BEEF");
        byte[] m2 = Convert.FromHexString("00000000" + "0000" + "0800");
        s.Peer.Engine!.Send(m1, 0, m1.Length);
        s.Peer.Engine.Send(m2, 0, m2.Length);
        s.Peer.Pump();
        s.Loop.RunUntil(() => rGot.Count == 2, 5, "two messages");
        Assert.Equal(new[] { "7:BEEF", "8:" }, rGot);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData("020000000000")]                   // ACK of 6 bytes
    [InlineData("0200000000000000")]               // ACK of 8 bytes
    [InlineData("02000000000000000000000000")]     // ACK of 13 bytes
    [InlineData("0100")]                           // 2 bytes
    [InlineData("030000")]                         // 3 bytes
    public void MalformedHandshakeDatagrams_AreIgnored(string sHexWithoutConn)
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        s.Peer.Receive();
        // Put the channel's id where a well-formed ACK would carry it, so only the size is wrong.
        byte[] d = Convert.FromHexString(sHexWithoutConn);
        if (d.Length >= 8) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(4), c.Conn);
        s.Peer.SendTo(s.Peer.Target!, d);
        s.Loop.RunFor(100);
        Assert.False(c.IsConnected);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AckForAnEstablishedOrUnknownChannel_IsIgnored()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        s.Accept(5000);
        s.Peer.SendHex("02000000" + U32(c.Conn) + U32(6000));
        s.Peer.SendHex("02000000" + U32(c.Conn + 1) + U32(6000));
        s.Loop.RunFor(100);
        Assert.Equal(5000u, c.RemoteConn);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void SilenceOver20000ms_Reports10101_EvenWhileAcknowledgementsArrive()
    {
        using var s = new Setup(bVirtualClock: true);
        KChannel c = s.Connect();
        var rSession = new NetworkSession(null, c, null);
        s.Accept();
        // The client keeps sending and the peer acknowledges; acknowledgements are not messages.
        for (int t = 0; t < 10 && s.Errors.Count == 0; t++)
        {
            s.Now += 2000;
            rSession.Send(1, new byte[] { 1 });
            s.Loop.RunFor(30);
            s.Peer.Pump();
            s.Loop.RunFor(30);
        }
        Assert.Empty(s.Errors);
        s.Now += 1_001;
        s.Loop.RunUntil(() => s.Errors.Count > 0, 5, "10101");
        Assert.Equal(new[] { 10101 }, s.Errors);
    }

    [Fact]
    public void MessageOfLengthZero_Reports10052()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        s.Accept();
        s.Peer.Engine!.Send(Array.Empty<byte>(), 0, 0);
        s.Peer.Pump();
        s.Loop.RunUntil(() => s.Errors.Count > 0, 5, "10052");
        Assert.Equal(10052, s.Errors[0]);
    }

    [Fact]
    public void FinFromThePeer_RemovesTheChannel_TellsTheSessionAndAnswersWithFourFins()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        s.Accept(5000);
        s.Peer.Drain();
        s.Peer.SendHex("03000000" + U32(5000) + U32(c.Conn));
        s.Loop.RunUntil(() => c.IsDisposed, 5, "disposal");
        s.Loop.Step();
        Assert.Null(s.Service.GetChannel(c.Conn));
        Assert.Equal(new[] { 10052 }, s.Errors);
        List<byte[]> rFins = s.Peer.Drain(100);
        Assert.Equal(4, rFins.Count);
        Assert.All(rFins, f => Assert.Equal("03000000" + U32(c.Conn) + U32(5000), Hex(f)));
    }

    [Fact]
    public void DisposingTwice_SendsTheFourFinsOnce()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        s.Accept(5000);
        s.Peer.Drain();
        c.Dispose();
        c.Dispose();
        Assert.Throws<Exception>(() => { _ = c.Recv().AsTask(); });
        List<byte[]> rFins = s.Peer.Drain(100);
        Assert.Equal(4, rFins.Count);
        Assert.All(rFins, f => Assert.Equal("03000000" + U32(c.Conn) + U32(5000), Hex(f)));
        Assert.NotNull(s.Service.GetChannel(c.Conn)); // dropped at the end of the next Update
        s.Service.Update();
        Assert.Null(s.Service.GetChannel(c.Conn));
    }

    [Fact]
    public void ForeignSender_CanNeitherConnectFeedNorCloseAnotherChannel()
    {
        using var s = new Setup();
        using var rForeign = new NetRawPeer();
        KChannel c = s.Connect();
        s.Peer.Receive();
        // An ACK from the wrong endpoint does not establish.
        rForeign.SendTo(s.Peer.Target!, Convert.FromHexString("02000000" + U32(c.Conn) + U32(6666)));
        s.Loop.RunFor(100);
        Assert.False(c.IsConnected);

        s.Accept(5000);
        var rGot = new List<ushort>();
        var rSession = new NetworkSession(null, c, (op, ms) => rGot.Add(op));
        // Segments and a FIN from the wrong endpoint, with the right ids.
        rForeign.Target = s.Peer.Target;
        rForeign.StartKcp(c.Conn);
        byte[] rMsg = Convert.FromHexString("00000000" + "0000" + "0900");
        rForeign.Engine!.Send(rMsg, 0, rMsg.Length);
        rForeign.Pump();
        rForeign.SendTo(s.Peer.Target!, Convert.FromHexString("03000000" + U32(5000) + U32(c.Conn)));
        s.Loop.RunFor(150);
        Assert.Empty(rGot);
        Assert.False(c.IsDisposed);

        // The real peer still gets through.
        s.Peer.Engine!.Send(rMsg, 0, rMsg.Length);
        s.Peer.Pump();
        s.Loop.RunUntil(() => rGot.Count == 1, 5, "message from the real peer");
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void FrameThePeerCannotReassemble_IsRefusedClearly_AndTheConnectionCarriesOn()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        var rSession = new NetworkSession(null, c, null);
        // 127 fragments of 488 bytes: the most a peer on the protocol's customary windows reassembles.
        Assert.Equal(127 * 488, c.MaxFrameLength);

        var eLong = Assert.Throws<ArgumentException>(() => rSession.Send(1, new byte[65535 - 9]));
        Assert.Contains("65535", eLong.Message);
        // A 65,535-byte frame is 135 fragments: refused before the handshake and after it.
        var eEarly = Assert.Throws<ArgumentException>(() => rSession.Send(1, new byte[65535 - 10]));
        Assert.Contains("reassemble", eEarly.Message);

        s.Accept(5000);
        Assert.Throws<ArgumentException>(() => rSession.Send(2, new byte[c.MaxFrameLength - 9]));
        rSession.Send(3, new byte[c.MaxFrameLength - 10]); // exactly the limit: sent
        rSession.Send(4, new byte[] { 0xA4 });

        var rSizes = new List<int>();
        var rBuffer = new byte[70000];
        s.Loop.RunUntil(() =>
        {
            s.Peer.Pump();
            int n;
            while ((n = s.Peer.Engine!.Recv(rBuffer)) > 0) rSizes.Add(n);
            return rSizes.Count == 2;
        }, 5, "the frame at the limit and the one after it");
        Assert.Equal(new[] { c.MaxFrameLength, 11 }, rSizes);
        Assert.Empty(s.Errors);
        Assert.True(c.IsConnected);
    }

    [Fact]
    public void UnansweredHandshake_Reports10101AfterTheSilenceTime_AndTheAckRestartsTheClock()
    {
        using (var s = new Setup(bVirtualClock: true))
        {
            s.Connect();
            s.Now += KChannel.RECV_TIMEOUT - 100;
            s.Loop.Step();
            Assert.Empty(s.Errors); // still trying: the SYN goes out again
            s.Now += KChannel.CONNECT_INTERVAL;
            s.Loop.Step();
            Assert.Equal(new[] { NetworkErrorCode.ERR_KcpRecvTimeout }, s.Errors);
        }

        using (var s = new Setup(bVirtualClock: true))
        {
            KChannel c = s.Connect();
            s.Now += 15_000;
            s.Accept(5000);
            // 34 s after the first SYN, 19 s after the ACK: the established connection counts from the ACK.
            s.Now += 19_000;
            s.Loop.Step();
            Assert.Empty(s.Errors);
            s.Now += 1_001;
            s.Loop.Step();
            Assert.Equal(new[] { NetworkErrorCode.ERR_KcpRecvTimeout }, s.Errors);
            Assert.True(c.IsConnected);
        }
    }

    [Fact]
    public void MessageLongerThan65535Bytes_FromThePeer_Reports5()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        var rGot = new List<ushort>();
        var rSession = new NetworkSession(null, c, (op, ms) => rGot.Add(op));
        s.Accept(5000);
        // 135 fragments of 488 bytes, made by hand: no engine on the published windows would send them.
        const int FRAGMENTS = 135;
        var rData = new byte[488];
        for (int i = 0; i < FRAGMENTS; i++)
            s.Peer.SendTo(s.Peer.Target!, NetRawPeer.Segment(c.Conn, (byte)(FRAGMENTS - 1 - i), (uint)i, rData));
        s.Loop.RunUntil(() => s.Errors.Count > 0, 5, "error 5");
        Assert.Equal(new[] { NetworkErrorCode.ERR_PacketParserError }, s.Errors);
        Assert.Empty(rGot);
    }

    [Fact]
    public void PeerThatNeverAcknowledges_EndsInTheDeadLinkError_WhileItsMessagesKeepArriving()
    {
        using var s = new Setup(bVirtualClock: true);
        KChannel c = s.Connect();
        int nGot = 0;
        var rSession = new NetworkSession(null, c, (op, ms) => nGot++);
        s.Accept(5000);
        // The peer takes in nothing, not even the acknowledgements of its own messages: its window has to
        // hold every one of them.
        s.Peer.Engine!.WndSize(400, ThridLib.Kcp.Kcp.WND_RCV);
        rSession.Send(1, new byte[] { 1 });
        byte[] rMsg = Convert.FromHexString("00000000" + "0000" + "0900");
        uint nPeerNow = 0;
        // The peer sends a message every 15 s (so silence never ends the connection) and never reads what
        // comes back: the client's one segment is resent with a growing time-out until the engine gives up.
        for (int i = 0; i < 400 && !c.IsDisposed; i++)
        {
            s.Now += 15_000;
            s.Loop.Step();
            int nBefore = nGot;
            s.Peer.Engine!.Send(rMsg, 0, rMsg.Length);
            s.Peer.Engine.Update(nPeerNow += 15_000);
            s.Loop.RunUntil(() => nGot > nBefore || c.IsDisposed, 5, "the peer's message");
        }
        Assert.True(c.IsDisposed);
        Assert.Equal(new[] { NetworkErrorCode.ERR_KcpDeadLink }, s.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SendQueueBeyondItsBound_ClosesTheChannelWithTheSendQueueError(bool bEstablished)
    {
        using var s = new Setup();
        s.Service.Limits = new NetLimits { MaxSendBytes = 16 * 1024 };
        KChannel c = s.Connect();
        var rSession = new NetworkSession(null, c, null);
        if (bEstablished) s.Accept(5000);
        // The peer reads nothing and acknowledges nothing.
        int nSent = 0;
        while (!c.IsDisposed && nSent < 100)
        {
            rSession.Send(1, new byte[1000]);
            nSent++;
        }
        Assert.True(c.IsDisposed);
        Assert.InRange(nSent, 10, 20);
        Assert.Equal(new[] { NetworkErrorCode.ERR_SendQueueFull }, s.Errors);
        Assert.False(c.HoldsBuffers);
    }

    [Fact]
    public void ReceiverThatFallsBehind_LeavesMessagesInTheEngine_WhoseWindowHoldsThePeerBack()
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        s.Accept(5000);
        // More than the buffer and the engine's receive window (512 segments) hold together.
        const int MESSAGES = 600;
        for (int i = 0; i < MESSAGES; i++)
        {
            byte[] m = new byte[8 + 1000];
            BinaryPrimitives.WriteInt32LittleEndian(m, 1000);
            BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(6), (ushort)i);
            s.Peer.Engine!.Send(m, 0, m.Length);
        }
        // Nobody receives: the channel's buffer stops at its bound, the rest waits in the engines.
        s.Loop.RunUntil(() =>
        {
            s.Peer.Pump();
            return c.BufferedBytes >= AChannel.RECV_HIGH_WATER;
        }, 5, "the buffer to fill");
        for (int i = 0; i < 20; i++) { s.Peer.Pump(); s.Loop.RunFor(5); }
        Assert.InRange(c.BufferedBytes, AChannel.RECV_HIGH_WATER, AChannel.RECV_HIGH_WATER + 1010);
        Assert.True(s.Peer.Engine!.WaitSnd > 0);

        var rGot = new List<int>();
        var rSession = new NetworkSession(null, c, (op, ms) => rGot.Add(op));
        s.Loop.RunUntil(() =>
        {
            s.Peer.Pump();
            return rGot.Count == MESSAGES;
        }, 10, "every message");
        Assert.Equal(Enumerable.Range(0, MESSAGES), rGot);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData(true)]   // the session waits: each body goes from the engine's segments straight into the callback's stream
    [InlineData(false)]  // nobody waits yet: the messages pass through the receive buffer, across its chunks
    public void MessagesOfEverySize_ArriveIntact_WhetherTakenInPlaceOrThroughTheBuffer(bool bSessionFirst)
    {
        using var s = new Setup();
        KChannel c = s.Connect();
        s.Accept(5000);
        var rGot = new List<string>();
        var rBufferedAtCallback = new List<long>();
        NetworkSession? rSession = null;
        void Open() => rSession = new NetworkSession(null, c, (op, ms) =>
        {
            rGot.Add(op + ":" + Hex(ms.ToArray()));
            rBufferedAtCallback.Add(c.BufferedBytes);
        });
        if (bSessionFirst) Open();

        // Sizes around a segment (488 bytes of data), several fragments, and more than a buffer chunk.
        int[] rSizes = { 0, 1, 479, 480, 481, 3000, 8183, 8184, 9000, 20000, 5 };
        var rRandom = new Random(7);
        var rWant = new List<string>();
        // Buffered, each message stands behind its 16-bit length.
        long nBuffered = rSizes.Sum(n => 2L + 8 + n);
        for (int i = 0; i < rSizes.Length; i++)
        {
            byte[] m = new byte[8 + rSizes[i]];
            BinaryPrimitives.WriteInt32LittleEndian(m, rSizes[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(6), (ushort)(100 + i));
            rRandom.NextBytes(m.AsSpan(8));
            rWant.Add((100 + i) + ":" + Hex(m[8..]));
            s.Peer.Engine!.Send(m, 0, m.Length);
        }
        s.Loop.RunUntil(() =>
        {
            s.Peer.Pump();
            return bSessionFirst ? rGot.Count == rSizes.Length : c.BufferedBytes == nBuffered;
        }, 10, "every message");
        if (!bSessionFirst) Open();
        s.Loop.RunUntil(() => rGot.Count == rSizes.Length, 5, "every message handed over");
        Assert.Equal(rWant, rGot);
        Assert.Empty(s.Errors);
        // The copies on the way: segment, then the callback's stream; through the buffer one more. Neither
        // path writes a body into the packet (its bytes are as allocated), and a waiting session never has a
        // message buffered.
        Assert.Equal(-1, c.ParserPacket!.Bytes.AsSpan().IndexOfAnyExcept((byte)0));
        if (bSessionFirst) Assert.All(rBufferedAtCallback, n => Assert.Equal(0, n));
        GC.KeepAlive(rSession);
    }
}
