/*
 * Drives a single BattleConnection with no network or server. Connect gives it a sender that
 * records into mSent and a clock that reads mNow; the tests hand it server messages through
 * Receive and look at what it sent, counted and applied to its World. JoinAnswer and EmptyState
 * write those messages byte by byte, so their offsets must follow the protocol's layout. The rules
 * and the room come from BattleTwoClients.
 */
using System.Buffers.Binary;
using System.Numerics;
using Hotfix.Battle;

namespace Hotfix.Tests;

/// <summary>The module's battle connection on its own: what it sends, and what it makes of messages that are wrong.</summary>
public sealed class BattleConnectionTests
{
    private readonly List<(ushort Opcode, byte[] Body)> mSent = new();
    /// <summary>
    /// Seconds. The connection reads it through the lambda at each call, so raising it moves the
    /// connection's clock.
    /// </summary>
    private double mNow = 10;

    /// <summary>
    /// Player 42 is also written into JoinAnswer and EmptyState; the three must agree. The sender
    /// always reports success, so a command that returns false was stopped by the connection
    /// itself.
    /// </summary>
    private BattleConnection Connect() =>
        new(BattleRules.Parse(BattleTwoClients.RULES), BattleTwoClients.ROOM, 42, (op, b) => { mSent.Add((op, b)); return true; }, () => mNow);

