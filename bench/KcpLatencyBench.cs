/*
 * Times single round trips of a 100-byte message through a lossy UDP relay, over a KCP session and
 * over LiteNetLib. Each benchmark has its own setup and cleanup, tied to it by Target, so only one
 * of the two stacks is built per case. Setup starts the server, puts the relay in front of it,
 * connects the client through the relay and waits for a first echo. The benchmark then sends one
 * message at a time and pumps the loop until the echo counter moves, and cleanup prints the
 * percentiles of the collected samples.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Frame;
using LiteNetLib;
using Server.Game;

namespace Bench;

/// <summary>
/// Delivery latency through a relay that drops 10 % of the datagrams each way: one 100-byte message
/// at a time, sent and echoed (KCP session to the demo server against LiteNetLib reliable-ordered to an
/// echoing LiteNetLib server). The mean is BenchmarkDotNet's; p50 and p99 of the individual round trips
/// are printed at the end of each case ("// latency ...").
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class KcpLatencyBench
{
    private const int MESSAGES = 300;

    private readonly BenchLoop mLoop = new();
    private readonly byte[] mBody = new byte[100];
    /// <summary>
    /// Round trips in milliseconds, added by every call of the benchmark method and not cleared
    /// between iterations, so warm-up samples are part of the printed percentiles.
    /// </summary>
    private readonly List<double> mSamples = new();
    private KcpLossyRelay mRelay = null!;

    private GameServer mServer = null!;
    private KService mKcp = null!;
    private NetworkSession mSession = null!;
    private int mEchoes;

    private NetManager mLnlServer = null!;
    private NetManager mLnlClient = null!;
    private NetPeer mPeer = null!;
    /// <summary>
    /// Raised by the client's receive handler, which runs inside PollEvents on the pumping thread,
    /// so a plain int is enough.
    /// </summary>
    private int mLnlEchoes;

    [GlobalSetup(Target = nameof(KcpSession))]
    public void SetupKcp()
    {
        mServer = new GameServer(new GameServerOptions { Tcp = false, KcpPort = 0 }).Start();
        mRelay = new KcpLossyRelay(mServer.KcpEndPoint!, 0.10, 7);
        mLoop.Install();
        mKcp = new KService();
        // Any message the session hands over counts as an echo; neither the opcode nor the content
        // is checked.
        mSession = new NetworkSession(null, mKcp.ConnectChannel(mRelay.EndPoint), (op, ms) => mEchoes++);
        // One echo is completed here so that connecting does not fall into the first timed sample.
        mSession.Send(GameOpcode.Echo, mBody);
        mLoop.Pump(() => mEchoes == 1, mKcp.Update, 20);
    }

    [GlobalSetup(Target = nameof(LiteNetLibReliableOrdered))]
    public void SetupLiteNetLib()
    {
        mLoop.Install();
        var rServerListener = new EventBasedNetListener();
        rServerListener.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        rServerListener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // The reply is sent straight from the reader's buffer, so Recycle has to come after
            // it.
            peer.Send(reader.RawData, reader.Position, reader.AvailableBytes, DeliveryMethod.ReliableOrdered);
            reader.Recycle();
        };
        // With UnsyncedEvents the server's handlers run on LiteNetLib's own threads, so nothing
        // has to poll the server.
        mLnlServer = new NetManager(rServerListener) { UnsyncedEvents = true, AutoRecycle = false };
        mLnlServer.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        // The server was started on port 0, so its real port is known only after Start and the
        // relay must be created after it.
        mRelay = new KcpLossyRelay(new IPEndPoint(IPAddress.Loopback, mLnlServer.LocalPort), 0.10, 7);

        var rClientListener = new EventBasedNetListener();
        rClientListener.NetworkReceiveEvent += (peer, reader, channel, method) => { mLnlEchoes++; reader.Recycle(); };
        mLnlClient = new NetManager(rClientListener) { AutoRecycle = false };
        mLnlClient.Start();
        mPeer = mLnlClient.Connect("127.0.0.1", mRelay.EndPoint.Port, "bench")!;
        mLoop.Pump(() => mLnlClient.ConnectedPeersCount == 1, () => mLnlClient.PollEvents(), 20);
        mPeer.Send(mBody, DeliveryMethod.ReliableOrdered);
        mLoop.Pump(() => mLnlEchoes == 1, () => mLnlClient.PollEvents(), 20);
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of a call by the 300 messages, which makes the reported
    /// mean that of one round trip.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = MESSAGES)]
    public void LiteNetLibReliableOrdered()
    {
        for (int i = 0; i < MESSAGES; i++)
        {
            long nStart = Stopwatch.GetTimestamp();
            // The target is relative because the counter keeps running from setup through all
            // iterations: after the first echo it is 2.
            int nTarget = mLnlEchoes + 1;
            mPeer.Send(mBody, DeliveryMethod.ReliableOrdered);
            mLoop.Pump(() => mLnlEchoes >= nTarget, () => mLnlClient.PollEvents());
            mSamples.Add(Stopwatch.GetElapsedTime(nStart).TotalMilliseconds);
        }
    }

    [Benchmark(OperationsPerInvoke = MESSAGES)]
    public void KcpSession()
    {
        mLoop.Install();
        for (int i = 0; i < MESSAGES; i++)
        {
            long nStart = Stopwatch.GetTimestamp();
            int nTarget = mEchoes + 1;
            mSession.Send(GameOpcode.Echo, mBody);
            mLoop.Pump(() => mEchoes >= nTarget, mKcp.Update);
            mSamples.Add(Stopwatch.GetElapsedTime(nStart).TotalMilliseconds);
        }
    }

    private void Report(string sWho)
    {
        mSamples.Sort();
        // Picks a sample by rank from the sorted list, without interpolation: with 300 samples, q
        // = 0.50 takes index 150. The Min keeps a q of 1 inside the list; at least one sample is
        // needed.
        double P(double q) => mSamples[Math.Min(mSamples.Count - 1, (int)(q * mSamples.Count))];
        // The drop count covers both directions since the relay was created, connection setup
        // included.
        Console.WriteLine($"// latency {sWho}: n={mSamples.Count} p50={P(0.50):F2} ms p99={P(0.99):F2} ms max={mSamples[^1]:F2} ms dropped={mRelay.Dropped}");
    }

    [GlobalCleanup(Target = nameof(KcpSession))]
    public void CleanupKcp()
    {
        // Report comes first, while the relay it reads the drop count from is still in place.
        Report("kcp");
        mSession.Dispose();
        mKcp.Dispose();
        mServer.Dispose();
        mRelay.Dispose();
    }

    [GlobalCleanup(Target = nameof(LiteNetLibReliableOrdered))]
    public void CleanupLiteNetLib()
    {
        Report("litenetlib");
        mLnlClient.Stop();
        mLnlServer.Stop();
        mRelay.Dispose();
    }
}
