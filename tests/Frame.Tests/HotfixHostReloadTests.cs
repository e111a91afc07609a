using System.Reflection;
using System.Runtime.CompilerServices;
using Kiln;

namespace Frame.Tests;

/// <summary>The host's development reload with the test module: refused reloads leave the module running; a reload closes, unloads and starts again.</summary>
public sealed class HotfixHostReloadTests : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    public void Dispose()
    {
        HotfixManager.Instance.Collectible = false;
        HotfixManager.Instance.Reset();
        HotfixGameMainLogic.Instance = null;
        HotfixGameMainLogic.hotfixUpdate = null;
        HotfixGameMainLogic.lateUpdate = null;
        mEngine.Dispose();
    }

    private static HotfixGameMainLogic Start(bool bCollectible)
    {
        HotfixManager manager = HotfixManager.Instance;
        manager.Collectible = bCollectible;
        HotfixTestModuleFile.LoadFresh();
        var main = new SceneObject("Main").AddComponent<HotfixGameMainLogic>();
        main.MainLogicScript = "Hotfix.Test.MainLogic";
        main.BattleScript = "Hotfix.Test.Battle";
        main.Initialize();
        HotfixTestModuleFile.TakeProbe();
        return main;
    }

    public static TheoryData<bool, byte[], Type> Refused => new()
    {
        // A module loaded the ordinary way cannot be let go.
        { false, HotfixTestModuleFile.Bytes, typeof(InvalidOperationException) },
        // A new file that is no assembly: the old module keeps running.
        { true, new byte[] { 0x4D, 0x5A, 1, 2, 3 }, typeof(BadImageFormatException) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedReloadLeavesTheRunningModuleAsItWas(bool bCollectible, byte[] rBytes, Type rError)
    {
        HotfixGameMainLogic main = Start(bCollectible);
        Assembly before = HotfixManager.Instance.Assembly!;
        object logic = main.MainLogicHotfixObj!.Object!;

        Assert.IsType(rError, Record.Exception(() => HotfixReload.Reload(rBytes)));
        Assert.Same(before, HotfixManager.Instance.Assembly);
        Assert.Same(logic, main.MainLogicHotfixObj!.Object);
        Assert.NotNull(HotfixGameMainLogic.hotfixUpdate);
        Assert.Equal(string.Empty, HotfixTestModuleFile.TakeProbe());
        Assert.False(HotfixReload.InProgress);
    }

    // The old module's probe is read inside this frame, so no local of the test holds the old module.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string OldCalls, WeakReference Old) Reload()
    {
        MethodInfo take = HotfixManager.Instance.GetType("Hotfix.Test.Probe")!.GetMethod("Take")!;
        WeakReference old = HotfixReload.Reload(HotfixTestModuleFile.Bytes);
        return ((string)take.Invoke(null, null)!, old);
    }

    [Fact]
    public void AReloadClosesTheOldModule_StartsTheNewOne_AndTheOldContextIsCollected()
    {
        HotfixGameMainLogic main = Start(bCollectible: true);
        Assert.Throws<InvalidOperationException>(() => HotfixReload.Keep("x", new object()));

        (string oldCalls, WeakReference old) = Reload();
        // The test module's battle has no Close: it is skipped, and the main logic's runs.
        Assert.Equal("Close", oldCalls);
        Assert.Equal("MainLogic.ctor,Battle.ctor,MainLogic.Initialize,Battle.Initialize", HotfixTestModuleFile.TakeProbe());
        Assert.True(HotfixManager.Instance.Assembly!.IsCollectible);
        Assert.NotNull(HotfixGameMainLogic.hotfixUpdate);
        mEngine.Step(3);
        Assert.Equal(3, (int)main.MainLogicHotfixObj!.Object!.GetType().GetField("Frames")!.GetValue(main.MainLogicHotfixObj.Object)!);
        Assert.True(HotfixReload.IsUnloaded(old), "the old module's load context is still alive");
    }
}
