using Hotfix.Battle;
using System.Buffers.Binary;
using System.Security.Cryptography;
using Base;
using Frame;

namespace Server.Game.Battle;

/// <summary>
/// The game server's battle rooms: joins (and joins again after a drop), commands checked against the
/// sender's seat and the rules, and the fixed tick of every room on the server loop's clock, after which
/// the state goes to every session of the room. Runs on the server thread only.
/// </summary>
public sealed class BattleService
{
    private readonly BattleOptions mOptions;
    private readonly Func<long> mClock;
    private readonly Dictionary<int, BattleRoom> mRooms = new();
    private readonly List<BattleRoom> mRoomList = new();
    private readonly Dictionary<ServerSession, (BattleRoom Room, BattlePlayer Player)> mSeats = new();
    private readonly byte[] mState = new byte[BattleProtocol.MAX_STATE_BYTES];
    private readonly byte[] mScratch = new byte[Packet.MinSize + BattleProtocol.MAX_STATE_BYTES];
    private readonly byte[] mSmall = new byte[64];
    private bool mLoggedNotJoined;
    // The rules' grid and its search buffers, shared by every room: they all step on the server thread.
    private readonly BattlePathSearch mSearch;

    public BattleService(BattleOptions rOptions, Func<long>? rClock)
    {
        mOptions = rOptions;
        Rules = rOptions.LoadRules();
        mSearch = new BattlePathSearch(new BattleNavGrid(Rules));
        mClock = rOptions.ClockSource ?? rClock ?? (static () => Environment.TickCount64);
    }

    public BattleRules Rules { get; }

    /// <summary>Rooms open now (read on the server thread, or for display).</summary>
    public int RoomCount => Volatile.Read(ref mRoomCount);
    private int mRoomCount;

    /// <summary>Commands from sessions outside any battle room, refused.</summary>
    public long RefusedNotJoined => Volatile.Read(ref mRefusedNotJoined);
    private long mRefusedNotJoined;

    /// <summary>The rooms open now, in the order they were opened (server thread).</summary>
    public IReadOnlyList<BattleRoom> Rooms => mRoomList;

    /// <summary>The room with this id, if open (server thread).</summary>
    public BattleRoom? Room(int nId) => mRooms.GetValueOrDefault(nId);

    /// <summary>A join or a join again (the layout in <see cref="BattleProtocol"/>).</summary>
    public void Join(ServerSession rSession, ReadOnlySpan<byte> rBody)
    {
        if (rBody.Length != BattleProtocol.JOIN_REQUEST_SIZE)
        {
            Answer(rSession, BattleJoinStatus.Malformed, 0, 0, 0, default);
            return;
        }
        int nRoom = BinaryPrimitives.ReadInt32LittleEndian(rBody);
        long nPlayer = BinaryPrimitives.ReadInt64LittleEndian(rBody[4..]);
        ReadOnlySpan<byte> rToken = rBody.Slice(12, BattleProtocol.TOKEN_SIZE);
        if (nRoom == 0 || nPlayer == 0)
        {
            Answer(rSession, BattleJoinStatus.BadRoom, nRoom, nPlayer, 0, default);
            return;
        }
        // The id a join names is checked against the session's login: a first join may only take a seat for
        // that id, and joining again as another id needs the seat's token (a reconnect logs in afresh).
        if (rSession.PlayerId == 0)
        {
            Answer(rSession, BattleJoinStatus.NotLoggedIn, nRoom, nPlayer, 0, default);
            return;
        }
        mRooms.TryGetValue(nRoom, out BattleRoom? rOpen);
        if (nPlayer != rSession.PlayerId && rOpen?.Player(nPlayer) == null)
        {
            Debuger.LogWarning("battle room {0}: a join as player {1} from the session of player {2}, refused", nRoom, nPlayer, rSession.PlayerId);
            Answer(rSession, BattleJoinStatus.WrongPlayer, nRoom, nPlayer, 0, default);
            return;
        }
        long nNow = mClock();
        if (!mRooms.TryGetValue(nRoom, out BattleRoom? rRoom))
        {
            if (mRooms.Count >= mOptions.MaxRooms)
            {
                Answer(rSession, BattleJoinStatus.TooManyRooms, nRoom, nPlayer, 0, default);
                return;
            }
            rRoom = new BattleRoom(nRoom, Rules, mSearch) { NextTickAt = nNow + Rules.TickMs };
            mRooms.Add(nRoom, rRoom);
            mRoomList.Add(rRoom);
            Volatile.Write(ref mRoomCount, mRooms.Count);
        }
        BattlePlayer? rPlayer = rRoom.Player(nPlayer);
        if (rPlayer != null)
        {
            // The seat is the player's only with the key it was given at the first join.
            if (!rPlayer.TokenMatches(rToken))
            {
                Debuger.LogWarning("battle room {0}: a join as player {1} with a wrong token, refused", nRoom, nPlayer);
                Answer(rSession, BattleJoinStatus.BadToken, nRoom, nPlayer, 0, default);
                return;
            }
            if (rPlayer.Session != null && rPlayer.Session != rSession) mSeats.Remove(rPlayer.Session);
        }
        else
        {
            rPlayer = rRoom.AddPlayer(nPlayer, RandomNumberGenerator.GetBytes(BattleProtocol.TOKEN_SIZE));
            if (rPlayer == null)
            {
                Answer(rSession, BattleJoinStatus.RoomFull, nRoom, nPlayer, 0, default);
                return;
            }
        }
        Drop(rSession);
        rPlayer.Session = rSession;
        mSeats[rSession] = (rRoom, rPlayer);
        rRoom.EmptySince = -1;
        Answer(rSession, BattleJoinStatus.Ok, nRoom, nPlayer, rPlayer.Side, rPlayer.Token);
        int nLength = rRoom.WriteState(mState);
        rSession.Send(GameOpcode.BattleState, mState.AsSpan(0, nLength), mScratch);
    }

