/*
 * Runs the game server with default options and checks it through client sessions over KCP and
 * TCP: echoes keep their order and content, and room messages reach the room's members and nobody
 * else. Start stores the harness that the other helpers forward to, so it comes first in those
 * tests. Open turns each incoming message into an opcode and a hex string, which lets the tests
 * compare whole lists. The remaining tests call the option parser and the program's entry point
 * directly.
 */
using System.Buffers.Binary;
using Frame;
using Server.Game;

namespace Client.Tests;

/// <summary>The demo game server on loopback, with client sessions over both transports.</summary>
public sealed class NetGameServerTests
{
    private GameServerHarness mHarness = null!;

    private GameServer mServer => mHarness.Server;
    private GameLoop mLoop => mHarness.Loop;
    private List<int> mErrors => mHarness.Errors;

    private IDisposable Start() => mHarness = new GameServerHarness(new GameServerOptions());

    private void Tick() => mHarness.Tick();

    private void RunUntil(Func<bool> rCondition, string sWhat) => mHarness.RunUntil(rCondition, sWhat);

    /// <summary>
    /// Hex strings compare by value inside a tuple, where byte arrays would compare by reference.
    /// </summary>
    private NetworkSession Open(bool bKcp, List<(ushort, string)> rGot) =>
        mHarness.Open(bKcp, (op, ms) => rGot.Add((op, Convert.ToHexString(ms.ToArray()))));

    /// <summary>
    /// The room number travels as a four-byte little-endian body: room 7 is 07 00 00 00.
    /// </summary>
    private static byte[] Room(int n) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, n); return b; }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Echo_ReturnsEveryMessage_InOrder(bool bKcp)
    {
        using IDisposable rScope = Start();
        var rGot = new List<(ushort, string)>();
        NetworkSession s = Open(bKcp, rGot);
        var rSent = new List<string>();
        // A fixed seed for each transport makes a failing run repeatable.
        var rRandom = new Random(bKcp ? 1 : 2);
        for (int i = 0; i < 50; i++)
        {
            // The upper bound is exclusive, so bodies run from 0 to 2,999 bytes, empty ones
            // included, and the last may reach 59,999.
            var rBody = new byte[rRandom.Next(0, i == 49 ? 60000 : 3000)];
            rRandom.NextBytes(rBody);
            rSent.Add(Convert.ToHexString(rBody));
            s.Send(GameOpcode.Echo, rBody);
        }
        // All 50 messages are sent before any wait, so the order is tested with many of them under
        // way at once.
        RunUntil(() => rGot.Count == 50 || mErrors.Count > 0, "echoes");
        Assert.Empty(mErrors);
        Assert.All(rGot, g => Assert.Equal(GameOpcode.Echo, g.Item1));
        Assert.Equal(rSent, rGot.Select(g => g.Item2));
        s.Dispose();
    }

    [Fact]
    public void RoomMessages_ReachEverySessionOfTheRoom_OverBothTransports()
    {
        using IDisposable rScope = Start();
        var rA = new List<(ushort, string)>();
        var rB = new List<(ushort, string)>();
        var rC = new List<(ushort, string)>();
        NetworkSession a = Open(true, rA), b = Open(false, rB), c = Open(true, rC);
        a.Send(GameOpcode.JoinRoom, Room(7));
        b.Send(GameOpcode.JoinRoom, Room(7));
        c.Send(GameOpcode.JoinRoom, Room(8));
        // The server answers each join with one message. Waiting for the answers makes sure the
        // memberships exist before anything is relayed.
        RunUntil(() => rA.Count == 1 && rB.Count == 1 && rC.Count == 1, "joins");

        a.Send(GameOpcode.RoomMessage, new byte[] { 0xAB, 0xCD });
        // The sender is a member of its room too, so it gets its own message back.
        RunUntil(() => rA.Count == 2 && rB.Count == 2, "relay");
        Assert.Equal((GameOpcode.RoomMessage, "ABCD"), rA[1]);
        Assert.Equal((GameOpcode.RoomMessage, "ABCD"), rB[1]);
        // The condition is never true, so this runs for the full 100 ms and gives a message
        // wrongly sent to room 8 time to arrive.
        mLoop.RunUntil(() => false, Tick, TimeSpan.FromMilliseconds(100));
        Assert.Single(rC);

        // A closed session leaves its room; the others carry on.
        a.Dispose();
        b.Send(GameOpcode.RoomMessage, new byte[] { 1 });
        RunUntil(() => rB.Count == 3, "relay after a leave");
        Assert.Equal(2, rA.Count);
        RunUntil(() => mServer.SessionCount == 2, "server drops the closed session");
        b.Dispose();
        c.Dispose();
    }

    [Theory]
    [InlineData(new[] { "--protocol", "tcp", "--tcp-port", "0" }, null)]
    [InlineData(new[] { "--protocol", "udp" }, "--protocol must be kcp, tcp or both")]
    [InlineData(new[] { "--kcp-port", "70000" }, "--kcp-port needs a port number 0-65535")]
    [InlineData(new[] { "--host", "nowhere" }, "--host needs an IP address")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    public void Options_AreParsedOrRefusedClearly(string[] args, string? sError)
    {
        GameServerOptions? o = GameServerOptions.Parse(args, out string? sGot);
        Assert.Equal(sError, sGot);
        Assert.Equal(sError == null, o != null);
        // The single row without an expected error chooses TCP, so KCP must be off. Port 0 lets
        // the system pick a free port.
        if (o != null) Assert.True(o.Tcp && !o.Kcp && o.TcpPort == 0);
    }

    [Fact]
    public void Help_ExitsZero()
    {
        Assert.Equal(0, Server.Program.Main(new[] { "--help" }));
        Assert.Equal(0, Server.Program.Main(new[] { "game", "--help" }));
        // An unknown command exits with 2, which tells wrong usage apart from a request for help.
        Assert.Equal(2, Server.Program.Main(new[] { "nonsense" }));
    }
}
