namespace Hotfix.Battle;

/// <summary>The first byte of a battle command.</summary>
public enum BattleCommandKind : byte
{
    /// <summary>Places the sender's units from the rules (once).</summary>
    Spawn = 1,
    /// <summary>Sends units of the sender towards a point.</summary>
    Move = 2,
    /// <summary>Sends one unit of the sender after an enemy unit.</summary>
    Attack = 3,
    /// <summary>The sender leaves the room for now: no more states come; its seat waits for it to join again.</summary>
    Leave = 4,
}
