/*
 * Feeds state bytes through BattleStateView into BattleWorld and checks what the client then
 * shows: blended positions, sides, facing, damage and deaths. StateBytes lays a message out by
 * hand, so exact numbers can be asserted; the second test lets a server room write the bytes,
 * which holds the two ends to one layout. Both tests hand the world a state with a time and then
 * advance its clock to move the units.
 */
extern alias server;
using System.Numerics;
using Hotfix.Battle;
using ServerProtocol = server::Hotfix.Battle.BattleProtocol;
using ServerRefusal = server::Hotfix.Battle.BattleRefusal;
using ServerRoom = server::Server.Game.Battle.BattleRoom;
using ServerRules = server::Hotfix.Battle.BattleRules;

namespace Hotfix.Tests;

/// <summary>The client's picture of a room, fed with states the server's room writes.</summary>
public sealed class BattleWorldTests
{
    /// <summary>The rules the module's pack carries (the module itself reads them from the pack).</summary>
    public static readonly string RulesFile = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Hotfix", "Pack", BattleRules.FILE_NAME));

    /// <summary>
    /// Turns a refused message (null) into an exception, so a bad layout fails here and not later
    /// inside the world.
    /// </summary>
    private static BattleStateView Read(byte[] b) => BattleStateView.Read(b) ?? throw new InvalidDataException("state does not read");

    [Fact]
    public void UnitsBlendBetweenStatesAndChangesAreReported()
    {
        BattleRules rules = BattleRules.Load(RulesFile);
        var world = new BattleWorld(rules, 7);
        var damaged = new List<(ushort, int)>();
        var died = new List<ushort>();
        world.Damaged += (a, n) => damaged.Add((a.Id, n));
        world.Died += a => died.Add(a.Id);

        // Between the two states unit 1 moves 2 along X and drops from 120 to 108 health, and unit
        // 2 is left out, which the world must report as a death.
        byte[] first = StateBytes(1, (1, 0, 10f, 10f, 120), (2, 1, 20f, 10f, 70));
        byte[] second = StateBytes(2, (1, 0, 12f, 10f, 108));
        world.Apply(Read(first), 0);
        world.Advance(0);
        Assert.Equal(new Vector2(10f, 10f), world.Actor(1)!.Position);
        Assert.Equal(0, world.MySide);
        Assert.True(world.Actor(1)!.Mine);

        world.Apply(Read(second), 1.0);
        // Half an interval after the second state the blend is half done: 10 + (12 - 10) / 2 = 11.
        world.Advance(1.0 + world.StateInterval / 2);
        Assert.Equal(11f, world.Actor(1)!.Position.X, 3);
        Assert.Equal(new Vector2(1f, 0f), world.Actor(1)!.Facing);
        Assert.Equal(new[] { ((ushort)1, 12) }, damaged);
        Assert.Equal(new ushort[] { 2 }, died);
        Assert.Null(world.Actor(2));

        // An older state arriving late changes nothing.
        world.Apply(Read(first), 2.0);
        // Tick 1 is behind tick 2, so unit 2, still listed in the older state, must not come back.
        Assert.Single(world.Actors);
        Assert.Equal(2u, world.Tick);
    }

    [Fact]
    public void AServerRoomsStatesMoveTheWorldsUnits()
    {
        // The server's copy of the shared definitions is a type of its own: both read the same rules.
        BattleRules rules = BattleRules.Load(RulesFile);
        var room = new ServerRoom(1, ServerRules.Default());
        server::Server.Game.Battle.BattlePlayer me = room.AddPlayer(7, new byte[BattleProtocol.TOKEN_SIZE])!;
        Assert.Equal(ServerRefusal.None, room.Apply(me, ServerProtocol.Spawn()));
        var world = new BattleWorld(rules, 7);
        // One buffer serves every step; WriteState returns the length written, and only that much
        // is copied out to be read.
        var buffer = new byte[BattleProtocol.MAX_STATE_BYTES];
        room.Step();
        world.Apply(Read(buffer.AsSpan(0, room.WriteState(buffer)).ToArray()), 0);
        Assert.Equal(rules.Spawn.Count, world.Actors.Count);
        // The unit at the block's right end: none of its own stands in its way to make it step round.
        BattleActor unit = world.Actors.OrderByDescending(a => a.Position.X).ThenBy(a => a.Id).First();
        Vector2 start = unit.Position;

        // The target keeps the unit's own Z, so the expected facing is exactly (1, 0).
        Assert.Equal(ServerRefusal.None, room.Apply(me, ServerProtocol.Move(new[] { unit.Id }, start.X + 5f, start.Y)));
        for (int i = 1; i <= 5; i++)
        {
            room.Step();
            world.Apply(Read(buffer.AsSpan(0, room.WriteState(buffer)).ToArray()), i);
            // A full interval past the state's time lets the blend reach the newest position.
            world.Advance(i + world.StateInterval);
        }
        // The actor was fetched before the order, so this also needs the world to keep the same
        // object for an id from state to state.
        Assert.True(unit.Position.X > start.X + 1f, "the unit moved towards its order: " + unit.Position);
        Assert.Equal(new Vector2(1f, 0f), unit.Facing);
    }

    /// <summary>A state with one player (id 7, side 0) and the given units.</summary>
    private static byte[] StateBytes(uint nTick, params (ushort Id, byte Side, float X, float Z, ushort Health)[] rUnits)
    {
        var b = new byte[BattleProtocol.StateSize(1, rUnits.Length)];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b, nTick);
        b[4] = (byte)BattlePhase.Fighting;
        b[5] = BattleProtocol.NO_SIDE;
        b[6] = 1;
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(7), 7);
        b[15] = 0;
        b[16] = 1;
        // The header fills 4 + 1 + 1 + 1 + 8 + 1 + 1 = 17 bytes; the unit count follows in two,
        // and the units start at 19.
        int n = 17;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n), (ushort)rUnits.Length);
        n += 2;
        foreach (var u in rUnits)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n), u.Id);
            b[n + 2] = u.Side;
            b[n + 3] = 0;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n + 4), BattleProtocol.Quantize(u.X));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n + 6), BattleProtocol.Quantize(u.Z));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(n + 8), u.Health);
            // Steps by the protocol's own record size, so the next unit starts where the reader
            // looks for it.
            n += BattleProtocol.STATE_UNIT_SIZE;
        }
        return b;
    }
}
