using Hotfix.Battle;
using Frame;
using Server.Game;
using Server.Game.Battle;

namespace Client.Tests;

/// <summary>
/// Battle rooms of the demo server over loopback sessions (one through <see cref="NetworkClient"/> on KCP,
/// one on TCP), with the rooms' clock stepped by the test: each step of <see cref="BattleRules.TickMs"/>
/// is one tick of the room.
/// </summary>
public sealed class BattleServerTests
{
    private const int ROOM = 42;

    // Two sides 28 units apart on a 40 × 40 map: soldiers (sector) and one archer (rectangle) each.
    public const string RULES = """
        {
          "map": { "width": 40, "depth": 40 },
          "tickRate": 10, "snapshotEvery": 1, "commandsPerSecond": 8,
          "maxPlayersPerRoom": 2, "maxUnitsPerPlayer": 10, "unitRadius": 0.5,
          "unitTypes": [
            { "name": "soldier", "speed": 5, "health": 100, "range": 1.5, "damage": 12, "vision": 8, "cooldown": 1, "shape": "sector", "angle": 90 },
            { "name": "archer", "speed": 3, "health": 60, "range": 6, "damage": 7, "vision": 10, "cooldown": 2, "shape": "rectangle", "width": 1 }
          ],
          "spawn": [ { "type": "soldier", "count": 2 }, { "type": "archer", "count": 1 } ]
        }
        """;

    private GameServerHarness mHarness = null!;
    private long mNow = 1_000_000;
    private readonly BattleTestClient mA = new(), mB = new();
    private BattleRules mRules = null!;

    private IDisposable Start()
    {
        mRules = BattleRules.Parse(RULES);
        var rOptions = new GameServerOptions();
        rOptions.Battle.Rules = mRules;
        rOptions.Battle.ClockSource = () => Volatile.Read(ref mNow);
        mHarness = new GameServerHarness(rOptions);
        NetworkClient.Instance.Initialize(NetworkProtocol.KCP);
        mA.Session = NetworkClient.Instance.Create(mHarness.Server.KcpEndPoint!, mA.OnMessage, null)!;
        mB.Session = mHarness.Open(false, mB.OnMessage);
        mA.Login("a");
        mB.Login("b");
        RunUntil(() => mA.PlayerId != 0 && mB.PlayerId != 0, "the logins");
        return new Scope(this);
    }

    private sealed class Scope(BattleServerTests t) : IDisposable
    {
        public void Dispose()
        {
            NetworkClient.Instance.Dispose();
            t.mHarness.Dispose();
        }
    }

    private void Tick()
    {
        mHarness.Tick();
        NetworkClient.Instance.Update();
    }

    private void RunUntil(Func<bool> rCondition, string sWhat) =>
        Assert.True(mHarness.Loop.RunUntil(rCondition, Tick, TimeSpan.FromSeconds(10)), "timed out waiting for " + sWhat);

    /// <summary>Both players in the room with their units spawned, the battle on.</summary>
    private void JoinAndSpawn()
    {
        mA.Join(ROOM, mA.PlayerId);
        RunUntil(() => mA.States.Count == 1, "A's join");
        mB.Join(ROOM, mB.PlayerId);
        RunUntil(() => mB.States.Count == 1, "B's join");
        Assert.Equal((BattleJoinStatus.Ok, (byte)0), (mA.Joins[0].Status, mA.Joins[0].Side));
        Assert.Equal((BattleJoinStatus.Ok, (byte)1), (mB.Joins[0].Status, mB.Joins[0].Side));
        mA.Command(BattleProtocol.Spawn());
        mB.Command(BattleProtocol.Spawn());
        // Commands have no answer: a tick shows them, once both have landed.
        uint nTick = 0;
        while (mA.States.Count == 0 || mA.Last.Units.Count < 6)
        {
            nTick = Step(1);
            Assert.True(nTick < 50, "the spawns never showed");
        }
        Assert.Equal(BattlePhase.Fighting, mA.Last.Phase);
    }

    /// <summary>Advances the rooms' clock by <paramref name="nTicks"/> ticks, one at a time; the tick both clients reached.</summary>
    private uint Step(int nTicks) => Step(nTicks, mA, mB);

    private uint Step(int nTicks, BattleTestClient rFirst, BattleTestClient rSecond)
    {
        uint nTick = rSecond.States.Count > 0 ? rSecond.Last.Tick : 0;
        for (int i = 0; i < nTicks; i++)
        {
            Interlocked.Add(ref mNow, mRules.TickMs);
            nTick++;
            uint nWant = nTick;
            RunUntil(() => rFirst.StateAt(nWant) != null && rSecond.StateAt(nWant) != null, "tick " + nWant);
        }
        return nTick;
    }

    /// <summary>Steps tick by tick to the start of the next second of the rooms' clock (a fresh command allowance).</summary>
    private void NextSecond() => Step((int)((1000 - Volatile.Read(ref mNow) % 1000) / mRules.TickMs));

    private static ushort UnitOf(BattleStateView s, byte nSide, int nType) => s.Units.First(u => u.Side == nSide && u.Type == nType).Id;

