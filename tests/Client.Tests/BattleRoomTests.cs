using Hotfix.Battle;
using Server.Game.Battle;
using System.Numerics;

namespace Client.Tests;

/// <summary>A battle room on its own, stepped tick by tick: the same commands give the same states, to the end.</summary>
public sealed class BattleRoomTests
{
    private static (BattleRoom Room, BattlePlayer A, BattlePlayer B) NewRoom()
    {
        var rRoom = new BattleRoom(1, BattleRules.Parse(BattleServerTests.RULES));
        BattlePlayer a = rRoom.AddPlayer(11, new byte[16])!, b = rRoom.AddPlayer(22, new byte[16])!;
        Assert.Equal(BattleRefusal.None, rRoom.Apply(a, BattleProtocol.Spawn()));
        Assert.Equal(BattleRefusal.None, rRoom.Apply(b, BattleProtocol.Spawn()));
        return (rRoom, a, b);
    }

    [Fact]
    public void TwoRoomsGivenTheSameCommands_StayTheSame_UntilOneSideIsLeft()
    {
        var (r1, a1, _) = NewRoom();
        var (r2, a2, _) = NewRoom();
        Assert.Null(r1.AddPlayer(33, new byte[16]));
        // Side 0 sends everything after side 1's first unit; side 1 only strikes back where it stands.
        ushort nTarget = r1.Units.First(u => u.Side == 1).Id;
        foreach (var (rRoom, rPlayer) in new[] { (r1, a1), (r2, a2) })
            foreach (BattleUnit u in rRoom.Units.Where(u => u.Side == 0).ToList())
                Assert.Equal(BattleRefusal.None, rRoom.Apply(rPlayer, BattleProtocol.Attack(u.Id, nTarget)));
        var rState1 = new byte[BattleProtocol.MAX_STATE_BYTES];
        var rState2 = new byte[BattleProtocol.MAX_STATE_BYTES];
        int nHealth = r1.Units.Where(u => u.Side == 1).Sum(u => u.Health);
        for (int t = 0; t < 3000 && r1.Phase != BattlePhase.Over; t++)
        {
            r1.Step();
            r2.Step();
            int n1 = r1.WriteState(rState1), n2 = r2.WriteState(rState2);
            Assert.Equal(rState1.AsSpan(0, n1).ToArray(), rState2.AsSpan(0, n2).ToArray());
            int nNow = r1.Units.Where(u => u.Side == 1).Sum(u => u.Health);
            Assert.True(nNow <= nHealth, "health came back");
            nHealth = nNow;
            // Once their target is gone, side 0's units stand and strike what comes in range: retarget them.
            if (r1.Unit(nTarget) == null && r1.Units.FirstOrDefault(u => u.Side == 1) is { } rNext)
            {
                nTarget = rNext.Id;
                foreach (var (rRoom, rPlayer) in new[] { (r1, a1), (r2, a2) })
                    foreach (BattleUnit u in rRoom.Units.Where(u => u.Side == 0).ToList())
                        rRoom.Apply(rPlayer, BattleProtocol.Attack(u.Id, nTarget));
            }
        }
        Assert.Equal(BattlePhase.Over, r1.Phase);
        byte nWinner = r1.Winner;
        Assert.NotEqual(BattleProtocol.NO_SIDE, nWinner);
        Assert.All(r1.Units, u => Assert.Equal(nWinner, u.Side));
        Assert.Equal(BattleRefusal.WrongPhase, r1.Apply(a1, BattleProtocol.Spawn()));
        BattleStateView rView = BattleStateView.Read(rState1.AsSpan(0, r1.WriteState(rState1)))!;
        Assert.Equal((BattlePhase.Over, nWinner, r1.Units.Count), (rView.Phase, rView.Winner, rView.Units.Count));
    }

    [Fact]
    public void ASectorStrike_HitsEveryEnemyDiskItTouches_AndARectangleOnlyWhatLiesInIt()
    {
        var (rRoom, a, _) = NewRoom();
        BattleUnit rSoldier = rRoom.Units.First(u => u.Side == 0 && u.Type.Shape == BattleAttackShape.Sector);
        BattleUnit rArcher = rRoom.Units.First(u => u.Side == 0 && u.Type.Shape == BattleAttackShape.Rectangle);
        List<BattleUnit> rEnemies = rRoom.Units.Where(u => u.Side == 1).ToList();
        // Enemies placed by hand around the soldier at (20, 20), facing +x: ahead, beside within the 90° opening, behind.
        Place(rSoldier, 20f, 20f);
        Place(rArcher, 5f, 35f);
        Place(rEnemies[0], 21.2f, 20f);
        Place(rEnemies[1], 20.9f, 20.8f);
        Place(rEnemies[2], 18.8f, 20f);
        Assert.Equal(BattleRefusal.None, rRoom.Apply(a, BattleProtocol.Attack(rSoldier.Id, rEnemies[0].Id)));
        rRoom.Step();
        // The enemy soldiers in reach strike back at once, so only side 1's health is read here.
        Assert.Equal(new[] { 88, 88 }, new[] { rEnemies[0].Health, rEnemies[1].Health });
        Assert.Equal(rEnemies[2].Type.Health, rEnemies[2].Health);

        // The archer's rectangle (6 long, 1 wide) along +x from (5, 35): a centre 0.6 off the line is outside.
        Place(rEnemies[0], 9f, 35f);
        Place(rEnemies[1], 10f, 35.6f);
        Place(rEnemies[2], 11f, 35.3f);
        int h0 = rEnemies[0].Health, h1 = rEnemies[1].Health, h2 = rEnemies[2].Health;
        Assert.Equal(BattleRefusal.None, rRoom.Apply(a, BattleProtocol.Attack(rArcher.Id, rEnemies[0].Id)));
        rRoom.Step();
        Assert.Equal(new[] { h0 - 7, h1, h2 - 7 }, new[] { rEnemies[0].Health, rEnemies[1].Health, rEnemies[2].Health });
    }

