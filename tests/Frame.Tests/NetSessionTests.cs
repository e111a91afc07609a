/*
 * Drives NetworkClient and NetworkSession over loopback sockets, with a TCP listener or a raw KCP
 * peer at the far end, and checks the states, errors and bodies that reach the callbacks.
 * Initialize picks the transport and makes the client's Service, Create opens a channel and
 * returns its session, and RunNet then runs engine frames together with the client's Update until
 * a condition holds. Callbacks write into local lists that the asserts read afterwards. Dispose
 * ends a client's life, after which Initialize may start another. Expected frames have a ten-byte
 * header: DF50, a little-endian int body length, two zero bytes and a little-endian opcode.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Frame;
using Microsoft.IO;

namespace Frame.Tests;

/// <summary>Sessions and the client: ids, state reports, removal on error, disposal, the pooled stream.</summary>
public class NetSessionTests
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so EndPoint is useful only after Start, which the
    /// constructor calls. Accepting is left to the test; a connection that is not accepted waits in
    /// the listener's backlog, and the client can still connect.
    /// </summary>
    private sealed class TcpPeer : IDisposable
    {
        public readonly TcpListener Listener = new(IPAddress.Loopback, 0);
        public TcpPeer() { Listener.Start(); }
        public IPEndPoint EndPoint => (IPEndPoint)Listener.LocalEndpoint;
        public void Dispose() => Listener.Stop();
    }

    /// <summary>
    /// Two clients draw from one id counter but keep separate lookups. If s1 gets 1000, s2 gets
    /// 1001 and s3 gets 1002, although s2 belongs to the other client; so a finds s3 and gives null
    /// for s2.
    /// </summary>
    [Fact]
    public void SessionIds_IncreaseByOneAcrossClients()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rPeer = new TcpPeer();
        var a = new NetworkClient();
        var b = new NetworkClient();
        a.Initialize(NetworkProtocol.TCP);
        b.Initialize(NetworkProtocol.TCP);
        NetworkSession s1 = a.Create(rPeer.EndPoint, null, null)!;
        NetworkSession s2 = b.Create(rPeer.EndPoint, null, null)!;
        NetworkSession s3 = a.Create(rPeer.EndPoint, null, null)!;
        // Only a lower bound is checked, because sessions made earlier in the same process have
        // already moved the shared counter on.
        Assert.True(s1.Id >= 1000);
        Assert.Equal(new[] { s1.Id + 1, s1.Id + 2 }, new[] { s2.Id, s3.Id });
        Assert.Same(s3, a.Get(s3.Id));
        Assert.Null(a.Get(s2.Id));
        Assert.Same(a, s1.Parent);
        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void TcpSession_ReportsConnectingThenConnected_ThenErrorAfterRemoval()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rPeer = new TcpPeer();
        var rClient = new NetworkClient();
        rClient.Initialize(NetworkProtocol.TCP);
        var rStates = new List<(NetWorkState, int)>();
        NetworkSession? rSession = null;
        bool bGoneAtError = false;
        // CONNECTING is reported while Create is still running, when rSession is still null. Only
        // the ERROR branch may therefore use rSession, since that report comes in a later frame.
        rSession = rClient.Create(rPeer.EndPoint, null, (st, e) =>
        {
            rStates.Add((st, e));
            // Sampled inside the callback, because a check after RunNet could not tell whether
            // removal and disposal came before the report or after it.
            if (st == NetWorkState.ERROR) bGoneAtError = rClient.Get(rSession!.Id) == null && rSession.IsDisposed;
        })!;
        Assert.Equal(new[] { (NetWorkState.CONNECTING, 0) }, rStates);
        using TcpClient rServerSide = rPeer.Listener.AcceptTcpClient();
        // The accept above completes the connection for the system, but CONNECTED reaches the
        // callback only when frames are run.
        rEngine.RunNet(() => rStates.Count == 2, rClient.Update);
        Assert.Equal((NetWorkState.CONNECTED, 0), rStates[1]);

        // A header announcing a negative body length: error 5 at once.
        rServerSide.GetStream().Write(Convert.FromHexString("DF50" + "FFFFFFFF" + "0000" + "0100"));
        rEngine.RunNet(() => rStates.Count == 3, rClient.Update);
        Assert.Equal((NetWorkState.ERROR, 5), rStates[2]);
        Assert.True(bGoneAtError);
        Assert.Equal(5, rSession.Error);
        // The text is compared exactly, so rewording the message in the session breaks this test.
        Assert.Equal("session已经被Dispose了", Assert.Throws<Exception>(() => rSession.Send(1, new byte[1])).Message);
        rClient.Dispose();
    }

    /// <summary>
    /// No connection is accepted here: the test answers the handshake by hand, and the state stays
    /// at CONNECTING until that answer has been read.
    /// </summary>
    [Fact]
    public void KcpSession_ReportsConnecting_ThenConnectedWhenTheAckArrives()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rPeer = new NetRawPeer();
        var rClient = new NetworkClient();
        rClient.Initialize(NetworkProtocol.KCP);
        
        var rStates = new List<NetWorkState>();
        NetworkSession rSession = rClient.Create(rPeer.EndPoint, null, (st, e) => rStates.Add(st))!;
        Assert.Equal(new[] { NetWorkState.CONNECTING }, rStates);
        var c = (KChannel)rSession.Channel;
        // The peer must be told where to send. Only the port is taken from the client's socket and
        // it is joined to the loopback address, so the test does not depend on which local address
        // the socket reports.
        rPeer.Target = new IPEndPoint(IPAddress.Loopback, ((KService)rClient.Service!).LocalEndPoint!.Port);
        rPeer.SendAck(c.Conn, 7777);
        rEngine.RunNet(() => rStates.Count == 2, rClient.Update);
        Assert.Equal(NetWorkState.CONNECTED, rStates[1]);
        rClient.Dispose();
    }

    /// <summary>
    /// Both transports must give the same outcome, CONNECTING and then one ERROR with the session
    /// disposed and gone from the client, but they reach it differently and with different codes.
    /// </summary>
    [Theory]
    [InlineData(NetworkProtocol.KCP)]
    [InlineData(NetworkProtocol.TCP)]
    public void DeadServer_EndsTheSessionInTheErrorState_WithinTheSilenceTime(NetworkProtocol rProtocol)
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        // A port with nobody behind it, for either transport.
        int nPort;
        // The probe learns a free port and is closed before Create runs. Were it still listening,
        // the TCP connection would succeed instead of being refused.
        using (var rProbe = new TcpListener(IPAddress.Loopback, 0)) { rProbe.Start(); nPort = ((IPEndPoint)rProbe.LocalEndpoint).Port; }
        var rClient = new NetworkClient();
        rClient.Initialize(rProtocol);
        long nNow = 1_700_000_000_000;
        // The lambda captures the variable, not its value, so adding to nNow moves the service's
        // clock. The TCP service keeps its own clock, and the additions below do not touch it.
        if (rClient.Service is KService rKcp) rKcp.ClockSource = () => nNow;
        var rStates = new List<(NetWorkState State, int Error)>();
        NetworkSession rSession = rClient.Create(new IPEndPoint(IPAddress.Loopback, nPort), null, (st, e) => rStates.Add((st, e)))!;

        // The KCP handshake keeps trying until the silence time has passed on its clock; TCP is refused at once.
        for (int i = 0; i < 25 && rStates.Count < 2; i++)
        {
            // One second of virtual time per turn, up to 25 seconds in all, without real waiting.
            // A KCP silence time longer than that would not be reached, and the test would fail.
            nNow += 1000;
            rEngine.Step();
            rClient.Update();
        }
        // The refusal of a TCP connection comes from the system in real time, which the quick
        // turns above may not cover. The virtual clock stands still from here on.
        rEngine.RunNet(() => rStates.Count == 2, rClient.Update);
        Assert.Equal(NetWorkState.CONNECTING, rStates[0].State);
        Assert.Equal(2, rStates.Count);
        Assert.Equal(NetWorkState.ERROR, rStates[1].State);
        if (rProtocol == NetworkProtocol.KCP) Assert.Equal(NetworkErrorCode.ERR_KcpRecvTimeout, rStates[1].Error);
        else Assert.Equal((int)SocketError.ConnectionRefused, rStates[1].Error);
        Assert.True(rSession.IsDisposed);
        Assert.Equal(0, rClient.SessionCount);
        rClient.Dispose();
    }

    /// <summary>
    /// Three sessions register three callbacks that write to one list, yet a single CLOSED is
    /// expected: it is reported for the client, not per session. The second Dispose must add
    /// nothing.
    /// </summary>
    [Fact]
    public void DisposingTheClient_DisposesEverySession_AndReportsClosedOnce()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rPeer = new TcpPeer();
        var rClient = new NetworkClient();
        rClient.Initialize(NetworkProtocol.TCP);
        var rStates = new List<NetWorkState>();
        var rSessions = new List<NetworkSession>();
        for (int i = 0; i < 3; i++) rSessions.Add(rClient.Create(rPeer.EndPoint, null, (st, e) => rStates.Add(st))!);
        // Drops the reports made during Create, so that the list holds only what Dispose causes.
        // No frame is run in between, so no connection result can slip in.
        rStates.Clear();
        rClient.Dispose();
        rClient.Dispose();
        Assert.Equal(new[] { NetWorkState.CLOSED }, rStates);
        Assert.All(rSessions, s => Assert.True(s.IsDisposed && s.Channel.IsDisposed));
        Assert.Equal(0, rClient.SessionCount);
    }

    /// <summary>
    /// Takes one client object through two lives. Initialize is refused while a life is running and
    /// accepted again after Dispose, and the second life must work fully, down to the bytes on the
    /// wire.
    /// </summary>
    [Fact]
    public void DisposedClient_InitializesAgain_AndEachDisposeClosesEverySessionAndSocket()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rPeer = new TcpPeer();
        var rClient = new NetworkClient();
        var rFirst = new List<NetWorkState>();
        var rSecond = new List<NetWorkState>();

        rClient.Initialize(NetworkProtocol.TCP);
        AService rService = rClient.Service!;
        NetworkSession s1 = rClient.Create(rPeer.EndPoint, null, (st, e) => rFirst.Add(st))!;
        using TcpClient rFar1 = rPeer.Listener.AcceptTcpClient();
        // A live client keeps its service: a second one would leave this one's socket open.
        Assert.Throws<InvalidOperationException>(() => rClient.Initialize(NetworkProtocol.KCP));
        // The refused call must leave the running life as it was, with the very same service
        // object.
        Assert.Same(rService, rClient.Service);

        rClient.Dispose();
        Assert.True(rClient.IsDisposed && s1.IsDisposed && s1.Channel.IsDisposed);
        AssertClosedByTheClient(rFar1);

        rClient.Initialize(NetworkProtocol.TCP);
        Assert.False(rClient.IsDisposed);
        NetworkSession s2 = rClient.Create(rPeer.EndPoint, null, (st, e) => rSecond.Add(st))!;
        NetworkSession s3 = rClient.Create(rPeer.EndPoint, null, (st, e) => rSecond.Add(st))!;
        using TcpClient rFar2 = rPeer.Listener.AcceptTcpClient();
        using TcpClient rFar3 = rPeer.Listener.AcceptTcpClient();
        // Both sessions write to rSecond, which also holds their CONNECTING reports, so the wait
        // counts CONNECTED entries and not the length of the list.
        rEngine.RunNet(() => rSecond.Count(st => st == NetWorkState.CONNECTED) == 2, rClient.Update);
        s2.Send(7, new byte[] { 0xAB });
        var rFrame = new byte[11];
        // This read blocks and runs no frame, so Send must get the bytes out without a further
        // one. It also relies on connections being accepted in the order they were made, which
        // pairs rFar2 with s2. The 11 bytes are the ten of the header, with length 1 and opcode 7,
        // and the body AB.
        rFar2.GetStream().ReadExactly(rFrame);
        Assert.Equal("DF50" + "01000000" + "0000" + "0700" + "AB", Convert.ToHexString(rFrame));

        rClient.Dispose();
        rClient.Dispose();
        // Each life's callback hears its own sessions only, and its CLOSED last.
        Assert.Equal(NetWorkState.CLOSED, rFirst[^1]);
        Assert.Single(rFirst, NetWorkState.CLOSED);
        Assert.Equal(NetWorkState.CLOSED, rSecond[^1]);
        Assert.Single(rSecond, NetWorkState.CLOSED);
        Assert.True(s2.IsDisposed && s3.IsDisposed && rClient.SessionCount == 0 && rClient.Service == null);
        AssertClosedByTheClient(rFar2);
        AssertClosedByTheClient(rFar3);
    }

    /// <summary>
    /// The handshake is not answered, so Dispose has to close the socket while the session is still
    /// connecting. Running the loop twice shows that the second life frees its port as well.
    /// </summary>
    [Fact]
    public void DisposedKcpClient_FreesItsPort_AndTheNextLifeBindsAFreshOne()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rPeer = new NetRawPeer();
        var rClient = new NetworkClient();
        for (int nLife = 0; nLife < 2; nLife++)
        {
            rClient.Initialize(NetworkProtocol.KCP);
            // Read before Dispose, because a disposed client has no Service to ask.
            int nPort = ((KService)rClient.Service!).LocalEndPoint!.Port;
            NetworkSession rSession = rClient.Create(rPeer.EndPoint, null, null)!;
            rClient.Dispose();
            Assert.True(rSession.IsDisposed && rSession.Channel.IsDisposed);
            // The port is free again only once the client's socket is closed.
            using var rRebound = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Bind raises if the client's socket still holds the port, and that is the whole
            // check. The socket made here is closed at the end of the turn.
            rRebound.Bind(new IPEndPoint(IPAddress.Any, nPort));
        }
    }

    /// <summary>The far end of a TCP connection sees it closed by the client: end of stream within a bounded wait.</summary>
    private static void AssertClosedByTheClient(TcpClient rFar)
    {
        // Without the time-out, a connection left open would block the test for good; with it,
        // Receive raises after five seconds.
        rFar.Client.ReceiveTimeout = 5000;
        var rBuffer = new byte[64];
        Assert.Equal(0, rFar.Client.Receive(rBuffer));
    }

    /// <summary>
    /// Both overloads must refuse the value. The last Initialize gets as far as binding, which
    /// shows that a refused call does not leave the client initialized.
    /// </summary>
    [Fact]
    public void Initialize_RefusesUnknownProtocols_AndNamesTheEndpointWhenBindingFails()
    {
        var rClient = new NetworkClient();
        Assert.Throws<ArgumentOutOfRangeException>(() => rClient.Initialize((NetworkProtocol)2));
        Assert.Throws<ArgumentOutOfRangeException>(() => rClient.Initialize((NetworkProtocol)2, new IPEndPoint(IPAddress.Loopback, 0)));

        // The peer is already listening on its endpoint, so binding there fails. The error's
        // message is the bare endpoint, with the socket's exception inside it.
        using var rTaken = new TcpPeer();
        var e = Assert.Throws<Exception>(() => rClient.Initialize(NetworkProtocol.TCP, rTaken.EndPoint));
        Assert.Equal(rTaken.EndPoint.ToString(), e.Message);
        Assert.IsAssignableFrom<SocketException>(e.InnerException);
    }

    /// <summary>
    /// The failure shows as a null result and a logged error, not as an exception, so a caller has
    /// to check what Create returns.
    /// </summary>
    [Fact]
    public void Create_OnAnUninitializedClient_GivesNoneAndReportsError()
    {
        using var rLog = new LogCapture();
        var rClient = new NetworkClient();
        var rStates = new List<(NetWorkState, int)>();
        Assert.Null(rClient.Create(new IPEndPoint(IPAddress.Loopback, 1), null, (st, e) => rStates.Add((st, e))));
        // The state callback of a failed Create is not stored, so nothing is reported to it.
        Assert.Contains(rLog.Lines, m => m.Type == Kiln.LogType.Error);
    }

    [Fact]
    public void MessageCallback_GetsAPooledCopyOfTheBody_AndAFailingCallbackDoesNotStopTheLoop()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rLog = new LogCapture();
        using var rPeer = new TcpPeer();
        var rClient = new NetworkClient();
        rClient.Initialize(NetworkProtocol.TCP);
        var rBodies = new List<string>();
        MemoryStream? rKept = null;
        NetworkSession rSession = rClient.Create(rPeer.EndPoint, (op, ms) =>
        {
            // An exception in this callback is logged and the loop goes on. A failing assert here
            // therefore leaves rBodies short, and the test ends at the wait for two bodies instead
            // of at the assert.
            Assert.Equal(0, ms.Position);
            Assert.Contains("Tag = protobuf", Assert.IsType<RecyclableMemoryStream>(ms).ToString());
            // Kept only to show that the stream is closed afterwards. A callback that needs the
            // bytes later must copy them, as ToArray does on the next line.
            rKept = ms;
            rBodies.Add(Convert.ToHexString(ms.ToArray()));
            if (op == 1) throw new InvalidOperationException("callback failure");
        }, null)!;
        using TcpClient rServerSide = rPeer.Listener.AcceptTcpClient();
        // Both frames go out in one write, so the second follows directly behind the one whose
        // callback raises, and its arrival shows that the loop survived.
        rServerSide.GetStream().Write(Convert.FromHexString("DF50" + "01000000" + "0000" + "0100" + "AA" + "DF50" + "01000000" + "0000" + "0200" + "BB"));
        rEngine.RunNet(() => rBodies.Count == 2, rClient.Update);
        Assert.Equal(new[] { "AA", "BB" }, rBodies);
        // The bodies went from the receive buffer into the streams; the packet held only the headers.
        Assert.Equal(-1, ((TChannel)rSession.Channel).ParserPacket.Bytes.AsSpan().IndexOfAnyExcept((byte)0));
        Assert.True(rLog.Has("callback failure"));
        // Back in the pool once the callback returned.
        Assert.Throws<ObjectDisposedException>(() => rKept!.ReadByte());
        rClient.Dispose();
    }

    [Fact]
    public void BrokenStream_WithoutAnErrorSubscriber_EndsTheReceiveLoopInsteadOfSpinning()
    {
        using var rEngine = Kiln.HeadlessEngine.Start();
        using var rLog = new LogCapture();
        using var rPeer = new TcpPeer();
        var c = new TService().ConnectChannel(rPeer.EndPoint);
        // Built by hand with no client and no callbacks, so nobody outside the session reacts to
        // the error and the session must end its own loop.
        var rSession = new NetworkSession(null, c, null);
        using TcpClient rServerSide = rPeer.Listener.AcceptTcpClient();
        // The length bytes FFFFFF7F read as 2147483647, the largest int: positive, but far beyond
        // what a packet can hold.
        rServerSide.GetStream().Write(Convert.FromHexString("DF50" + "FFFFFF7F" + "0000" + "0100"));
        rEngine.RunNet(() => rLog.Lines.Any(m => m.Type == Kiln.LogType.Error));
        // Lets reports that follow the first one arrive before they are counted, or they would
        // look like new errors in the second count.
        rEngine.Step(6);
        // The failure is reported a few times at most (parser, channel, session), then the loop has ended: more
        // frames add nothing. A loop that went on receiving would log again in every frame.
        var rErrors = rLog.Lines.Where(m => m.Type == Kiln.LogType.Error).Select(m => m.Text).ToList();
        Assert.True(rErrors.Count is >= 1 and <= 5, rErrors.Count + " errors:\n" + string.Join("\n", rErrors));
        // A loop that logged once per frame would add about 30 lines here.
        rEngine.Step(30);
        Assert.Equal(rErrors.Count, rLog.Lines.Count(m => m.Type == Kiln.LogType.Error));
        rSession.Dispose();
    }
}
