using BenchmarkDotNet.Attributes;
using Base;

namespace Bench;

/// <summary>
/// Reading a service through <c>TSingleton&lt;T&gt;.Instance</c> once it exists, against reading a plain
/// static field. Each operation reads 16 times so the loop overhead does not hide the read.
/// </summary>
[MemoryDiagnoser]
public class SingletonBenchmark
{
    public sealed class BenchService : TSingleton<BenchService>
    {
        public int Value = 1;
        private BenchService() { }
    }

    private static BenchService? sPlainField;
    private const int READS = 16;

    [GlobalSetup]
    public void Setup() => sPlainField = BenchService.Instance;

    [Benchmark(Baseline = true, OperationsPerInvoke = READS)]
    public int PlainStaticField()
    {
        int sum = 0;
        for (int i = 0; i < READS; i++) sum += sPlainField!.Value;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = READS)]
    public int SingletonInstance()
    {
        int sum = 0;
        for (int i = 0; i < READS; i++) sum += BenchService.Instance.Value;
        return sum;
    }
}
