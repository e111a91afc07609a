namespace Hotfix.Battle;

/// <summary>One kind of unit as the rules give it. Lengths are in map units, times in seconds.</summary>
public sealed class BattleUnitType
{
    public string Name { get; init; } = string.Empty;
    /// <summary>Index in <see cref="BattleRules.UnitTypes"/>; what the state on the wire names.</summary>
    public byte Index { get; init; }
    public float Speed { get; init; }
    public int Health { get; init; }
    public float Range { get; init; }
    public int Damage { get; init; }
    public float Vision { get; init; }
    public float Cooldown { get; init; }
    public BattleAttackShape Shape { get; init; }
    /// <summary>Sector: the full opening in degrees.</summary>
    public float Angle { get; init; }
    /// <summary>Rectangle: the width across the attack direction.</summary>
    public float Width { get; init; }
}
