extern alias server;
using Frame;
using Hotfix.Battle;
using Hotfix.Core;
using Hotfix.Core.Messages;
using ProtoBuf;
using GameLoop = server::Server.Game.GameLoop;
using GameServer = server::Server.Game.GameServer;
using GameServerOptions = server::Server.Game.GameServerOptions;
using ServerRules = server::Hotfix.Battle.BattleRules;

namespace Hotfix.Tests;

/// <summary>
/// The demo game server on loopback with two players of one battle room, each running the module's own
/// battle code (<see cref="BattleConnection"/> and its <see cref="BattleWorld"/>): player A over the module's
/// <see cref="GameSession"/> (the process's network client, KCP) through a <see cref="BattleSessionLink"/>,
/// player B over a session of a second transport service (TCP) that hands its messages to its connection.
/// The rooms' clock is stepped by the test, a tick at a time, and so is the clients' clock.
/// </summary>
public sealed class BattleTwoClients : IDisposable
{
    public const int ROOM = 7;

    // A 40 × 40 map with a wall between the sides' corners (x 18 to 22, z 6 to 34): three soldiers and an archer each.
    public const string RULES = """
        {
          "map": { "width": 40, "depth": 40 },
          "tickRate": 10, "snapshotEvery": 1, "commandsPerSecond": 5,
          "maxPlayersPerRoom": 2, "maxUnitsPerPlayer": 10, "unitRadius": 0.5,
          "obstacles": [ { "x": 20, "z": 20, "width": 4, "depth": 28 } ],
          "unitTypes": [
            { "name": "soldier", "speed": 5, "health": 100, "range": 1.5, "damage": 12, "vision": 8, "cooldown": 1, "shape": "sector", "angle": 90 },
            { "name": "archer", "speed": 3, "health": 60, "range": 6, "damage": 7, "vision": 10, "cooldown": 2, "shape": "rectangle", "width": 1 }
          ],
          "spawn": [ { "type": "soldier", "count": 3 }, { "type": "archer", "count": 1 } ]
        }
        """;

    private readonly SynchronizationContext? mPrevious = SynchronizationContext.Current;
    private long mNow = 5_000_000;
    private double mClientNow = 100;

    public readonly BattleRules Rules = BattleRules.Parse(RULES);
    public readonly GameServer Server;
    public readonly GameLoop Loop = new();
    public readonly GameSession SessionA = new();
    public readonly TService Tcp = new();
    public NetworkSession SessionB = null!;
    public BattleSessionLink LinkA = null!;
    public BattleConnection A => LinkA.Connection;
    public BattleConnection B = null!;
    public long PlayerB;

    public BattleTwoClients()
    {
        var rOptions = new GameServerOptions { KcpPort = 0, TcpPort = 0 };
        rOptions.Battle.Rules = ServerRules.Parse(RULES);
        rOptions.Battle.ClockSource = () => Volatile.Read(ref mNow);
        Server = new GameServer(rOptions).Start();
        Loop.Install();
        SessionA.Clock = () => mClientNow;
        SessionA.Account = "a";
    }

    public double ClientNow => mClientNow;

    /// <summary>Both players logged in, in the room, their units spawned (the connections spawn by themselves), the battle on.</summary>
    public BattleTwoClients JoinBoth()
    {
        SessionA.Open(Server.KcpEndPoint!, NetworkProtocol.KCP);
        RunUntil(() => SessionA.PlayerId != 0, "A's login");
        LinkA = new BattleSessionLink(SessionA, Rules, ROOM, () => mClientNow);
        RunUntil(() => A.Joined && A.World.StatesApplied > 0, "A's join");

        SessionB = new NetworkSession(null, Tcp.ConnectChannel(Server.TcpEndPoint!), OnMessageB);
        using (var body = new MemoryStream())
        {
            Serializer.Serialize(body, new LoginRequest { Account = "b", ClientVersion = "test" });
            SessionB.Send(GameMessageId.Login, body.ToArray());
        }
        RunUntil(() => PlayerB != 0, "B's login");
        B = new BattleConnection(Rules, ROOM, PlayerB, SendB, () => mClientNow);
        B.Join();
        RunUntil(() => B.Joined && B.World.StatesApplied > 0, "B's join");
        // The spawns went out with the first states; a tick that comes before one lands shows it at the next.
        for (int n = 0; A.World.Actors.Count < 2 * Rules.Spawn.Count || B.World.Actors.Count < 2 * Rules.Spawn.Count; n++)
        {
            Assert.True(n < 20, "the spawns never showed");
            Step(1);
        }
        Assert.Equal(A.World.LastState!.Units, B.World.LastState!.Units);
        Assert.Equal(BattlePhase.Fighting, A.World.Phase);
        Assert.Equal(2 * Rules.Spawn.Count, B.World.Actors.Count);
        // The server and both clients read the same rules text.
        Assert.False(A.World.RulesDiffer || B.World.RulesDiffer);
        Assert.NotNull(A.World.ServerRulesDigest);
        return this;
    }

    private bool SendB(ushort nOpcode, byte[] rBody)
    {
        if (SessionB.IsDisposed) return false;
        SessionB.Send(nOpcode, rBody);
        return true;
    }

    private void OnMessageB(ushort nOpcode, MemoryStream rBody)
    {
        if (nOpcode == GameMessageId.LoginAck) PlayerB = Serializer.Deserialize<LoginResponse>(rBody).PlayerId;
        else B?.Receive(nOpcode, rBody.ToArray());
    }

    /// <summary>One turn of the clients' frame: the module's session (transport, login, heartbeat) and the second service.</summary>
    public void Pump()
    {
        SessionA.Update();
        Tcp.Update();
    }

    public void RunUntil(Func<bool> rCondition, string sWhat) =>
        Assert.True(Loop.RunUntil(rCondition, Pump, TimeSpan.FromSeconds(10)), "timed out waiting for " + sWhat);

    /// <summary>Advances the rooms' clock and the clients' clock by <paramref name="nTicks"/> ticks, each seen by both clients.</summary>
    public uint Step(int nTicks, bool bBoth = true)
    {
        uint nTick = B.World.Tick;
        for (int i = 0; i < nTicks; i++)
        {
            Interlocked.Add(ref mNow, Rules.TickMs);
            mClientNow += Rules.TickSeconds;
            uint nWant = ++nTick;
            RunUntil(() => B.World.Tick >= nWant && (!bBoth || A.World.Tick >= nWant), "tick " + nWant);
            Frame();
        }
        return nTick;
    }

    /// <summary>A frame a state's interval after the last state, as the screen draws it: every actor where that state has it.</summary>
    public void Frame()
    {
        A.World.Advance(mClientNow + Rules.TickSeconds * Rules.SnapshotEvery);
        B.World.Advance(mClientNow + Rules.TickSeconds * Rules.SnapshotEvery);
    }

    /// <summary>Whether a unit centred at (x, z) overlaps the wall (touching allowed).</summary>
    public bool InTheWall(float fX, float fZ)
    {
        BattleObstacle b = Rules.Obstacles[0];
        float r = Rules.UnitRadius - 0.02f;
        return fX > b.MinX - r && fX < b.MaxX + r && fZ > b.MinZ - r && fZ < b.MaxZ + r;
    }

    public void Dispose()
    {
        LinkA?.Dispose();
        SessionA.Close();
        SessionB?.Dispose();
        Tcp.Dispose();
        Server.Dispose();
        SynchronizationContext.SetSynchronizationContext(mPrevious);
    }
}
