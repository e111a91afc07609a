using System.Numerics;

namespace Hotfix.Battle;

/// <summary>What the battle screen asks of the server for the player's units; false when it could not be sent.</summary>
public interface IBattleOrders
{
    bool Spawn();

    /// <summary>Moves <paramref name="rUnits"/> to the ground point <paramref name="vPoint"/> (map x, map z).</summary>
    bool Move(IReadOnlyList<ushort> rUnits, Vector2 vPoint);

    bool Attack(ushort nUnit, ushort nTarget);

    /// <summary>Leaves the battle; the screen closes when the battle entry has left.</summary>
    void Leave();
}
