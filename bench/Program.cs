using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Entry of the benchmark suite; pass BenchmarkDotNet's own options (--filter and the like).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
