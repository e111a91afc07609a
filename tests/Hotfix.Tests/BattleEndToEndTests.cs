using System.Numerics;
using Hotfix.Battle;

namespace Hotfix.Tests;

/// <summary>Two players in one room of the real server, each through the module's connection and world.</summary>
public sealed class BattleEndToEndTests
{
    private static BattleActor First(BattleWorld w, bool bMine, int nType = 0) =>
        w.Actors.Where(a => a.Mine == bMine && a.Type.Index == nType).OrderBy(a => a.Id).First();

    [Fact]
    public void AMoveOfOnePlayer_ArrivesInTheOthersWorld_RoundTheWall()
    {
        using BattleTwoClients t = new BattleTwoClients().JoinBoth();
        Assert.Equal((byte)0, t.A.World.MySide);
        Assert.Equal((byte)1, t.B.World.MySide);
        BattleActor rMine = First(t.A.World, true);
        var vGoal = new Vector2(30f, 12f);
        float fStraight = Vector2.Distance(rMine.Position, vGoal);
        Assert.True(t.A.Move(new[] { rMine.Id }, vGoal));
        float fWalked = 0f;
        Vector2 vLast = t.B.World.Actor(rMine.Id)!.Position;
        int nTicks = 0;
        while (Vector2.Distance(t.B.World.Actor(rMine.Id)!.Position, vGoal) > 0.02f)
        {
            t.Step(1);
            Assert.True(++nTicks < 200, "the unit never arrived in B's world");
            // B sees the server's positions; every one is clear of the wall, and A sees the same.
            BattleStateView.UnitView u = t.B.World.LastState!.Unit(rMine.Id)!.Value;
            Assert.False(t.InTheWall(u.X, u.Z), "the unit is in the wall at (" + u.X + ", " + u.Z + ")");
            Assert.Equal(u, t.A.World.LastState!.Unit(rMine.Id));
            fWalked += Vector2.Distance(vLast, new Vector2(u.X, u.Z));
            vLast = new Vector2(u.X, u.Z);
        }
        // The way round the wall's end is longer than the straight line through it.
        Assert.True(fWalked > fStraight + 2f, "walked " + fWalked + " for a straight line of " + fStraight);
        Assert.False(t.B.World.Actor(rMine.Id)!.Mine);
        Assert.Equal(0, t.A.RefusedTotal + t.B.RefusedTotal);
    }

    [Fact]
    public void AnAttack_TakesTheSameHealth_InBothPlayersWorlds()
    {
        using BattleTwoClients t = new BattleTwoClients().JoinBoth();
        var rSeenA = new List<(ushort, int)>();
        var rSeenB = new List<(ushort, int)>();
        t.A.World.Damaged += (a, n) => rSeenA.Add((a.Id, n));
        t.B.World.Damaged += (a, n) => rSeenB.Add((a.Id, n));
        BattleActor rSoldier = First(t.A.World, true), rTarget = First(t.A.World, false);
        Assert.True(t.A.Attack(rSoldier.Id, rTarget.Id));
        int nTicks = 0;
        while (t.B.World.Actor(rTarget.Id)!.Health == 100)
        {
            t.Step(1);
            Assert.True(++nTicks < 200, "the attack never landed");
        }
        // The target's side strikes back at the attacker as it comes in reach: every loss the same in both worlds.
        Assert.Equal(new[] { (rTarget.Id, 12) }, rSeenB.Where(d => d.Item1 == rTarget.Id));
        Assert.Equal(rSeenB, rSeenA);
        Assert.Equal(t.B.World.Actor(rSoldier.Id)!.Health, t.A.World.Actor(rSoldier.Id)!.Health);
        Assert.Equal(88, t.A.World.Actor(rTarget.Id)!.Health);
        Assert.Equal(88, t.B.World.Actor(rTarget.Id)!.Health);
        Assert.True(t.B.World.Actor(rTarget.Id)!.Mine);
        Assert.Equal(rTarget.Id, t.B.World.Actor(rSoldier.Id)!.Target);
    }

