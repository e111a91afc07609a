using System.Buffers.Binary;
using System.Text;
using Base;
using Frame;
using Server.Game.Battle;

namespace Server.Game.Lobby;

/// <summary>
/// The game server's lobby: the list of battle rooms (pushed to every logged-in session when it changes, and
/// answered on request) and the chat (the sender stamped from the session's login, the line's length and rate
/// bounded, relayed to every logged-in session). Runs on the server thread only. Every number little-endian:
/// <code>
/// RoomList (30), client to server: empty, asks for the list now (at most once per LIST_CHECK_MS).
/// RoomList (30), server to client:
///   byte seats per room (the rules' maxPlayersPerRoom) | uint16 room count
///   | per room: int32 room id | byte seats taken | byte flags (1: full)
///     | per seat taken: int64 player id | byte connected (1/0) | byte name length | name, UTF-8
/// Chat (31), client to server: the line, UTF-8, 1 to MAX_LINE_BYTES bytes, no control characters.
/// Chat (31), server to client: int64 sender's player id | byte name length | name, UTF-8 | the line, UTF-8
/// LobbyRefused (32), server to client: byte opcode refused (30 or 31) | byte reason (LobbyRefusal)
///   | uint32 messages of that reason refused from this session so far (for a session without a login,
///     which the lobby keeps nothing of: refused from all such sessions)
/// </code>
/// The rooms listed are rooms 1 to LISTED_ROOMS (open or not, so a player always has a room to join) and every
/// other open battle room, by id.
/// </summary>
public sealed class LobbyService
{
    /// <summary>Bytes of UTF-8 one chat line may hold.</summary>
    public const int MAX_LINE_BYTES = 200;
    /// <summary>Bytes of a player's name in the lobby's messages; longer logins are cut on a character boundary.</summary>
    public const int MAX_NAME_BYTES = 64;
    /// <summary>Chat lines one session may send in one rate window.</summary>
    public const int LINES_PER_WINDOW = 5;
    /// <summary>The chat's rate window, milliseconds.</summary>
    public const int RATE_WINDOW_MS = 10_000;
    /// <summary>Rooms 1 to this are always in the list.</summary>
    public const int LISTED_ROOMS = 4;
    /// <summary>Milliseconds between two looks at whether the room list changed, and between two lists one session gets on request.</summary>
    public const int LIST_CHECK_MS = 200;
    /// <summary>The largest room list one message carries; rooms past it are left out.</summary>
    public const int MAX_LIST_BYTES = Packet.MaxSize - Packet.MinSize;

    private readonly LobbyOptions mOptions;
    private readonly BattleService mBattle;
    private readonly IReadOnlyList<ServerSession> mSessions;
    private readonly Func<long> mClock;
    private readonly Dictionary<ServerSession, LobbyMember> mMembers = new();
    private readonly Dictionary<long, string> mNames = new();
    private readonly List<BattleRoom?> mListed = new();
    private readonly byte[] mList = new byte[MAX_LIST_BYTES];
    private readonly byte[] mSent = new byte[MAX_LIST_BYTES];
    private int mSentLength = -1;
    private readonly byte[] mChat;
    private readonly byte[] mScratch = new byte[Packet.MinSize + MAX_LIST_BYTES];
    private readonly byte[] mSmall = new byte[16];
    private long mNextCheck = long.MinValue;
    private bool mLoggedRefusal;

    public LobbyService(LobbyOptions rOptions, BattleService rBattle, IReadOnlyList<ServerSession> rSessions)
    {
        mOptions = rOptions;
        mBattle = rBattle;
        mSessions = rSessions;
        mClock = rOptions.ClockSource ?? (static () => Environment.TickCount64);
        // Sender, name and the longest line allowed.
        mChat = new byte[8 + 1 + MAX_NAME_BYTES + Math.Max(0, rOptions.MaxLineBytes)];
    }

    /// <summary>Chat lines relayed since the start.</summary>
    public long LinesRelayed => Volatile.Read(ref mLinesRelayed);
    private long mLinesRelayed;

    /// <summary>Lobby messages refused since the start, of any reason.</summary>
    public long Refused => Volatile.Read(ref mRefused);
    private long mRefused;
    private long mRefusedNoLogin;

