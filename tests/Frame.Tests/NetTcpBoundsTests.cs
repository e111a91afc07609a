using System.Net;
using System.Net.Sockets;
using Frame;

namespace Frame.Tests;

/// <summary>What a TCP client can make a listening service hold: connections, time, unsent bytes, oversized frames.</summary>
public class NetTcpBoundsTests
{
    /// <summary>A listening service on a virtual clock whose accepted channels wait for frames and record their errors.</summary>
    private sealed class Listening : IDisposable
    {
        public readonly NetTestLoop Loop = new();
        public readonly TService Service;
        public readonly List<TChannel> Accepted = new();
        public readonly Dictionary<uint, int> Errors = new();
        public readonly List<ushort> Received = new();
        public long Now = 1_700_000_000_000;

        private readonly bool mReceive;

        public Listening(NetLimits rLimits, bool bReceive = true)
        {
            mReceive = bReceive;
            Service = new TService(new IPEndPoint(IPAddress.Loopback, 0)) { Limits = rLimits, ClockSource = () => Now };
            Loop.EachStep = Service.Update;
            _ = AcceptLoop();
        }

        private async Task AcceptLoop()
        {
            while (true)
            {
                TChannel c;
                try { c = (TChannel)await Service.AcceptChannel(); } catch { return; }
                Accepted.Add(c);
                c.ErrorCallback += (ch, e) => { Errors[ch.Id] = e; ch.Dispose(); };
                if (mReceive) _ = Receive(c);
            }
        }

        private async Task Receive(TChannel c)
        {
            while (!c.IsDisposed)
            {
                try { Received.Add((await c.Recv()).Opcode); } catch { return; }
            }
        }

        public TcpClient Connect()
        {
            int nBefore = Accepted.Count + (int)Service.RefusedConnections;
            var rClient = new TcpClient();
            rClient.Connect(Service.LocalEndPoint!);
            Loop.RunUntil(() => Accepted.Count + Service.RefusedConnections > nBefore, 5, "the accept");
            return rClient;
        }

        public void Dispose()
        {
            Service.Dispose();
            Loop.Dispose();
        }
    }

