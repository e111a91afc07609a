using Hotfix.Battle;
using System.Buffers.Binary;
using System.Numerics;
using Base;
using Frame;

namespace Server.Game.Battle;

/// <summary>
/// The authoritative state of one battle room: its seats, its units and its tick. <see cref="Step"/>
/// advances it by one fixed tick; nothing in it reads a clock, so the same commands give the same states.
/// Commands are checked in full before anything changes: a refused one leaves the room as it was.
/// </summary>
public sealed class BattleRoom
{
    private readonly BattleRules mRules;
    private readonly List<BattlePlayer> mPlayers = new();
    private readonly List<BattleUnit> mUnits = new();
    // Units by id; ids are never reused in a room, so their count is bounded by the seats and the rules.
    private readonly BattleUnit?[] mById;
    private readonly Predicate<BattleUnit> mIsDead = static u => u.Health <= 0;
    private readonly int mCooldownScale;
    private ushort mNextId = 1;

    public BattleRoom(int nId, BattleRules rRules)
    {
        Id = nId;
        mRules = rRules;
        mById = new BattleUnit?[rRules.MaxPlayersPerRoom * rRules.MaxUnitsPerPlayer + 1];
        mCooldownScale = rRules.TickRate;
    }

    public int Id { get; }
    public BattleRules Rules => mRules;
    public uint Tick { get; private set; }
    public BattlePhase Phase { get; private set; }
    /// <summary>The side left with units once the battle is over; <see cref="BattleProtocol.NO_SIDE"/> otherwise.</summary>
    public byte Winner { get; private set; } = BattleProtocol.NO_SIDE;
    public IReadOnlyList<BattlePlayer> Players => mPlayers;
    /// <summary>The living units, in id order.</summary>
    public IReadOnlyList<BattleUnit> Units => mUnits;

    /// <summary>When the server loop runs the next tick (its clock, milliseconds).</summary>
    internal long NextTickAt { get; set; }
    /// <summary>Since when no session sits in the room, or -1.</summary>
    internal long EmptySince { get; set; } = -1;

    public BattleUnit? Unit(ushort nId) => nId < mById.Length ? mById[nId] : null;

    public BattlePlayer? Player(long nPlayerId)
    {
        foreach (BattlePlayer p in mPlayers) if (p.PlayerId == nPlayerId) return p;
        return null;
    }

    /// <summary>A new seat, or none when the room is full.</summary>
    public BattlePlayer? AddPlayer(long nPlayerId, byte[] rToken)
    {
        if (mPlayers.Count >= mRules.MaxPlayersPerRoom) return null;
        var rPlayer = new BattlePlayer(nPlayerId, (byte)mPlayers.Count, rToken);
        mPlayers.Add(rPlayer);
        return rPlayer;
    }

    /// <summary>Checks one command of <paramref name="rPlayer"/> and applies it when it passes; what was wrong otherwise.</summary>
    public BattleRefusal Apply(BattlePlayer rPlayer, ReadOnlySpan<byte> rBody)
    {
        if (rBody.IsEmpty) return BattleRefusal.Malformed;
        if (Phase == BattlePhase.Over) return BattleRefusal.WrongPhase;
        switch ((BattleCommandKind)rBody[0])
        {
            case BattleCommandKind.Spawn:
                if (rBody.Length != 1) return BattleRefusal.Malformed;
                if (rPlayer.Spawned) return BattleRefusal.WrongPhase;
                SpawnUnits(rPlayer);
                return BattleRefusal.None;
            case BattleCommandKind.Move:
                return ApplyMove(rPlayer, rBody);
            case BattleCommandKind.Attack:
                return ApplyAttack(rPlayer, rBody);
            default:
                return BattleRefusal.Malformed;
        }
    }

