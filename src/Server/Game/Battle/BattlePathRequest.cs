using System.Numerics;

namespace Server.Game.Battle;

/// <summary>
/// A path search a room has queued for its next tick: a move order (every unit of it that could not walk
/// straight to its place, one search for all) or a unit chasing an enemy round a box. A unit named here is
/// only served while its <see cref="BattleUnit.PathSerial"/> still names this request, so a newer order
/// makes an older request skip it at no cost.
/// </summary>
internal sealed class BattlePathRequest
{
    public int Serial;
    /// <summary>Chasing: the unit whose position is the goal; 0 for a move to <see cref="Goal"/>.</summary>
    public ushort Chased;
    public Vector2 Goal;
    /// <summary>Queued by a move command (these are capped); false when the room asked on its own.</summary>
    public bool FromOrder;
    public readonly List<ushort> Units = new();
}