    // A 40 × 40 map with a wall between the two sides' corners (x 18 to 22, z 6 to 34) and a box on side 0's spawn block.
    public const string WALLED = """
        {
          "map": { "width": 40, "depth": 40 },
          "tickRate": 10, "snapshotEvery": 1, "commandsPerSecond": 50,
          "maxPlayersPerRoom": 2, "maxUnitsPerPlayer": 40, "unitRadius": 0.5,
          "obstacles": [ { "x": 20, "z": 20, "width": 4, "depth": 28 }, { "x": 6, "z": 20, "width": 2, "depth": 2 } ],
          "unitTypes": [
            { "name": "soldier", "speed": 5, "health": 100, "range": 1.5, "damage": 12, "vision": 8, "cooldown": 1, "shape": "sector", "angle": 90 }
          ],
          "spawn": [ { "type": "soldier", "count": 30 } ]
        }
        """;

    private static (BattleRoom Room, BattlePlayer A, BattlePlayer B) NewWalledRoom()
    {
        var rRoom = new BattleRoom(1, BattleRules.Parse(WALLED));
        BattlePlayer a = rRoom.AddPlayer(11, new byte[16])!, b = rRoom.AddPlayer(22, new byte[16])!;
        Assert.Equal(BattleRefusal.None, rRoom.Apply(a, BattleProtocol.Spawn()));
        Assert.Equal(BattleRefusal.None, rRoom.Apply(b, BattleProtocol.Spawn()));
        return (rRoom, a, b);
    }

    /// <summary>Whether a unit's disk overlaps one of the rules' boxes (touching is allowed).</summary>
    private static bool InABox(BattleRules rRules, float fX, float fZ) =>
        rRules.Obstacles.Any(b => fX > b.MinX - rRules.UnitRadius + 1e-3f && fX < b.MaxX + rRules.UnitRadius - 1e-3f
            && fZ > b.MinZ - rRules.UnitRadius + 1e-3f && fZ < b.MaxZ + rRules.UnitRadius - 1e-3f);

    [Fact]
    public void AnOrderAcrossAWall_IsOneSearch_AndEveryUnitWalksRoundIt_ToItsOwnPlace()
    {
        var (rRoom, a, _) = NewWalledRoom();
        BattleRules rRules = rRoom.Rules;
        // The spawn block lay over the small box: nobody stands in it.
        Assert.All(rRoom.Units, u => Assert.False(InABox(rRules, u.X, u.Z), "unit " + u.Id + " spawned in a box"));
        List<BattleUnit> rMine = rRoom.Units.Where(u => u.Side == 0).Take(12).ToList();
        Assert.Equal(BattleRefusal.None, rRoom.Apply(a, BattleProtocol.Move(rMine.Select(u => u.Id).ToArray(), 28f, 30f)));
        var rWalked = rMine.ToDictionary(u => u.Id, _ => 0f);
        var rStraight = rMine.ToDictionary(u => u.Id, u => Vector2.Distance(new Vector2(u.X, u.Z), new Vector2(28f, 30f)));
        int nTicks = 0;
        while (rMine.Any(u => u.Moving))
        {
            var rBefore = rMine.ToDictionary(u => u.Id, u => (u.X, u.Z));
            rRoom.Step();
            Assert.True(++nTicks < 300, "the units never arrived");
            foreach (BattleUnit u in rMine)
            {
                Assert.False(InABox(rRules, u.X, u.Z), "unit " + u.Id + " at (" + u.X + ", " + u.Z + ") walked into the wall at tick " + rRoom.Tick);
                rWalked[u.Id] += MathF.Sqrt((u.X - rBefore[u.Id].X) * (u.X - rBefore[u.Id].X) + (u.Z - rBefore[u.Id].Z) * (u.Z - rBefore[u.Id].Z));
            }
        }
        Assert.Equal(1, rRoom.PathSearches);
        // The last to stop may still press on one another: a few ticks of standing sort them out.
        for (int t = 0; t < 5; t++) rRoom.Step();
        // All on the far side, in a block round the point without two disks overlapping, each by a walk longer
        // than the straight line (which goes through the wall) by the way round its end.
        Assert.All(rMine, u => Assert.True(u.X > 22.5f && Vector2.Distance(new Vector2(u.X, u.Z), new Vector2(28f, 30f)) < 3.5f, "unit " + u.Id + " ended at (" + u.X + ", " + u.Z + ")"));
        for (int i = 0; i < rMine.Count; i++)
            for (int j = i + 1; j < rMine.Count; j++)
                Assert.True(Vector2.Distance(new Vector2(rMine[i].X, rMine[i].Z), new Vector2(rMine[j].X, rMine[j].Z)) >= 0.99f, "units overlap");
        Assert.All(rMine, u => Assert.True(rWalked[u.Id] > rStraight[u.Id] + 3f, "unit " + u.Id + " walked only " + rWalked[u.Id]));
    }

