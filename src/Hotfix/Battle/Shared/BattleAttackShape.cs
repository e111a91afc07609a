namespace Hotfix.Battle;

/// <summary>The area an attack strikes, from the attacker towards its target.</summary>
public enum BattleAttackShape : byte
{
    /// <summary>A sector of the type's range and opening angle: every enemy disk it touches is hit.</summary>
    Sector = 0,
    /// <summary>A rectangle of the type's range and width: every enemy centre inside it is hit.</summary>
    Rectangle = 1,
}