    /// <summary>
    /// Little-endian layout: status at 0, room at 1, player id at 5, side at 13, token from 14,
    /// rules digest at 30. The whole token is filled with nKey so a test can recognise it later.
    /// Without nDigest the answer carries the digest of the client's own rules.
    /// </summary>
    private static byte[] JoinAnswer(BattleJoinStatus eStatus, int nRoom, byte nSide, byte nKey, ulong? nDigest = null)
    {
        var b = new byte[BattleProtocol.JOIN_ANSWER_SIZE];
        b[0] = (byte)eStatus;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), nRoom);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(5), 42);
        b[13] = nSide;
        b.AsSpan(14, BattleProtocol.TOKEN_SIZE).Fill(nKey);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(30), nDigest ?? BattleRules.DigestOf(BattleTwoClients.RULES));
        return b;
    }

    /// <summary>An empty state of tick <paramref name="nTick"/> with player 42 on side 1.</summary>
    private static byte[] EmptyState(uint nTick)
    {
        // Sized for one player and no units; the bytes not set below stay zero.
        var b = new byte[BattleProtocol.StateSize(1, 0)];
        BinaryPrimitives.WriteUInt32LittleEndian(b, nTick);
        b[5] = BattleProtocol.NO_SIDE;
        b[6] = 1;
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(7), 42);
        b[15] = 1;
        b[16] = 1;
        return b;
    }

    [Fact]
    public void AServerPlayingOtherRules_IsToldApart_FromOnePlayingTheModulesOwn()
    {
        BattleConnection same = Connect();
        same.Receive(BattleProtocol.JOIN_OPCODE, JoinAnswer(BattleJoinStatus.Ok, BattleTwoClients.ROOM, 0, 1));
        Assert.True(same.Joined);
        Assert.False(same.World.RulesDiffer);

        // The same rules but for one number: another text, another digest.
        string other = BattleTwoClients.RULES.Replace("\"tickRate\": 10", "\"tickRate\": 20", StringComparison.Ordinal);
        // Makes sure the replacement found its text. If RULES were reworded, Replace would change
        // nothing and both digests would be equal.
        Assert.NotEqual(BattleTwoClients.RULES, other);
        BattleConnection differ = Connect();
        differ.Receive(BattleProtocol.JOIN_OPCODE, JoinAnswer(BattleJoinStatus.Ok, BattleTwoClients.ROOM, 0, 1, BattleRules.DigestOf(other)));
        Assert.True(differ.Joined);
        Assert.True(differ.World.RulesDiffer);
    }

    [Fact]
    public void TheJoinKeepsTheSeatsToken_SpawnsOnce_AndSkipsAnswersOfOtherRooms()
    {
        BattleConnection c = Connect();
        Assert.True(c.Join());
        Assert.Equal(new byte[BattleProtocol.TOKEN_SIZE], mSent[0].Body[12..]);
        // An answer for another room, and one of the wrong length, are not this seat's.
        c.Receive(BattleProtocol.JOIN_OPCODE, JoinAnswer(BattleJoinStatus.Ok, BattleTwoClients.ROOM + 1, 0, 9));
        // Dropping the first byte makes the answer too short and shifts its fields as well.
        c.Receive(BattleProtocol.JOIN_OPCODE, JoinAnswer(BattleJoinStatus.Ok, BattleTwoClients.ROOM, 0, 9).AsSpan(1));
        Assert.False(c.Joined);
        c.Receive(BattleProtocol.JOIN_OPCODE, JoinAnswer(BattleJoinStatus.Ok, BattleTwoClients.ROOM, 1, 7));
        Assert.True(c.Joined);
        Assert.Equal((byte)1, c.World.MySide);
        c.Receive(BattleProtocol.STATE_OPCODE, EmptyState(3));
        c.Receive(BattleProtocol.STATE_OPCODE, EmptyState(4));
        // No unit of the player in the state: one spawn, however many states show none.
        Assert.Equal(new[] { BattleProtocol.Spawn() }, mSent.Where(m => m.Opcode == BattleProtocol.COMMAND_OPCODE).Select(m => m.Body));
        // Joining again carries the key the server gave.
        c.Join();
        // The token starts at byte 12 of a join message. The last message is taken because the
        // spawn was sent between the two joins.
        Assert.Equal(Enumerable.Repeat((byte)7, BattleProtocol.TOKEN_SIZE), mSent[^1].Body.Skip(12));
        Assert.False(c.Joined);
    }

    [Fact]
    public void AStateOrRefusalThatDoesNotRead_IsCountedAndDropped_NeverApplied()
    {
        BattleConnection c = Connect();
        byte[] rGood = EmptyState(5);
        // Four unreadable states: empty, one byte short, one byte too long, and nine bytes with
        // 200 at byte 6, where a good state has 1. Receive still returns true, since the opcode is
        // a battle one; only an opcode it does not handle gives false, as 1 does below.
        foreach (byte[] b in new[] { Array.Empty<byte>(), rGood[..^1], rGood.Concat(new byte[] { 0 }).ToArray(), new byte[] { 1, 2, 3, 4, 5, 6, 200, 0, 0 } })
            Assert.True(c.Receive(BattleProtocol.STATE_OPCODE, b));
        Assert.Equal(4, c.BadStates);
        Assert.Equal(0, c.World.StatesApplied);
        Assert.True(c.Receive(BattleProtocol.REFUSED_OPCODE, new byte[] { 2, 3 }));
        Assert.Equal(0, c.RefusedTotal);
        Assert.False(c.Receive(1, rGood));
        c.Receive(BattleProtocol.STATE_OPCODE, rGood);
        Assert.Equal(1, c.World.StatesApplied);
    }

    [Fact]
    public void ASelectionLargerThanAnOrderCarries_GoesAsSeveralOrders_AndTheRateHoldsThemBack()
    {
        BattleConnection c = Connect();
        ushort[] rIds = Enumerable.Range(1, BattleProtocol.MAX_UNITS_PER_MOVE + 10).Select(i => (ushort)i).ToArray();
        Assert.True(c.Move(rIds, new Vector2(3f, 4f)));
        // The number of units is a 16-bit value after the first byte of the order.
        Assert.Equal(new[] { BattleProtocol.MAX_UNITS_PER_MOVE, 10 }, mSent.Select(m => (int)BinaryPrimitives.ReadUInt16LittleEndian(m.Body.AsSpan(1))));
        // Five commands a second: three more pass, the next waits for the second to go by.
        Assert.True(c.Attack(1, 2) && c.Attack(1, 2) && c.Attack(1, 2));
        // The split move already used two of the five commands and the attacks three, so this one
        // is refused locally: it adds to Held and not to CommandsSent.
        Assert.False(c.Attack(1, 2));
        Assert.Equal((5, 1), (c.CommandsSent, c.Held));
        mNow += 1.0;
        Assert.True(c.Attack(1, 2));
        Assert.False(c.Move(Array.Empty<ushort>(), Vector2.Zero));
    }
}
