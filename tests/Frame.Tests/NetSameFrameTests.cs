using System.Buffers.Binary;
using System.Net;
using Frame;
using Kiln;

namespace Frame.Tests;

/// <summary>A received message reaches the module's callback in the frame in which its datagram is read.</summary>
public class NetSameFrameTests
{
    /// <summary>Notes, after the frame's routines (where socket completions run), whether the peer's segment has been read.</summary>
    private sealed class ReadWatcher : Behaviour
    {
        public KChannel? Channel;
        public int FrameRead = -1;

        public override void LateUpdate()
        {
            // The peer advertises a window of 600 segments; ours starts from the default 512 until one arrives.
            if (FrameRead < 0 && Channel?.Kcp?.RemoteWindow == 600) FrameRead = Time.FrameCount;
        }
    }

    [Fact]
    public void KcpMessage_ReachesTheCallback_InTheFrameItsDatagramIsRead()
    {
        using var rEngine = HeadlessEngine.Start();
        using var rPeer = new NetRawPeer();
        var rClient = new NetworkClient();
        rClient.Initialize(NetworkProtocol.KCP);
        var rCallbackFrames = new List<int>();
        bool bConnected = false;
        NetworkSession rSession = rClient.Create(rPeer.EndPoint, (op, ms) => rCallbackFrames.Add(Time.FrameCount),
            (st, e) => bConnected |= st == NetWorkState.CONNECTED)!;
        var c = (KChannel)rSession.Channel;
        rPeer.Target = new IPEndPoint(IPAddress.Loopback, ((KService)rClient.Service!).LocalEndPoint!.Port);
        rPeer.SendAck(c.Conn, 7777);
        rEngine.RunNet(() => bConnected, rClient.Update);

        var rWatcher = new SceneObject("watcher").AddComponent<ReadWatcher>();
        rWatcher.Channel = c;
        rPeer.StartKcp(c.Conn);
        rPeer.Engine!.WndSize(600, 600);
        byte[] rMessage = Convert.FromHexString("02000000" + "0000" + "0700" + "BEEF");
        rPeer.Engine.Send(rMessage, 0, rMessage.Length);
        rPeer.Pump();
        rEngine.RunNet(() => rCallbackFrames.Count == 1 && rWatcher.FrameRead >= 0, rClient.Update);

        Assert.Equal(rWatcher.FrameRead, rCallbackFrames[0]);
        rClient.Dispose();
    }

    [Fact]
    public void PacketSource_CompletedOnAWorker_ResumesOnTheMainThread()
    {
        using var rEngine = HeadlessEngine.Start();
        var rSource = new PacketCompletionSource();
        int nResumedOn = -1;
        int nMain = Environment.CurrentManagedThreadId;
        async Task Consume()
        {
            await rSource.Wait();
            nResumedOn = Environment.CurrentManagedThreadId;
        }
        // The engine's main thread (this one) awaits with the main-thread context current.
        Task rConsumer = Consume();
        var rWorker = new Thread(() => rSource.SetResult(new Packet(16)));
        rWorker.Start();
        Assert.True(rWorker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(-1, nResumedOn);
        rEngine.RunUntil(() => nResumedOn != -1, 10);
        Assert.Equal(nMain, nResumedOn);
        Assert.True(rConsumer.IsCompletedSuccessfully);
    }
}