    private BattleRefusal ApplyMove(BattlePlayer rPlayer, ReadOnlySpan<byte> rBody)
    {
        if (rBody.Length < 3) return BattleRefusal.Malformed;
        int nCount = BinaryPrimitives.ReadUInt16LittleEndian(rBody[1..]);
        if (nCount == 0 || nCount > BattleProtocol.MAX_UNITS_PER_MOVE || rBody.Length != 3 + 2 * nCount + 8) return BattleRefusal.Malformed;
        float fX = BinaryPrimitives.ReadSingleLittleEndian(rBody[(3 + 2 * nCount)..]);
        float fZ = BinaryPrimitives.ReadSingleLittleEndian(rBody[(7 + 2 * nCount)..]);
        if (!float.IsFinite(fX) || !float.IsFinite(fZ)) return BattleRefusal.Malformed;
        if (fX < 0f || fZ < 0f || fX > mRules.MapWidth || fZ > mRules.MapDepth) return BattleRefusal.OutsideMap;
        ReadOnlySpan<byte> rIds = rBody.Slice(3, 2 * nCount);
        // Every unit is checked before any is moved: one foreign unit refuses the whole command.
        for (int i = 0; i < nCount; i++)
        {
            BattleUnit? u = Unit(BinaryPrimitives.ReadUInt16LittleEndian(rIds[(2 * i)..]));
            if (u == null || u.Owner != rPlayer) return BattleRefusal.NotYourUnit;
        }
        for (int i = 0; i < nCount; i++)
        {
            BattleUnit u = Unit(BinaryPrimitives.ReadUInt16LittleEndian(rIds[(2 * i)..]))!;
            u.Moving = true;
            u.MoveX = fX;
            u.MoveZ = fZ;
            u.Target = 0;
        }
        return BattleRefusal.None;
    }

    private BattleRefusal ApplyAttack(BattlePlayer rPlayer, ReadOnlySpan<byte> rBody)
    {
        if (rBody.Length != 5) return BattleRefusal.Malformed;
        BattleUnit? u = Unit(BinaryPrimitives.ReadUInt16LittleEndian(rBody[1..]));
        if (u == null || u.Owner != rPlayer) return BattleRefusal.NotYourUnit;
        BattleUnit? t = Unit(BinaryPrimitives.ReadUInt16LittleEndian(rBody[3..]));
        if (t == null || t.Side == u.Side) return BattleRefusal.BadTarget;
        u.Target = t.Id;
        u.Moving = false;
        return BattleRefusal.None;
    }

    /// <summary>The player's units from the rules, in a block around the side's corner of the map.</summary>
    private void SpawnUnits(BattlePlayer rPlayer)
    {
        rPlayer.Spawned = true;
        IReadOnlyList<BattleUnitType> rSpawn = mRules.Spawn;
        float fW = mRules.MapWidth, fD = mRules.MapDepth, fR = mRules.UnitRadius;
        double fAngle = Math.PI + 2.0 * Math.PI * rPlayer.Side / mRules.MaxPlayersPerRoom;
        float fReach = 0.35f * MathF.Min(fW, fD);
        float fBaseX = fW * 0.5f + fReach * (float)Math.Cos(fAngle);
        float fBaseZ = fD * 0.5f + fReach * (float)Math.Sin(fAngle);
        int nColumns = (int)MathF.Ceiling(MathF.Sqrt(rSpawn.Count));
        float fGap = 3f * fR;
        float fHalf = (nColumns - 1) * fGap * 0.5f;
        for (int i = 0; i < rSpawn.Count; i++)
        {
            float fX = Math.Clamp(fBaseX - fHalf + (i % nColumns) * fGap, fR, fW - fR);
            float fZ = Math.Clamp(fBaseZ - fHalf + (i / nColumns) * fGap, fR, fD - fR);
            var u = new BattleUnit(mNextId++, rPlayer, rSpawn[i], fX, fZ);
            mById[u.Id] = u;
            mUnits.Add(u);
        }
        if (Phase == BattlePhase.Waiting && SidesWithUnits() >= 2) Phase = BattlePhase.Fighting;
    }

