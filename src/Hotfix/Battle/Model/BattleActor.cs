using System.Numerics;

namespace Hotfix.Battle;

/// <summary>One unit as the client shows it: the server's last two states blended at the frame's time.</summary>
public sealed class BattleActor
{
    public ushort Id { get; internal set; }
    public byte Side { get; internal set; }
    public BattleUnitType Type { get; internal set; } = null!;
    /// <summary>Ground position (map x, map z), interpolated.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The direction the unit last moved or struck in (unit length).</summary>
    public Vector2 Facing { get; internal set; } = Vector2.UnitY;
    public int Health { get; internal set; }
    public int MaxHealth => Type.Health;
    /// <summary>The unit it attacks, 0 for none.</summary>
    public ushort Target { get; internal set; }
    public bool Mine { get; internal set; }

    // The two states this actor blends between.
    internal Vector2 From, To;
}
