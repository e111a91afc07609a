/*
 * Holds the update server to its limits by playing clients that stall, crowd in or stop reading.
 * Each test starts its own server with one limit lowered, opens raw TCP connections, waits on the
 * server's connection count, and then checks that the bad client is cut off while a well-behaved
 * request still gets its answer. Raw sockets are needed because an ordinary HTTP client would not
 * send half a request or leave a body unread. The served folder is shared by the helpers and
 * deleted after each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Server;

namespace Client.Tests;

/// <summary>The update server against slow and greedy clients: each is dropped by a bound, and others are still served.</summary>
public sealed class UpdateServerBoundsTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("updbounds").FullName;

    public UpdateServerBoundsTests()
    {
        File.WriteAllText(Path.Combine(mRoot, "small.txt"), "small");
        // 32 MiB (33,554,432 bytes) of zeros, meant to be more than the socket buffers take in, so
        // that sending it stalls when the client does not read.
        File.WriteAllBytes(Path.Combine(mRoot, "big.bin"), new byte[32 << 20]);
    }

    private static TcpClient Connect(UpdateServer rServer)
    {
        var c = new TcpClient();
        c.Connect(IPAddress.Loopback, rServer.Port);
        return c;
    }

    /// <summary>Whether the server closes the connection within a bounded wait, and what it sent before.</summary>
    private static (bool Closed, string Text) ReadUntilClosed(TcpClient c, int nSeconds = 10)
    {
        var rText = new StringBuilder();
        var rBuffer = new byte[1 << 16];
        DateTime rEnd = DateTime.UtcNow.AddSeconds(nSeconds);
        while (DateTime.UtcNow < rEnd)
        {
            // Poll counts in microseconds, so this waits at most 0.1 s and the deadline is looked
            // at again even when nothing arrives.
            if (!c.Client.Poll(100_000, SelectMode.SelectRead)) continue;
            int n;
            // A reset ends the connection just as an orderly close does, so it counts as closed
            // and the text read so far is kept.
            try { n = c.Client.Receive(rBuffer); }
            catch (SocketException) { return (true, rText.ToString()); }
            // Zero bytes after a successful poll means the server has closed its side.
            if (n == 0) return (true, rText.ToString());
            rText.Append(Encoding.ASCII.GetString(rBuffer, 0, n));
        }
        return (false, rText.ToString());
    }

    /// <summary>
    /// The count changes on the server's own threads, so the tests poll for it, up to ten seconds,
    /// instead of sleeping for a fixed time.
    /// </summary>
    private static void WaitFor(Func<bool> rCondition, string sWhat)
    {
        if (!SpinWait.SpinUntil(rCondition, TimeSpan.FromSeconds(10))) Assert.Fail("timed out waiting for " + sWhat);
    }

    [Fact]
    public void ClientsThatTrickleTheirHeader_AreDropped_AndOthersAreServed()
    {
        // Only the header limit is lowered; 300 ms is far below the ten seconds that
        // ReadUntilClosed allows.
        using var rServer = new UpdateServer(mRoot, 0, new UpdateServerLimits { HeaderTimeoutMs = 300 });
        var rSlow = new List<TcpClient>();
        for (int i = 0; i < 50; i++)
        {
            TcpClient c = Connect(rServer);
            // Half a request line (and, for some, nothing at all), then silence.
            if (i % 2 == 0) c.GetStream().Write(Encoding.ASCII.GetBytes("GET /small.txt HT"));
            rSlow.Add(c);
        }
        WaitFor(() => rServer.ConnectionCount == 50, "all slow clients to be served");
        // The body comes last in the answer, so its end can be checked without parsing the
        // headers.
        Assert.EndsWith("small", Get(rServer, "small.txt"));
        foreach (TcpClient c in rSlow)
        {
            Assert.True(ReadUntilClosed(c).Closed);
            c.Dispose();
        }
        // A closed socket on the client side does not prove that the server has released its slot,
        // so the count is checked too.
        WaitFor(() => rServer.ConnectionCount == 0, "the server to let go of them");

        // A kept-alive connection that goes quiet after its request is dropped the same way.
        using TcpClient rQuiet = Connect(rServer);
        // Without "Connection: close" HTTP/1.1 keeps the connection open, so it is the timeout
        // that must end it.
        rQuiet.GetStream().Write(Encoding.ASCII.GetBytes("GET /small.txt HTTP/1.1\r\nHost: x\r\n\r\n"));
        (bool bClosed, string sText) = ReadUntilClosed(rQuiet);
        Assert.True(bClosed);
        Assert.StartsWith("HTTP/1.1 200", sText);
        Assert.EndsWith("small", sText);
    }

    [Fact]
    public void ConnectionsBeyondTheCap_AreAnsweredBusy_AndRoomComesBack()
    {
        using var rServer = new UpdateServer(mRoot, 0, new UpdateServerLimits { MaxConnections = 3 });
        using TcpClient a = Connect(rServer), b = Connect(rServer), c = Connect(rServer);
        // Connect can return before the server has counted the client. Without this wait the
        // fourth could take one of the three places.
        WaitFor(() => rServer.ConnectionCount == 3, "three connections");
        using TcpClient rFourth = Connect(rServer);
        (bool bClosed, string sText) = ReadUntilClosed(rFourth);
        Assert.True(bClosed);
        // The fourth client sent no request, so the refusal depends on the connection alone.
        Assert.StartsWith("HTTP/1.1 503 Service Unavailable", sText);
        Assert.Equal(1, rServer.RefusedConnections);

        a.Dispose();
        // The place is free only once the server notices the departure; connecting earlier could
        // be refused as well.
        WaitFor(() => rServer.ConnectionCount == 2, "a connection to leave");
        using TcpClient rFifth = Connect(rServer);
        rFifth.GetStream().Write(Encoding.ASCII.GetBytes("GET /small.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 200", ReadUntilClosed(rFifth).Text);
    }

    /// <summary>One request on a connection of its own, closed after the answer.</summary>
    private static string Get(UpdateServer rServer, string sPath)
    {
        using TcpClient c = Connect(rServer);
        // Asking for a close lets ReadUntilClosed return as soon as the answer is complete instead
        // of waiting for a timeout.
        c.GetStream().Write(Encoding.ASCII.GetBytes("GET /" + sPath + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        return ReadUntilClosed(c).Text;
    }

    [Fact]
    public void ClientThatStopsReadingABody_IsDropped_AndOthersAreServed()
    {
        using var rServer = new UpdateServer(mRoot, 0, new UpdateServerLimits { BodyTimeoutMs = 300 });
        // The small receive buffer is set before connecting, so little data fits on the client's
        // side and the server's sending soon blocks.
        using var rStalled = new TcpClient { ReceiveBufferSize = 4096 };
        rStalled.Connect(IPAddress.Loopback, rServer.Port);
        rStalled.GetStream().Write(Encoding.ASCII.GetBytes("GET /big.bin HTTP/1.1\r\nHost: x\r\n\r\n"));
        WaitFor(() => rServer.ConnectionCount == 1, "the download to start");
        Assert.EndsWith("small", Get(rServer, "small.txt"));

        // The stalled client reads nothing: the server gives up on it instead of holding it for ever.
        WaitFor(() => rServer.ConnectionCount == 0, "the stalled download to be dropped");
        long nReceived = 0;
        var rBuffer = new byte[1 << 16];
        // Keeps the drain below from hanging the test if the connection were still open.
        rStalled.Client.ReceiveTimeout = 10_000;
        // Drains what was already in transit; a reset here is an expected end, and the bytes
        // counted before it still stand.
        try
        {
            int n;
            while ((n = rStalled.Client.Receive(rBuffer)) > 0) nReceived += n;
        }
        catch (SocketException) { }
        // The count includes the response headers, so staying below the file size means part of
        // the body was never delivered.
        Assert.True(nReceived < 32 << 20, "the whole body was sent to a client that did not read");
        Assert.EndsWith("small", Get(rServer, "small.txt"));
    }

    public void Dispose()
    {
        Directory.Delete(mRoot, true);
    }
}