    /// <summary>One fixed tick: every unit in id order moves, chases or strikes; the dead leave at the end.</summary>
    public void Step()
    {
        Tick++;
        if (Phase == BattlePhase.Over) return;
        float fStep = mRules.TickSeconds;
        for (int i = 0; i < mUnits.Count; i++)
        {
            BattleUnit u = mUnits[i];
            if (u.Health <= 0) continue;
            if (u.Cooldown > 0) u.Cooldown--;
            BattleUnit? t = u.Target != 0 ? mById[u.Target] : null;
            if (t != null && t.Health <= 0) t = null;
            if (t == null) u.Target = 0;
            if (t != null)
            {
                float fRange = u.Type.Range;
                float fDx = t.X - u.X, fDz = t.Z - u.Z;
                float fDist2 = fDx * fDx + fDz * fDz;
                if (fDist2 > fRange * fRange)
                {
                    // Closes in to just inside the range, so the strike that follows reaches.
                    float fDist = MathF.Sqrt(fDist2);
                    MoveBy(u, fDx / fDist, fDz / fDist, MathF.Min(u.Type.Speed * fStep, fDist - fRange * 0.95f));
                }
                else if (u.Cooldown == 0) Strike(u, t);
            }
            else if (u.Moving)
            {
                float fDx = u.MoveX - u.X, fDz = u.MoveZ - u.Z;
                float fDist = MathF.Sqrt(fDx * fDx + fDz * fDz);
                float fMove = u.Type.Speed * fStep;
                if (fDist <= fMove)
                {
                    u.X = u.MoveX;
                    u.Z = u.MoveZ;
                    u.Moving = false;
                }
                else MoveBy(u, fDx / fDist, fDz / fDist, fMove);
            }
            else if (u.Cooldown == 0 && u.Type.Damage > 0)
            {
                // A unit standing still strikes the nearest enemy in its range, without going after it.
                BattleUnit? rNear = Nearest(u, u.Type.Range);
                if (rNear != null) Strike(u, rNear);
            }
        }
        bool bDeaths = false;
        for (int i = 0; i < mUnits.Count; i++)
        {
            if (mUnits[i].Health > 0) continue;
            mById[mUnits[i].Id] = null;
            bDeaths = true;
        }
        if (bDeaths) mUnits.RemoveAll(mIsDead);
        if (Phase == BattlePhase.Fighting)
        {
            int nSides = SidesWithUnits();
            if (nSides <= 1)
            {
                Phase = BattlePhase.Over;
                Winner = nSides == 1 ? mUnits[0].Side : BattleProtocol.NO_SIDE;
                Debuger.Log("battle room {0}: over at tick {1}, side {2} wins", Id, Tick, Winner);
            }
        }
    }

    private void MoveBy(BattleUnit u, float fDirX, float fDirZ, float fLength)
    {
        if (fLength <= 0f) return;
        u.X = Math.Clamp(u.X + fDirX * fLength, 0f, mRules.MapWidth);
        u.Z = Math.Clamp(u.Z + fDirZ * fLength, 0f, mRules.MapDepth);
    }

    private BattleUnit? Nearest(BattleUnit u, float fRange)
    {
        BattleUnit? rBest = null;
        float fBest = fRange * fRange;
        for (int i = 0; i < mUnits.Count; i++)
        {
            BattleUnit e = mUnits[i];
            if (e.Side == u.Side || e.Health <= 0) continue;
            float fDx = e.X - u.X, fDz = e.Z - u.Z;
            float fDist2 = fDx * fDx + fDz * fDz;
            // Strictly nearer: of equally near enemies the lowest id is kept.
            if (fDist2 <= fBest && (rBest == null || fDist2 < fBest))
            {
                rBest = e;
                fBest = fDist2;
            }
        }
        return rBest;
    }

