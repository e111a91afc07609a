using System.Buffers.Binary;
using Frame;

namespace Hotfix.Battle;

/// <summary>
/// The battle messages, every number little-endian. Opcodes 20 (join), 21 (command), 22 (state) and 23 (refused).
/// <code>
/// BattleJoin, client to server (28 bytes):
///   int32 room (not 0) | int64 player id (not 0) | 16 bytes token (zeros on the first join)
/// BattleJoin, server to client (38 bytes), followed by a full BattleState when the status is Ok:
///   byte status (BattleJoinStatus) | int32 room | int64 player id | byte side | 16 bytes token
///   | uint64 digest of the rules the server plays (BattleRules.Digest)
///   The session must have logged in. A first join names the player id its login was given; joining
///   again (a reconnect, which logs in afresh and may be given a new id) names the seat's player id and
///   needs the token: it is the player's key to the seat, so nobody takes over a player by naming its id.
/// BattleCommand, client to server: byte kind (BattleCommandKind), then
///   Spawn  (1 byte in all)
///   Move   uint16 count (1 to MAX_UNITS_PER_MOVE) | count × uint16 unit id | float32 x | float32 z
///   Attack uint16 unit id | uint16 target unit id   (5 bytes in all)
///   Leave  (1 byte in all; not answered, not counted against the rate)
/// BattleRefused, server to client (6 bytes): a command was refused and not applied
///   byte command kind (the first byte sent, 0 for an empty body) | byte reason (BattleRefusal)
///   | uint32 commands of that reason refused from this player so far
/// BattleState, server to client: the room's whole state, every few ticks and after a join
///   uint32 tick | byte phase (BattlePhase) | byte winning side (255: none)
///   | byte player count | per player: int64 player id, byte side, byte connected (1/0)
///   | uint16 unit count | per unit (12 bytes): uint16 id, byte side, byte type index,
///     uint16 x, uint16 z (hundredths of a map unit), uint16 health, uint16 attack target (0: none)
/// </code>
/// </summary>
public static class BattleProtocol
{
    public const ushort JOIN_OPCODE = 20;
    public const ushort COMMAND_OPCODE = 21;
    public const ushort STATE_OPCODE = 22;
    public const ushort REFUSED_OPCODE = 23;
    public const int JOIN_REQUEST_SIZE = 28;
    public const int JOIN_ANSWER_SIZE = 38;
    public const int TOKEN_SIZE = 16;
    public const int REFUSED_SIZE = 6;
    public const int MAX_UNITS_PER_MOVE = 256;
    public const int STATE_HEADER_SIZE = 9;
    public const int STATE_PLAYER_SIZE = 10;
    public const int STATE_UNIT_SIZE = 12;
    public const byte NO_SIDE = 255;
    /// <summary>The largest state one message carries.</summary>
    public const int MAX_STATE_BYTES = Packet.MaxSize - Packet.MinSize;

    public static int StateSize(int nPlayers, int nUnits) => STATE_HEADER_SIZE + STATE_PLAYER_SIZE * nPlayers + STATE_UNIT_SIZE * nUnits;

    /// <summary>A position on the wire: hundredths, clamped to what 16 bits hold.</summary>
    public static ushort Quantize(float f) => (ushort)Math.Clamp((int)MathF.Round(f * 100f), 0, ushort.MaxValue);

    public static float Dequantize(ushort n) => n / 100f;

    public static byte[] JoinRequest(int nRoom, long nPlayer, ReadOnlySpan<byte> rToken)
    {
        var b = new byte[JOIN_REQUEST_SIZE];
        BinaryPrimitives.WriteInt32LittleEndian(b, nRoom);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(4), nPlayer);
        if (!rToken.IsEmpty) rToken[..TOKEN_SIZE].CopyTo(b.AsSpan(12));
        return b;
    }

    public static byte[] Spawn() => new[] { (byte)BattleCommandKind.Spawn };

    public static byte[] Leave() => new[] { (byte)BattleCommandKind.Leave };

    public static byte[] Move(ReadOnlySpan<ushort> rUnits, float fX, float fZ)
    {
        var b = new byte[3 + 2 * rUnits.Length + 8];
        b[0] = (byte)BattleCommandKind.Move;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(1), (ushort)rUnits.Length);
        for (int i = 0; i < rUnits.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(3 + 2 * i), rUnits[i]);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(3 + 2 * rUnits.Length), fX);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(7 + 2 * rUnits.Length), fZ);
        return b;
    }

    public static byte[] Attack(ushort nUnit, ushort nTarget)
    {
        var b = new byte[5];
        b[0] = (byte)BattleCommandKind.Attack;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(1), nUnit);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(3), nTarget);
        return b;
    }
}
