using Hotfix.Battle;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Base;
using Frame;

namespace Server.Game.Battle;

/// <summary>
/// The authoritative state of one battle room: its seats, its units and its tick. <see cref="Step"/>
/// advances it by one fixed tick; nothing in it reads a clock, so the same commands give the same states.
/// Commands are checked in full before anything changes: a refused one leaves the room as it was.
/// Units walk round the rules' boxes: a move that cannot go straight queues a path search served at the
/// start of the next tick within <see cref="PathBudget"/>, and overlapping units are pushed apart after
/// every tick's moves (<see cref="BattleSeparation"/>).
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
    private readonly BattleNavGrid mNav;
    private readonly BattlePathSearch mSearch;
    private readonly BattleSeparation mSeparation;
    private readonly Queue<BattlePathRequest> mRequests = new();
    private readonly Stack<BattlePathRequest> mSpare = new();
    private readonly List<Vector2> mSlots = new();
    private readonly List<BattleUnit> mWaiting = new();
    private readonly List<int> mStarts = new();
    private int mPendingOrders;
    private int mSerial;

    /// <summary>Move orders waiting for their path search at most; one more is refused as over the rate.</summary>
    public const int MAX_PENDING_ORDERS = 16;
    /// <summary>Ticks a walking unit may come no nearer to its next corner (pressed by a crowd) before it stops.</summary>
    public const int STALL_TICKS = 20;

    /// <summary>A room of its own; <paramref name="rSearch"/> (the rules' grid and its search) may be shared by the rooms of one thread.</summary>
    public BattleRoom(int nId, BattleRules rRules, BattlePathSearch? rSearch = null)
    {
        Id = nId;
        mRules = rRules;
        mSearch = rSearch ?? new BattlePathSearch(new BattleNavGrid(rRules));
        mNav = mSearch.Grid;
        mSeparation = new BattleSeparation(mNav);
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
    public BattleNavGrid Nav => mNav;

    /// <summary>
    /// Grid cells the path searches of one tick may expand: requests are served in order until this is used
    /// up, the first of a tick always (one search expands at most every cell of the grid once).
    /// </summary>
    public int PathBudget { get; set; } = 20_000;
    /// <summary>Path searches run and cells they expanded, since the room opened.</summary>
    public long PathSearches { get; private set; }
    public long PathCellsExpanded { get; private set; }
    /// <summary>Path requests waiting for the next tick.</summary>
    public int PathRequestsWaiting => mRequests.Count;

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
        // A point inside a box is no place on the ground either; a point by a box is moved clear of it below.
        if (mNav.InsideObstacle(fX, fZ)) return BattleRefusal.OutsideMap;
        ReadOnlySpan<byte> rIds = rBody.Slice(3, 2 * nCount);
        // Every unit is checked before any is moved: one foreign unit refuses the whole command.
        for (int i = 0; i < nCount; i++)
        {
            BattleUnit? u = Unit(BinaryPrimitives.ReadUInt16LittleEndian(rIds[(2 * i)..]));
            if (u == null || u.Owner != rPlayer) return BattleRefusal.NotYourUnit;
        }
        Vector2 vGoal = mNav.NearestFree(new Vector2(fX, fZ));
        PlaceSlots(vGoal, nCount);
        bool bSearch = false;
        for (int i = 0; i < nCount && !bSearch; i++)
        {
            BattleUnit u = Unit(BinaryPrimitives.ReadUInt16LittleEndian(rIds[(2 * i)..]))!;
            bSearch = !mNav.IsClear(new Vector2(u.X, u.Z), mSlots[i]);
        }
        if (bSearch && mPendingOrders >= MAX_PENDING_ORDERS) return BattleRefusal.RateLimit;
        BattlePathRequest? rRequest = bSearch ? NewRequest(vGoal, 0, true) : null;
        for (int i = 0; i < nCount; i++)
        {
            BattleUnit u = Unit(BinaryPrimitives.ReadUInt16LittleEndian(rIds[(2 * i)..]))!;
            u.Moving = true;
            u.Researched = false;
            u.MoveX = mSlots[i].X;
            u.MoveZ = mSlots[i].Y;
            u.Target = 0;
            u.PathSerial = 0;
            u.SetPath(0);
            if (mNav.IsClear(new Vector2(u.X, u.Z), mSlots[i]))
            {
                u.Corners[0] = mSlots[i];
                u.SetPath(1);
            }
            else
            {
                u.PathSerial = rRequest!.Serial;
                rRequest.Units.Add(u.Id);
            }
        }
        return BattleRefusal.None;
    }

    /// <summary>
    /// Where each of <paramref name="nCount"/> units of one order stands at its end: a square block round the
    /// point, a little more than a diameter apart, in the order's unit order, each place clear of the boxes.
    /// </summary>
    private void PlaceSlots(Vector2 vGoal, int nCount)
    {
        mSlots.Clear();
        int nColumns = (int)MathF.Ceiling(MathF.Sqrt(nCount));
        int nRows = (nCount + nColumns - 1) / nColumns;
        float fGap = 2.2f * mRules.UnitRadius;
        for (int i = 0; i < nCount; i++)
        {
            var vAt = new Vector2(vGoal.X + (i % nColumns - (nColumns - 1) * 0.5f) * fGap, vGoal.Y + (i / nColumns - (nRows - 1) * 0.5f) * fGap);
            mSlots.Add(nCount == 1 ? vGoal : mNav.NearestFree(vAt));
        }
    }

    private BattlePathRequest NewRequest(Vector2 vGoal, ushort nChased, bool bOrder)
    {
        BattlePathRequest r = mSpare.Count > 0 ? mSpare.Pop() : new BattlePathRequest();
        r.Serial = ++mSerial == 0 ? ++mSerial : mSerial;
        r.Goal = vGoal;
        r.Chased = nChased;
        r.FromOrder = bOrder;
        r.Units.Clear();
        mRequests.Enqueue(r);
        if (bOrder) mPendingOrders++;
        return r;
    }

    /// <summary>A search of one unit's own: to its move's end (a path longer than a unit keeps) or to the enemy it chases.</summary>
    private void RequestFor(BattleUnit u, Vector2 vGoal, ushort nChased)
    {
        if (u.PathSerial != 0) return;
        BattlePathRequest r = NewRequest(vGoal, nChased, false);
        r.Units.Add(u.Id);
        u.PathSerial = r.Serial;
    }

    /// <summary>The queued searches, in order, until the tick's budget is spent; each unit gets its corners or, with no way there, stops.</summary>
    private void ServePaths()
    {
        int nUsed = 0, nServed = 0;
        while (mRequests.Count > 0 && (nServed == 0 || nUsed < PathBudget))
        {
            BattlePathRequest r = mRequests.Dequeue();
            if (r.FromOrder) mPendingOrders--;
            mWaiting.Clear();
            mStarts.Clear();
            foreach (ushort nId in r.Units)
            {
                BattleUnit? u = Unit(nId);
                if (u != null && u.PathSerial == r.Serial) mWaiting.Add(u);
            }
            BattleUnit? rChased = r.Chased != 0 ? Unit(r.Chased) : null;
            Vector2 vGoal = rChased != null ? mNav.NearestFree(new Vector2(rChased.X, rChased.Z)) : r.Goal;
            int nGoal = mNav.NearestFreeCell(mNav.CellOf(vGoal.X, vGoal.Y));
            if (mWaiting.Count > 0 && nGoal >= 0 && (r.Chased == 0 || rChased != null))
            {
                foreach (BattleUnit u in mWaiting) mStarts.Add(mNav.NearestFreeCell(mNav.CellOf(u.X, u.Z)));
                mSearch.Search(nGoal, CollectionsMarshal.AsSpan(mStarts));
                nUsed += mSearch.Expanded;
                nServed++;
                PathSearches++;
                PathCellsExpanded += mSearch.Expanded;
            }
            for (int i = 0; i < mWaiting.Count; i++)
            {
                BattleUnit u = mWaiting[i];
                u.PathSerial = 0;
                if (mStarts.Count == 0 || !mSearch.Reached(mStarts[i]))
                {
                    // No way there: the unit stays where it is.
                    u.SetPath(0);
                    if (r.Chased == 0) u.Moving = false;
                    continue;
                }
                Vector2 vEnd = r.Chased != 0 ? vGoal : new Vector2(u.MoveX, u.MoveZ);
                u.SetPath(mSearch.Corners(new Vector2(u.X, u.Z), mStarts[i], vEnd, u.Corners));
            }
            mSpare.Push(r);
        }
    }

    /// <summary>
    /// Walks <paramref name="u"/> up to <paramref name="fLength"/> along its corners (taking a shortcut to the
    /// one after the next when it is in sight); true when the last corner was reached.
    /// </summary>
    private bool Walk(BattleUnit u, float fLength)
    {
        var p = new Vector2(u.X, u.Z);
        if (u.CornerAt + 1 < u.CornerCount && mNav.IsClear(p, u.Corners[u.CornerAt + 1]))
        {
            u.CornerAt++;
            u.LastDistance = float.MaxValue;
        }
        float fStart = Vector2.Distance(p, u.Corners[u.CornerAt]);
        u.Stall = fStart >= u.LastDistance - 0.2f * fLength ? u.Stall + 1 : 0;
        u.LastDistance = fStart;
        bool bEnd = false;
        while (fLength > 0f)
        {
            Vector2 c = u.Corners[u.CornerAt];
            Vector2 d = c - p;
            float fDist = d.Length();
            if (fDist > fLength)
            {
                p += d * (fLength / fDist);
                break;
            }
            p = c;
            fLength -= fDist;
            u.LastDistance = float.MaxValue;
            if (++u.CornerAt == u.CornerCount)
            {
                bEnd = true;
                break;
            }
        }
        // Pushed off its line by the crowd, a unit can come at a box's corner: it slides along the face instead.
        if (mNav.InGrown(p.X, p.Y)) p = mNav.NearestFree(p);
        u.X = p.X;
        u.Z = p.Y;
        return bEnd;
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
        u.PathSerial = 0;
        u.SetPath(0);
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
            // Never inside a box: a place the block lays on one moves to the nearest free ground.
            Vector2 vAt = mNav.NearestFree(new Vector2(fX, fZ));
            var u = new BattleUnit(mNextId++, rPlayer, rSpawn[i], vAt.X, vAt.Y);
            mById[u.Id] = u;
            mUnits.Add(u);
        }
        if (Phase == BattlePhase.Waiting && SidesWithUnits() >= 2) Phase = BattlePhase.Fighting;
    }

    /// <summary>
    /// One fixed tick: the queued path searches, then every unit in id order moves, chases or strikes, the
    /// crowd is pushed apart, and the dead leave at the end.
    /// </summary>
    public void Step()
    {
        Tick++;
        if (Phase == BattlePhase.Over) return;
        ServePaths();
        float fStep = mRules.TickSeconds;
        for (int i = 0; i < mUnits.Count; i++)
        {
            BattleUnit u = mUnits[i];
            if (u.Health <= 0) continue;
            if (u.Cooldown > 0) u.Cooldown--;
            float fWasX = u.X, fWasZ = u.Z;
            Act(u, fStep);
            float fDx = u.X - fWasX, fDz = u.Z - fWasZ;
            float fWalked = fDx * fDx + fDz * fDz;
            u.Walking = fWalked > 1e-8f;
            if (u.Walking) u.Heading = new Vector2(fDx, fDz) / MathF.Sqrt(fWalked);
        }
        mSeparation.Separate(mUnits);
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

    /// <summary>What one unit does in a tick: goes after its target or strikes it, walks its path, or strikes what comes in reach.</summary>
    private void Act(BattleUnit u, float fStep)
    {
        BattleUnit? t = u.Target != 0 ? mById[u.Target] : null;
        if (t != null && t.Health <= 0) t = null;
        if (t == null && u.Target != 0)
        {
            u.Target = 0;
            u.SetPath(0);
        }
        if (t != null)
        {
            float fRange = u.Type.Range;
            float fDx = t.X - u.X, fDz = t.Z - u.Z;
            float fDist2 = fDx * fDx + fDz * fDz;
            if (fDist2 > fRange * fRange) Chase(u, t, fDx, fDz, fDist2, fStep);
            else if (u.Cooldown == 0) Strike(u, t);
        }
        else if (u.Moving)
        {
            if (u.CornersLeft > 0)
            {
                bool bEnd = Walk(u, u.Type.Speed * fStep);
                bool bThere = u.X == u.MoveX && u.Z == u.MoveZ;
                // Held back for long: pushed behind a box, its path is searched again once; held back again
                // (its place taken by a crowd, most likely), the unit stops where it is.
                if (u.Stall >= STALL_TICKS && !u.Researched)
                {
                    u.Researched = true;
                    u.SetPath(0);
                    RequestFor(u, new Vector2(u.MoveX, u.MoveZ), 0);
                }
                else if ((bEnd && bThere) || u.Stall >= STALL_TICKS)
                {
                    u.Moving = false;
                    u.SetPath(0);
                }
                else if (bEnd) RequestFor(u, new Vector2(u.MoveX, u.MoveZ), 0);
            }
            else if (u.PathSerial == 0) RequestFor(u, new Vector2(u.MoveX, u.MoveZ), 0);
        }
        else if (u.Cooldown == 0 && u.Type.Damage > 0)
        {
            // A unit standing still strikes the nearest enemy in its range, without going after it.
            BattleUnit? rNear = Nearest(u, u.Type.Range);
            if (rNear != null) Strike(u, rNear);
        }
    }

    /// <summary>
    /// Goes after <paramref name="t"/>: straight when no box is in between, closing in to just inside the
    /// range so the strike that follows reaches; round the boxes along a searched path otherwise, asked for
    /// again every second while the target moves.
    /// </summary>
    private void Chase(BattleUnit u, BattleUnit t, float fDx, float fDz, float fDist2, float fStep)
    {
        float fMove = u.Type.Speed * fStep;
        if (mNav.IsClear(new Vector2(u.X, u.Z), new Vector2(t.X, t.Z)))
        {
            u.SetPath(0);
            float fDist = MathF.Sqrt(fDist2);
            float fLength = MathF.Min(fMove, fDist - u.Type.Range * 0.95f);
            if (fLength <= 0f) return;
            u.X = Math.Clamp(u.X + fDx / fDist * fLength, 0f, mRules.MapWidth);
            u.Z = Math.Clamp(u.Z + fDz / fDist * fLength, 0f, mRules.MapDepth);
            return;
        }
        if (u.CornersLeft == 0 || Tick >= u.RepathTick)
        {
            if (u.PathSerial == 0) u.RepathTick = Tick + (uint)mRules.TickRate;
            RequestFor(u, default, t.Id);
        }
        if (u.CornersLeft > 0 && Walk(u, fMove)) u.SetPath(0);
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
