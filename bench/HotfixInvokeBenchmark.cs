using System.Reflection;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Frame;
using Kiln;

namespace Bench;

/// <summary>What the host's calls reach: a module object with a frame hook and a one-argument event.</summary>
public sealed class HotfixBenchTarget
{
    public int Frames;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Update_Proxy() => Frames++;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void OnApplicationPause(bool paused)
    {
        if (paused) Frames++;
    }
}

/// <summary>
/// <see cref="HotfixManager.Invoke"/> by name (the per-frame forwarding of the bridges), against a direct
/// call and a cached delegate on the same module object. The module is this benchmark assembly loaded a
/// second time from its bytes, as the host loads a downloaded module.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HotfixInvokeBenchmark
{
    private HotfixManager mManager = null!;
    private HotfixObject mHandle = null!;
    private Action mUpdate = null!;
    private Action<bool> mPause = null!;
    private readonly object?[] mPaused = { true };
    private HotfixBenchTarget mLocal = null!;

    [GlobalSetup]
    public void Setup()
    {
        mManager = HotfixManager.Instance;
        mManager.Initialize();
        mManager.InitApp(File.ReadAllBytes(typeof(HotfixBenchTarget).Assembly.Location), null);
        mHandle = mManager.Instantiate(typeof(HotfixBenchTarget).FullName!)!;
        object target = mHandle.Object!;
        if (target.GetType() == typeof(HotfixBenchTarget)) throw new InvalidOperationException("the module was not loaded on its own");
        MethodInfo update = target.GetType().GetMethod("Update_Proxy")!;
        MethodInfo pause = target.GetType().GetMethod("OnApplicationPause")!;
        mUpdate = update.CreateDelegate<Action>(target);
        mPause = pause.CreateDelegate<Action<bool>>(target);
        mLocal = new HotfixBenchTarget();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("frame hook")]
    public void Direct_Update() => mLocal.Update_Proxy();

    [Benchmark, BenchmarkCategory("frame hook")]
    public void CachedDelegate_Update() => mUpdate();

    [Benchmark, BenchmarkCategory("frame hook")]
    public object? Invoke_Update() => mManager.Invoke(mHandle, "Update_Proxy");

    [Benchmark, BenchmarkCategory("frame hook")]
    public object? InvokeParent_Update() => mHandle.InvokeParent("Hotfix.Core.THotfixMB`1<X>", "Update_Proxy");

    [Benchmark(Baseline = true), BenchmarkCategory("one argument")]
    public void Direct_Pause() => mLocal.OnApplicationPause(true);

    [Benchmark, BenchmarkCategory("one argument")]
    public void CachedDelegate_Pause() => mPause(true);

    [Benchmark, BenchmarkCategory("one argument")]
    public object? Invoke_Pause() => mManager.Invoke(mHandle, "OnApplicationPause", mPaused);
}