    [Fact]
    public void AMoveTarget_InABoxOrOffTheMap_IsRefused_AndOneByABox_IsMovedClearOfIt()
    {
        var (rRoom, a, _) = NewWalledRoom();
        BattleUnit u = rRoom.Units.First(x => x.Side == 0);
        var rCases = new (float X, float Z, BattleRefusal Why)[]
        {
            (20f, 20f, BattleRefusal.OutsideMap),
            (18.1f, 6.1f, BattleRefusal.OutsideMap),
            (6f, 20f, BattleRefusal.OutsideMap),
            (-0.1f, 20f, BattleRefusal.OutsideMap),
            (10f, 40.01f, BattleRefusal.OutsideMap),
            (17.8f, 20f, BattleRefusal.None),
            (40f, 0f, BattleRefusal.None),
        };
        Assert.Equal(rCases.Select(c => c.Why), rCases.Select(c => rRoom.Apply(a, BattleProtocol.Move(new[] { u.Id }, c.X, c.Z))));
        // The last two: one 0.2 from the wall ends a radius off it; a map corner stays where it is.
        Assert.Equal((40f, 0f), (u.MoveX, u.MoveZ));
        Assert.Equal(BattleRefusal.None, rRoom.Apply(a, BattleProtocol.Move(new[] { u.Id }, 17.8f, 20f)));
        Assert.Equal((17.5f, 20f), (u.MoveX, u.MoveZ));
    }

    [Fact]
    public void AChaseRoundAWall_ReachesTheEnemy_AndTheStrikeLands_WhileOrdersBeyondTheQueuesCapAreRefused()
    {
        var (rRoom, a, b) = NewWalledRoom();
        BattleUnit rHunter = rRoom.Units.First(u => u.Side == 0), rPrey = rRoom.Units.First(u => u.Side == 1);
        Assert.Equal(BattleRefusal.None, rRoom.Apply(a, BattleProtocol.Attack(rHunter.Id, rPrey.Id)));
        int nTicks = 0;
        while (rPrey.Health == rPrey.Type.Health)
        {
            rRoom.Step();
            Assert.True(++nTicks < 300, "the hunter never reached its prey");
            Assert.False(InABox(rRoom.Rules, rHunter.X, rHunter.Z), "the hunter walked into the wall");
        }
        Assert.Equal(rPrey.Type.Health - 12, rPrey.Health);

        // Orders that each need a search, more than the queue holds before a tick serves them: the rest are refused.
        ushort[] rTheirs = rRoom.Units.Where(u => u.Side == 1 && u.Target == 0).Select(u => u.Id).ToArray();
        var rAnswers = Enumerable.Range(0, BattleRoom.MAX_PENDING_ORDERS + 2).Select(i => rRoom.Apply(b, BattleProtocol.Move(new[] { rTheirs[i] }, 3f, 5f + i))).ToList();
        Assert.Equal(Enumerable.Repeat(BattleRefusal.None, BattleRoom.MAX_PENDING_ORDERS).Concat(new[] { BattleRefusal.RateLimit, BattleRefusal.RateLimit }), rAnswers);
        ushort nRefused = rTheirs[BattleRoom.MAX_PENDING_ORDERS];
        Assert.False(rRoom.Unit(nRefused)!.Moving);
        // A small budget serves one search a tick: the queue drains in order.
        rRoom.PathBudget = 1;
        rRoom.Step();
        Assert.Equal(BattleRoom.MAX_PENDING_ORDERS - 1, rRoom.PathRequestsWaiting);
    }

    private static void Place(BattleUnit u, float fX, float fZ)
    {
        typeof(BattleUnit).GetProperty(nameof(BattleUnit.X))!.SetValue(u, fX);
        typeof(BattleUnit).GetProperty(nameof(BattleUnit.Z))!.SetValue(u, fZ);
    }
}
