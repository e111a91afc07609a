using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// The KCP engine alone: two engines over an in-memory link on a virtual clock, configured as the
/// transport's channel configures them (MTU 512, no-delay 1/10/2/1, default windows), one way.
/// One operation = every message sent and received; the result columns divide it per message.
/// The reordering case also reports the segments resent (timeouts plus fast resends) against the
/// segments the messages need, in the console log.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class KcpEngineBench
{
    public enum LinkKind { Clean, Loss10, DupReorder }

    [Params(100, 4096)] public int MessageSize;
    [Params(LinkKind.Clean, LinkKind.Loss10, LinkKind.DupReorder)] public LinkKind Link;

    private byte[] mSend = null!;
    private byte[] mRecv = null!;

    private int Count => MessageSize == 100 ? 100_000 : 10_000;

    [GlobalSetup]
    public void Setup()
    {
        mSend = new byte[MessageSize];
        new Random(3).NextBytes(mSend);
        mRecv = new byte[65536];
    }

    [Benchmark]
    public long OneWay()
    {
        var (rAtoB, rBtoA) = Link switch
        {
            LinkKind.Clean => (new KcpMemoryLink(1, 0, 0, 5, 5), new KcpMemoryLink(2, 0, 0, 5, 5)),
            LinkKind.Loss10 => (new KcpMemoryLink(1, 0.10, 0, 5, 5), new KcpMemoryLink(2, 0.10, 0, 5, 5)),
            _ => (new KcpMemoryLink(1, 0, 0.05, 0, 50), new KcpMemoryLink(2, 0, 0.05, 0, 50)),
        };
        uint nNow = 1_000_000;
        var a = new ThridLib.Kcp.Kcp(2001, (b, n) => rAtoB.Send(b, n, nNow));
        var b = new ThridLib.Kcp.Kcp(1001, (r, n) => rBtoA.Send(r, n, nNow));
        foreach (var k in new[] { a, b })
        {
            k.SetMtu(512);
            k.NoDelay(1, 10, 2, 1);
        }

        int nCount = Count, nSent = 0, nReceived = 0;
        long nBytes = 0;
        while (nReceived < nCount)
        {
            while (nSent < nCount && a.WaitSnd < 512)
            {
                a.Send(mSend, 0, MessageSize);
                nSent++;
            }
            nNow += 5;
            rAtoB.Deliver(nNow, b);
            rBtoA.Deliver(nNow, a);
            a.Update(nNow);
            b.Update(nNow);
            int n;
            while ((n = b.Recv(mRecv)) >= 0) { nReceived++; nBytes += n; }
        }
        if (Link == LinkKind.DupReorder)
        {
            long nSegments = (long)nCount * ((MessageSize + a.Mss - 1) / a.Mss);
            Console.WriteLine($"// resent segments {a.RetransmitCount + a.FastRetransmitCount} for {nSegments} needed");
        }
        return nBytes;
    }
}
