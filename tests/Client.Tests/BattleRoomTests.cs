using Hotfix.Battle;
using Server.Game.Battle;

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

    private static void Place(BattleUnit u, float fX, float fZ)
    {
        typeof(BattleUnit).GetProperty(nameof(BattleUnit.X))!.SetValue(u, fX);
        typeof(BattleUnit).GetProperty(nameof(BattleUnit.Z))!.SetValue(u, fZ);
    }
}
