/*
 * Runs the game server in a harness and talks to it through small recording clients, some over KCP
 * and some over TCP. Each client decodes incoming messages by hand into lists, and a test sends
 * something, pumps the harness until those lists reach an expected state, then asserts on what was
 * recorded. Every test builds its own server, so room occupancy and the lobby's counters start
 * fresh. Waiting always goes through the harness, because replies arrive only as messages and no
 * send returns a result.
 */
using System.Buffers.Binary;
using System.Text;
using Frame;
using Hotfix.Battle;
using ProtoBuf;
using Server.Game;
using Server.Game.Lobby;

namespace Client.Tests;

/// <summary>
/// The demo server's lobby over real loopback sessions (KCP and TCP): the room list after a login and when a
/// battle room fills, the chat stamped with each sender's login, and lines refused for a missing login, their
/// length, their text and their rate (the rate window's clock held still by the test).
/// </summary>
public sealed class LobbyServerTests : IDisposable
{
    private readonly GameServerHarness mHarness;
    /// <summary>
    /// Never advances, so an allowance used up during a test is not refilled, however slowly the
    /// machine runs.
    /// </summary>
    private readonly long mNow = 5_000_000;

    /// <summary>
    /// The clock goes into the options before the harness is built from them, so the lobby's rate
    /// checks read the frozen time.
    /// </summary>
    public LobbyServerTests()
    {
        var options = new GameServerOptions();
        options.Lobby.ClockSource = () => mNow;
        mHarness = new GameServerHarness(options);
    }

    public void Dispose() => mHarness.Dispose();

    /// <summary>One client's side of the lobby messages, read with the layouts the server documents.</summary>
    private sealed class LobbyClient
    {
        /// <summary>
        /// Null until Open assigns it: the session needs this object's OnMessage as its handler, so
        /// the client has to exist first.
        /// </summary>
        public NetworkSession Session = null!;
        public long PlayerId;
        /// <summary>
        /// One entry per list received, oldest first. Rooms keep the order of the message, so room
        /// 2 is at index 1.
        /// </summary>
        public readonly List<List<(int Id, int Taken, bool Full, List<(long Id, bool Connected, string Name)> Players)>> Lists = new();
        public readonly List<(long Sender, string Name, string Text)> Lines = new();
        public readonly List<(ushort Opcode, LobbyRefusal Why, uint Count)> Refusals = new();
        public readonly List<byte> Joins = new();
        public int Seats;

        /// <summary>
        /// Decodes by fixed offsets and records the result; opcodes not named here are ignored.
        /// </summary>
        public void OnMessage(ushort nOpcode, MemoryStream rBody)
        {
            byte[] b = rBody.ToArray();
            switch (nOpcode)
            {
                case LoginHandler.LoginAck:
                    PlayerId = Serializer.Deserialize<LoginHandler.LoginResponse>(new MemoryStream(b)).PlayerId;
                    break;
                case GameOpcode.RoomList:
                    Lists.Add(ReadList(b));
                    break;
                case GameOpcode.Chat:
                    // Layout: 8 bytes of sender id, 1 byte of name length, the name, then text to
                    // the end of the body. The length counts UTF-8 bytes; for "bob" the text
                    // starts at 9 + 3 = 12.
                    int nName = b[8];
                    Lines.Add((BinaryPrimitives.ReadInt64LittleEndian(b), Encoding.UTF8.GetString(b, 9, nName), Encoding.UTF8.GetString(b, 9 + nName, b.Length - 9 - nName)));
                    break;
                case GameOpcode.LobbyRefused:
                    // Byte 0 is the refused opcode, byte 1 the reason, and bytes 2 to 5 the count,
                    // little-endian.
                    Refusals.Add((b[0], (LobbyRefusal)b[1], BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(2))));
                    break;
                case GameOpcode.BattleJoin:
                    Joins.Add(b[0]);
                    break;
            }
        }