    /// <summary>
    /// The attack of <paramref name="u"/> towards <paramref name="t"/>: the type's sector or rectangle laid
    /// along that direction, and every living enemy it covers takes the type's damage.
    /// </summary>
    private void Strike(BattleUnit u, BattleUnit t)
    {
        BattleUnitType rType = u.Type;
        u.Cooldown = Math.Max(1, (int)MathF.Round(rType.Cooldown * mCooldownScale));
        var rFrom = new Vector2(u.X, u.Z);
        Vector2 rDir = new Vector2(t.X, t.Z) - rFrom;
        rDir = rDir.LengthSquared() > 1e-12f ? Vector2.Normalize(rDir) : Vector2.UnitX;
        float fHalf = rType.Angle * 0.5f * PhysicsCalculate.DEG_TO_RAD;
        var rForward = new Vector3(rDir.X, 0f, rDir.Y);
        var rRight = new Vector3(rDir.Y, 0f, -rDir.X);
        var rFrom3 = new Vector3(u.X, 0f, u.Z);
        float fRadius = mRules.UnitRadius;
        float fReach = rType.Range + fRadius;
        for (int i = 0; i < mUnits.Count; i++)
        {
            BattleUnit e = mUnits[i];
            if (e.Side == u.Side || e.Health <= 0) continue;
            // The squared distance rules out the far enemies before the shape test.
            float fDx = e.X - u.X, fDz = e.Z - u.Z;
            if (fDx * fDx + fDz * fDz > fReach * fReach) continue;
            bool bHit = e == t || (rType.Shape == BattleAttackShape.Sector
                ? PhysicsCalculate.IsSectorDiskIntersect(rFrom, rDir, fHalf, rType.Range, new Vector2(e.X, e.Z), fRadius)
                : PhysicsCalculate.RectAttackJudge(rForward, rRight, rFrom3, new Vector3(e.X, 0f, e.Z), rType.Range, rType.Width));
            if (bHit) e.Health = Math.Max(0, e.Health - rType.Damage);
        }
    }

    private int SidesWithUnits()
    {
        int nMask = 0;
        for (int i = 0; i < mUnits.Count; i++) nMask |= 1 << mUnits[i].Side;
        return BitOperations.PopCount((uint)nMask);
    }

    /// <summary>Writes the whole state (the layout in <see cref="BattleProtocol"/>); the byte count written.</summary>
    public int WriteState(Span<byte> rTo)
    {
        int nSize = BattleProtocol.StateSize(mPlayers.Count, mUnits.Count);
        if (nSize > rTo.Length) throw new ArgumentException("the state needs " + nSize + " bytes", nameof(rTo));
        BinaryPrimitives.WriteUInt32LittleEndian(rTo, Tick);
        rTo[4] = (byte)Phase;
        rTo[5] = Winner;
        rTo[6] = (byte)mPlayers.Count;
        int n = 7;
        for (int i = 0; i < mPlayers.Count; i++)
        {
            BattlePlayer p = mPlayers[i];
            BinaryPrimitives.WriteInt64LittleEndian(rTo[n..], p.PlayerId);
            rTo[n + 8] = p.Side;
            rTo[n + 9] = p.Session != null ? (byte)1 : (byte)0;
            n += BattleProtocol.STATE_PLAYER_SIZE;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(rTo[n..], (ushort)mUnits.Count);
        n += 2;
        for (int i = 0; i < mUnits.Count; i++)
        {
            BattleUnit u = mUnits[i];
            Span<byte> r = rTo.Slice(n, BattleProtocol.STATE_UNIT_SIZE);
            BinaryPrimitives.WriteUInt16LittleEndian(r, u.Id);
            r[2] = u.Side;
            r[3] = u.Type.Index;
            BinaryPrimitives.WriteUInt16LittleEndian(r[4..], BattleProtocol.Quantize(u.X));
            BinaryPrimitives.WriteUInt16LittleEndian(r[6..], BattleProtocol.Quantize(u.Z));
            BinaryPrimitives.WriteUInt16LittleEndian(r[8..], (ushort)u.Health);
            BinaryPrimitives.WriteUInt16LittleEndian(r[10..], u.Target);
            n += BattleProtocol.STATE_UNIT_SIZE;
        }
        return n;
    }
}
