using System.Reflection;
using System.Runtime.CompilerServices;
using Frame;
using Kiln;

namespace Client.Tests;

/// <summary>
/// The development reload in a running client: the real module, downloaded and started as a development build
/// loads it (collectible), is replaced by a changed build of itself; the main logic starts again, keeps the open
/// game session (the same session object, used by the new module) and the old module's context goes away.
/// </summary>
public sealed class ModuleReloadTests : IDisposable
{
    private readonly ModuleHarness mHarness = new();

    public ModuleReloadTests() => HotfixManager.Instance.Collectible = true;

    public void Dispose()
    {
        HotfixManager.Instance.Collectible = false;
        mHarness.Dispose();
    }

    private static object? Read(object rTarget, string rProperty) => ModuleHarness.Read(rTarget, rProperty);

    private static object Logic => HotfixGameMainLogic.Instance!.MainLogicHotfixObj!.Object!;

    private static NetworkSession? SessionOf(object rLogic)
    {
        object session = Read(rLogic, "Session")!;
        return (NetworkSession?)session.GetType().GetField("mSession", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(session);
    }

    /// <summary>The module with its lobby title "Lobby" changed to <paramref name="rTitle"/> (five letters): a second build.</summary>
    public static byte[] ModuleTitled(string rTitle)
    {
        byte[] bytes = ModuleHarness.ModuleBytes;
        byte[] title = new byte[] { 11 }.Concat(System.Text.Encoding.Unicode.GetBytes("Lobby")).Concat(new byte[] { 0 }).ToArray();
        int at = bytes.AsSpan().IndexOf(title);
        Assert.True(at > 0, "the lobby title is not in the module");
        System.Text.Encoding.Unicode.GetBytes(rTitle).CopyTo(bytes, at + 1);
        return bytes;
    }

    // Everything that touches the old module stays in this frame, so no local of the test holds it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (NetworkSession Session, WeakReference Old, WeakReference OldLogic) StartAndReload(HeadlessEngine rEngine, byte[] rChanged)
    {
        object logic = mHarness.StartClient(rEngine, "kcp");
        object session = Read(logic, "Session")!;
        rEngine.RunUntil(() => Read(session, "LastLogin") != null, 1200);
        Assert.Equal("CONNECTED", Read(session, "State")!.ToString());
        Assert.Equal("Lobby", ModuleHarness.TextOf("Title"));
        Assert.True(logic.GetType().Assembly.IsCollectible);
        NetworkSession open = SessionOf(logic)!;
        long player = (long)Read(session, "PlayerId")!;

        WeakReference old = HotfixReload.Reload(rChanged);
        object fresh = Logic;
        Assert.NotSame(logic, fresh);
        Assert.NotSame(logic.GetType(), fresh.GetType());
        Assert.Equal(player, (long)Read(Read(fresh, "Session")!, "PlayerId")!);
        return (open, old, new WeakReference(logic));
    }

    [Fact]
    public void AChangedModuleReplacesTheRunningOne_KeepingTheOpenSession_AndTheOldContextIsCollected()
    {
        mHarness.PackModule(ModuleHarness.ModuleBytes, 1);
        using var engine = HeadlessEngine.Start();
        (NetworkSession open, WeakReference old, WeakReference oldLogic) = StartAndReload(engine, ModuleTitled("Arena"));

        // The main logic started again: the new build's lobby (one lobby, the old one gone), its statics set anew.
        object logic = Logic;
        Assert.Same(logic, logic.GetType().GetProperty("Current", BindingFlags.Static | BindingFlags.Public)!.GetValue(null));
        Assert.Equal("Arena", ModuleHarness.TextOf("Title"));
        Assert.Single(EngineObject.FindObjectsOfType<Framework.ZephyrUI.ViewContainer>(true), v => EngineObject.IsAlive(v));
        Assert.NotNull(HotfixGameMainLogic.Instance!.BattleHotfixObj!.Object);
        Assert.Contains("uiview_lobby", UIItemPoolObj.Instance.GetPools());

        // The same session object, still open, now the new module's: its echo comes back to the new module.
        object session = Read(logic, "Session")!;
        Assert.Same(open, SessionOf(logic));
        Assert.False(open.IsDisposed);
        Assert.Equal("CONNECTED", Read(session, "State")!.ToString());
        Assert.True((bool)ModuleHarness.Call(session, "SendEcho", "after the reload")!);
        engine.RunUntil(() => (string?)Read(session, "LastEcho") == "after the reload", 600);
        Assert.Equal("after the reload", Read(session, "LastEcho"));
        Assert.Equal(1, NetworkClient.Instance.SessionCount);

        // Nothing holds the old module: its context unloads (the engine's deferred destroys run first).
        bool unloaded = false;
        for (int i = 0; i < 20 && !unloaded; i++)
        {
            engine.Step();
            unloaded = HotfixReload.IsUnloaded(old, 2);
        }
        Assert.False(oldLogic.IsAlive);
        Assert.True(unloaded, "the old module's load context is still alive");
    }

    private static object Battle => HotfixGameMainLogic.Instance!.BattleHotfixObj!.Object!;

    // The old module's objects stay in this frame, so no local of the test holds them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (byte Side, WeakReference Old) JoinAndReload(HeadlessEngine rEngine, int nRoom)
    {
        object logic = mHarness.StartClient(rEngine, "kcp");
        object session = Read(logic, "Session")!;
        rEngine.RunUntil(() => Read(session, "LastLogin") != null, 1200);
        object battle = Battle;
        Assert.True((bool)ModuleHarness.Call(battle, "Start", nRoom)!, (string?)Read(battle, "StartRefusal"));
        object connection = Read(battle, "Connection")!, world = Read(battle, "World")!;
        rEngine.RunUntil(() => (bool)Read(connection, "Joined")! && (int)Read(world, "StatesApplied")! >= 3, 3000);
        Assert.True((bool)Read(connection, "Joined")!);
        byte side = (byte)Read(world, "MySide")!;
        WeakReference old = HotfixReload.Reload(ModuleTitled("Arena"));
        Assert.NotSame(battle, Battle);
        return (side, old);
    }

    [Fact]
    public void AReloadDuringABattle_TakesTheSameSeatBack_WithTheSameSession()
    {
        const int ROOM = 41;
        mHarness.PackModule(ModuleHarness.ModuleBytes, 1);
        using var engine = HeadlessEngine.Start(frameTime: 0.02f);
        (byte side, WeakReference old) = JoinAndReload(engine, ROOM);

        // The new battle entry joins again with the seat's token: the same side, the room's state back, no second seat.
        object battle = Battle;
        Assert.True((bool)Read(battle, "InBattle")!);
        Assert.Equal(ROOM, (int)Read(battle, "Room")!);
        object connection = Read(battle, "Connection")!, world = Read(battle, "World")!;
        engine.RunUntil(() => (bool)Read(connection, "Joined")! && (int)Read(world, "StatesApplied")! >= 1, 3000);
        Assert.True((bool)Read(connection, "Joined")!, "the seat was not taken back: " + Read(connection, "JoinStatus"));
        Assert.Equal(side, (byte)Read(world, "MySide")!);
        Assert.Single(mHarness.Game.Battle.Room(ROOM)!.Players);
        Assert.NotNull(Read(battle, "Screen"));
        Assert.Equal(1, NetworkClient.Instance.SessionCount);

        bool unloaded = false;
        for (int i = 0; i < 20 && !unloaded; i++)
        {
            engine.Step();
            unloaded = HotfixReload.IsUnloaded(old, 2);
        }
        Assert.True(unloaded, "the old module's load context is still alive");
    }

    [Fact]
    public void TheWatcherReloadsTheModuleFileOnceItChanges_AndSaysTheOldOneIsGone()
    {
        mHarness.PackModule(ModuleHarness.ModuleBytes, 1);
        string file = Path.Combine(mHarness.Pack.Top, "dev", "Hotfix.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ModuleHarness.ModuleBytes);
        using var engine = HeadlessEngine.Start();
        mHarness.StartClient(engine, "kcp");
        var watcher = new SceneObject("Watcher").AddComponent<HotfixModuleWatcher>();
        watcher.ModulePath = file;

        // The file as the client started with it reloads nothing.
        engine.Step(120);
        Assert.Equal(0, watcher.Reloads);
        Assert.Equal("Lobby", ModuleHarness.TextOf("Title"));

        File.WriteAllBytes(file, ModuleTitled("Arena"));
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        engine.RunUntil(() => watcher.Reloads == 1, 600);
        Assert.Equal("Arena", ModuleHarness.TextOf("Title"));
        engine.RunUntil(() => watcher.LastUnloaded, 60);
        Assert.True(watcher.LastUnloaded, "the watcher did not find the old module unloaded");
        Assert.True(mHarness.Pack.Logged("the module before the reload is unloaded", LogType.Log));
    }

    [Fact]
    public void DevModuleOptionNeedsAnExistingFile()
    {
        string file = Path.Combine(mHarness.Pack.Top, "Hotfix.dll");
        File.WriteAllBytes(file, new byte[] { 1 });
        Assert.True(Client.ClientOptions.DevelopmentBuild);
        Assert.Equal(file, Client.ClientOptions.Parse(new[] { "--dev-module", file }, out _)!.DevModule);
        Assert.Null(Client.ClientOptions.Parse(new[] { "--dev-module", file + ".missing" }, out string? error));
        Assert.Contains("names no file", error);
    }
}