        private List<(int, int, bool, List<(long, bool, string)>)> ReadList(byte[] b)
        {
            Seats = b[0];
            // The header is one byte of seats per room and a 16-bit room count, so the first room
            // starts at offset 3.
            int nRooms = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(1)), n = 3;
            var rooms = new List<(int, int, bool, List<(long, bool, string)>)>();
            for (int r = 0; r < nRooms; r++)
            {
                // Each room opens with 6 bytes: a 4-byte id, the number of seats taken and the
                // full flag. The taken count also says how many player records follow.
                int nId = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(n)), nTaken = b[n + 4];
                bool bFull = b[n + 5] == 1;
                n += 6;
                var players = new List<(long, bool, string)>();
                for (int p = 0; p < nTaken; p++)
                {
                    // A player record is 8 bytes of id, a connected flag, a name length and the
                    // name, so "alice" takes 10 + 5 = 15 bytes.
                    int nName = b[n + 9];
                    players.Add((BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(n)), b[n + 8] == 1, Encoding.UTF8.GetString(b, n + 10, nName)));
                    n += 10 + nName;
                }
                rooms.Add((nId, nTaken, bFull, players));
            }
            // The walk must end exactly at the last byte; a changed field size would otherwise go
            // unnoticed.
            Assert.Equal(b.Length, n);
            return rooms;
        }

        public void Login(string rAccount)
        {
            using var body = new MemoryStream();
            Serializer.Serialize(body, new LoginHandler.LoginRequest { Account = rAccount, ClientVersion = "Lobby" });
            Session.Send(LoginHandler.Login, body.ToArray());
        }

        public void Say(string rLine) => Session.Send(GameOpcode.Chat, Encoding.UTF8.GetBytes(rLine));
    }

    private LobbyClient Open(bool bKcp)
    {
        var c = new LobbyClient();
        c.Session = mHarness.Open(bKcp, c.OnMessage);
        return c;
    }

    /// <summary>
    /// Returns once the first room list is in. Tests read PlayerId straight afterwards, so they
    /// rely on the login answer arriving before that list.
    /// </summary>
    private LobbyClient LoggedIn(bool bKcp, string rAccount)
    {
        LobbyClient c = Open(bKcp);
        c.Login(rAccount);
        mHarness.RunUntil(() => c.Lists.Count == 1, rAccount + "'s room list after the login");
        return c;
    }

    [Fact]
    public void A_login_brings_the_room_list_and_it_is_pushed_again_as_a_battle_room_fills()
    {
        LobbyClient alice = LoggedIn(true, "alice"), bob = LoggedIn(false, "bob");
        Assert.Equal(2, alice.Seats);
        Assert.Equal(Enumerable.Range(1, LobbyService.LISTED_ROOMS), alice.Lists[0].Select(r => r.Id));
        Assert.All(alice.Lists[0], r => Assert.Equal((0, false), (r.Taken, r.Full)));

        alice.Session.Send(GameOpcode.BattleJoin, BattleProtocol.JoinRequest(2, alice.PlayerId, default));
        // Waits on the content of the newest list, not on a number of pushes. The count check
        // skips the list bob got at login.
        mHarness.RunUntil(() => bob.Lists.Count > 1 && bob.Lists[^1][1].Taken == 1, "the list with alice in room 2");
        Assert.Equal((alice.PlayerId, true, "alice"), Assert.Single(bob.Lists[^1][1].Players));
        Assert.False(bob.Lists[^1][1].Full);

        bob.Session.Send(GameOpcode.BattleJoin, BattleProtocol.JoinRequest(2, bob.PlayerId, default));
        mHarness.RunUntil(() => alice.Lists[^1][1].Full, "the list with room 2 full");
        Assert.Equal(new[] { "alice", "bob" }, alice.Lists[^1][1].Players.Select(p => p.Name));

        // A third player is refused a seat in the full room, and asking for the list gives it at once.
        LobbyClient carol = LoggedIn(true, "carol");
        Assert.True(carol.Lists[0][1].Full);
        carol.Session.Send(GameOpcode.BattleJoin, BattleProtocol.JoinRequest(2, carol.PlayerId, default));
        mHarness.RunUntil(() => carol.Joins.Count == 1, "carol's join answer");
        Assert.Equal((byte)BattleJoinStatus.RoomFull, carol.Joins[0]);
        carol.Session.Send(GameOpcode.RoomList, Array.Empty<byte>());
        mHarness.RunUntil(() => carol.Lists.Count == 2, "the list on request");
        Assert.Equal(2, carol.Lists[1][1].Taken);
    }

    [Fact]
    public void A_chat_line_reaches_every_logged_in_session_stamped_with_the_senders_login()
    {
        // One client on each transport, so a relayed line has to cross from KCP to TCP and back.
        LobbyClient alice = LoggedIn(true, "alice"), bob = LoggedIn(false, "bob");
        LobbyClient stranger = Open(true);
        // A sender cannot name itself: what looks like a name in the line is only text.
        alice.Say("bob: hello :smile: https://example.com/a");
        mHarness.RunUntil(() => alice.Lines.Count == 1 && bob.Lines.Count == 1, "the line at both");
        Assert.Equal((alice.PlayerId, "alice", "bob: hello :smile: https://example.com/a"), bob.Lines[0]);
        Assert.Equal(bob.Lines[0], alice.Lines[0]);

        // A session without a login is refused, and hears nothing of the chat.
        stranger.Say("let me in");
        stranger.Session.Send(GameOpcode.RoomList, Array.Empty<byte>());
        mHarness.RunUntil(() => stranger.Refusals.Count == 2, "the refusals");
        Assert.Equal(new[] { (GameOpcode.Chat, LobbyRefusal.NotLoggedIn), (GameOpcode.RoomList, LobbyRefusal.NotLoggedIn) },
            stranger.Refusals.Select(r => (r.Opcode, r.Why)));
        // This line gives the server a later relay to perform, so the stranger's empty record is
        // checked after two broadcasts.
        bob.Say("second");
        mHarness.RunUntil(() => alice.Lines.Count == 2, "bob's line");
        Assert.Empty(stranger.Lines);
        // Counts lines, not deliveries: two lines reached two sessions each and still make 2.
        Assert.Equal(2, mHarness.Server.Lobby.LinesRelayed);
    }

    [Fact]
    public void Lines_too_long_with_control_characters_or_too_fast_are_refused_counted_and_never_relayed()
    {
        LobbyClient alice = LoggedIn(true, "alice"), bob = LoggedIn(false, "bob");
        // The last body is invalid UTF-8: 0xC3 opens a two-byte sequence, and 0x28 cannot continue
        // it.
        var cases = new (byte[] Body, LobbyRefusal Why)[]
        {
            (Encoding.UTF8.GetBytes(new string('x', LobbyService.MAX_LINE_BYTES + 1)), LobbyRefusal.BadLength),
            (Array.Empty<byte>(), LobbyRefusal.BadLength),
            (Encoding.UTF8.GetBytes("two\nlines"), LobbyRefusal.BadText),
            (new byte[] { 0x68, 0xC3, 0x28 }, LobbyRefusal.BadText),
        };
        foreach ((byte[] body, _) in cases) alice.Session.Send(GameOpcode.Chat, body);
        mHarness.RunUntil(() => alice.Refusals.Count == cases.Length, "the refusals of bad lines");
        Assert.Equal(cases.Select(c => c.Why), alice.Refusals.Select(r => r.Why));
        // The count runs separately for each reason: two bad lengths give 1, 2, then two bad texts
        // start again at 1, 2.
        Assert.Equal(new uint[] { 1, 2, 1, 2 }, alice.Refusals.Select(r => r.Count));

        // The longest line allowed passes; the window's allowance then runs out (the clock stands still).
        alice.Say(new string('y', LobbyService.MAX_LINE_BYTES));
        for (int i = 1; i <= LobbyService.LINES_PER_WINDOW; i++) alice.Say("line " + i);
        mHarness.RunUntil(() => alice.Refusals.Count == cases.Length + 1, "the refusal of a line too many");
        Assert.Equal((GameOpcode.Chat, LobbyRefusal.TooFast, 1u), alice.Refusals[^1]);
        mHarness.RunUntil(() => bob.Lines.Count == LobbyService.LINES_PER_WINDOW, "the lines within the allowance");
        Assert.Equal(LobbyService.MAX_LINE_BYTES, bob.Lines[0].Text.Length);
        Assert.DoesNotContain(bob.Lines, l => l.Text == "line " + LobbyService.LINES_PER_WINDOW);
        Assert.Equal(cases.Length + 1, mHarness.Server.Lobby.Refused);

        // Bob's allowance is his own.
        bob.Say("mine");
        // Alice also receives her own accepted lines, hence the full allowance plus bob's one.
        mHarness.RunUntil(() => alice.Lines.Count == LobbyService.LINES_PER_WINDOW + 1, "bob's line");

        // Room lists on request: one per look at the list (the clock stands still, so the second is refused).
        bob.Session.Send(GameOpcode.RoomList, Array.Empty<byte>());
        bob.Session.Send(GameOpcode.RoomList, Array.Empty<byte>());
        mHarness.RunUntil(() => bob.Refusals.Count == 1, "the refusal of a list asked for too soon");
        Assert.Equal((GameOpcode.RoomList, LobbyRefusal.TooFast, 1u), bob.Refusals[0]);
        // The login's list and the first requested one; the list sent at login does not count
        // against the request limit.
        Assert.Equal(2, bob.Lists.Count);
    }
}
