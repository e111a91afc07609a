using System.Buffers.Binary;

namespace Hotfix.Battle;

/// <summary>
/// A battle state as a client reads it off the wire (the layout in <see cref="BattleProtocol"/>). Two
/// consecutive ones are what a client interpolates between: <see cref="Lerp"/> gives a unit's position
/// a fraction of a tick after the older one.
/// </summary>
public sealed class BattleStateView
{
    public readonly record struct PlayerView(long PlayerId, byte Side, bool Connected);

    public readonly record struct UnitView(ushort Id, byte Side, byte Type, float X, float Z, int Health, ushort Target);

    public uint Tick { get; private init; }
    public BattlePhase Phase { get; private init; }
    public byte Winner { get; private init; }
    public IReadOnlyList<PlayerView> Players { get; private init; } = Array.Empty<PlayerView>();
    public IReadOnlyList<UnitView> Units { get; private init; } = Array.Empty<UnitView>();

    public UnitView? Unit(ushort nId)
    {
        foreach (UnitView u in Units) if (u.Id == nId) return u;
        return null;
    }

    /// <summary>The state in <paramref name="rBody"/>; none when the body does not have the layout.</summary>
    public static BattleStateView? Read(ReadOnlySpan<byte> rBody)
    {
        if (rBody.Length < BattleProtocol.STATE_HEADER_SIZE) return null;
        int nPlayers = rBody[6];
        int n = 7 + BattleProtocol.STATE_PLAYER_SIZE * nPlayers;
        if (rBody.Length < n + 2) return null;
        int nUnits = BinaryPrimitives.ReadUInt16LittleEndian(rBody[n..]);
        if (rBody.Length != BattleProtocol.StateSize(nPlayers, nUnits)) return null;
        var rPlayers = new PlayerView[nPlayers];
        for (int i = 0; i < nPlayers; i++)
        {
            ReadOnlySpan<byte> p = rBody.Slice(7 + BattleProtocol.STATE_PLAYER_SIZE * i, BattleProtocol.STATE_PLAYER_SIZE);
            rPlayers[i] = new PlayerView(BinaryPrimitives.ReadInt64LittleEndian(p), p[8], p[9] != 0);
        }
        var rUnits = new UnitView[nUnits];
        n += 2;
        for (int i = 0; i < nUnits; i++, n += BattleProtocol.STATE_UNIT_SIZE)
        {
            ReadOnlySpan<byte> u = rBody.Slice(n, BattleProtocol.STATE_UNIT_SIZE);
            rUnits[i] = new UnitView(BinaryPrimitives.ReadUInt16LittleEndian(u), u[2], u[3],
                BattleProtocol.Dequantize(BinaryPrimitives.ReadUInt16LittleEndian(u[4..])),
                BattleProtocol.Dequantize(BinaryPrimitives.ReadUInt16LittleEndian(u[6..])),
                BinaryPrimitives.ReadUInt16LittleEndian(u[8..]), BinaryPrimitives.ReadUInt16LittleEndian(u[10..]));
        }
        return new BattleStateView
        {
            Tick = BinaryPrimitives.ReadUInt32LittleEndian(rBody),
            Phase = (BattlePhase)rBody[4],
            Winner = rBody[5],
            Players = rPlayers,
            Units = rUnits,
        };
    }

    /// <summary>
    /// Where unit <paramref name="nId"/> is <paramref name="fT"/> (0 to 1) of the way from <paramref name="rFrom"/>
    /// to <paramref name="rTo"/>; a unit missing from either state stays where it was last seen.
    /// </summary>
    public static (float X, float Z)? Lerp(BattleStateView rFrom, BattleStateView rTo, ushort nId, float fT)
    {
        UnitView? a = rFrom.Unit(nId), b = rTo.Unit(nId);
        if (a == null) return b == null ? null : (b.Value.X, b.Value.Z);
        if (b == null) return (a.Value.X, a.Value.Z);
        float t = Math.Clamp(fT, 0f, 1f);
        return (a.Value.X + (b.Value.X - a.Value.X) * t, a.Value.Z + (b.Value.Z - a.Value.Z) * t);
    }
}
