using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests;

/// <summary>
/// Both server commands as child processes: they run, with standard input closed, until SIGTERM; and at a
/// lowered limit of open files they keep their connections below it (refusing the rest, logged once),
/// stay up, and serve again once clients leave.
/// </summary>
public sealed class ServerFileLimitTests
{
    private const int OPEN_FILES = 128;
    // More connections than the server has descriptors for.
    private const int CONNECTIONS = 200;

    private static int PortOf(string sLine) => int.Parse(sLine.Substring(sLine.LastIndexOf(':') + 1).TrimEnd('/'));

    /// <summary>
    /// Opens <see cref="CONNECTIONS"/> connections, waits for the server's line about its limit, and returns
    /// what the server sent on the last one before closing it (it is beyond the cap); then closes them all.
    /// </summary>
    private static string? Crowd(ServerProcess rServer, int nPort, string sLimitLine)
    {
        var rHeld = new List<TcpClient>();
        try
        {
            for (int i = 0; i < CONNECTIONS; i++)
            {
                var c = new TcpClient();
                c.Connect(IPAddress.Loopback, nPort);
                rHeld.Add(c);
            }
            rServer.WaitForLine(sLimitLine);
            string? sLast = ClosedWith(rHeld[^1]);
            Assert.False(rServer.HasExited);
            return sLast;
        }
        finally
        {
            foreach (TcpClient c in rHeld) c.Dispose();
        }
    }

    /// <summary>
    /// One exchange on a new connection once the crowd has left. The server learns of their leaving as it
    /// reads their ends, so the first attempts may still be turned away (closed, or answered 503): try again,
    /// a bounded number of times.
    /// </summary>
    private static string Served(int nPort, byte[] rRequest, Func<NetworkStream, string> rReadAnswer)
    {
        var rClock = System.Diagnostics.Stopwatch.StartNew();
        for (int nAttempt = 1; ; nAttempt++)
        {
            using var rClient = new TcpClient();
            rClient.Connect(IPAddress.Loopback, nPort);
            NetworkStream rStream = rClient.GetStream();
            rStream.ReadTimeout = 30_000;
            string? sAnswer;
            try
            {
                rStream.Write(rRequest);
                sAnswer = rReadAnswer(rStream);
            }
            catch (IOException) { sAnswer = null; }
            if (sAnswer != null && !sAnswer.StartsWith("HTTP/1.1 503", StringComparison.Ordinal)) return sAnswer;
            if (nAttempt >= 200 || rClock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("still turned away after " + nAttempt + " attempts");
        }
    }

    /// <summary>What the server sent on a connection before closing it, waiting a bounded time; null when it stays open.</summary>
    private static string? ClosedWith(TcpClient c)
    {
        if (!c.Client.Poll(10_000_000, SelectMode.SelectRead)) return null;
        var rText = new StringBuilder();
        var rBuffer = new byte[4096];
        try
        {
            int n;
            while ((n = c.Client.Receive(rBuffer)) > 0) rText.Append(Encoding.ASCII.GetString(rBuffer, 0, n));
        }
        catch (SocketException) { }
        return rText.ToString();
    }

    [Fact]
    public void GameServer_AtItsFileLimit_RefusesTheSurplus_StaysUp_AndEndsOnSigterm()
    {
        using ServerProcess rServer = ServerProcess.Start(OPEN_FILES, "game", "--protocol", "tcp", "--tcp-port", "0");
        int nPort = PortOf(rServer.WaitForLine("game server: tcp "));
        // The last one is beyond the cap: closed at once, without a word.
        Assert.Equal("", Crowd(rServer, nPort, "connections in total is the limit"));

        var rFrame = new byte[13];
        BinaryPrimitives.WriteInt32LittleEndian(rFrame.AsSpan(2), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(rFrame.AsSpan(8), 1);
        rFrame[10] = 0xAB;
        string sEcho = Served(nPort, rFrame, s =>
        {
            var rEcho = new byte[13];
            s.ReadExactly(rEcho);
            return Convert.ToHexString(rEcho);
        });
        Assert.EndsWith("AB0000", sEcho);
        Assert.Equal(1, rServer.CountLines("connections in total is the limit"));
        Assert.DoesNotContain("Out of memory", rServer.Output);

        Assert.Equal(0, rServer.Terminate());
    }

    [Fact]
    public void UpdateServer_AtItsFileLimit_AnswersTheSurplusBusy_StaysUp_AndEndsOnSigterm()
    {
        string sFolder = Directory.CreateTempSubdirectory("updlimit").FullName;
        try
        {
            File.WriteAllText(Path.Combine(sFolder, "f.txt"), "served");
            using ServerProcess rServer = ServerProcess.Start(OPEN_FILES, "update", sFolder);
            int nPort = PortOf(rServer.WaitForLine(" at http://"));
            Assert.StartsWith("HTTP/1.1 503", Crowd(rServer, nPort, "leaves room for"));

            string sAnswer = Served(nPort, Encoding.ASCII.GetBytes("GET /f.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"),
                rStream => new StreamReader(rStream).ReadToEnd());
            Assert.StartsWith("HTTP/1.1 200", sAnswer);
            Assert.EndsWith("served", sAnswer);
            Assert.DoesNotContain("Out of memory", rServer.Output);

            Assert.Equal(0, rServer.Terminate());
        }
        finally
        {
            Directory.Delete(sFolder, true);
        }
    }
}
