using Hotfix.Battle;

namespace Server.Game.Battle;

/// <summary>How the game server runs its battle rooms.</summary>
public sealed class BattleOptions
{
    /// <summary>The rules file; none = the rules shipped with the server (the pack's battle_rules.json).</summary>
    public string? RulesPath { get; set; }

    /// <summary>Rules given directly (tools and tests); they win over <see cref="RulesPath"/>.</summary>
    public BattleRules? Rules { get; set; }

    /// <summary>Battle rooms the server runs at once; a join that would open one more is refused.</summary>
    public int MaxRooms { get; set; } = 64;

    /// <summary>A room nobody sits in is kept this long (milliseconds) for its players to come back, then closed.</summary>
    public int RoomKeepMs { get; set; } = 60_000;

    /// <summary>Ticks a room catches up at most in one turn of the loop after a stall; the rest are skipped.</summary>
    public int MaxCatchUpTicks { get; set; } = 5;

    /// <summary>
    /// The millisecond clock the rooms tick on; none = the server's clock. Tests step it by hand, which
    /// steps the rooms tick by tick while the transports keep their own clock.
    /// </summary>
    public Func<long>? ClockSource { get; set; }

    /// <summary>The rules these options name.</summary>
    public BattleRules LoadRules() => Rules ?? (RulesPath != null ? BattleRules.Load(RulesPath) : BattleRules.Default());
}