    /// <summary>Room lists pushed because the list changed (each push goes to every logged-in session).</summary>
    public long ListPushes => Volatile.Read(ref mListPushes);
    private long mListPushes;

    /// <summary>A session's login was accepted: it joins the lobby and gets the room list.</summary>
    public void LoggedIn(ServerSession rSession)
    {
        mMembers.TryAdd(rSession, new LobbyMember());
        int nLength = BuildList();
        rSession.Send(GameOpcode.RoomList, mList.AsSpan(0, nLength), mScratch);
    }

    /// <summary>The session is gone.</summary>
    public void Drop(ServerSession rSession) => mMembers.Remove(rSession);

    /// <summary>A request for the room list.</summary>
    public void ListRequest(ServerSession rSession)
    {
        if (!mMembers.TryGetValue(rSession, out LobbyMember? rMember))
        {
            Refuse(rSession, null, GameOpcode.RoomList, LobbyRefusal.NotLoggedIn);
            return;
        }
        // A small request for a large answer: one answer per look at the list, so asking faster gains nothing.
        if (!rMember.TakeList(mClock(), LIST_CHECK_MS))
        {
            Refuse(rSession, rMember, GameOpcode.RoomList, LobbyRefusal.TooFast);
            return;
        }
        int nLength = BuildList();
        rSession.Send(GameOpcode.RoomList, mList.AsSpan(0, nLength), mScratch);
    }

    /// <summary>A chat line: relayed with the sender's login to every logged-in session, or refused and counted.</summary>
    public void Chat(ServerSession rSession, ReadOnlySpan<byte> rLine)
    {
        if (!mMembers.TryGetValue(rSession, out LobbyMember? rMember))
        {
            Refuse(rSession, null, GameOpcode.Chat, LobbyRefusal.NotLoggedIn);
            return;
        }
        LobbyRefusal eWhy = Check(rLine);
        if (eWhy == LobbyRefusal.None && !rMember.TakeLine(mClock(), mOptions.LinesPerWindow, mOptions.WindowMs)) eWhy = LobbyRefusal.TooFast;
        if (eWhy != LobbyRefusal.None)
        {
            Refuse(rSession, rMember, GameOpcode.Chat, eWhy);
            return;
        }
        int n = 0;
        BinaryPrimitives.WriteInt64LittleEndian(mChat, rSession.PlayerId);
        n += 8;
        n += WriteName(mChat.AsSpan(n), rSession.Name);
        rLine.CopyTo(mChat.AsSpan(n));
        n += rLine.Length;
        for (int i = 0; i < mSessions.Count; i++)
        {
            ServerSession rTo = mSessions[i];
            if (mMembers.ContainsKey(rTo)) rTo.Send(GameOpcode.Chat, mChat.AsSpan(0, n), mScratch);
        }
        Interlocked.Increment(ref mLinesRelayed);
    }

    private LobbyRefusal Check(ReadOnlySpan<byte> rLine)
    {
        if (rLine.IsEmpty || rLine.Length > mOptions.MaxLineBytes) return LobbyRefusal.BadLength;
        if (!System.Text.Unicode.Utf8.IsValid(rLine)) return LobbyRefusal.BadText;
        // Line breaks, tabs and other control characters would let one line pose as several.
        foreach (byte b in rLine) if (b < 0x20 || b == 0x7F) return LobbyRefusal.BadText;
        return LobbyRefusal.None;
    }

    private void Refuse(ServerSession rSession, LobbyMember? rMember, ushort nOpcode, LobbyRefusal eWhy)
    {
        Interlocked.Increment(ref mRefused);
        if (!mLoggedRefusal) Debuger.LogWarning("lobby: a message refused ({0}); later refusals are counted only", eWhy);
        mLoggedRefusal = true;
        uint nCount = rMember?.CountRefusal(eWhy) ?? (uint)Math.Min(Interlocked.Increment(ref mRefusedNoLogin), uint.MaxValue);
        Span<byte> b = mSmall.AsSpan(0, 6);
        b[0] = (byte)nOpcode;
        b[1] = (byte)eWhy;
        BinaryPrimitives.WriteUInt32LittleEndian(b[2..], nCount);
        rSession.Send(GameOpcode.LobbyRefused, b, mScratch);
    }