    [Fact]
    public void InvalidCommands_AreRefusedByTheServer_CountedByTheSender_AndChangeNothing()
    {
        using BattleTwoClients t = new BattleTwoClients().JoinBoth();
        BattleActor rMine = First(t.A.World, true), rTheirs = First(t.A.World, false);
        // A fresh second of the server's allowance: the spawn went in the first second, ten ticks on is the next.
        t.Step(10);
        BattleStateView rBefore = t.B.World.LastState!;
        var rCases = new (Func<bool> Send, BattleRefusal Why)[]
        {
            (() => t.A.Move(new[] { rTheirs.Id }, new Vector2(5f, 5f)), BattleRefusal.NotYourUnit),
            (() => t.A.Attack(rTheirs.Id, rMine.Id), BattleRefusal.NotYourUnit),
            (() => t.A.Move(new[] { rMine.Id }, new Vector2(41f, 5f)), BattleRefusal.OutsideMap),
            (() => t.A.Move(new[] { rMine.Id }, new Vector2(20f, 20f)), BattleRefusal.OutsideMap),
            (() => t.A.Spawn(), BattleRefusal.WrongPhase),
        };
        Assert.All(rCases, c => Assert.True(c.Send(), "not sent"));
        // The sixth command in the second: the connection holds it back...
        Assert.False(t.A.Move(new[] { rMine.Id }, new Vector2(8f, 8f)));
        Assert.Equal(1, t.A.Held);
        // ... and when it does not, the server refuses it.
        t.A.HoldsRate = false;
        Assert.True(t.A.Move(new[] { rMine.Id }, new Vector2(8f, 8f)));
        t.RunUntil(() => t.A.RefusedTotal == rCases.Length + 1, "the refusals");
        Assert.Equal(1, t.A.Refused(BattleRefusal.RateLimit));
        Assert.Equal(2, t.A.Refused(BattleRefusal.NotYourUnit));
        Assert.Equal(2, t.A.Refused(BattleRefusal.OutsideMap));
        Assert.Equal(1, t.A.Refused(BattleRefusal.WrongPhase));
        Assert.Equal(0, t.B.RefusedTotal);
        // Nothing moved or was targeted: after two ticks both worlds hold the units as before.
        t.Step(2);
        Assert.Equal(rBefore.Units, t.B.World.LastState!.Units);
        Assert.Equal(rBefore.Units, t.A.World.LastState!.Units);
    }

    [Fact]
    public void APlayerWhoseSessionReconnects_JoinsAgainWithItsToken_AndGetsTheRoomsStateBack()
    {
        using BattleTwoClients t = new BattleTwoClients().JoinBoth();
        long nSeat = t.A.PlayerId;
        byte nSide = t.A.World.MySide;
        BattleActor rTheirs = First(t.B.World, true), rMine = First(t.A.World, true);
        float fMineZ = rMine.Position.Y;
        t.SessionA.Close();
        // While A is away, B moves: the room goes on without A.
        Assert.True(t.B.Move(new[] { rTheirs.Id }, new Vector2(33f, 30f)));
        t.Step(15, false);
        uint nAway = t.A.World.Tick;
        Assert.True(nAway < t.B.World.Tick);

        Assert.True(t.SessionA.Reconnect());
        t.RunUntil(() => t.LinkA.Rejoins == 1 && t.A.Joined && t.A.World.Tick == t.B.World.Tick, "A back in its seat");
        t.Frame();
        // A new login may give a new id; the seat and the side stay A's.
        Assert.Equal(nSeat, t.A.PlayerId);
        Assert.Equal(nSide, t.A.World.MySide);
        Assert.Equal(t.B.World.LastState!.Units, t.A.World.LastState!.Units);
        Assert.True(t.A.World.LastState!.Players.Single(p => p.PlayerId == nSeat).Connected);
        Assert.Equal(t.B.World.Actor(rTheirs.Id)!.Position, t.A.World.Actor(rTheirs.Id)!.Position);
        Assert.Equal(BattleJoinStatus.Ok, t.A.JoinStatus);

        // Back in the seat, A's orders are A's again.
        Assert.True(t.A.Move(new[] { rMine.Id }, new Vector2(8f, 30f)));
        t.Step(3);
        Assert.Equal(0, t.A.RefusedTotal);
        Assert.True(t.B.World.Actor(rMine.Id)!.Position.Y > fMineZ + 0.5f, "A's unit did not move");
    }

    [Fact]
    public void APlayerWhoLeaves_IsShownAway_GetsNoMoreStates_AndComesBackToItsSeat()
    {
        using BattleTwoClients t = new BattleTwoClients().JoinBoth();
        int nAsked = 0;
        t.A.LeaveAsked += () => nAsked++;
        t.A.Leave();
        Assert.Equal(1, nAsked);
        Assert.False(t.A.Joined);
        // The first state that shows A away is the first A was not sent; a few ticks later A still has none.
        int nTicks = 0;
        while (t.B.World.LastState!.Players.Single(p => p.PlayerId == t.A.PlayerId).Connected)
        {
            t.Step(1, false);
            Assert.True(++nTicks < 20, "A never showed away");
        }
        uint nAway = t.B.World.Tick;
        t.Step(3, false);
        Assert.True(t.A.World.Tick < nAway, "A got state " + t.A.World.Tick + " after it left at " + nAway);
        // Commands of a session that has left its seat are not taken.
        t.A.Command(BattleProtocol.Spawn());
        t.RunUntil(() => t.A.RefusedTotal == 1, "the refusal");
        Assert.Equal(1, t.A.Refused(BattleRefusal.NotJoined));

        Assert.True(t.A.Join());
        t.RunUntil(() => t.A.Joined && t.A.World.Tick == t.B.World.Tick, "A back");
        Assert.Equal(t.B.World.LastState!.Units, t.A.World.LastState!.Units);
        Assert.Equal(2 * t.Rules.Spawn.Count, t.A.World.Actors.Count);
    }
}
