using Hotfix.Battle;
using System.Numerics;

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

    /// <summary>Most corners a unit keeps of its path; a longer path is asked for again from the last one.</summary>
    internal const int MAX_CORNERS = 32;

    // The path being walked: corners up to the goal (the move's point, or the chased unit), the next one at CornerAt.
    internal readonly Vector2[] Corners = new Vector2[MAX_CORNERS];
    internal int CornerCount, CornerAt;
    /// <summary>The path request this unit waits for, 0 for none.</summary>
    internal int PathSerial;
    /// <summary>Chasing: the tick the path to the target is asked for again.</summary>
    internal uint RepathTick;
    // Ticks in a row the unit came no nearer to its next corner (a crowd in the way), and the distance last tick.
    internal int Stall;
    internal float LastDistance = float.MaxValue;
    /// <summary>Whether the path of the current order was searched again after a stall (once an order).</summary>
    internal bool Researched;
    /// <summary>Whether the unit walked this tick, and which way (unit length): the crowd makes way for walkers.</summary>
    internal bool Walking;
    internal Vector2 Heading;

    /// <summary>Corners left to walk (tests and tools).</summary>
    public int CornersLeft => CornerCount - CornerAt;

    /// <summary>Whether the unit waits for its path to be searched.</summary>
    public bool WaitsForPath => PathSerial != 0;

    internal void SetPath(int nCount)
    {
        CornerCount = nCount;
        CornerAt = 0;
        Stall = 0;
        LastDistance = float.MaxValue;
    }
}
