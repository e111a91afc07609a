using System.Buffers.Binary;
using System.Net;
using Frame;

namespace Frame.Tests;

/// <summary>The accepting side of the KCP transport: many clients on one socket, and hostile datagrams.</summary>
public class NetKcpListenTests
{
    private static string U32(uint n) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, n); return Convert.ToHexString(b); }

    [Fact]
    public void Syn_IsAnsweredWithTheAck_AndARepeatedSynGetsTheSameAckAgain()
    {
        using var rLoop = new NetTestLoop();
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
        var rChannel = (KChannel)rServer.GetChannel(1001)!;
        Assert.Equal(1001u, rChannel.Id);
        Assert.Equal(ChannelType.Accept, rChannel.ChannelType);
        Assert.Equal(rPeer.EndPoint, rChannel.RemoteAddress);
        Assert.Equal("02000000" + U32(4242) + U32(1001), Convert.ToHexString(rPeer.Receive()!));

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

        public EchoServer() { _ = AcceptLoop(); }

        public int ErrorCount => mErrors.Count;

        private async Task AcceptLoop()
        {
            while (true)
            {
                AChannel c;
                try { c = await Service.AcceptChannel(); } catch { return; }
                Accepted.Add(c);
                c.ErrorCallback += (ch, e) => { mErrors[ch.Id] = e; ch.Dispose(); };
                _ = Echo(c);
            }
        }

        private static async Task Echo(AChannel c)
        {
            while (!c.IsDisposed)
            {
                Packet p;
                try { p = await c.Recv(); } catch { return; }
                var rReply = new byte[8 + p.Length];
                BinaryPrimitives.WriteInt32LittleEndian(rReply, p.Length);
                BinaryPrimitives.WriteUInt16LittleEndian(rReply.AsSpan(6), p.Opcode);
                Buffer.BlockCopy(p.Bytes, 0, rReply, 8, p.Length);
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
            int k = i;
            rGot[k] = new List<string>();
            rSessions[k] = new NetworkSession(null, rClientService.ConnectChannel(rServer.Service.LocalEndPoint!), (op, ms) => rGot[k].Add(op + ":" + ms.Length));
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
        rLoop.RunUntil(() => rGot.Count == 3, 10, "first echoes");
        var rLiveIds = rServer.Accepted.Select(c => c.Id).ToArray();

        using var rAttacker = new NetRawPeer { Target = rServer.Service.LocalEndPoint };
        var rRandom = new Random(1234);
        for (int i = 0; i < 3000; i++)
        {
            int nKind = rRandom.Next(6);
            int nSize = nKind switch { 0 => rRandom.Next(0, 4), 1 => rRandom.Next(4, 16), _ => rRandom.Next(24, 600) };
            var d = new byte[nSize];
            rRandom.NextBytes(d);
            if (nSize >= 4)
            {
                uint nId = nKind switch
                {
                    1 => (uint)rRandom.Next(1, 4),                    // handshake types, random sizes and ids
                    2 => rLiveIds[rRandom.Next(rLiveIds.Length)],     // a live channel's id from a foreign sender
                    3 => (uint)rRandom.Next(1000, 1010),              // ids near the live ones
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(d),  // anything
                };
                BinaryPrimitives.WriteUInt32LittleEndian(d, nId);
                if (nKind == 1 && nSize >= 12 && rRandom.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), rLiveIds[0]);
            }
            if (nSize > 0) rAttacker.SendTo(rAttacker.Target!, d);
            if (i % 50 == 0) rLoop.Step();
        }
        rLoop.RunFor(200);

        // The live channels carry on; the attacker could only open connections of its own (its SYNs).
        rGot.Clear();
        foreach (var s in rSessions) s.Send(2, new byte[1000]);
        rLoop.RunUntil(() => rGot.Count == 3, 10, "echoes after the attack");
        Assert.All(rGot, op => Assert.Equal(2, op));
        var rOriginal = rServer.Accepted.Take(3).ToList();
        Assert.All(rOriginal, c => Assert.False(c.IsDisposed));
        Assert.All(rServer.Accepted.Skip(3), c => Assert.Equal(rAttacker.EndPoint, c.RemoteAddress));
        Assert.True(rServer.Service.ChannelCount <= rServer.Accepted.Count);
    }
}
