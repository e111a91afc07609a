using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Entry of the benchmark suite; pass BenchmarkDotNet's own options (--filter and the like). Three tools run
/// outside it: <c>bounds</c> (what hostile clients make the servers hold, <see cref="ServerBoundsMeasure"/>),
/// <c>idle-cpu</c> (<see cref="IdleLobbyCpu"/>) and its bare-window peer <c>idle-peer</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bounds")
        {
            ServerBoundsMeasure.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "idle-cpu") return IdleLobbyCpu.Run(args);
        if (args.Length > 0 && args[0] == "idle-peer") return IdleLobbyPeer.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
