/*
 * Checks the battle rules reader from three sides: the shipped file against the built-in default,
 * faulty texts against the messages they must produce, and a missing file against the server's
 * start. Most faulty texts are made by one replacement in the valid fixture
 * BattleServerTests.RULES, so each row differs from a good text only by the fault it names. Those
 * rows depend on the fixture's exact spelling and spacing: rewording the fixture means updating
 * the search strings here.
 */
using Hotfix.Battle;
using Server.Game.Battle;

namespace Client.Tests;

/// <summary>The battle rules text: the shipped file, and the faults it names.</summary>
public sealed class BattleRulesTests
{
    [Fact]
    public void TheShippedFile_IsTheServersDefault_AndReadsBack()
    {
        string sPath = Path.Combine(ClientRun.RepoRoot(), "src", "Hotfix", "Pack", BattleRules.FILE_NAME);
        BattleRules rFile = BattleRules.Load(sPath), rBuiltIn = BattleRules.Default();
        // Tuples compare by value and the sequences by position, so reordering the unit types in
        // one source fails this as surely as changing a number.
        Assert.Equal(rFile.UnitTypes.Select(t => (t.Name, t.Speed, t.Health, t.Range, t.Damage, t.Vision, t.Shape)),
            rBuiltIn.UnitTypes.Select(t => (t.Name, t.Speed, t.Health, t.Range, t.Damage, t.Vision, t.Shape)));
        Assert.Equal(rFile.Spawn.Count, rBuiltIn.Spawn.Count);
        Assert.Contains(rFile.UnitTypes, t => t.Shape == BattleAttackShape.Sector);
        Assert.Contains(rFile.UnitTypes, t => t.Shape == BattleAttackShape.Rectangle);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "the rules must be an object")]
    [InlineData("""{"map":{"width":40,"depth":40}}""", "\"unitTypes\" is missing")]
    [InlineData(null, "the rules: unknown field \"tickrate\"", "\"tickRate\"", "\"tickrate\"")]
    [InlineData(null, "the rules.tickRate must be a whole number from 1 to 50, not 0", "\"tickRate\": 10", "\"tickRate\": 0")]
    [InlineData(null, "the rules.tickRate must be a whole number from 1 to 50, not 2.5", "\"tickRate\": 10", "\"tickRate\": 2.5")]
    [InlineData(null, "map.width must be a number from 1 to 650, not 1000", "\"width\": 40", "\"width\": 1000")]
    [InlineData(null, "unit type \"soldier\".speed must be a number from 0 to 100, not \"fast\"", "\"speed\": 5", "\"speed\": \"fast\"")]
    [InlineData(null, "unit type \"soldier\".health must be a whole number from 1 to 65535, not -3", "\"health\": 100", "\"health\": -3")]
    [InlineData(null, "unit type \"soldier\": shape must be \"sector\" or \"rectangle\", not \"circle\"", "\"shape\": \"sector\"", "\"shape\": \"circle\"")]
    [InlineData(null, "unit type \"soldier\": a sector has an angle, not a width", "\"angle\": 90", "\"angle\": 90, \"width\": 2")]
    [InlineData(null, "unit type \"soldier\": \"angle\" is missing", ", \"angle\": 90", "")]
    [InlineData(null, "unitTypes: the name \"soldier\" is used twice", "\"name\": \"archer\"", "\"name\": \"soldier\"")]
    [InlineData(null, "spawn[1].type names no unit type: \"archr\"", "{ \"type\": \"archer\"", "{ \"type\": \"archr\"")]
    [InlineData(null, "spawn gives 12 units a player, more than maxUnitsPerPlayer (10)", "\"count\": 1 }", "\"count\": 10 }")]
    [InlineData(null, "more than one message carries", "\"maxPlayersPerRoom\": 2, \"maxUnitsPerPlayer\": 10", "\"maxPlayersPerRoom\": 8, \"maxUnitsPerPlayer\": 1000")]
    public void AFaultyRulesText_IsRefused_WithWhatIsWrong(string? sText, string sError, string? sFind = null, string? sPut = null)
    {
        // A null text means the fixture with one edit. For example, turning the archer's count
        // from 1 to 10 gives 2 soldiers + 10 archers = 12 units, over the fixture's limit of 10.
        sText ??= ReplaceOnce(BattleServerTests.RULES, sFind!, sPut!);
        var e = Assert.Throws<BattleRulesException>(() => BattleRules.Parse(sText));
        // The expected text is only a part of the message, so wording around it may change freely.
        Assert.Contains(sError, e.Message);
    }

    private static string ReplaceOnce(string s, string sFind, string sPut)
    {
        // Only the first match is replaced: renaming "archer" in its unit type leaves the spawn
        // entry that refers to it as it was.
        int n = s.IndexOf(sFind, StringComparison.Ordinal);
        Assert.True(n >= 0, "the fixture lacks " + sFind);
        return s[..n] + sPut + s[(n + sFind.Length)..];
    }

    [Fact]
    public void AMissingRulesFile_StopsTheServerFromStarting_WithItsPath()
    {
        // The fresh GUID names a directory that does not exist, so the load fails whatever the
        // temp folder holds.
        string sPath = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), BattleRules.FILE_NAME);
        var e = Assert.Throws<BattleRulesException>(() => new Server.Game.GameServer(new Server.Game.GameServerOptions { Battle = { RulesPath = sPath } }));
        Assert.Contains(sPath, e.Message);
        bool bConsole = Kiln.Application.LogToConsole;
        try
        {
            // Through the program's entry point the same failure must come back as exit code 1,
            // not as an exception.
            Assert.Equal(1, Server.Program.Main(new[] { "game", "--battle-rules", sPath, "--kcp-port", "0", "--tcp-port", "0" }));
        }
        finally
        {
            // The program turns console logging on for the process; the other tests keep it as it was.
            Kiln.Application.LogToConsole = bConsole;
        }
    }
}
