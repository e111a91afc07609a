using ThridLib.Kcp;

namespace ThridLib.Tests.Kcp;

/// <summary>Two engines joined by two <see cref="LossyLink"/>s, stepped on a virtual millisecond clock.</summary>
public sealed class KcpTestPair
{
    public readonly ThridLib.Kcp.Kcp A;
    public readonly ThridLib.Kcp.Kcp B;
    public readonly LossyLink AtoB;
    public readonly LossyLink BtoA;
    public uint Now = 1_000_000;

    public KcpTestPair(LossyLink rAtoB, LossyLink rBtoA, Action<ThridLib.Kcp.Kcp>? rConfigure = null)
    {
        AtoB = rAtoB;
        BtoA = rBtoA;
        // Each side's conversation number is the other's id, as the transport sets them up.
        A = new ThridLib.Kcp.Kcp(2001, (b, n) => AtoB.Send(b, n, Now));
        B = new ThridLib.Kcp.Kcp(1001, (b, n) => BtoA.Send(b, n, Now));
        foreach (var k in new[] { A, B })
        {
            k.SetMtu(512);
            k.NoDelay(1, 10, 2, 1);
            rConfigure?.Invoke(k);
        }
    }

    public static KcpTestPair Perfect(int nDelay = 5) =>
        new(new LossyLink(1, 0, 0, nDelay, nDelay), new LossyLink(2, 0, 0, nDelay, nDelay));

    /// <summary>Advances the clock by <paramref name="nStep"/> ms: delivers due datagrams, then updates both engines.</summary>
    public void Step(uint nStep = 1)
    {
        Now += nStep;
        AtoB.Deliver(Now, d => B.Input(d, 0, d.Length));
        BtoA.Deliver(Now, d => A.Input(d, 0, d.Length));
        A.Update(Now);
        B.Update(Now);
    }
}
