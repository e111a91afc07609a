using Frame;
using Kiln;
using TestSupport;

namespace Client.Tests;

/// <summary>
/// The battle entry of the module the repository builds, delivered through a pack, loaded by the host and
/// started in a headless engine against the demo game server: the rules it reads from its lobby bundle, a
/// battle started through it that joins a room and receives its states, and what a bad rules file does.
/// </summary>
public sealed class BattleModuleTests : IDisposable
{
    private const int ROOM = 5;
    private readonly ModuleHarness mHarness = new();
    private readonly string mPreviousResources = Resources.RootPath;

    public void Dispose()
    {
        Resources.RootPath = mPreviousResources;
        mHarness.Dispose();
    }

    private static object? Read(object rTarget, string rProperty) => ModuleHarness.Read(rTarget, rProperty);

    private static object Battle() => HotfixGameMainLogic.Instance!.BattleHotfixObj!.Object!;

    /// <summary>The client started past its update and logged in to the game server.</summary>
    private (object Logic, object Battle) LoggedIn(HeadlessEngine rEngine)
    {
        object logic = mHarness.StartClient(rEngine, "kcp");
        object session = Read(logic, "Session")!;
        rEngine.RunUntil(() => (long)Read(session, "PlayerId")! != 0, 1200);
        Assert.NotEqual(0L, (long)Read(session, "PlayerId")!);
        return (logic, Battle());
    }

    [Fact]
    public void TheModulesBattle_ReadsThePacksRules_JoinsARoom_AndReceivesItsStates()
    {
        mHarness.PackModule(ModuleHarness.ModuleBytes, 1);
        using var engine = HeadlessEngine.Start(frameTime: 0.02f);
        var (logic, battle) = LoggedIn(engine);
        // The rules the pack carries, as the server has them too.
        object rules = Read(battle, "Rules")!;
        Assert.Equal(mHarness.Game.Battle.Rules.UnitTypes.Count, ((System.Collections.ICollection)Read(rules, "UnitTypes")!).Count);
        Assert.Equal(mHarness.Game.Battle.Rules.Obstacles.Count, ((System.Collections.ICollection)Read(rules, "Obstacles")!).Count);

        Assert.True((bool)ModuleHarness.Call(battle, "Start", ROOM)!, (string?)Read(battle, "StartRefusal"));
        Assert.True((bool)Read(battle, "InBattle")!);
        object world = Read(battle, "World")!, connection = Read(battle, "Connection")!;
        Assert.NotNull(Read(battle, "Screen"));
        // Joined, its units spawned by the connection, and states coming in every tick.
        int nUnits = mHarness.Game.Battle.Rules.Spawn.Count;
        engine.RunUntil(() => (bool)Read(connection, "Joined")! && ((System.Collections.ICollection)Read(world, "Actors")!).Count == nUnits
            && (int)Read(world, "StatesApplied")! >= 5, 3000);
        Assert.True((bool)Read(connection, "Joined")!);
        Assert.Equal(nUnits, ((System.Collections.ICollection)Read(world, "Actors")!).Count);
        Assert.Equal((byte)0, (byte)Read(world, "MySide")!);
        Assert.True((int)Read(world, "StatesApplied")! >= 5);
        Assert.Equal(0, (int)Read(connection, "RefusedTotal")!);
        // A second start while one is on is refused with a reason.
        Assert.False((bool)ModuleHarness.Call(battle, "Start", ROOM + 1)!);
        Assert.Contains("already", (string)Read(battle, "StartRefusal")!);

        ModuleHarness.Call(battle, "Leave");
        Assert.False((bool)Read(battle, "InBattle")!);
        Assert.Equal("left", Read(battle, "EndReason"));
        Assert.Null(Read(battle, "Screen"));
        Assert.Equal("CONNECTED", ModuleHarness.State(logic));
    }

    [Theory]
    [InlineData("{ \"map\": ", "not valid JSON")]
    [InlineData("{ \"map\": { \"width\": 100, \"depth\": 100 } }", "\"unitTypes\" is missing")]
    [InlineData(null, "has no battle_rules.json")]
    public void ABadOrMissingRulesFile_IsOneErrorLine_AndNoBattleStarts(string? sRules, string sSays)
    {
        mHarness.PackModule(ModuleHarness.ModuleBytes, 1, new Dictionary<string, string?> { ["battle_rules.json"] = sRules });
        using var log = new LogCapture();
        using var engine = HeadlessEngine.Start(frameTime: 0.02f);
        var (logic, battle) = LoggedIn(engine);
        Assert.Null(Read(battle, "Rules"));
        Assert.Contains(sSays, (string)Read(battle, "RulesError")!);
        string line = Assert.Single(log.Texts(LogType.Error), l => l.Contains("battle rules", StringComparison.Ordinal));
        Assert.Contains(sSays, line);

        Assert.False((bool)ModuleHarness.Call(battle, "Start", ROOM)!);
        Assert.Contains(sSays, (string)Read(battle, "StartRefusal")!);
        Assert.False((bool)Read(battle, "InBattle")!);
        // The lobby goes on as before.
        Assert.Equal("CONNECTED", ModuleHarness.State(logic));
    }
}
