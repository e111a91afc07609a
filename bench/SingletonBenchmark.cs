using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Base;

namespace Bench;

/// <summary>
/// Reading a service through <c>TSingleton&lt;T&gt;.Instance</c> once it exists, against reading a plain
/// static field. "One" reads once per call. "Loop" reads 16 times and uses the object each time: there
/// the plain field may be hoisted out of the loop, while the instance check (which may call the creator)
/// is repeated, so it shows the cost of that check on a hot path.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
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

    [Benchmark(Baseline = true), BenchmarkCategory("One")]
    public BenchService PlainStaticField() => sPlainField!;

    [Benchmark, BenchmarkCategory("One")]
    public BenchService SingletonInstance() => BenchService.Instance;

    [Benchmark(Baseline = true, OperationsPerInvoke = READS), BenchmarkCategory("Loop")]
    public int PlainStaticFieldLoop()
    {
        int sum = 0;
        for (int i = 0; i < READS; i++) sum += sPlainField!.Value;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = READS), BenchmarkCategory("Loop")]
    public int SingletonInstanceLoop()
    {
        int sum = 0;
        for (int i = 0; i < READS; i++) sum += BenchService.Instance.Value;
        return sum;
    }
}
