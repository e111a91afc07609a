/*
 * Puts server processes under seven loads and reports the memory, connections or CPU each one
 * costs. Run goes through the builds and calls the cases one after another; every case starts its
 * own Child, reads the port from the text that process prints, loads it over loopback and hands
 * its figures to Row. Row prints a line at once and keeps it in a static list, which Run prints
 * again as one table at the end. The children start through bash and their memory is read from
 * /proc, so this needs Linux.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench;

/// <summary>
/// What hostile clients make the server programs hold, measured on real child processes (resident memory
/// from /proc, connections from what the attacker sees): a KCP SYN flood, a TCP client that never reads,
/// a KCP client that never acknowledges, idle and half-sent TCP connections, slow update-server clients,
/// and the update server's CPU at its file limit. Run: <c>dotnet run -c Release --project bench -- bounds
/// [--before &lt;Server.dll of another build&gt;]</c>; with --before, every case runs against both builds.
/// </summary>
public static class ServerBoundsMeasure
{
    /// <summary>
    /// Owns one server process and what it has printed. The cases hold it in a using, so a server
    /// is gone before the next case starts its own.
    /// </summary>
    private sealed class Child : IDisposable
    {
        public readonly Process Process;
        /// <summary>
        /// Appended to by the output callbacks on other threads while the measuring thread reads
        /// it, so each use takes the lock.
        /// </summary>
        private readonly StringBuilder mOut = new();

        public Child(string sDll, int? nOpenFiles, params string[] args)
        {
            var rStart = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            rStart.ArgumentList.Add("-c");
            // bash takes the first argument after the script as $0 (the dll) and the rest as $@,
            // so paths with spaces survive. The limit is set in the shell and inherited. exec
            // replaces the shell, so Process.Id is the server's own id; without it the memory and
            // CPU figures would be those of bash.
            rStart.ArgumentList.Add((nOpenFiles != null ? "ulimit -n " + nOpenFiles + " && " : "") + "exec dotnet \"$0\" \"$@\"");
            rStart.ArgumentList.Add(sDll);
            foreach (string a in args) rStart.ArgumentList.Add(a);
            Process = Process.Start(rStart)!;
            Process.OutputDataReceived += (_, e) => { lock (mOut) mOut.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { lock (mOut) mOut.AppendLine(e.Data); };
            // Both pipes must be drained all the time, or a server that prints much would block on
            // a full one.
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
            // Kept open: the earlier update server ended at the end of its input.
        }

        public string Output { get { lock (mOut) return mOut.ToString(); } }

        public int Port(string sMarker)
        {
            var rClock = Stopwatch.StartNew();
            while (rClock.Elapsed < TimeSpan.FromSeconds(20))
            {
                foreach (string sLine in Output.Split('\n'))
                {
                    int at = sLine.IndexOf(sMarker, StringComparison.Ordinal);
                    if (at < 0) continue;
                    string sRest = sLine.Substring(at + sMarker.Length).Trim().TrimEnd('/');
                    return int.Parse(sRest.Substring(sRest.LastIndexOf(':') + 1));
                }
                // Serves as the pause between two looks at the output.
                Process.WaitForExit(50);
            }
            throw new TimeoutException("no address line: " + Output);
        }

        /// <summary>
        /// The kernel reports kB, so this divides to whole MB. A failed read (-1) comes out as 0 by
        /// integer division.
        /// </summary>
        public long RssMb => Status("VmRSS:") / 1024;
        public long PeakMb => Status("VmHWM:") / 1024;

        /// <summary>
        /// Finds the line that starts with the key and parses its first number: "VmRSS: 51200 kB"
        /// gives 51200, shown as 50 MB. Returns -1 when the process is gone or the line is missing.
        /// </summary>
        private long Status(string sKey)
        {
            try
            {
                foreach (string sLine in File.ReadAllLines("/proc/" + Process.Id + "/status"))
                    if (sLine.StartsWith(sKey, StringComparison.Ordinal)) return long.Parse(sLine.Substring(sKey.Length).Trim().Split(' ')[0]);
            }
            catch (IOException) { }
            return -1;
        }

        /// <summary>
        /// User and kernel time since the process started, over all its threads; -1 once it has
        /// exited.
        /// </summary>
        public double CpuSeconds
        {
            get
            {
                Process.Refresh();
                try { return Process.TotalProcessorTime.TotalSeconds; } catch (InvalidOperationException) { return -1; }
            }
        }

        public bool Alive => !Process.HasExited;

        public void Dispose()
        {
            // Kill only asks for the end; the wait after it gives the system time to free the port
            // and memory before the next case measures.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
            Process.Dispose();
        }
    }

    private static readonly List<string> sRows = new();

    private static void Row(string sBuild, string sCase, string sFigures)
    {
        string sRow = "| " + sCase + " | " + sBuild + " | " + sFigures + " |";
        sRows.Add(sRow);
        Console.WriteLine(sRow);
    }

    public static void Run(string[] args)
    {
        string sAfter = typeof(Server.Program).Assembly.Location;
        int nBefore = Array.IndexOf(args, "--before");
        var rBuilds = new List<(string Name, string Dll)>();
        // The name is more than a label: the cases compare it with "before" to choose command-line
        // options and to count FINs.
        if (nBefore >= 0) rBuilds.Add(("before", args[nBefore + 1]));
        rBuilds.Add(("after", sAfter));
        foreach ((string sName, string sDll) in rBuilds)
        {
            // The same 20,000 SYNs come first from one address, then from 200 addresses with 100
            // each.
            SynFlood(sName, sDll, 1);
            SynFlood(sName, sDll, 200);
            NeverReadingTcp(sName, sDll);
            NeverAcknowledgingKcp(sName, sDll);
            IdleAndHalfSentTcp(sName, sDll);
            SlowUpdateClients(sName, sDll);
            UpdateServerAtFileLimit(sName, sDll);
        }
        Console.WriteLine();
        Console.WriteLine("| Case | Build | Figures |");
        Console.WriteLine("|---|---|---|");
        foreach (string sRow in sRows) Console.WriteLine(sRow);
    }

    /// <summary>20,000 SYNs in about 6 s from <paramref name="nSources"/> loopback addresses; what the server holds.</summary>
    private static void SynFlood(string sBuild, string sDll, int nSources)
    {
        // Port 0 lets the system pick a free port, which Port then reads from the output.
        using var rServer = new Child(sDll, null, "game", "--protocol", "kcp", "--kcp-port", "0");
        int nPort = rServer.Port("game server: kcp ");
        var rTarget = new IPEndPoint(IPAddress.Loopback, nPort);
        long nIdle = rServer.RssMb;
        var rSockets = new Socket[nSources];
        for (int i = 0; i < nSources; i++)
        {
            // Asks for a large buffer because replies pile up between two drains, and a dropped
            // reply would be missing from the counts.
            rSockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 8 << 20 };
            // Gives each socket its own loopback address: the last byte runs from 1 to 250, then
            // the third byte goes up. Index 199 ends in 1.200, index 250 in 2.1. Linux accepts the
            // whole 127 range without setup.
            rSockets[i].Bind(new IPEndPoint(new IPAddress(new byte[] { 127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250) }), 0));
        }
        var rSyn = new byte[8];
        rSyn[0] = 1;
        var rClock = Stopwatch.StartNew();
        const int SYNS = 20_000;
        // Held = answered with an ACK and not (yet) closed with a FIN, as the attacker sees it.
        int nAcks = 0, nFins = 0;
        var rBuffer = new byte[64];
        // Empties every socket without blocking, as it receives only while data is available.
        // Handshake replies are 12 bytes long, with 2 in the first byte for an ACK and 3 for a
        // FIN; other datagrams are ignored.
        void Drain()
        {
            foreach (Socket s in rSockets)
            {
                while (s.Available > 0)
                {
                    int n = s.Receive(rBuffer);
                    if (n == 12 && rBuffer[0] == 2) nAcks++;
                    else if (n == 12 && rBuffer[0] == 3) nFins++;
                }
            }
        }
        for (int i = 0; i < SYNS; i++)
        {
            // A new id in bytes 4 to 7 makes each SYN a new connection request, not a repeat of an
            // earlier one.
            BinaryPrimitives.WriteUInt32LittleEndian(rSyn.AsSpan(4), (uint)(100_000 + i));
            rSockets[i % nSources].SendTo(rSyn, rTarget);
            if (i % 200 == 199) Drain();
            // About 3,300 a second, the rate of the reported flood.
            while (rClock.Elapsed.TotalMilliseconds < i * 0.3) Thread.SpinWait(100);
        }
        // Late replies get a second to arrive before the last count.
        Thread.Sleep(1000);
        Drain();
        foreach (Socket s in rSockets) s.Dispose();
        // Closing a UDP socket tells the peer nothing, so the server's memory is still that of the
        // flood here.
        long nAfter = rServer.RssMb, nPeak = rServer.PeakMb;
        // FINs are divided by the number counted per closed channel. For "before", 20,000 ACKs and
        // 40,000 FINs mean 10,000 closed and 10,000 held.
        int nFinsPerChannel = sBuild == "before" ? 4 : 1;
        Row(sBuild, $"KCP SYN flood, 20,000 in {rClock.Elapsed.TotalSeconds:F1} s from {nSources} address(es)",
            $"RSS {nIdle} MB idle, {nAfter} MB after (peak {nPeak} MB); handshakes answered {nAcks}, held afterwards {nAcks - nFins / nFinsPerChannel}; server {(rServer.Alive ? "up" : "dead")}");
    }

    /// <summary>
    /// Builds a frame with a 10-byte little-endian header: 20703, the body length at byte 2, the
    /// opcode at byte 8; bytes 6 and 7 and the body stay zero. The length leaves out the header, so
    /// a body of 60,000 makes a frame of 60,010 bytes.
    /// </summary>
    private static byte[] ClientFrame(ushort nOpcode, int nBody)
    {
        var b = new byte[10 + nBody];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 20703);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), nBody);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), nOpcode);
        return b;
    }

    /// <summary>A TCP client that sends 60 KB echo requests and never reads; how long until the server closes it, and its memory.</summary>
    private static void NeverReadingTcp(string sBuild, string sDll)
    {
        using var rServer = new Child(sDll, null, "game", "--protocol", "tcp", "--tcp-port", "0");
        int nPort = rServer.Port("game server: tcp ");
        long nIdle = rServer.RssMb;
        // A small receive buffer fills soon, so the unread echoes back up into the server early.
        using var rClient = new TcpClient { ReceiveBufferSize = 4096 };
        rClient.Connect(IPAddress.Loopback, nPort);
        NetworkStream rStream = rClient.GetStream();
        // Keeps a single blocked write from outlasting the loop's own time check.
        rStream.WriteTimeout = 2000;
        byte[] rRequest = ClientFrame(1, 60_000);
        var rClock = Stopwatch.StartNew();
        string sEnd = "still open after 10 s";
        long nSent = 0;
        try
        {
            while (rClock.Elapsed < TimeSpan.FromSeconds(10))
            {
                rStream.Write(rRequest);
                // Counts only writes that returned, so the frame that fails is left out.
                nSent += rRequest.Length;
            }
        }
        catch (IOException) { sEnd = $"closed by the server after {rClock.Elapsed.TotalMilliseconds:F0} ms"; }
        Row(sBuild, "TCP client that never reads (60 KB echo requests)",
            $"{sEnd}, {nSent >> 20} MB sent; RSS {nIdle} MB idle, {rServer.RssMb} MB at the end (peak {rServer.PeakMb} MB)");
    }

    /// <summary>A KCP client that sends 1 KB echo requests and never feeds what it receives into its engine.</summary>
    private static void NeverAcknowledgingKcp(string sBuild, string sDll)
    {
        using var rServer = new Child(sDll, null, "game", "--protocol", "kcp", "--kcp-port", "0");
        int nPort = rServer.Port("game server: kcp ");
        var rTarget = new IPEndPoint(IPAddress.Loopback, nPort);
        long nIdle = rServer.RssMb;
        // A lost handshake reply ends in an exception after 5 s, not in an endless wait.
        using var rSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        rSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var rSyn = new byte[8];
        rSyn[0] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(rSyn.AsSpan(4), 4242);
        rSocket.SendTo(rSyn, rTarget);
        var rBuffer = new byte[2048];
        rSocket.Receive(rBuffer);
        // Bytes 8 to 11 of the reply hold the server's id, which the engine must use as its
        // conversation number for the server to match its segments to this channel.
        uint nServerId = BinaryPrimitives.ReadUInt32LittleEndian(rBuffer.AsSpan(8));
        var rEngine = new ThridLib.Kcp.Kcp(nServerId, (b, c) => rSocket.SendTo(b, 0, c, SocketFlags.None, rTarget));
        rEngine.SetMtu(512);
        // In KCP's usual argument order: no-delay mode, a 10 ms interval, fast resend after 2
        // skips and congestion control off, so the windows alone limit the requests.
        rEngine.NoDelay(1, 10, 2, 1);
        rEngine.WndSize(4096, 512);
        byte[] rRequest = ClientFrame(1, 1000);
        var rClock = Stopwatch.StartNew();
        string sEnd = "still open after 25 s";
        uint nNow = 0;
        long nRequests = 0;
        while (rClock.Elapsed < TimeSpan.FromSeconds(25))
        {
            // Requests as fast as the engine's window lets them leave.
            while (rEngine.WaitSnd < 1000)
            {
                // WaitSnd counts segments, not requests. An MTU of 512 leaves 488 bytes after the
                // 24-byte header, so a 1,010-byte frame takes 3 segments and the first fill stops
                // after 334 requests.
                rEngine.Send(rRequest, 0, rRequest.Length);
                nRequests++;
            }
            // The engine runs on a made-up clock that moves 10 ms a round, in step with the sleep
            // below.
            rEngine.Update(nNow += 10);
            bool bFin = false;
            while (rSocket.Available > 0)
            {
                int n = rSocket.Receive(rBuffer);
                // A FIN has 12 bytes, less than one segment header, so the walk below skips it.
                bFin |= n == 12 && rBuffer[0] == 3;
                // Only the server's acknowledgements go into the engine (so the requests keep flowing);
                // its data segments are dropped, so nothing the server sends is ever acknowledged.
                for (int nAt = 0; nAt + 24 <= n; nAt += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(rBuffer.AsSpan(nAt + 20)))
                    if (rBuffer[nAt + 4] == ThridLib.Kcp.Kcp.CMD_ACK) rEngine.Input(rBuffer, nAt, 24);
            }
            if (bFin)
            {
                sEnd = $"closed by the server (FIN) after {rClock.Elapsed.TotalMilliseconds:F0} ms";
                break;
            }
            Thread.Sleep(10);
        }
        Row(sBuild, "KCP client that never acknowledges (1 KB echo requests)",
            $"{sEnd}, {nRequests} requests sent; RSS {nIdle} MB idle, {rServer.RssMb} MB at the end (peak {rServer.PeakMb} MB)");
    }

    /// <summary>1,000 TCP connections, half idle and half with a partial frame; how many the server still holds after a while.</summary>
    private static void IdleAndHalfSentTcp(string sBuild, string sDll)
    {
        string[] rArgs = sBuild == "before"
            ? new[] { "game", "--protocol", "tcp", "--tcp-port", "0" }
            : new[] { "game", "--protocol", "tcp", "--tcp-port", "0", "--idle-timeout-ms", "3000", "--frame-timeout-ms", "2000" };
        using var rServer = new Child(sDll, null, rArgs);
        int nPort = rServer.Port("game server: tcp ");
        var rClients = new List<TcpClient>();
        for (int i = 0; i < 1000; i++)
        {
            var c = new TcpClient();
            c.Connect(IPAddress.Loopback, nPort);
            // Every odd client sends 40 bytes of a 110-byte frame: the full header and 30 body
            // bytes, so the server is left waiting for 70 more.
            if (i % 2 == 1) c.GetStream().Write(ClientFrame(1, 100).AsSpan(0, 40));
            rClients.Add(c);
        }
        long nRss = rServer.RssMb;
        string sClosed = WaitAllClosed(rClients);
        Row(sBuild, "1,000 TCP connections, 500 idle and 500 with a partial frame" + (sBuild == "before" ? "" : " (idle 3 s, frame 2 s)"),
            sClosed + $"; RSS {nRss} MB while held");
    }

    /// <summary>Waits up to 10 s for the server to close every connection, then closes what is left; says how it went.</summary>
    private static string WaitAllClosed(List<TcpClient> rClients)
    {
        // Starts when all clients are connected, so the time spent connecting them is not in the
        // figure.
        var rClock = Stopwatch.StartNew();
        string? sResult = null;
        while (sResult == null && rClock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // All stops at the first open connection, so a round is cheap while many are held.
            if (rClients.All(Closed)) sResult = $"all closed {rClock.Elapsed.TotalMilliseconds:F0} ms after opening";
            else Thread.Sleep(50);
        }
        sResult ??= $"{rClients.Count(c => !Closed(c))} still open after 10 s";
        foreach (TcpClient c in rClients) c.Dispose();
        return sResult;
    }

    /// <summary>
    /// Remembers the connections found closed, so later rounds do not poll them again.
    /// </summary>
    private static readonly Dictionary<TcpClient, bool> sClosed = new();

    /// <summary>
    /// Looks without waiting. A readable socket that yields 0 bytes was closed by the server, and a
    /// socket error counts as closed too. Real data means it is still open, and up to 256 bytes of
    /// it are thrown away.
    /// </summary>
    private static bool Closed(TcpClient c)
    {
        if (sClosed.TryGetValue(c, out bool b) && b) return true;
        bool bClosed = false;
        if (c.Client.Poll(0, SelectMode.SelectRead))
        {
            try { bClosed = c.Client.Receive(new byte[256]) == 0; } catch (SocketException) { bClosed = true; }
        }
        sClosed[c] = bClosed;
        return bClosed;
    }

    /// <summary>500 update-server clients that send half a request line and stop.</summary>
    private static void SlowUpdateClients(string sBuild, string sDll)
    {
        string sFolder = Directory.CreateTempSubdirectory("boundsupd").FullName;
        try
        {
            // The limit of 1,000 connections lies well above the 500 clients, which leaves the
            // header time-out to close them.
            string[] rArgs = sBuild == "before" ? new[] { "update", sFolder } : new[] { "update", sFolder, "--header-timeout-ms", "2000", "--max-connections", "1000" };
            // Declared inside the try, so the server has ended before the finally block deletes
            // the folder it serves.
            using var rServer = new Child(sDll, null, rArgs);
            int nPort = rServer.Port(" at http://");
            var rClients = new List<TcpClient>();
            for (int i = 0; i < 500; i++)
            {
                var c = new TcpClient();
                c.Connect(IPAddress.Loopback, nPort);
                // No line end follows, so the request line stays incomplete.
                c.GetStream().Write(Encoding.ASCII.GetBytes("GET /x HT"));
                rClients.Add(c);
            }
            Row(sBuild, "update server, 500 clients that send half a request line" + (sBuild == "before" ? "" : " (header time-out 2 s)"),
                WaitAllClosed(rClients));
        }
        finally { Directory.Delete(sFolder, true); }
    }

    /// <summary>The update server at an open-files limit of 256, with 300 connections: CPU it burns in 5 s, and whether it serves again.</summary>
    private static void UpdateServerAtFileLimit(string sBuild, string sDll)
    {
        string sFolder = Directory.CreateTempSubdirectory("boundslimit").FullName;
        try
        {
            File.WriteAllText(Path.Combine(sFolder, "f.txt"), "served");
            using var rServer = new Child(sDll, 256, "update", sFolder);
            int nPort = rServer.Port(" at http://");
            var rClients = new List<TcpClient>();
            for (int i = 0; i < 300; i++)
            {
                var c = new TcpClient();
                // The kernel completes the connection from the listen queue, so a client can
                // connect even when the server has no file handle left to accept it.
                c.Connect(IPAddress.Loopback, nPort);
                rClients.Add(c);
            }
            // Lets the burst of accepts settle, so the CPU figure covers only the holding.
            Thread.Sleep(500);
            double nCpu0 = rServer.CpuSeconds;
            Thread.Sleep(5000);
            // CPU seconds used during the 5 s pause: 0.5 s is reported as 10 %, and several busy
            // threads can exceed 100 %.
            double nCpu = rServer.CpuSeconds - nCpu0;
            // Frees the server's handles before the next request tests whether it has recovered.
            foreach (TcpClient c in rClients) c.Dispose();
            string sServed;
            try
            {
                using var rClient = new TcpClient();
                rClient.Connect(IPAddress.Loopback, nPort);
                NetworkStream s = rClient.GetStream();
                s.ReadTimeout = 15_000;
                // Connection: close makes the server end the stream, which ReadToEnd needs to
                // return before the read time-out.
                s.Write(Encoding.ASCII.GetBytes("GET /f.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
                sServed = new StreamReader(s).ReadToEnd().StartsWith("HTTP/1.1 200", StringComparison.Ordinal) ? "serves again" : "answers wrongly";
            }
            catch (Exception e) when (e is IOException or SocketException) { sServed = "does not serve"; }
            Row(sBuild, "update server at an open-files limit of 256, 300 connections held",
                $"{nCpu / 5 * 100:F0} % CPU over 5 s; after they close it {sServed}; {(rServer.Alive ? "up" : "dead")}");
        }
        finally { Directory.Delete(sFolder, true); }
    }
}
