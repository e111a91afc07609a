using Hotfix.Battle;

namespace Server.Game.Battle;

/// <summary>One unit of a room: where it is, what it is doing, what it has left.</summary>
public sealed class BattleUnit
{
    public BattleUnit(ushort nId, BattlePlayer rOwner, BattleUnitType rType, float fX, float fZ)
    {
        Id = nId;
        Owner = rOwner;
        Type = rType;
        X = fX;
        Z = fZ;
        Health = rType.Health;
    }

    public ushort Id { get; }
    public BattlePlayer Owner { get; }
    public byte Side => Owner.Side;
    public BattleUnitType Type { get; }
    public float X { get; internal set; }
    public float Z { get; internal set; }
    public int Health { get; internal set; }
    /// <summary>The enemy unit this one goes after, 0 for none.</summary>
    public ushort Target { get; internal set; }
    /// <summary>Ticks until the unit may strike again.</summary>
    public int Cooldown { get; internal set; }
    public bool Moving { get; internal set; }
    public float MoveX { get; internal set; }
    public float MoveZ { get; internal set; }
}