    private void Answer(ServerSession rSession, BattleJoinStatus eStatus, int nRoom, long nPlayer, byte nSide, ReadOnlySpan<byte> rToken)
    {
        Span<byte> b = mSmall.AsSpan(0, BattleProtocol.JOIN_ANSWER_SIZE);
        b.Clear();
        b[0] = (byte)eStatus;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], nRoom);
        BinaryPrimitives.WriteInt64LittleEndian(b[5..], nPlayer);
        b[13] = nSide;
        if (!rToken.IsEmpty) rToken.CopyTo(b[14..]);
        BinaryPrimitives.WriteUInt64LittleEndian(b[30..], Rules.Digest);
        rSession.Send(GameOpcode.BattleJoin, b, mScratch);
    }

    /// <summary>One command of a session: applied, or refused, counted and answered with the reason.</summary>
    public void Command(ServerSession rSession, ReadOnlySpan<byte> rBody)
    {
        byte nKind = rBody.IsEmpty ? (byte)0 : rBody[0];
        if (!mSeats.TryGetValue(rSession, out (BattleRoom Room, BattlePlayer Player) rSeat))
        {
            long nCount = Interlocked.Increment(ref mRefusedNotJoined);
            if (!mLoggedNotJoined) Debuger.LogWarning("battle: a command from a session in no battle room, refused (later ones are counted only)");
            mLoggedNotJoined = true;
            Refuse(rSession, nKind, BattleRefusal.NotJoined, (uint)Math.Min(nCount, uint.MaxValue));
            return;
        }
        if (rBody.Length == 1 && nKind == (byte)BattleCommandKind.Leave)
        {
            Drop(rSession);
            return;
        }
        BattleRefusal eWhy = rSeat.Player.TakeCommand(mClock(), Rules.CommandsPerSecond)
            ? rSeat.Room.Apply(rSeat.Player, rBody)
            : BattleRefusal.RateLimit;
        if (eWhy == BattleRefusal.None) return;
        if (rSeat.Player.CountRefusal(eWhy, out int nRefused))
            Debuger.LogWarning("battle room {0}: a command of player {1} refused ({2}); later refusals of this kind are counted only", rSeat.Room.Id, rSeat.Player.PlayerId, eWhy);
        Refuse(rSession, nKind, eWhy, (uint)nRefused);
    }

    private void Refuse(ServerSession rSession, byte nKind, BattleRefusal eWhy, uint nCount)
    {
        Span<byte> b = mSmall.AsSpan(0, BattleProtocol.REFUSED_SIZE);
        b[0] = nKind;
        b[1] = (byte)eWhy;
        BinaryPrimitives.WriteUInt32LittleEndian(b[2..], nCount);
        rSession.Send(GameOpcode.BattleRefused, b, mScratch);
    }

    /// <summary>The session is gone or has left: its seat stays for the player to join again.</summary>
    public void Drop(ServerSession rSession)
    {
        if (!mSeats.Remove(rSession, out (BattleRoom Room, BattlePlayer Player) rSeat)) return;
        if (rSeat.Player.Session == rSession) rSeat.Player.Session = null;
    }

    /// <summary>The rooms' ticks due by the clock, the states after them, and the closing of rooms left empty.</summary>
    public void Update()
    {
        long nNow = mClock();
        int nTickMs = Rules.TickMs;
        for (int r = mRoomList.Count - 1; r >= 0; r--)
        {
            BattleRoom rRoom = mRoomList[r];
            bool bSend = false;
            for (int n = 0; n < mOptions.MaxCatchUpTicks && nNow >= rRoom.NextTickAt; n++)
            {
                rRoom.Step();
                rRoom.NextTickAt += nTickMs;
                if (rRoom.Tick % (uint)Rules.SnapshotEvery == 0) bSend = true;
            }
            // After a stall the room goes on from now rather than racing through every missed tick.
            if (nNow >= rRoom.NextTickAt) rRoom.NextTickAt = nNow + nTickMs;
            if (bSend) Broadcast(rRoom);
            if (!HasSession(rRoom))
            {
                if (rRoom.EmptySince < 0) rRoom.EmptySince = nNow;
                else if (nNow - rRoom.EmptySince >= mOptions.RoomKeepMs) Close(r);
            }
        }
    }

    private static bool HasSession(BattleRoom rRoom)
    {
        IReadOnlyList<BattlePlayer> rPlayers = rRoom.Players;
        for (int i = 0; i < rPlayers.Count; i++) if (rPlayers[i].Session != null) return true;
        return false;
    }

    private void Broadcast(BattleRoom rRoom)
    {
        int nLength = -1;
        IReadOnlyList<BattlePlayer> rPlayers = rRoom.Players;
        for (int i = 0; i < rPlayers.Count; i++)
        {
            ServerSession? rSession = rPlayers[i].Session;
            if (rSession == null) continue;
            // Written once, sent to every session of the room.
            if (nLength < 0) nLength = rRoom.WriteState(mState);
            rSession.Send(GameOpcode.BattleState, mState.AsSpan(0, nLength), mScratch);
        }
    }

    private void Close(int nIndex)
    {
        BattleRoom rRoom = mRoomList[nIndex];
        mRoomList.RemoveAt(nIndex);
        mRooms.Remove(rRoom.Id);
        Volatile.Write(ref mRoomCount, mRooms.Count);
        Debuger.Log("battle room {0}: closed, nobody came back", rRoom.Id);
    }
}
