/*
 * Drives a game server on loopback with raw sockets that flood it with handshakes, stop reading,
 * never acknowledge or fall silent, and checks that its sessions, memory and send queues stay
 * within the configured limits. A network test calls Start before touching the server, because the
 * harness stored there is what mServer, mErrors, Open and RunUntil work on. Open adds an ordinary
 * client session, and Echo then proves that this session is still served while the other sockets
 * misbehave. The last test checks how the same limits are parsed from the command line and needs
 * no server.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Frame;
using Server.Game;
using TestSupport;

namespace Client.Tests;

/// <summary>The demo game server against hostile clients: what they can make it hold is bounded, and well-behaved sessions carry on.</summary>
public sealed class NetGameServerBoundsTests
{
    /// <summary>
    /// Null until Start runs. xUnit builds a new instance of the class for each test, so no harness
    /// carries over from one test to the next.
    /// </summary>
    private GameServerHarness mHarness = null!;

    private GameServer mServer => mHarness.Server;
    private List<int> mErrors => mHarness.Errors;

    /// <summary>
    /// Stores the harness for the helpers and also returns it, so that the caller's using statement
    /// ends the server together with the test.
    /// </summary>
    private IDisposable Start(GameServerOptions rOptions) => mHarness = new GameServerHarness(rOptions);

    private void RunUntil(Func<bool> rCondition, string sWhat) => mHarness.RunUntil(rCondition, sWhat);

    /// <summary>
    /// Records just the length of each message, so these tests compare sizes and not contents.
    /// </summary>
    private NetworkSession Open(bool bKcp, List<int> rGot) => mHarness.Open(bKcp, (op, ms) => rGot.Add((int)ms.Length));

    /// <summary>One round trip of the echo opcode on a session.</summary>
    private void Echo(NetworkSession rSession, List<int> rGot, int nBody)
    {
        // Counted before the send, so that an echo left over from an earlier call cannot satisfy
        // the wait.
        int nBefore = rGot.Count;
        rSession.Send(GameOpcode.Echo, new byte[nBody]);
        // An error ends the wait too, so the assertion below shows the error itself instead of an
        // echo that never came.
        RunUntil(() => rGot.Count > nBefore || mErrors.Count > 0, "an echo");
        Assert.Empty(mErrors);
        Assert.Equal(nBody, rGot[^1]);
    }

    private static byte[] ClientFrame(ushort nOpcode, int nBody)
    {
        // Builds a raw frame: ten header bytes, then a body of zeros. The length at offset 2
        // counts the body alone, so a body of 60,000 gives an array of 60,010 bytes. Bytes 6 and 7
        // stay zero.
        var b = new byte[10 + nBody];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 20703);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), nBody);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), nOpcode);
        return b;
    }

    [Fact]
    public void SynFlood_KeepsTheServerSmall_WhileASessionEchoesThroughoutAndANewOneConnectsAfter()
    {
        using IDisposable rScope = Start(new GameServerOptions { Tcp = false });
        var rGot = new List<int>();
        NetworkSession rSession = Open(true, rGot);
        // One echo completes before the memory baseline is read, so what the session has allocated
        // by then is not blamed on the flood.
        Echo(rSession, rGot, 100);
        long nBefore = GC.GetTotalMemory(true);

        using var rAttacker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        rAttacker.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A SYN is 8 bytes: the type 1 in byte 0 and the client's own id in bytes 4 to 7.
        var rSyn = new byte[8];
        rSyn[0] = 1;
        // Makes 40 batches with the ids 100,000 to 119,999. No id repeats, so every datagram asks
        // for a new session from the same address.
        const int SYNS = 20_000, BATCH = 500;
        // The counter may already include the handshake of rSession, so progress is measured from
        // here.
        long nHandledBefore = mServer.KcpSynsHandled;
        for (int i = 0; i < SYNS; i += BATCH)
        {
            for (int k = 0; k < BATCH; k++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(rSyn.AsSpan(4), (uint)(100_000 + i + k));
                rAttacker.SendTo(rSyn, mServer.KcpEndPoint!);
            }
            // Paced so that the socket's receive buffer holds each batch: every SYN reaches the service.
            RunUntil(() => mServer.KcpSynsHandled >= nHandledBefore + i + BATCH, "the batch of SYNs");
            Echo(rSession, rGot, 1000);
        }
        long nAfter = GC.GetTotalMemory(true);

        // Each SYN used to cost about 136 KB until its silence ran out (2.7 GB for this flood); now the
        // newest handshakes of the address are kept, without buffers, and the rest are gone.
        Assert.InRange(mServer.HalfOpenCount, 1, new NetLimits().MaxHalfOpenPerAddress);
        // The one on top of the half-open limit is rSession, which has to survive the flood.
        Assert.InRange(mServer.SessionCount, 1, new NetLimits().MaxHalfOpenPerAddress + 1);
        Assert.True(nAfter - nBefore < 100L << 20, $"managed heap grew by {(nAfter - nBefore) >> 20} MB under the flood");

        // The late client comes from the same loopback address as the flood, whose half-open
        // sessions were counted just above, so they must not shut it out.
        var rLate = new List<int>();
        Echo(Open(true, rLate), rLate, 10);
        Echo(rSession, rGot, 10);
    }

    [Fact]
    public void TcpClientThatNeverReads_IsClosedByTheSendBound_AndOthersKeepEchoing()
    {
        using var rLog = new LogCapture();
        using IDisposable rScope = Start(new GameServerOptions { Kcp = false, Limits = new NetLimits { MaxSendBytes = 256 * 1024 } });
        var rGot = new List<int>();
        NetworkSession rSession = Open(false, rGot);
        Echo(rSession, rGot, 100);

        // The small receive buffer fills early, so unread echoes pile up on the server's side.
        using var rHostile = new TcpClient { ReceiveBufferSize = 4096 };
        rHostile.Connect(mServer.TcpEndPoint!);
        NetworkStream rStream = rHostile.GetStream();
        // A blocked write throws IOException after ten seconds, so the loop cannot hang. The catch
        // below therefore takes both a close and a stall; the session count and the log entry show
        // which one it was.
        rStream.WriteTimeout = 10_000;
        // Each echo is 60,010 bytes and the limit is 262,144, so five unread echoes exceed it once
        // the system's socket buffers are full.
        byte[] rRequest = ClientFrame(GameOpcode.Echo, 60_000);
        int nWritten = 0;
        try
        {
            // Each request is echoed into a peer that reads nothing, until the server's bound closes it.
            for (; nWritten < 2000; nWritten++) rStream.Write(rRequest);
        }
        catch (IOException) { }
        Assert.True(nWritten < 2000, "the server never closed the connection");
        RunUntil(() => mServer.SessionCount == 1, "the server to drop the hostile session");
        Assert.True(rLog.Has("the peer does not read, closing", Kiln.LogType.Warning));
        Echo(rSession, rGot, 100);
    }

    [Fact]
    public void KcpClientThatNeverAcknowledges_IsClosedByTheSendBound()
    {
        using var rLog = new LogCapture();
        using IDisposable rScope = Start(new GameServerOptions { Tcp = false, Limits = new NetLimits { MaxSendBytes = 64 * 1024 } });
        var rGot = new List<int>();
        NetworkSession rSession = Open(true, rGot);
        Echo(rSession, rGot, 100);

        using var rHostile = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        rHostile.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Receive throws after ten silent seconds, which also ends the loop that waits for the FIN
        // if none comes.
        rHostile.ReceiveTimeout = 10_000;
        const uint ME = 4242;
        var rSyn = new byte[8];
        rSyn[0] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(rSyn.AsSpan(4), ME);
        rHostile.SendTo(rSyn, mServer.KcpEndPoint!);
        var rBuffer = new byte[2048];
        int n = rHostile.Receive(rBuffer);
        Assert.Equal(12, n);
        // The reply carries the server's id for this session at offset 8, and the engine below
        // needs it as its conversation number.
        uint nServerId = BinaryPrimitives.ReadUInt32LittleEndian(rBuffer.AsSpan(8));
        // Without this wait, the later wait for one session could succeed before the second was
        // ever counted.
        RunUntil(() => mServer.SessionCount == 2, "the server to count the new session");

        // A client that sends echo requests and never feeds anything it receives into its engine.
        var rEngine = new ThridLib.Kcp.Kcp(nServerId, (b, c) => rHostile.SendTo(b, 0, c, SocketFlags.None, mServer.KcpEndPoint!));
        rEngine.SetMtu(512);
        // The last argument turns off KCP's congestion window, which would otherwise hold back a
        // sender that sees no acknowledgements.
        rEngine.NoDelay(1, 10, 2, 1);
        // All 200 requests leave in the one update: it never takes in the acknowledgements that would open its window.
        rEngine.WndSize(512, ThridLib.Kcp.Kcp.WND_RCV);
        // A frame is 1,010 bytes, so about 65 unacknowledged echoes pass the limit of 65,536, and
        // 200 requests leave a wide margin.
        byte[] rRequest = ClientFrame(GameOpcode.Echo, 1000);
        for (int i = 0; i < 200; i++) rEngine.Send(rRequest, 0, rRequest.Length);
        rEngine.Update(10);
        RunUntil(() => mServer.SessionCount == 1, "the server to drop the session that never acknowledges");
        Assert.True(rLog.Has("the peer does not acknowledge, closing", Kiln.LogType.Warning));
        // The client hears of it: the server's FIN (3, its id, ours) follows the data it could not deliver.
        bool bFin = false;
        // Echo data is already queued on the socket ahead of the FIN, so other datagrams are read
        // and dropped until it turns up.
        while (!bFin)
        {
            n = rHostile.Receive(rBuffer);
            bFin = n == 12 && rBuffer[0] == 3 && BinaryPrimitives.ReadUInt32LittleEndian(rBuffer.AsSpan(8)) == ME;
        }
        Echo(rSession, rGot, 100);
    }

    [Fact]
    public void HalfSentAndIdleTcpConnections_AreClosedOnTheServersClock()
    {
        // The server's clock moves just when the test adds to this value. Interlocked keeps the
        // access atomic if the server reads it from another thread.
        long nNow = 1_700_000_000_000;
        using IDisposable rScope = Start(new GameServerOptions
        {
            Kcp = false,
            Limits = new NetLimits { FrameTimeoutMs = 15_000, IdleTimeoutMs = 45_000 },
            ClockSource = () => Interlocked.Read(ref nNow),
        });
        using var rHalfSent = new TcpClient();
        rHalfSent.Connect(mServer.TcpEndPoint!);
        // Sends the 10 header bytes and 20 of the 50 body bytes, so the frame stays incomplete.
        rHalfSent.GetStream().Write(ClientFrame(GameOpcode.Echo, 50).AsSpan(0, 30));
        using var rIdle = new TcpClient();
        rIdle.Connect(mServer.TcpEndPoint!);
        // Both connections must be known to the server before the clock jumps, or their waiting
        // time would start after the jump.
        RunUntil(() => mServer.SessionCount == 2, "both connections");

        // 16,000 ms is past the frame limit of 15,000 but short of the idle limit of 45,000, so
        // just the half-sent connection goes. The next step brings the total to 46,000 and ends
        // the idle one.
        Interlocked.Add(ref nNow, 16_000);
        RunUntil(() => IsClosed(rHalfSent), "the half-sent connection to be closed");
        Assert.False(IsClosed(rIdle));
        Interlocked.Add(ref nNow, 30_000);
        RunUntil(() => IsClosed(rIdle), "the idle connection to be closed");
        RunUntil(() => mServer.SessionCount == 0, "the server to drop both sessions");
    }

    private static bool IsClosed(TcpClient rClient)
    {
        // Poll answers false while the connection is open with nothing to read. Once it is
        // readable, a receive of zero bytes means an orderly close and a SocketException means a
        // reset, and both count as closed.
        if (!rClient.Client.Poll(0, SelectMode.SelectRead)) return false;
        try { return rClient.Client.Receive(new byte[256]) == 0; }
        catch (SocketException) { return true; }
    }

    [Fact]
    public void Limits_AreSetOnTheCommandLine_AndBadValuesRefusedClearly()
    {
        GameServerOptions? o = GameServerOptions.Parse(new[]
        {
            "--max-connections", "10", "--max-per-address", "5", "--max-half-open", "8", "--max-half-open-per-address", "2",
            "--max-send-bytes", "65536", "--idle-timeout-ms", "1000", "--frame-timeout-ms", "500",
        }, out string? sError);
        Assert.Null(sError);
        NetLimits l = o!.Limits;
        Assert.Equal((10, 5, 8, 2, 65536, 1000, 500),
            (l.MaxChannels, l.MaxChannelsPerAddress, l.MaxHalfOpen, l.MaxHalfOpenPerAddress, l.MaxSendBytes, l.IdleTimeoutMs, l.FrameTimeoutMs));

        // A value below 1 and a missing value get the same message, and in both cases Parse
        // returns null instead of partly filled options.
        Assert.Null(GameServerOptions.Parse(new[] { "--idle-timeout-ms", "0" }, out sError));
        Assert.Equal("--idle-timeout-ms needs a whole number of at least 1", sError);
        Assert.Null(GameServerOptions.Parse(new[] { "--max-connections" }, out sError));
        Assert.Equal("--max-connections needs a whole number of at least 1", sError);
    }
}