    [Fact]
    public void AMoveOfOneClient_IsSeenByBoth_AtTheTypesSpeed_UntilTheUnitArrives()
    {
        using IDisposable rScope = Start();
        JoinAndSpawn();
        ushort nUnit = UnitOf(mA.Last, 0, 0);
        mA.Command(BattleProtocol.Move(new[] { nUnit }, 12f, 30f));
        uint nFrom = mA.Last.Tick;
        uint nTick = nFrom;
        while (mB.Last.Unit(nUnit)!.Value is var u && (MathF.Abs(u.X - 12f) > 0.01f || MathF.Abs(u.Z - 30f) > 0.01f))
        {
            nTick = Step(1);
            Assert.True(nTick - nFrom < 100, "the unit never arrived");
        }
        // Every state both clients got is the same, and no step went further than the type's speed allows.
        float fMost = 5f * mRules.TickSeconds + 0.02f;
        for (uint t = nFrom + 1; t <= nTick; t++)
        {
            BattleStateView a = mA.StateAt(t)!, b = mB.StateAt(t)!, rPrev = mB.StateAt(t - 1)!;
            Assert.Equal(a.Units, b.Units);
            var (x0, z0) = (rPrev.Unit(nUnit)!.Value.X, rPrev.Unit(nUnit)!.Value.Z);
            var (x1, z1) = (b.Unit(nUnit)!.Value.X, b.Unit(nUnit)!.Value.Z);
            Assert.True(MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0)) <= fMost, "tick " + t + " moved too far");
        }
        // Halfway between two states a client draws the unit halfway.
        BattleStateView.UnitView p0 = mB.StateAt(nTick - 1)!.Unit(nUnit)!.Value, p1 = mB.StateAt(nTick)!.Unit(nUnit)!.Value;
        Assert.Equal(((p0.X + p1.X) / 2, (p0.Z + p1.Z) / 2), BattleStateView.Lerp(mB.StateAt(nTick - 1)!, mB.StateAt(nTick)!, nUnit, 0.5f));
        // Arrived: it stays.
        Step(3);
        Assert.Equal((12f, 30f), (mB.Last.Unit(nUnit)!.Value.X, mB.Last.Unit(nUnit)!.Value.Z));
    }

    [Fact]
    public void AnAttack_TakesTheRulesDamage_InBothClientsStates()
    {
        using IDisposable rScope = Start();
        JoinAndSpawn();
        ushort nSoldier = UnitOf(mA.Last, 0, 0), nTarget = UnitOf(mA.Last, 1, 0);
        mA.Command(BattleProtocol.Attack(nSoldier, nTarget));
        uint nFrom = mA.Last.Tick, nTick = nFrom;
        while (mB.Last.Unit(nTarget)!.Value.Health == 100)
        {
            nTick = Step(1);
            Assert.True(nTick - nFrom < 100, "the attack never landed");
        }
        Assert.Equal(100 - 12, mA.StateAt(nTick)!.Unit(nTarget)!.Value.Health);
        Assert.Equal(100 - 12, mB.StateAt(nTick)!.Unit(nTarget)!.Value.Health);
        Assert.Equal(nTarget, mA.Last.Unit(nSoldier)!.Value.Target);
        // The next strike waits for the cooldown (1 s = 10 ticks), then lands the same damage again.
        Step(9);
        Assert.Equal(88, mB.Last.Unit(nTarget)!.Value.Health);
        Step(1);
        Assert.Equal(76, mB.Last.Unit(nTarget)!.Value.Health);
    }

    [Fact]
    public void InvalidCommands_AreRefusedCountedAndChangeNothing()
    {
        using IDisposable rScope = Start();
        JoinAndSpawn();
        BattleStateView rBefore = mA.Last;
        ushort nMine = UnitOf(rBefore, 0, 0), nTheirs = UnitOf(rBefore, 1, 0), nMyArcher = UnitOf(rBefore, 0, 1);
        byte[] rNaN = BattleProtocol.Move(new[] { nMine }, float.NaN, 3f);
        byte[] rShortMove = BattleProtocol.Move(new[] { nMine }, 3f, 3f)[..^1];
        var rCases = new (byte[] Body, BattleRefusal Why, uint Count)[]
        {
            (BattleProtocol.Move(new[] { nTheirs }, 5f, 5f), BattleRefusal.NotYourUnit, 1),
            (BattleProtocol.Move(new[] { nMine, nTheirs }, 5f, 5f), BattleRefusal.NotYourUnit, 2),
            (BattleProtocol.Attack(nTheirs, nMine), BattleRefusal.NotYourUnit, 3),
            (BattleProtocol.Move(new ushort[] { 999 }, 5f, 5f), BattleRefusal.NotYourUnit, 4),
            (BattleProtocol.Move(new[] { nMine }, -0.5f, 5f), BattleRefusal.OutsideMap, 1),
            (BattleProtocol.Move(new[] { nMine }, 5f, 40.5f), BattleRefusal.OutsideMap, 2),
            (BattleProtocol.Attack(nMine, nMyArcher), BattleRefusal.BadTarget, 1),
            (BattleProtocol.Spawn(), BattleRefusal.WrongPhase, 1),
        };
        var rMalformed = new[]
        {
            Array.Empty<byte>(), new byte[] { 9 }, new byte[] { 1, 0 }, new byte[] { 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
            rShortMove, rNaN, new byte[] { 3, 1, 0, 2 }, new byte[] { 3, 1, 0, 2, 0, 0 },
        };
        // Eight malformed ones use up the second's allowance: the ninth command, a good one, is over the rate.
        NextSecond();
        foreach (var c in rCases) mA.Command(c.Body);
        RunUntil(() => mA.Refusals.Count == rCases.Length, "refusals");
        Assert.Equal(rCases.Select(c => (c.Why, c.Count)), mA.Refusals.Select(r => (r.Why, r.Count)));
        // The rate limit counts every command, refused ones too: a new second starts the allowance afresh.
        NextSecond();
        rBefore = mA.Last;
        foreach (byte[] b in rMalformed) mA.Command(b);
        mA.Command(BattleProtocol.Move(new[] { nMine }, 5f, 5f));
        RunUntil(() => mA.Refusals.Count == rCases.Length + rMalformed.Length + 1, "malformed and over-rate refusals");
        Assert.Equal(Enumerable.Range(1, rMalformed.Length).Select(n => (BattleRefusal.Malformed, (uint)n)),
            mA.Refusals.Skip(rCases.Length).Take(rMalformed.Length).Select(r => (r.Why, r.Count)));
        Assert.Equal((BattleCommandKind.Move, BattleRefusal.RateLimit, 1u), mA.Refusals[^1]);

        // Nothing moved, nobody was targeted: only the tick changed.
        Step(2);
        Assert.Equal(rBefore.Units, mA.Last.Units);
        Assert.Empty(mB.Refusals);

        // A session outside any battle room is refused too.
        var rOutsider = new BattleTestClient();
        rOutsider.Session = mHarness.Open(true, rOutsider.OnMessage);
        rOutsider.Command(BattleProtocol.Spawn());
        RunUntil(() => rOutsider.Refusals.Count == 1, "the outsider's refusal");
        Assert.Equal(BattleRefusal.NotJoined, rOutsider.Refusals[0].Why);
    }

    [Fact]
    public void APlayerWhoComesBack_GetsTheRoomsStateAndItsSeat_OnlyWithItsToken()
    {
        using IDisposable rScope = Start();
        JoinAndSpawn();
        ushort nUnit = UnitOf(mA.Last, 0, 0);
        mA.Command(BattleProtocol.Move(new[] { nUnit }, 10f, 10f));
        Step(5);
        byte[] rToken = mA.Joins[0].Token;
        mA.Session.Dispose();
        RunUntil(() => mHarness.Server.SessionCount == 1, "the server to drop A");
        // The room goes on without A; its seat shows A away.
        Step(3, mB, mB);
        Assert.False(mB.Last.Players.Single(p => p.PlayerId == mA.PlayerId).Connected);

        // A new session must log in before it joins; its login gives it a new id, so its way back into A's seat
        // is A's id with A's token: that id without the token, or an id that is neither its own nor a seat, is refused.
        var rBack = new BattleTestClient();
        rBack.Session = mHarness.Open(true, rBack.OnMessage);
        rBack.Join(ROOM, mA.PlayerId, rToken);
        RunUntil(() => rBack.Joins.Count == 1, "the join before the login");
        rBack.Login("a again");
        RunUntil(() => rBack.PlayerId != 0, "the login");
        Assert.NotEqual(mA.PlayerId, rBack.PlayerId);
        rBack.Join(ROOM, mA.PlayerId, new byte[BattleProtocol.TOKEN_SIZE]);
        rBack.Join(ROOM, rBack.PlayerId + 1000);
        rBack.Join(ROOM, rBack.PlayerId);
        rBack.Join(ROOM, mA.PlayerId, rToken);
        RunUntil(() => rBack.Joins.Count == 5 && rBack.States.Count == 1, "the joins again");
        Assert.Equal(new[] { BattleJoinStatus.NotLoggedIn, BattleJoinStatus.BadToken, BattleJoinStatus.WrongPlayer, BattleJoinStatus.RoomFull, BattleJoinStatus.Ok },
            rBack.Joins.Select(j => j.Status));
        Assert.Equal((byte)0, rBack.Joins[4].Side);
        Assert.Equal(mB.Last.Units, rBack.States[0].Units);
        Assert.Equal(mB.Last.Tick, rBack.States[0].Tick);
        Assert.True(rBack.States[0].Players.Single(p => p.PlayerId == mA.PlayerId).Connected);

        // Back in the seat, the player commands its units again.
        rBack.Command(BattleProtocol.Move(new[] { nUnit }, 10f, 20f));
        Step(25, rBack, mB);
        Assert.Equal((10f, 20f), (mB.Last.Unit(nUnit)!.Value.X, mB.Last.Unit(nUnit)!.Value.Z));
        Assert.Equal(mB.Last.Units, rBack.Last.Units);
        Assert.Empty(rBack.Refusals);
    }
}