    private static byte[] Frame(ushort nOpcode, int nBody)
    {
        var b = new byte[10 + nBody];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), nBody);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), nOpcode);
        return b;
    }

    /// <summary>Whether the server has closed the client's connection (end of stream or reset), waiting a bounded time.</summary>
    private static bool ClosedByServer(TcpClient rClient, NetTestLoop rLoop)
    {
        bool bClosed = false;
        rLoop.RunUntil(() =>
        {
            if (!rClient.Client.Poll(0, SelectMode.SelectRead)) return false;
            try { bClosed = rClient.Client.Receive(new byte[1 << 16]) == 0; }
            catch (SocketException) { bClosed = true; }
            return bClosed;
        }, 5, "the server to close the connection");
        return bClosed;
    }

    [Fact]
    public void IdleAndHalfSentConnections_AreClosed_WhileActiveOnesStay()
    {
        using var s = new Listening(new NetLimits { IdleTimeoutMs = 60_000, FrameTimeoutMs = 15_000 });
        using TcpClient rIdle = s.Connect(), rHalfHeader = s.Connect(), rHalfBody = s.Connect(), rActive = s.Connect();
        TChannel cIdle = s.Accepted[0], cHalfHeader = s.Accepted[1], cHalfBody = s.Accepted[2], cActive = s.Accepted[3];
        rHalfHeader.GetStream().Write(Frame(1, 0).AsSpan(0, 5));
        rHalfBody.GetStream().Write(Frame(2, 100).AsSpan(0, 60));
        s.Loop.RunUntil(() => cHalfHeader.BytesReceived == 5 && cHalfBody.BytesReceived == 60, 5, "the partial frames");

        // Complete frames every 10 s keep a connection alive and its frame clock fresh, also when each
        // arrives in two parts.
        for (int i = 0; i < 7; i++)
        {
            s.Now += 10_000;
            byte[] rFrame = Frame(3, 20);
            rActive.GetStream().Write(rFrame.AsSpan(0, 7));
            s.Loop.RunUntil(() => cActive.BytesReceived == i * 30 + 7, 5, "the first part");
            s.Loop.Step();
            s.Now += 100;
            rActive.GetStream().Write(rFrame.AsSpan(7));
            s.Loop.RunUntil(() => s.Received.Count == i + 1, 5, "an active frame");
            s.Loop.Step();
            if (i == 1)
            {
                // 20 s after the partial frames began: both are past the frame time-out, the idle one is not yet idle.
                Assert.Equal(NetworkErrorCode.ERR_FrameTimeout, s.Errors[cHalfHeader.Id]);
                Assert.Equal(NetworkErrorCode.ERR_FrameTimeout, s.Errors[cHalfBody.Id]);
                Assert.False(cIdle.IsDisposed);
            }
        }
        Assert.Equal(NetworkErrorCode.ERR_IdleTimeout, s.Errors[cIdle.Id]);
        Assert.False(cActive.IsDisposed);
        Assert.Equal(3, s.Errors.Count);
        Assert.True(ClosedByServer(rIdle, s.Loop));
        Assert.True(ClosedByServer(rHalfHeader, s.Loop));
        Assert.True(ClosedByServer(rHalfBody, s.Loop));
        Assert.Equal(1, s.Service.AcceptedCount);
    }

    [Fact]
    public void ConnectionsBeyondTheCaps_AreClosedAtOnce_AndRoomComesBackWhenOneCloses()
    {
        using var s = new Listening(new NetLimits { MaxChannels = 3 });
        using TcpClient a = s.Connect(), b = s.Connect(), c = s.Connect();
        using TcpClient rRefused = s.Connect();
        Assert.Equal(3, s.Accepted.Count);
        Assert.Equal(1, s.Service.RefusedConnections);
        Assert.True(ClosedByServer(rRefused, s.Loop));

        s.Accepted[0].Dispose();
        using TcpClient d = s.Connect();
        Assert.Equal(4, s.Accepted.Count);
        d.GetStream().Write(Frame(9, 3));
        s.Loop.RunUntil(() => s.Received.Contains((ushort)9), 5, "a frame on the new connection");
        Assert.Equal(3, s.Service.AcceptedCount);
    }

    [Fact]
    public void ClientThatNeverReads_IsClosedWithTheSendQueueError()
    {
        using var s = new Listening(new NetLimits { MaxSendBytes = 256 * 1024 });
        using var rClient = new TcpClient { ReceiveBufferSize = 4096 };
        rClient.Connect(s.Service.LocalEndPoint!);
        s.Loop.RunUntil(() => s.Accepted.Count == 1, 5, "the accept");
        TChannel c = s.Accepted[0];
        byte[] rFrame = Frame(1, 60_000);
        // The client reads nothing: once the kernel's buffers are full, the frames pile up in the channel.
        for (int i = 0; i < 2000 && !c.IsDisposed; i++)
        {
            c.Send(rFrame, 0, rFrame.Length);
            s.Loop.Step();
        }
        Assert.True(c.IsDisposed);
        Assert.Equal(NetworkErrorCode.ERR_SendQueueFull, s.Errors[c.Id]);
    }

    [Fact]
    public void OversizedFrames_AreRefused_OnTheWayOutAndOnTheWayIn()
    {
        using var s = new Listening(new NetLimits());
        using TcpClient rClient = s.Connect();
        TChannel c = s.Accepted[0];

        // Out: a frame whose body the peer's packet storage cannot hold is refused; the channel carries on.
        var e = Assert.Throws<ArgumentException>(() => c.Send(new List<byte[]> { Frame(1, 0), new byte[ushort.MaxValue + 1] }));
        Assert.Contains("longer than", e.Message);
        Assert.False(c.IsDisposed);
        Assert.Equal(0, c.PendingSendBytes);

        // In: a header announcing a body longer than the storage ends the connection with error 5.
        rClient.GetStream().Write(Frame(2, 3));
        byte[] rHuge = Frame(3, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(rHuge.AsSpan(2), ushort.MaxValue + 1);
        rClient.GetStream().Write(rHuge);
        s.Loop.RunUntil(() => c.IsDisposed, 5, "the refusal");
        Assert.Equal(new ushort[] { 2 }, s.Received);
        Assert.Equal(NetworkErrorCode.ERR_PacketParserError, s.Errors[c.Id]);
    }

    [Fact]
    public async Task ReceiverThatFallsBehind_HoldsThePeerBack_InsteadOfBufferingWhatItSends()
    {
        using var s = new Listening(new NetLimits(), bReceive: false);
        using TcpClient rClient = s.Connect();
        TChannel c = s.Accepted[0];
        const int FRAMES = 300;
        // 18 MB of frames, written by another thread as fast as the connection takes them.
        Task rWriter = Task.Run(() =>
        {
            for (int i = 0; i < FRAMES; i++)
            {
                byte[] f = Frame((ushort)i, 60_000);
                f[10] = (byte)i;
                rClient.GetStream().Write(f);
            }
        });
        s.Loop.RunUntil(() => c.BytesReceived >= AChannel.RECV_HIGH_WATER, 10, "the buffer to fill");
        s.Loop.RunFor(100);
        Assert.InRange(c.BytesReceived, AChannel.RECV_HIGH_WATER, AChannel.RECV_HIGH_WATER + 8192);
        Assert.False(rWriter.IsCompleted);

        // Taking the frames lets the rest in, whole and in order.
        for (int i = 0; i < FRAMES; i++)
        {
            ValueTask<Packet> rNext = c.Recv();
            s.Loop.RunUntil(() => rNext.IsCompleted, 10, "frame " + i);
            // Completed: the await does not leave the loop's thread.
            Packet p = await rNext;
            Assert.Equal((i, 60_000, (byte)i), (p.Opcode, p.Length, p.Bytes[0]));
        }
        s.Loop.RunUntil(() => rWriter.IsCompleted, 10, "the writer");
        Assert.True(rWriter.IsCompletedSuccessfully);
        Assert.Empty(s.Errors);
    }
}
