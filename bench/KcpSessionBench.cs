using System.Net;
using BenchmarkDotNet.Attributes;
using Frame;
using LiteNetLib;
using Server.Game;

namespace Bench;

/// <summary>
/// Message rate of a KCP session to the demo game server (echo opcode) against LiteNetLib's
/// reliable-ordered channel to an echoing LiteNetLib server, both over loopback, same message sizes
/// and connection counts. One operation = one message sent and its echo received.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class KcpSessionBench
{
    private const int MESSAGES = 2000;

    [Params(100, 4096)] public int MessageSize;
    [Params(1, 100)] public int Connections;

    private GameServer mServer = null!;
    private readonly BenchLoop mLoop = new();
    private KService mKcp = null!;
    private NetworkSession[] mSessions = null!;
    private byte[] mBody = null!;
    private int mEchoes;

    private NetManager mLnlServer = null!;
    private NetManager[] mLnlClients = null!;
    private NetPeer[] mPeers = null!;
    private int mLnlEchoes;

    [GlobalSetup(Target = nameof(KcpSession))]
    public void SetupKcp()
    {
        mBody = new byte[MessageSize];
        new Random(1).NextBytes(mBody);

        // One operation queues 2000 messages at once (8 MB at 4 KB) and all connections come from one
        // address: the default caps, made for hostile peers, would close or refuse them.
        var rLimits = new NetLimits { MaxHalfOpenPerAddress = Connections, MaxSendBytes = 32 << 20 };
        mServer = new GameServer(new GameServerOptions { Tcp = false, KcpPort = 0, Limits = rLimits }).Start();
        mLoop.Install();
        mKcp = new KService { Limits = rLimits };
        mSessions = new NetworkSession[Connections];
        for (int i = 0; i < Connections; i++)
            mSessions[i] = new NetworkSession(null, mKcp.ConnectChannel(mServer.KcpEndPoint!), (op, ms) => mEchoes++);
        foreach (NetworkSession s in mSessions) s.Send(GameOpcode.Echo, mBody);
        mLoop.Pump(() => mEchoes == Connections, mKcp.Update, 10);
        Console.WriteLine("// kcp sessions ready");
    }

    [GlobalSetup(Target = nameof(LiteNetLibReliableOrdered))]
    public void SetupLiteNetLib()
    {
        mBody = new byte[MessageSize];
        new Random(1).NextBytes(mBody);
        mLoop.Install();

        // LiteNetLib: the server echoes on its receive thread (no polling delay), the client polls in our loop.
        var rServerListener = new EventBasedNetListener();
        rServerListener.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        rServerListener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            peer.Send(reader.RawData, reader.Position, reader.AvailableBytes, DeliveryMethod.ReliableOrdered);
            reader.Recycle();
        };
        mLnlServer = new NetManager(rServerListener) { UnsyncedEvents = true, AutoRecycle = false };
        mLnlServer.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        // One client manager per connection: a manager holds one peer per remote endpoint.
        var rClientListener = new EventBasedNetListener();
        rClientListener.NetworkReceiveEvent += (peer, reader, channel, method) => { mLnlEchoes++; reader.Recycle(); };
        mLnlClients = new NetManager[Connections];
        mPeers = new NetPeer[Connections];
        for (int i = 0; i < Connections; i++)
        {
            mLnlClients[i] = new NetManager(rClientListener) { AutoRecycle = false };
            mLnlClients[i].Start();
            mPeers[i] = mLnlClients[i].Connect("127.0.0.1", mLnlServer.LocalPort, "bench")!;
        }
        mLoop.Pump(() => mLnlServer.ConnectedPeersCount == Connections && AllConnected(), PollLnl, 20);
        foreach (NetPeer p in mPeers) p.Send(mBody, DeliveryMethod.ReliableOrdered);
        mLoop.Pump(() => mLnlEchoes == Connections, PollLnl, 10);
        Console.WriteLine("// litenetlib peers ready");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MESSAGES)]
    public void LiteNetLibReliableOrdered()
    {
        int nTarget = mLnlEchoes + MESSAGES;
        for (int i = 0; i < MESSAGES; i++) mPeers[i % Connections].Send(mBody, DeliveryMethod.ReliableOrdered);
        mLoop.Pump(() => mLnlEchoes >= nTarget, PollLnl);
    }

    private void PollLnl()
    {
        for (int i = 0; i < mLnlClients.Length; i++) mLnlClients[i].PollEvents();
    }

    private bool AllConnected()
    {
        for (int i = 0; i < mLnlClients.Length; i++)
            if (mLnlClients[i].ConnectedPeersCount != 1) return false;
        return true;
    }

    [Benchmark(OperationsPerInvoke = MESSAGES)]
    public void KcpSession()
    {
        mLoop.Install();
        int nTarget = mEchoes + MESSAGES;
        for (int i = 0; i < MESSAGES; i++) mSessions[i % Connections].Send(GameOpcode.Echo, mBody);
        mLoop.Pump(() => mEchoes >= nTarget, mKcp.Update);
    }

    [GlobalCleanup(Target = nameof(KcpSession))]
    public void CleanupKcp()
    {
        foreach (NetworkSession s in mSessions) s.Dispose();
        mKcp.Dispose();
        mServer.Dispose();
    }

    [GlobalCleanup(Target = nameof(LiteNetLibReliableOrdered))]
    public void CleanupLiteNetLib()
    {
        foreach (NetManager m in mLnlClients) m.Stop();
        mLnlServer.Stop();
    }
}
