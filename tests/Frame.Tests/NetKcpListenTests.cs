/*
 * Drives a listening KService over loopback sockets through handshakes, echo traffic, random
 * datagrams, closing and channel caps. Each test puts the services' Update calls in
 * rLoop.EachStep, so the sockets are served while RunUntil, RunFor or Step runs. A SYN is answered
 * only while an AcceptChannel call is waiting, which is why EchoServer and CountingServer keep an
 * accept loop going. NetRawPeer sends hand-built datagrams, whose first byte is 1 for a SYN, 2 for
 * an ACK and 3 for a FIN, while NetworkSession plays a regular client.
 */
using System.Buffers.Binary;
using System.Net;
using Frame;

namespace Frame.Tests;

/// <summary>The accepting side of the KCP transport: many clients on one socket, and hostile datagrams.</summary>
public class NetKcpListenTests
{
    /// <summary>
    /// Gives the bytes in wire order, lowest first: U32(1001) is "E9030000".
    /// </summary>
    private static string U32(uint n) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, n); return Convert.ToHexString(b); }

    [Fact]
    public void Syn_IsAnsweredWithTheAck_AndARepeatedSynGetsTheSameAckAgain()
    {
        using var rLoop = new NetTestLoop();
        // Port 0 lets the system pick a free port, which the peer then reads from LocalEndPoint.
        using var rServer = new KService(new IPEndPoint(IPAddress.Loopback, 0));
        using var rPeer = new NetRawPeer { Target = rServer.LocalEndPoint };
        rLoop.EachStep = rServer.Update;

        // Without a waiting AcceptChannel the SYN is ignored.
        rPeer.SendHex("01000000" + U32(4242));
        Assert.Null(rPeer.Receive(150));

        Task<AChannel> rAccept = rServer.AcceptChannel();
        rPeer.SendHex("01000000" + U32(4242));
        rLoop.RunUntil(() => rAccept.IsCompleted, 5, "accept");
        Assert.True(rAccept.IsCompletedSuccessfully);
        // A fresh service gives its first accepted channel the id 1001. The ACK below carries the
        // requester's id first, then this one.
        var rChannel = (KChannel)rServer.GetChannel(1001)!;
        Assert.Equal(1001u, rChannel.Id);
        Assert.Equal(ChannelType.Accept, rChannel.ChannelType);
        Assert.Equal(rPeer.EndPoint, rChannel.RemoteAddress);
        Assert.Equal("02000000" + U32(4242) + U32(1001), Convert.ToHexString(rPeer.Receive()!));

        // A client whose ACK was lost would send this again; it must find the existing channel, so
        // the count stays at 1.
        rPeer.SendHex("01000000" + U32(4242));
        rLoop.RunFor(50);
        Assert.Equal("02000000" + U32(4242) + U32(1001), Convert.ToHexString(rPeer.Receive()!));
        Assert.Equal(1, rServer.ChannelCount);
    }

    /// <summary>A listening service with an accept loop that echoes every client frame back as a server message.</summary>
    private sealed class EchoServer : IDisposable
    {
        public readonly KService Service = new(new IPEndPoint(IPAddress.Loopback, 0));
        public readonly List<AChannel> Accepted = new();
        private readonly Dictionary<uint, int> mErrors = new();

        /// <summary>
        /// The loop runs up to its first await before the constructor returns, so an accept is
        /// already waiting when the first SYN comes.
        /// </summary>
        public EchoServer() { _ = AcceptLoop(); }

        public int ErrorCount => mErrors.Count;

        private async Task AcceptLoop()
        {
            while (true)
            {
                AChannel c;
                // Any exception from AcceptChannel ends the loop quietly.
                try { c = await Service.AcceptChannel(); } catch { return; }
                Accepted.Add(c);
                // The handler disposes the channel itself, which also makes the loop condition in
                // Echo false.
                c.ErrorCallback += (ch, e) => { mErrors[ch.Id] = e; ch.Dispose(); };
                // Not awaited, so the loop goes straight back to accepting; awaiting it would hold
                // up all later clients until this one closed.
                _ = Echo(c);
            }
        }

        private static async Task Echo(AChannel c)
        {
            while (!c.IsDisposed)
            {
                Packet p;
                try { p = await c.Recv(); } catch { return; }
                // A server message has the body length at 0, two zero bytes at 4, the opcode at 6
                // and the body from 8. Opcode 7 with 100 bytes becomes 108 bytes starting 64000000
                // 0000 0700.
                var rReply = new byte[8 + p.Length];
                BinaryPrimitives.WriteInt32LittleEndian(rReply, p.Length);
                BinaryPrimitives.WriteUInt16LittleEndian(rReply.AsSpan(6), p.Opcode);
                Buffer.BlockCopy(p.Bytes, 0, rReply, 8, p.Length);
                // The channel may have been disposed while Recv was awaited, so it is checked
                // again before sending.
                if (!c.IsDisposed) c.Send(rReply, 0, rReply.Length);
            }
        }

        public void Dispose() => Service.Dispose();
    }

    [Fact]
    public void ManyClients_OnOneSocket_EachGetTheirOwnEchoes()
    {
        using var rLoop = new NetTestLoop();
        using var rServer = new EchoServer();
        using var rClientService = new KService();
        rLoop.EachStep = () => { rServer.Service.Update(); rClientService.Update(); };

        const int CLIENTS = 20;
        var rGot = new List<string>[CLIENTS];
        var rSessions = new NetworkSession[CLIENTS];
        for (int i = 0; i < CLIENTS; i++)
        {
            // The callback runs after the loop has ended, when i is 20 and outside the array; the
            // copy k keeps each client's own index.
            int k = i;
            rGot[k] = new List<string>();
            rSessions[k] = new NetworkSession(null, rClientService.ConnectChannel(rServer.Service.LocalEndPoint!), (op, ms) => rGot[k].Add(op + ":" + ms.Length));
            // Opcode and length both tell the client and the message apart: client 3 sends 30:300
            // to 34:304. The loop has not been stepped yet, so these sends come before the
            // handshake is done.
            for (int m = 0; m < 5; m++) rSessions[k].Send((ushort)(k * 10 + m), new byte[k * 100 + m]);
        }
        rLoop.RunUntil(() => rGot.All(g => g.Count == 5), 20, "every echo");
        for (int k = 0; k < CLIENTS; k++)
            Assert.Equal(Enumerable.Range(0, 5).Select(m => (k * 10 + m) + ":" + (k * 100 + m)), rGot[k]);
        Assert.Equal(CLIENTS, rServer.Accepted.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void RandomDatagrams_AtAServiceWithLiveChannels_BreakNothing()
    {
        using var rLoop = new NetTestLoop();
        using var rServer = new EchoServer();
        using var rClientService = new KService();
        rLoop.EachStep = () => { rServer.Service.Update(); rClientService.Update(); };

        var rGot = new List<int>();
        var rSessions = new List<NetworkSession>();
        for (int i = 0; i < 3; i++)
            rSessions.Add(new NetworkSession(null, rClientService.ConnectChannel(rServer.Service.LocalEndPoint!), (op, ms) => rGot.Add(op)));
        foreach (var s in rSessions) s.Send(1, new byte[] { 1 });
        // Waiting for an echo from each session ensures that all three channels are accepted
        // before their ids are taken.
        rLoop.RunUntil(() => rGot.Count == 3, 10, "first echoes");
        var rLiveIds = rServer.Accepted.Select(c => c.Id).ToArray();

        using var rAttacker = new NetRawPeer { Target = rServer.Service.LocalEndPoint };
        var rRandom = new Random(1234);
        for (int i = 0; i < 3000; i++)
        {
            int nKind = rRandom.Next(6);
            // Kind 0 gives 0 to 3 bytes, too short for an id; kind 1 gives 4 to 15, around the
            // handshake sizes; the rest give 24 to 599.
            int nSize = nKind switch { 0 => rRandom.Next(0, 4), 1 => rRandom.Next(4, 16), _ => rRandom.Next(24, 600) };
            var d = new byte[nSize];
            rRandom.NextBytes(d);
            if (nSize >= 4)
            {
                // Kinds 4 and 5 read back the random id already there, so the write below changes
                // nothing for them.
                uint nId = nKind switch
                {
                    1 => (uint)rRandom.Next(1, 4),                    // handshake types, random sizes and ids
                    2 => rLiveIds[rRandom.Next(rLiveIds.Length)],     // a live channel's id from a foreign sender
                    3 => (uint)rRandom.Next(1000, 1010),              // ids near the live ones
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(d),  // anything
                };
                BinaryPrimitives.WriteUInt32LittleEndian(d, nId);
                // Offset 8 is where the ACK carries the service's channel id, so about half of the
                // long enough handshake datagrams name a real channel from the wrong sender.
                if (nKind == 1 && nSize >= 12 && rRandom.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), rLiveIds[0]);
            }
            if (nSize > 0) rAttacker.SendTo(rAttacker.Target!, d);
            // Stepping once per 50 datagrams makes the service meet them in bursts instead of one
            // at a time.
            if (i % 50 == 0) rLoop.Step();
        }
        rLoop.RunFor(200);

        // The live channels carry on; the attacker could only open connections of its own (its SYNs).
        rGot.Clear();
        // A new opcode tells these echoes from any late one of the first round.
        foreach (var s in rSessions) s.Send(2, new byte[1000]);
        rLoop.RunUntil(() => rGot.Count == 3, 10, "echoes after the attack");
        Assert.All(rGot, op => Assert.Equal(2, op));
        // Channels are listed in the order of acceptance, and all three clients were accepted
        // before the random datagrams began.
        var rOriginal = rServer.Accepted.Take(3).ToList();
        Assert.All(rOriginal, c => Assert.False(c.IsDisposed));
        Assert.All(rServer.Accepted.Skip(3), c => Assert.Equal(rAttacker.EndPoint, c.RemoteAddress));
        // Accepted also keeps disposed channels, so it may be longer than the service's own count
        // but not shorter.
        Assert.True(rServer.Service.ChannelCount <= rServer.Accepted.Count);
    }

    [Fact]
    public void ClientThatClosesWithAFin_LeavesNothingBehindOnTheListeningSide()
    {
        using var rLoop = new NetTestLoop();
        using var rServer = new EchoServer();
        using var rClientService = new KService();
        rLoop.EachStep = () => { rServer.Service.Update(); rClientService.Update(); };

        var rGot = new List<ushort>();
        var rSession = new NetworkSession(null, rClientService.ConnectChannel(rServer.Service.LocalEndPoint!), (op, ms) => rGot.Add(op));
        rSession.Send(7, new byte[100]);
        rLoop.RunUntil(() => rGot.Count == 1, 5, "echo");
        var rAccepted = (KChannel)rServer.Accepted[0];
        // Checked while the channel is live, so that the later False shows a release and not
        // buffers that were never there.
        Assert.True(rAccepted.HoldsBuffers);

        rSession.Dispose();
        rLoop.RunUntil(() => rServer.Service.ChannelCount == 0, 5, "the server to drop the channel");
        Assert.True(rAccepted.IsDisposed);
        Assert.False(rAccepted.HoldsBuffers);
        // The channel count reaching 0 does not show that the other two tables were cleared, so
        // each is checked.
        Assert.Equal(0, rServer.Service.AcceptedCount);
        Assert.Equal(0, rServer.Service.RequesterCount);
    }

    /// <summary>A listening service on a virtual clock that accepts everything and records each channel's errors.</summary>
    private sealed class CountingServer : IDisposable
    {
        public readonly KService Service;
        public readonly List<KChannel> Accepted = new();
        public readonly Dictionary<uint, int> Errors = new();
        /// <summary>
        /// Time for the service moves only when a test changes this, so a timeout can be reached
        /// without waiting.
        /// </summary>
        public long Now = 1_700_000_000_000;

        public CountingServer(NetLimits rLimits)
        {
            // The limits are set before the accept loop starts, so they hold from the first SYN.
            Service = new KService(new IPEndPoint(IPAddress.Loopback, 0)) { Limits = rLimits };
            Service.ClockSource = () => Now;
            _ = AcceptLoop();
        }

        private async Task AcceptLoop()
        {
            while (true)
            {
                var c = (KChannel)await Service.AcceptChannel();
                Accepted.Add(c);
                c.ErrorCallback += (ch, e) => { Errors[ch.Id] = e; ch.Dispose(); };
            }
        }

        /// <summary>
        /// Takes the newest channel for a requester id and raises if there is none, so call it only
        /// after SynAll has returned.
        /// </summary>
        public KChannel Of(uint nRequester) => Accepted.Last(c => c.RemoteConn == nRequester);

        public void Dispose() => Service.Dispose();
    }

    [Fact]
    public void HalfOpenChannels_HoldNoBuffers_AreCappedOldestFirst_AndEstablishedOnesAreNeverPushedOut()
    {
        using var rLoop = new NetTestLoop();
        using var rServer = new CountingServer(new NetLimits { MaxHalfOpenPerAddress = 3, MaxChannelsPerAddress = 4 });
        using var rPeer = new NetRawPeer { Target = rServer.Service.LocalEndPoint };
        rLoop.EachStep = rServer.Service.Update;
        var rFrame = Convert.FromHexString("DF50" + "00000000" + "0000" + "0100");

        void Syn(uint r) => rPeer.SendHex("01000000" + U32(r));
        // Sends a first segment on the accepted channel. That makes a half-open channel an
        // established one, and only then does it hold buffers.
        void Open(uint r)
        {
            KChannel c = rServer.Of(r);
            rPeer.SendTo(rPeer.Target!, NetRawPeer.Segment(c.Conn, 0, 0, rFrame));
            rLoop.RunUntil(() => c.HoldsBuffers, 5, "the first segment");
        }
        int nSyns = 0;
        // Each SYN ends either as an accepted channel or as a refusal, so the two counts together
        // must reach the number sent so far. After the last call that is 8 accepted + 1 refused =
        // 9.
        void SynAll(params uint[] rIds)
        {
            foreach (uint r in rIds) Syn(r);
            nSyns += rIds.Length;
            rLoop.RunUntil(() => rServer.Accepted.Count + (int)rServer.Service.RefusedSyns == nSyns, 5, "the SYNs");
        }

        // With three half-open channels allowed, SYN 4 pushes out 1 and SYN 5 pushes out 2,
        // leaving 3, 4 and 5.
        SynAll(1, 2, 3, 4, 5);
        Assert.Equal(new uint[] { 3, 4, 5 }, rServer.Accepted.Where(c => c.IsHalfOpen).Select(c => c.RemoteConn));
        Assert.All(rServer.Accepted, c => Assert.False(c.HoldsBuffers));
        // Each SYN got its ACK; each pushed-out channel one FIN, not four.
        List<byte[]> rAnswers = rPeer.Drain();
        Assert.Equal(5, rAnswers.Count(d => d[0] == 2));
        Assert.Equal(2, rAnswers.Count(d => d[0] == 3));

        Open(5);
        SynAll(6);       // 4 channels from this address now: 5 established, 3, 4, 6 half-open
        SynAll(7);       // the channel cap is reached: the oldest half-open one (3) makes room
        Assert.True(rServer.Of(3).IsDisposed);
        Open(4);
        Open(6);
        Open(7);
        Assert.Equal(0, rServer.Service.HalfOpenCount);
        // Empties the earlier answers, so that the check after the next SYN sees only what that
        // SYN caused.
        rPeer.Drain();

        // Four established channels from this address: the next SYN is refused and nothing is pushed out.
        SynAll(8);
        Assert.Equal(1, rServer.Service.RefusedSyns);
        Assert.DoesNotContain(rPeer.Drain(), d => d[0] == 2);
        Assert.Equal(4, rServer.Accepted.Count(c => !c.IsDisposed));
        // Channels 1, 2 and 3 were pushed out by now, so this also shows that being pushed out
        // does not call ErrorCallback.
        Assert.Empty(rServer.Errors);

        // Room again once one closes; a client that then stays silent is ended by the silence rule.
        rServer.Of(7).Dispose();
        SynAll(8);
        KChannel rSilent = rServer.Of(8);
        Assert.True(rSilent.IsHalfOpen);
        // One past the timeout, so the limit is exceeded and not just met. The clock jumps for the
        // whole service, but only the silent channel is checked.
        rServer.Now += KChannel.RECV_TIMEOUT + 1;
        rLoop.Step();
        Assert.True(rSilent.IsDisposed);
        Assert.Equal(NetworkErrorCode.ERR_KcpRecvTimeout, rServer.Errors[rSilent.Id]);
        Assert.Equal(0, rServer.Service.HalfOpenCount);
    }
}
