using System.Buffers.Binary;
using Hotfix.Battle;

namespace Hotfix.Tests;

/// <summary>Battle states as the server writes them, for feeding a <see cref="BattleWorld"/> in the screen's tests.</summary>
public static class BattleViewStates
{
    public const long ME = 7, THEM = 8;
    public const byte MY_SIDE = 0, THEIR_SIDE = 1;

    public readonly record struct Unit(ushort Id, byte Side, byte Type, float X, float Z, int Health, ushort Target = 0);

    public static BattleRules Rules() => BattleRules.Load(BattleWorldTests.RulesFile);

    /// <summary>A state of tick <paramref name="nTick"/> with the two players (both connected; only the other without <paramref name="bMeSeated"/>) and the units.</summary>
    public static BattleStateView State(uint nTick, BattlePhase ePhase, byte nWinner, IReadOnlyList<Unit> rUnits, bool bMeSeated = true)
    {
        (long, byte)[] players = bMeSeated ? new[] { (ME, MY_SIDE), (THEM, THEIR_SIDE) } : new[] { (THEM, THEIR_SIDE) };
        var b = new byte[BattleProtocol.StateSize(players.Length, rUnits.Count)];
        BinaryPrimitives.WriteUInt32LittleEndian(b, nTick);
        b[4] = (byte)ePhase;
        b[5] = nWinner;
        b[6] = (byte)players.Length;
        int n = 7;
        foreach ((long id, byte side) in players)
        {
            BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(n), id);
            b[n + 8] = side;
            b[n + 9] = 1;
            n += BattleProtocol.STATE_PLAYER_SIZE;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n), (ushort)rUnits.Count);
        n += 2;
        foreach (Unit u in rUnits)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n), u.Id);
            b[n + 2] = u.Side;
            b[n + 3] = u.Type;
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n + 4), BattleProtocol.Quantize(u.X));
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n + 6), BattleProtocol.Quantize(u.Z));
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n + 8), (ushort)u.Health);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n + 10), u.Target);
            n += BattleProtocol.STATE_UNIT_SIZE;
        }
        return BattleStateView.Read(b) ?? throw new InvalidDataException("the built state does not read");
    }

    /// <summary>
    /// The scene most tests look at: three own units (ids 1..3) in the south-west, one enemy (10) close enough to
    /// be seen, one (11) further off, on the screen but in the fog, with full health.
    /// </summary>
    public static List<Unit> Skirmish(BattleRules rRules) => new()
    {
        new Unit(1, MY_SIDE, 0, 20f, 20f, rRules.UnitTypes[0].Health),
        new Unit(2, MY_SIDE, 1, 22f, 20f, rRules.UnitTypes[1].Health),
        new Unit(3, MY_SIDE, 2, 24f, 21f, rRules.UnitTypes[2].Health),
        new Unit(10, THEIR_SIDE, 0, 27f, 24f, rRules.UnitTypes[0].Health),
        new Unit(11, THEIR_SIDE, 1, 46f, 32f, rRules.UnitTypes[1].Health),
    };
}

/// <summary>Orders the screen sends, as they came.</summary>
public sealed class RecordingOrders : IBattleOrders
{
    public readonly List<(ushort[] Units, System.Numerics.Vector2 Point)> Moves = new();
    public readonly List<(ushort Unit, ushort Target)> Attacks = new();
    public int Spawns, Leaves;

    public bool Spawn()
    {
        Spawns++;
        return true;
    }

    public bool Move(IReadOnlyList<ushort> rUnits, System.Numerics.Vector2 vPoint)
    {
        Moves.Add((rUnits.ToArray(), vPoint));
        return true;
    }

    public bool Attack(ushort nUnit, ushort nTarget)
    {
        Attacks.Add((nUnit, nTarget));
        return true;
    }

    public void Leave() => Leaves++;
}
