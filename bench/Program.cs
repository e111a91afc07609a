using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Entry of the benchmark suite; pass BenchmarkDotNet's own options (--filter and the like). "bounds" runs
/// the measurement of what hostile clients make the servers hold instead (<see cref="ServerBoundsMeasure"/>).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bounds")
        {
            ServerBoundsMeasure.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
