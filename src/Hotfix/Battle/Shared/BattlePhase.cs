namespace Hotfix.Battle;

/// <summary>Where a room's battle stands.</summary>
public enum BattlePhase : byte
{
    /// <summary>Fewer than two sides have units on the map yet.</summary>
    Waiting = 0,
    Fighting = 1,
    /// <summary>One side (or none) has units left; the state carries the winner.</summary>
    Over = 2,
}
