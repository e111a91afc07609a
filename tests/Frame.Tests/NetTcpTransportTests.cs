/*
 * Exercises TService and its channels on loopback without a NetworkClient. A service built without
 * an endpoint only connects, while one built with an endpoint listens and hands out channels
 * through AcceptChannel. Where a NetworkSession is used, it has no parent and supplies the framing
 * for Send and the receive loop behind the message callback. Socket results take effect while the
 * test runs its loop, so callbacks are attached before RunUntil, which waits for a condition up to
 * a limit.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Frame;

namespace Frame.Tests;

/// <summary>The TCP transport on loopback: buffered sends, peer close, connect failure, many clients, garbage.</summary>
public class NetTcpTransportTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static byte[] ReadExactly(NetworkStream s, int n)
    {
        var b = new byte[n];
        // A missing byte then raises after five seconds instead of blocking the test. The loop
        // does not run during this read, so the bytes must already be on their way.
        s.ReadTimeout = 5000;
        s.ReadExactly(b);
        return b;
    }

    [Fact]
    public void FramesSentWhileConnecting_AreWrittenInOrderOnceOpen()
    {
        using var rLoop = new NetTestLoop();
        var rListener = new TcpListener(IPAddress.Loopback, 0);
        rListener.Start();
        try
        {
            var rService = new TService();
            var c = (TChannel)rService.ConnectChannel((IPEndPoint)rListener.LocalEndpoint);
            bool bConnected = false;
            c.ConnectCallBack += () => bConnected = true;
            var rSession = new NetworkSession(null, c, null);
            // No loop turn has run yet, so the channel is still connecting and has to hold these
            // three frames in order.
            rSession.Send(1, new byte[] { 0xA1 });
            // The opcode has two different bytes to show the byte order: 0x0203 must appear on the
            // wire as 0302.
            rSession.Send(0x0203, new byte[] { 0xB1, 0xB2 });
            rSession.Send(4, Array.Empty<byte>());

            using TcpClient rPeer = rListener.AcceptTcpClient();
            rLoop.RunUntil(() => bConnected, 5, "connect");
            // Ten header bytes per frame plus bodies of 1, 2 and 0 bytes make 33.
            byte[] rBytes = ReadExactly(rPeer.GetStream(), 11 + 12 + 10);
            Assert.Equal(
                "DF50" + "01000000" + "0000" + "0100" + "A1" +
                "DF50" + "02000000" + "0000" + "0302" + "B1B2" +
                "DF50" + "00000000" + "0000" + "0400", Hex(rBytes));
            rSession.Dispose();
        }
        finally { rListener.Stop(); }
    }

    [Fact]
    public void ServerFrames_ArriveAsPackets_AndAPeerCloseReports10052Once()
    {
        using var rLoop = new NetTestLoop();
        var rListener = new TcpListener(IPAddress.Loopback, 0);
        rListener.Start();
        try
        {
            var rService = new TService();
            var c = rService.ConnectChannel((IPEndPoint)rListener.LocalEndpoint);
            var rErrors = new List<int>();
            c.ErrorCallback += (ch, e) => rErrors.Add(e);
            var rGot = new List<string>();
            var rSession = new NetworkSession(null, c, (op, ms) => rGot.Add(op + ":" + Hex(ms.ToArray())));
            // Leaving this block closes the peer, and that close is what the wait for 10052 below
            // depends on.
            using (TcpClient rPeer = rListener.AcceptTcpClient())
            {
                // Two frames and a half in one write, the rest later.
                byte[] rData = Convert.FromHexString("DF50" + "02000000" + "0000" + "0700" + "CAFE" + "DF50" + "00000000" + "0000" + "0800" + "DF500100");
                rPeer.GetStream().Write(rData);
                rLoop.RunUntil(() => rGot.Count == 2, 5, "two packets");
                // The first write stopped inside the third frame's length field, after 0100. The
                // first 0000 here completes it to 01000000, a length of 1; then come two zero
                // bytes, opcode 9 and the body 11.
                rPeer.GetStream().Write(Convert.FromHexString("0000" + "0000" + "0900" + "11"));
                rLoop.RunUntil(() => rGot.Count == 3, 5, "third packet");
            }
            rLoop.RunUntil(() => rErrors.Count > 0, 5, "10052");
            // Keeps the loop going after the first error, so that a second report would be caught
            // by the exact comparison.
            rLoop.RunFor(100);
            Assert.Equal(new[] { "7:CAFE", "8:", "9:11" }, rGot);
            Assert.Equal(new[] { 10052 }, rErrors);
        }
        finally { rListener.Stop(); }
    }

    [Fact]
    public void ConnectToAClosedPort_ReportsTheSocketErrorCode()
    {
        using var rLoop = new NetTestLoop();
        using var rLog = new LogCapture();
        var rProbe = new TcpListener(IPAddress.Loopback, 0);
        rProbe.Start();
        // Taken before Stop, because a stopped listener gives back the endpoint it was built with,
        // whose port is 0.
        var rClosed = (IPEndPoint)rProbe.LocalEndpoint;
        rProbe.Stop();

        var c = new TService().ConnectChannel(rClosed);
        var rErrors = new List<int>();
        c.ErrorCallback += (ch, e) => rErrors.Add(e);
        rLoop.RunUntil(() => rErrors.Count > 0, 5, "connect error");
        Assert.Equal((int)SocketError.ConnectionRefused, rErrors[0]);
        Assert.True(rLog.Has("connect error: " + (int)SocketError.ConnectionRefused));
    }

    [Fact]
    public void AfterDispose_SendAndRecvRaise()
    {
        var rService = new TService();
        var c = rService.ConnectChannel(new IPEndPoint(IPAddress.Loopback, 9));
        // The channel is dropped while still connecting, so it does not matter whether anything
        // listens on the port. The second Dispose must pass quietly.
        c.Dispose();
        c.Dispose();
        Assert.Equal("TChannel已经被Dispose, 不能发送消息", Assert.Throws<Exception>(() => c.Send(new byte[1], 0, 1)).Message);
        // The task is not awaited, so the check passes only if Recv raises during the call itself;
        // a task that failed later would go unnoticed.
        Assert.Equal("TChannel已经被Dispose, 不能接收消息", Assert.Throws<Exception>(() => { _ = c.Recv().AsTask(); }).Message);
        Assert.Null(rService.GetChannel(c.Id));
    }

    /// <summary>
    /// The far end is accepted but the engine runs no frame, so the client side has not yet handled
    /// its connection. Dispose must close the socket even so, which the far end sees as a read of 0
    /// bytes.
    /// </summary>
    [Fact]
    public void ClientService_Dispose_ClosesItsConnectingChannels()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        var rListener = new TcpListener(IPAddress.Loopback, 0);
        rListener.Start();
        try
        {
            var rService = new TService();
            AChannel c = rService.ConnectChannel((IPEndPoint)rListener.LocalEndpoint);
            using TcpClient rFar = rListener.AcceptTcpClient();
            rService.Dispose();
            rService.Dispose();
            Assert.True(c.IsDisposed);
            Assert.Equal(0, rService.ChannelCount);
            rFar.Client.ReceiveTimeout = 5000;
            Assert.Equal(0, rFar.Client.Receive(new byte[16]));
        }
        finally
        {
            rListener.Stop();
        }
    }

    [Fact]
    public async Task AcceptWithoutListener_Raises()
    {
        var e = await Assert.ThrowsAsync<Exception>(() => new TService().AcceptChannel());
        Assert.Equal("service construct must use host and port param", e.Message);
    }

    /// <summary>
    /// Ten clients send three frames each to an echo server on the same loop. Client k uses opcode
    /// k and a body of k * 1000 bytes, from 0 up to 9000, so a reply that reaches the wrong client
    /// is noticed.
    /// </summary>
    [Fact]
    public void ListeningService_ServesManyClientsWithDistinctIds()
    {
        using var rLoop = new NetTestLoop();
        var rServer = new TService(new IPEndPoint(IPAddress.Loopback, 0));
        var rAccepted = new List<AChannel>();
        async Task AcceptLoop()
        {
            while (true)
            {
                AChannel c;
                try { c = await rServer.AcceptChannel(); } catch { return; }
                rAccepted.Add(c);
                // Not awaited, or the loop would serve one client until it closed before accepting
                // the next.
                _ = Echo(c);
            }
        }
        static async Task Echo(AChannel c)
        {
            while (!c.IsDisposed)
            {
                Packet p;
                try { p = await c.Recv(); } catch { return; }
                // Rebuilds the frame by hand: length at offset 2, opcode at 8, body from 10. The
                // other four header bytes stay zero, and the receiving side accepts that.
                var rFrame = new byte[10 + p.Length];
                BinaryPrimitives.WriteInt32LittleEndian(rFrame.AsSpan(2), p.Length);
                BinaryPrimitives.WriteUInt16LittleEndian(rFrame.AsSpan(8), p.Opcode);
                Buffer.BlockCopy(p.Bytes, 0, rFrame, 10, p.Length);
                // The channel may have been disposed while Recv was waiting, and Send on a
                // disposed channel raises.
                if (!c.IsDisposed) c.Send(rFrame, 0, rFrame.Length);
            }
        }
        _ = AcceptLoop();

        var rClient = new TService();
        const int CLIENTS = 10;
        var rGot = new int[CLIENTS];
        for (int i = 0; i < CLIENTS; i++)
        {
            // The callback needs its own copy: a for loop has one i for all its turns, which would
            // be 10 by the time the echoes arrive.
            int k = i;
            // The asserts come before the count, so a wrong echo leaves rGot[k] below 3 and the
            // wait below fails.
            var s = new NetworkSession(null, rClient.ConnectChannel(rServer.LocalEndPoint!), (op, ms) => { Assert.Equal(k, op); Assert.Equal(k * 1000, ms.Length); rGot[k]++; });
            for (int m = 0; m < 3; m++) s.Send((ushort)k, new byte[k * 1000]);
        }
        rLoop.RunUntil(() => rGot.All(n => n == 3), 10, "echoes");
        Assert.Equal(CLIENTS, rAccepted.Select(c => c.Id).Distinct().Count());
        Assert.Equal(CLIENTS, rClient.ChannelCount);
        rServer.Dispose();
        Assert.All(rAccepted, c => Assert.True(c.IsDisposed));
    }

    /// <summary>
    /// The seed fixes both the length and the bytes, so a failing case can be repeated. Error 5
    /// comes when the junk announces a length that cannot be held, such as a negative one; 10052
    /// comes when the stream ends before that.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomBytesIntoAChannel_EndIn5Or10052_NeverAHang(int nSeed)
    {
        using var rLoop = new NetTestLoop();
        var rServer = new TService(new IPEndPoint(IPAddress.Loopback, 0));
        Task<AChannel> rAccept = rServer.AcceptChannel();
        using (var rPeer = new TcpClient())
        {
            rPeer.Connect(rServer.LocalEndPoint!);
            rLoop.RunUntil(() => rAccept.IsCompleted, 5, "accept");
            // Relies on a new listening service giving its first channel the id 1.
            AChannel c = rServer.GetChannel(1)!;
            var rErrors = new List<int>();
            // There is no client to remove the session, so the handler disposes the channel
            // itself.
            c.ErrorCallback += (ch, e) => { rErrors.Add(e); ch.Dispose(); };
            var rSession = new NetworkSession(null, c, null);

            var rRandom = new Random(nSeed);
            // The upper bound is exclusive, so the junk is 1 to 199,999 bytes long and may even be
            // shorter than a header.
            var rJunk = new byte[rRandom.Next(1, 200_000)];
            rRandom.NextBytes(rJunk);
            rPeer.GetStream().Write(rJunk);
            rPeer.Close();
            rLoop.RunUntil(() => rErrors.Count > 0, 10, "an error");
            Assert.Contains(rErrors[0], new[] { 5, 10052 });
        }
        rServer.Dispose();
    }
}