    /// <summary>Every few ticks: when the room list differs from the one sent last, it goes to every logged-in session.</summary>
    public void Update()
    {
        long nNow = Environment.TickCount64;
        if (nNow < mNextCheck) return;
        mNextCheck = nNow + LIST_CHECK_MS;
        if (mMembers.Count == 0) return;
        int nLength = BuildList();
        if (nLength == mSentLength && mList.AsSpan(0, nLength).SequenceEqual(mSent.AsSpan(0, nLength))) return;
        mList.AsSpan(0, nLength).CopyTo(mSent);
        mSentLength = nLength;
        for (int i = 0; i < mSessions.Count; i++)
        {
            ServerSession rTo = mSessions[i];
            if (mMembers.ContainsKey(rTo)) rTo.Send(GameOpcode.RoomList, mList.AsSpan(0, nLength), mScratch);
        }
        Interlocked.Increment(ref mListPushes);
    }

    /// <summary>Writes the room list into <see cref="mList"/>; its length.</summary>
    private int BuildList()
    {
        mListed.Clear();
        for (int nId = 1; nId <= LISTED_ROOMS; nId++) mListed.Add(mBattle.Room(nId));
        var others = new List<BattleRoom>();
        foreach (BattleRoom rRoom in mBattle.Rooms) if (rRoom.Id < 1 || rRoom.Id > LISTED_ROOMS) others.Add(rRoom);
        others.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        mListed.AddRange(others);
        RememberNames();

        int nSeats = mBattle.Rules.MaxPlayersPerRoom;
        Span<byte> b = mList;
        b[0] = (byte)nSeats;
        int n = 3, nRooms = 0;
        for (int r = 0; r < mListed.Count; r++)
        {
            BattleRoom? rRoom = mListed[r];
            int nId = rRoom?.Id ?? r + 1;
            IReadOnlyList<BattlePlayer> rPlayers = rRoom != null ? rRoom.Players : Array.Empty<BattlePlayer>();
            if (n + 6 + rPlayers.Count * (10 + MAX_NAME_BYTES) > b.Length) break;
            BinaryPrimitives.WriteInt32LittleEndian(b[n..], nId);
            b[n + 4] = (byte)rPlayers.Count;
            b[n + 5] = (byte)(rPlayers.Count >= nSeats ? 1 : 0);
            n += 6;
            foreach (BattlePlayer p in rPlayers)
            {
                BinaryPrimitives.WriteInt64LittleEndian(b[n..], p.PlayerId);
                b[n + 8] = (byte)(p.Session != null ? 1 : 0);
                n += 9;
                n += WriteName(b[n..], mNames.GetValueOrDefault(p.PlayerId, string.Empty));
            }
            nRooms++;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(b[1..], (ushort)nRooms);
        return n;
    }

    /// <summary>The names of seated players, kept while their room is open so a player away still shows by name.</summary>
    private void RememberNames()
    {
        var seated = new HashSet<long>();
        foreach (BattleRoom rRoom in mBattle.Rooms)
            foreach (BattlePlayer p in rRoom.Players)
            {
                seated.Add(p.PlayerId);
                if (p.Session is { PlayerId: not 0 } s) mNames[p.PlayerId] = s.Name;
            }
        // Bounded by the seats of the open rooms.
        if (mNames.Count > seated.Count)
            foreach (long nId in mNames.Keys.ToArray()) if (!seated.Contains(nId)) mNames.Remove(nId);
    }

    /// <summary>Writes a name as its length byte and UTF-8, cut to <see cref="MAX_NAME_BYTES"/> on a character boundary.</summary>
    internal static int WriteName(Span<byte> rTo, string rName)
    {
        int nLength = 0;
        Span<byte> rOut = rTo.Slice(1, MAX_NAME_BYTES);
        foreach (Rune c in rName.EnumerateRunes())
        {
            if (!c.TryEncodeToUtf8(rOut[nLength..], out int nUsed)) break;
            nLength += nUsed;
        }
        rTo[0] = (byte)nLength;
        return 1 + nLength;
    }
}
