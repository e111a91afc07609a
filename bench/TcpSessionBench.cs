using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Frame;
using Server.Game;

namespace Bench;

/// <summary>
/// Throughput of a TCP session to the demo game server (echo opcode), against a bare
/// NetworkStream loop that writes the same frames to the same server and reads the echoes back.
/// One operation = one frame out and its echo in.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class TcpSessionBench
{
    private const int MESSAGES = 5000;

    [Params(100, 4096)] public int MessageSize;

    private GameServer mServer = null!;
    private readonly BenchLoop mLoop = new();
    private TService mTcp = null!;
    private NetworkSession mSession = null!;
    private byte[] mBody = null!;
    private int mEchoes;

    private TcpClient mBare = null!;
    private NetworkStream mBareStream = null!;
    private byte[] mFrame = null!;
    private byte[] mReadBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        mBody = new byte[MessageSize];
        new Random(1).NextBytes(mBody);
        // One operation queues 5,000 frames at once (20 MB at 4 KB) each way: above the default send bound,
        // made for peers that do not read, which would close the channels.
        var rLimits = new NetLimits { MaxSendBytes = 32 << 20 };
        mServer = new GameServer(new GameServerOptions { Kcp = false, TcpPort = 0, Limits = rLimits }).Start();
        mLoop.Install();
        mTcp = new TService { Limits = rLimits };
        mSession = new NetworkSession(null, mTcp.ConnectChannel(mServer.TcpEndPoint!), (op, ms) => mEchoes++);
        mSession.Send(GameOpcode.Echo, mBody);
        mLoop.Pump(() => mEchoes == 1, null);

        mFrame = new byte[Packet.MinSize + MessageSize];
        BinaryPrimitives.WriteUInt16LittleEndian(mFrame, 20703);
        BinaryPrimitives.WriteInt32LittleEndian(mFrame.AsSpan(2), MessageSize);
        BinaryPrimitives.WriteUInt16LittleEndian(mFrame.AsSpan(8), GameOpcode.Echo);
        mBody.CopyTo(mFrame, Packet.MinSize);
        mReadBuffer = new byte[1 << 16];
        mBare = new TcpClient { NoDelay = true };
        mBare.Connect(mServer.TcpEndPoint!);
        mBareStream = mBare.GetStream();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MESSAGES)]
    public async Task BareNetworkStream()
    {
        // A plain thread-pool loop: not the session's main-thread context.
        SynchronizationContext.SetSynchronizationContext(null);
        long nExpected = (long)mFrame.Length * MESSAGES;
        Task rReader = Task.Run(() => ReadAll(nExpected));
        for (int i = 0; i < MESSAGES; i++) await mBareStream.WriteAsync(mFrame).ConfigureAwait(false);
        await rReader.ConfigureAwait(false);
    }

    private async Task ReadAll(long nBytes)
    {
        while (nBytes > 0)
        {
            int n = await mBareStream.ReadAsync(mReadBuffer.AsMemory(0, (int)Math.Min(mReadBuffer.Length, nBytes))).ConfigureAwait(false);
            if (n == 0) throw new IOException("server closed");
            nBytes -= n;
        }
    }

    [Benchmark(OperationsPerInvoke = MESSAGES)]
    public void TcpSession()
    {
        mLoop.Install();
        int nTarget = mEchoes + MESSAGES;
        for (int i = 0; i < MESSAGES; i++) mSession.Send(GameOpcode.Echo, mBody);
        mLoop.Pump(() => mEchoes >= nTarget, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mSession.Dispose();
        mBare.Dispose();
        mServer.Dispose();
    }
}
