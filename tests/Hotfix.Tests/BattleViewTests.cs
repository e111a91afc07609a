/*
 * Drives a battle screen in a headless engine with simulated mouse and keys, then checks what it
 * shows and which orders it sends. xUnit makes a new instance of the class for each test, so the
 * constructor has an engine running before a harness creates its scene objects, and Dispose stops
 * it after the test body has closed its screen. A typical test feeds unit states, steps frames,
 * aims by projecting map points to pixels through the harness, and reads the recorded orders, the
 * selection, the views or the HUD. Simulated input needs a step before the screen can react, so
 * the helpers pair input changes with steps.
 */
using System.Numerics;
using Frame;
using Hotfix.Battle;
using Kiln;
using Kiln.UI;
using Unit = Hotfix.Tests.BattleViewStates.Unit;

namespace Hotfix.Tests;

/// <summary>
/// The battle screen in the headless engine, stepped frame by frame, with the mouse and keys set through the
/// engine's input simulation: selection by click and by box, orders by right clicks on the ground and on
/// enemies, paced to the room's command rate, the fog hiding what the player's units do not see, outlines,
/// pooled effects on hits, and the result panel that leads back to the lobby.
/// </summary>
public sealed class BattleViewTests : IDisposable
{
    /// <summary>
    /// Length of a frame in seconds. The step counts in the tests convert with it: Step(30) is one
    /// second, Step(15) half a second.
    /// </summary>
    private const float Frame = 1f / 30;
    private readonly HeadlessEngine mEngine;

    public BattleViewTests()
    {
        mEngine = HeadlessEngine.Start(Frame);
        // With the fixed step as long as a frame, fixed updates keep pace with the frames instead
        // of running at a rate of their own.
        Time.FixedDeltaTime = Frame;
    }

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// The pointer arrives a frame before the button goes down, so the press is seen at vAt and not
    /// on the way there. The button is still down on return, which lets a caller drag before
    /// calling Release.
    /// </summary>
    private void Press(int nButton, Vector2 vAt)
    {
        InputSimulation.MousePosition = vAt;
        mEngine.Step();
        InputSimulation.SetMouseButton(nButton, true);
        mEngine.Step();
    }

    /// <summary>
    /// Moves with the button still held for one frame, so a drag really ends at vAt, and then lets
    /// go. The last step gives the screen a frame to handle the release.
    /// </summary>
    private void Release(int nButton, Vector2 vAt)
    {
        InputSimulation.MousePosition = vAt;
        mEngine.Step();
        InputSimulation.SetMouseButton(nButton, false);
        mEngine.Step();
    }

    /// <summary>
    /// Takes four frames, two for the press and two for the release. vAt is a fixed pixel: if the
    /// camera moves meanwhile, another map point lies under it, so callers let the camera settle
    /// first.
    /// </summary>
    private void Click(int nButton, Vector2 vAt)
    {
        Press(nButton, vAt);
        Release(nButton, vAt);
    }

    /// <summary>
    /// The key is down for one frame and up for the next. Keys that must stay held, such as Shift,
    /// Tab and the arrow, are set directly in the tests instead.
    /// </summary>
    private void Key(KeyCode eKey)
    {
        InputSimulation.SetKey(eKey, true);
        mEngine.Step();
        InputSimulation.SetKey(eKey, false);
        mEngine.Step();
    }

    [Fact]
    public void ADragBoxSelectsTheOwnUnitsInsideItAndARightClickOnTheGroundMovesThemThere()
    {
        using var h = new BattleViewHarness(BattleViewStates.Skirmish(BattleViewStates.Rules()));
        mEngine.Step(3);
        // A box round units 1 and 2 (at x 20 and 22), short of unit 3 (x 24) and of the enemy.
        Vector2 from = h.OnScreen(new Vector2(19f, 18.5f)), to = h.OnScreen(new Vector2(23f, 21.5f));
        // The drag passes through the middle of the box before it reaches the far corner, so the
        // screen sees the pointer move over several frames with the button held.
        Press(0, from);
        InputSimulation.MousePosition = (from + to) / 2;
        mEngine.Step();
        InputSimulation.MousePosition = to;
        mEngine.Step();
        Assert.True(h.Screen.Hud.DragBox.SceneObject.ActiveSelf, "the box is drawn while dragging");
        // The box is placed by its lower left corner, which is the smaller x and the smaller y of
        // the two drag ends, whichever way the drag went.
        Assert.Equal(Vector2.Min(from, to), h.Screen.Hud.DragBox.RectTransform.AnchoredPosition);
        Release(0, to);
        Assert.False(h.Screen.Hud.DragBox.SceneObject.ActiveSelf);
        // Sorted before comparing, because the order of the selected ids is not part of what is
        // checked.
        Assert.Equal(new ushort[] { 1, 2 }, h.Screen.Selection.Ids().Order());
        Assert.True(h.View(1).Ring.ActiveInHierarchy && !h.View(3).Ring.ActiveInHierarchy);

        // The camera turns to follow the selected units; the click comes once it stands still.
        mEngine.Step(90);
        // Unit 11 stands at (46, 32), only about 1.4 map units from this point, but it is in the
        // fog, so the click has to count as one on the ground.
        var target = new Vector2(45f, 33f);
        Click(1, h.OnScreen(target));
        mEngine.Step();
        (ushort[] units, Vector2 point) = Assert.Single(h.Orders.Moves);
        // Both units travel in a single Move order, unlike attack and stop, which go out once per
        // unit.
        Assert.Equal(new ushort[] { 1, 2 }, units.Order());
        Assert.True(Vector2.Distance(target, point) < 0.05f, "the ray from the camera meets the ground at the click: " + point);
        Assert.True(h.Screen.Effects.Marker.ActiveSelf);
        // The marker's world position is turned back to map coordinates, to compare it with the
        // same target as the order.
        Assert.True(Vector2.Distance(target, BattleField.Map(h.Screen.Effects.Marker.Transform.Position)) < 0.05f);
        Assert.Empty(h.Orders.Attacks);
    }

    /// <summary>
    /// Walks through one selection after another on the same screen, so each step relies on the
    /// state the one before it left. Pixels are projected anew for each click, since the camera may
    /// have moved with the selection.
    /// </summary>
    [Fact]
    public void ClicksPickOneUnitOrAddOne_KeysSelectAllAndStop_AndARightClickOnASeenEnemyAttacksIt()
    {
        using var h = new BattleViewHarness(BattleViewStates.Skirmish(BattleViewStates.Rules()));
        mEngine.Step(20);
        // The height of 0.5 aims at the unit's body above the ground instead of at the point where
        // it stands.
        Click(0, h.OnScreen(new Vector2(22f, 20f), 0.5f));
        Assert.Equal(new ushort[] { 2 }, h.Screen.Selection.Ids());
        // A click on an enemy selects nothing of it; a click on bare ground clears the selection.
        Click(0, h.OnScreen(new Vector2(27f, 24f), 0.5f));
        Assert.Empty(h.Screen.Selection.Ids());
        Click(0, h.OnScreen(new Vector2(20f, 20f), 0.5f));
        // Shift is held over the whole click, so unit 3 joins unit 1 instead of replacing it. Unit
        // 2, picked earlier, was dropped by the clicks in between.
        InputSimulation.SetKey(KeyCode.LeftShift, true);
        Click(0, h.OnScreen(new Vector2(24f, 21f), 0.5f));
        InputSimulation.SetKey(KeyCode.LeftShift, false);
        Assert.Equal(new ushort[] { 1, 3 }, h.Screen.Selection.Ids().Order());

        Key(KeyCode.A);
        Assert.Equal(new ushort[] { 1, 2, 3 }, h.Screen.Selection.Ids().Order());
        // Tab shows the score while it is held: the player's units and the enemies in sight (one of two).
        InputSimulation.SetKey(KeyCode.Tab, true);
        mEngine.Step(2);
        Assert.True(h.Screen.Hud.Score.SceneObject.ActiveInHierarchy);
        // Sides are numbered from one in the text, so side 0 reads as 1 and side 1 as 2. Enemy 11
        // is in the fog and is not counted.
        Assert.Equal("Your side (1), units: 3\nSide 2, units seen: 1", h.Screen.Hud.ScoreLines.text);
        InputSimulation.SetKey(KeyCode.Tab, false);
        mEngine.Step(2);
        Assert.False(h.Screen.Hud.Score.SceneObject.ActiveInHierarchy);
        Click(1, h.OnScreen(new Vector2(27f, 24f), 0.5f));
        mEngine.Step();
        // An attack order carries one unit, so three selected units give three orders on target
        // 10.
        Assert.Equal(new (ushort, ushort)[] { (1, 10), (2, 10), (3, 10) }, h.Orders.Attacks.Order());
        Assert.Empty(h.Orders.Moves);

        Key(KeyCode.S);
        // No move had been recorded before the key, so these three come from the stop alone, one
        // for each unit.
        Assert.Equal(3, h.Orders.Moves.Count);
        foreach ((ushort[] units, Vector2 point) in h.Orders.Moves)
            Assert.True(Vector2.Distance(h.World.Actor(Assert.Single(units))!.Position, point) < 0.01f, "stop sends a unit to where it stands");
    }

    /// <summary>
    /// Sixty attack orders from one click must be spread over time, without losing or repeating any
    /// of them.
    /// </summary>
    [Fact]
    public void OrdersForManyUnitsGoOutNoFasterThanTheRoomTakesCommands()
    {
        BattleRules rules = BattleViewStates.Rules();
        var units = new List<Unit> { new(500, BattleViewStates.THEIR_SIDE, 0, 40f, 30f, 120) };
        // Lays the units out in six rows of ten: i = 0 gives id 1 at (30, 22), i = 59 gives id 60
        // at (39, 27). The last one is about 3.2 map units from the enemy at (40, 30).
        for (int i = 0; i < 60; i++) units.Add(new Unit((ushort)(i + 1), BattleViewStates.MY_SIDE, 0, 30f + i % 10, 22f + i / 10, 120));
        using var h = new BattleViewHarness(units);
        mEngine.Step(20);
        Key(KeyCode.A);
        Click(1, h.OnScreen(new Vector2(40f, 30f), 0.5f));
        int afterClick = h.Orders.Attacks.Count;
        // At least one order leaves at once, and the first burst stays within the queue's share of
        // a second's commands, rounded down, plus one.
        Assert.InRange(afterClick, 1, (int)(rules.CommandsPerSecond * BattleOrderQueue.RATE_SHARE) + 1);
        // One second later about a second's worth more went out, and in time every unit got its order.
        mEngine.Step(30);
        // The bounds are wide on purpose: at least half of the room's rate shows that the queue
        // keeps sending, and no more than the full rate shows that it keeps its pace.
        Assert.InRange(h.Orders.Attacks.Count, afterClick + rules.CommandsPerSecond / 2, afterClick + rules.CommandsPerSecond);
        mEngine.Step(30 * 5);
        // Comparing the sorted unit ids with 1 to 60 catches both a lost order and a doubled one.
        Assert.Equal(Enumerable.Range(1, 60).Select(i => (ushort)i), h.Orders.Attacks.Select(a => a.Unit).Order());
        Assert.All(h.Orders.Attacks, a => Assert.Equal(500, a.Target));
    }

    /// <summary>
    /// Covers both directions: a hidden enemy has no body, bar, outline or click target, and gains
    /// its body and outline once it comes into sight.
    /// </summary>
    [Fact]
    public void TheFogHidesEnemiesOutOfSightAndShowsThemWhenTheyComeIntoIt_WithTheirBarsAndOutlines()
    {
        BattleRules rules = BattleViewStates.Rules();
        List<Unit> units = BattleViewStates.Skirmish(rules);
        using var h = new BattleViewHarness(units);
        mEngine.Step(30);
        Assert.True(h.View(10).Visible && h.View(10).Body.ActiveInHierarchy && h.View(10).Hud.ActiveInHierarchy, "the enemy next to the player's units is seen");
        Assert.False(h.View(10).Ring.ActiveInHierarchy, "showing a unit does not mark it selected");
        Assert.False(h.View(11).Visible, "the enemy further off is in the fog");
        Assert.False(h.View(11).Body.ActiveInHierarchy || h.View(11).Hud.ActiveInHierarchy);
        // Unit 1 is of type 0, so the radius its explorer clears must be the vision of that type
        // in the rules.
        Assert.True(h.View(1).Body.ActiveInHierarchy && h.View(1).Explorer!.radius == rules.UnitTypes[0].Vision);
        // Right clicks on a hidden enemy do not attack it: it is not there for the player.
        Key(KeyCode.A);
        Click(1, h.OnScreen(new Vector2(46f, 32f), 0.5f));
        mEngine.Step();
        Assert.Empty(h.Orders.Attacks);
        Assert.Single(h.Orders.Moves);

        // The outlines: the player's side and the seen enemy, nothing of the hidden one.
        Assert.True(h.Screen.Territories.PiecesShown > 0);
        // The enemy's area has UID 3, as the last check of this test shows, which leaves 1 for the
        // player's side.
        Assert.Equal(new[] { 1, 3 }, h.Screen.Territories.Areas.CurrentAreas.Select(a => a.UID).Distinct().Order());
        // The seen enemy stands at x 27 and the hidden one at x 46. An area drawn round the hidden
        // one would reach past 41 and give its place away.
        Assert.DoesNotContain(h.Screen.Territories.Areas.CurrentAreas, a => a.Rect.Max.X > 41f);

        // The far enemy walks up to the player's units and shows.
        units[4] = units[4] with { X = 26f, Z = 18f };
        // Index 4 is unit 11. At (26, 18) it is about 3.6 map units from unit 3 at (24, 21).
        h.Feed(units);
        mEngine.Step(30);
        Assert.True(h.View(11).Visible && h.View(11).Body.ActiveInHierarchy);
        Assert.Contains(h.Screen.Territories.Areas.CurrentAreas, a => a.UID == 3 && a.IsContainPoint(new Vector3(26f, 0f, 18f)));
    }

    /// <summary>
    /// A state carries health but no hits, so the numbers shown have to come from the difference
    /// between two states.
    /// </summary>
    [Fact]
    public void HitsShowPooledNumbersBurstsAndSprays_OnlyOnUnitsThePlayerSees_AndDeathsLeaveTheSelection()
    {
        BattleRules rules = BattleViewStates.Rules();
        List<Unit> units = BattleViewStates.Skirmish(rules);
        using var h = new BattleViewHarness(units, BattleViewHarness.LoadFont());
        mEngine.Step(20);
        // Three units lose health in one state: 1 loses 12, 10 and 11 lose 9 each. Unit 11 is in
        // the fog, so only two hits may show.
        units[0] = units[0] with { Health = units[0].Health - 12 };
        units[3] = units[3] with { Health = units[3].Health - 9 };
        units[4] = units[4] with { Health = units[4].Health - 9 };
        h.Feed(units);
        mEngine.Step();
        BattleEffects fx = h.Screen.Effects;
        Assert.Equal(2, fx.Numbers.Count);
        // Ordinal order compares characters, so "-12" comes before "-9".
        Assert.Equal(new[] { "-12", "-9" }, fx.Numbers.Select(n => n.Text.TextLayout!.Text).Order(StringComparer.Ordinal));
        Assert.Equal(2, fx.Bursts.Count);
        Assert.Equal(2, fx.Sprays.Count);
        Assert.True(fx.Sprays.All(s => s.Particles.ParticleCount > 0));
        // The height and the count of objects made so far are kept here as the base for the later
        // checks on rising and on reuse.
        float rise = fx.Numbers[0].Root.Transform.Position.Y;
        int made = fx.Made;
        // The bar shows the lost health.
        Assert.Equal((float)units[0].Health / rules.UnitTypes[0].Health, h.View(1).Fill.ImageLayout.FillAmount, 3);

        mEngine.Step(15);
        Assert.True(fx.Numbers[0].Root.Transform.Position.Y > rise + 0.5f, "the number rises");
        Assert.True(fx.Numbers[0].Material.Color.A < 0.8f, "and fades");
        // By now 45 frames, or 1.5 seconds, have passed since the hit, and the effects must have
        // ended by themselves.
        mEngine.Step(30);
        Assert.Empty(fx.Numbers);
        Assert.Empty(fx.Bursts);
        Assert.Empty(fx.Sprays);

        // The next hits reuse what the first ones left in the pools.
        Key(KeyCode.A);
        units[0] = units[0] with { Health = units[0].Health - 12 };
        units[3] = units[3] with { Health = units[3].Health - 9 };
        // A death is a unit that is missing from the next state. Unit 2 is taken out after the
        // edit of index 3, because the removal shifts the later entries and index 3 would then be
        // unit 11.
        units.RemoveAt(1);
        h.Feed(units);
        mEngine.Step();
        Assert.Equal(2, fx.Numbers.Count);
        Assert.Equal(made + 1, fx.Made);   // the death's spray is the only new object
        Assert.Equal(new ushort[] { 1, 3 }, h.Screen.Selection.Ids().Order());
        Assert.False(h.Screen.Units.ContainsKey(2));
    }

    [Fact]
    public void TheResultPanelOpensWhenTheBattleIsOverAndItsButtonLeavesOnce()
    {
        BattleRules rules = BattleViewStates.Rules();
        List<Unit> units = BattleViewStates.Skirmish(rules);
        using var h = new BattleViewHarness(units, BattleViewHarness.LoadFont());
        mEngine.Step(5);
        Assert.False(h.Screen.Hud.ResultShown);
        units.RemoveAll(u => u.Side == BattleViewStates.THEIR_SIDE);
        // The player's three units remain and no enemy does, which gives the counts 3 and 0 in the
        // panel.
        h.Feed(units, BattlePhase.Over, BattleViewStates.MY_SIDE);
        mEngine.Step(2);
        Assert.True(h.Screen.Hud.ResultShown);
        Assert.Equal("Victory", h.Screen.Hud.ResultTitle.text);
        Assert.Equal("Units left: yours 3, the enemy's 0", h.Screen.Hud.ResultUnits.text);
        Assert.Equal("Back to the lobby", h.Screen.Hud.BackLabel.text);

        // The field takes no more orders; the button, clicked through the event system, leaves.
        Key(KeyCode.A);
        Assert.Empty(h.Screen.Selection.Ids());
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the button, used
        // directly as a mouse position.
        Vector3[] corners = new Vector3[4];
        ((RectTransform)h.Screen.Hud.BackButton.Transform).GetWorldCorners(corners);
        var middle = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Click(0, middle);
        Click(0, middle);
        Key(KeyCode.Escape);
        // The first click leaves. The second click and Escape come after it and must not add
        // another call.
        Assert.Equal(1, h.Orders.Leaves);
    }

    /// <summary>
    /// The state holds only the two enemy units in both cases, so the title must follow the winner
    /// byte and not the unit counts: the same counts read as a defeat or as a draw.
    /// </summary>
    [Theory]
    [InlineData(BattleViewStates.THEIR_SIDE, "Defeat")]
    [InlineData(BattleProtocol.NO_SIDE, "Draw")]
    public void TheResultSaysWhoWon(byte nWinner, string sTitle)
    {
        List<Unit> units = BattleViewStates.Skirmish(BattleViewStates.Rules());
        using var h = new BattleViewHarness(units);
        mEngine.Step();
        h.Feed(units.Where(u => u.Side == BattleViewStates.THEIR_SIDE).ToList(), BattlePhase.Over, nWinner);
        mEngine.Step();
        Assert.Equal(sTitle, h.Screen.Hud.ResultTitle.text);
        Assert.Equal("Units left: yours 0, the enemy's 2", h.Screen.Hud.ResultUnits.text);
    }

    [Fact]
    public void TheCameraFollowsTheUnitsPansWithKeysAndDragsAndCentresAgain()
    {
        using var h = new BattleViewHarness(BattleViewStates.Skirmish(BattleViewStates.Rules()));
        mEngine.Step(60);
        // The mean of the three own units: x (20 + 22 + 24) / 3 = 22, z (20 + 20 + 21) / 3 =
        // 20.33.
        var own = new Vector2(22f, 20.33f);
        Assert.True(Vector2.Distance(h.Screen.Camera.FocusPoint, own) < 0.5f, "the camera is on the player's units: " + h.Screen.Camera.FocusPoint);
        Vector3 seen = h.Screen.Camera.Camera.WorldToScreenPoint(BattleField.World(own));
        Assert.InRange(seen.X, 600, 680);

        InputSimulation.SetKey(KeyCode.RightArrow, true);
        // Thirty frames are one second of panning, so the focus should move by about PAN_SPEED;
        // the check allows 20 percent either way.
        mEngine.Step(30);
        InputSimulation.SetKey(KeyCode.RightArrow, false);
        mEngine.Step();
        Assert.False(h.Screen.Camera.Following);
        Assert.InRange(h.Screen.Camera.FocusPoint.X, own.X + BattleCameraRig.PAN_SPEED * 0.8f, own.X + BattleCameraRig.PAN_SPEED * 1.2f);

        // A middle-button drag keeps the grabbed ground point under the pointer.
        Vector2 from = h.OnScreen(new Vector2(50f, 25f));
        Press(2, from);
        // Dragging 200 pixels to the left has to carry the ground along, so the point grabbed at
        // (50, 25) ends up under the new pixel.
        Vector2 to = from + new Vector2(-200f, 0f);
        InputSimulation.MousePosition = to;
        mEngine.Step(3);
        Release(2, to);
        Vector2? under = BattleField.GroundPoint(h.Screen.Camera.Camera, to);
        // GroundPoint can return null, and the pattern makes that a failure as well.
        Assert.True(under is Vector2 u && Vector2.Distance(u, new Vector2(50f, 25f)) < 0.3f, "ground under the pointer after the drag: " + under);

        Key(KeyCode.Space);
        Assert.True(h.Screen.Camera.Following);
        Assert.True(Vector2.Distance(h.Screen.Camera.FocusPoint, own) < 0.5f);
    }

    [Fact]
    public void ClosingTheScreenTakesItsObjectsAndTheFogPassAway()
    {
        // Not a using declaration, because closing the screen in the middle of the test is what is
        // being tested.
        var h = new BattleViewHarness(BattleViewStates.Skirmish(BattleViewStates.Rules()));
        mEngine.Step(3);
        Assert.NotNull(SceneObject.Find("Battlefield"));
        h.Dispose();
        // The harness's Dispose closes the screen but does not itself remove the driver object, so
        // Update may still be called on the closed screen in this step.
        mEngine.Step();
        Assert.Null(SceneObject.Find("Battlefield"));
        Assert.Null(SceneObject.Find("BattleHud"));
        Assert.Null(SceneObject.Find("BattleCamera"));
        Assert.Null(FogOfWarEffect.Instance);
        // A second screen opens on the same engine as the first did.
        using var again = new BattleViewHarness(BattleViewStates.Skirmish(BattleViewStates.Rules()));
        mEngine.Step(20);
        Assert.False(again.View(11).Visible);
    }

    [Theory]
    [InlineData("lang_en_US.json")]
    [InlineData("lang_zh_CN.json")]
    public void EveryBattleTextIsInTheTableAndTheShippedFontHasItsGlyphs(string sTable)
    {
        Font font = BattleViewHarness.LoadFont();
        // The harness constructor loads the English table again, so the table chosen here does not
        // carry over into tests that build a harness.
        BattleViewHarness.LoadTable(sTable);
        string[] keys = { "battle_help", "battle_status", "battle_waiting", "battle_score_title", "battle_score_mine", "battle_score_side",
            "battle_won", "battle_lost", "battle_draw", "battle_units_left", "battle_back" };
        foreach (string key in keys)
        {
            Assert.True(Hotfix.Core.ModuleText.Has(key), sTable + " has no " + key);
            string text = Hotfix.Core.ModuleText.Format(key, 1, 2);
            // An opening brace left after formatting means a placeholder that the two arguments
            // did not fill.
            Assert.DoesNotContain("{", text);
            // White space is left out because it needs no visible glyph.
            string missing = new(text.Where(c => !char.IsWhiteSpace(c) && !font.HasCharacter(c)).ToArray());
            Assert.True(missing.Length == 0, sTable + " " + key + ": the font lacks \"" + missing + "\"");
        }
    }

    [Fact]
    public void UnitsShownBeforeThePlayersSideWasKnownAreMadeAgainAsTheirsWhenItIs()
    {
        List<Unit> units = BattleViewStates.Skirmish(BattleViewStates.Rules());
        using var h = new BattleViewHarness(units, bMeSeated: false);
        mEngine.Step(3);
        // Without the player's seat in the state no side is known as theirs, so all five units are
        // treated as enemies and get a stalker.
        Assert.All(h.Screen.Units.Values, v => Assert.NotNull(v.Stalker));
        // Feed seats the player by default, so this state is the first that tells the screen which
        // side is theirs.
        h.Feed(units);
        mEngine.Step(20);
        Assert.Equal(new ushort[] { 1, 2, 3 }, h.Screen.Units.Values.Where(v => v.Explorer != null).Select(v => v.Actor.Id).Order());
        Assert.True(h.View(1).Visible && h.View(10).Visible && !h.View(11).Visible, "the player's units see again, the far enemy is hidden");
        // The first views went: two stalkers are left, the enemies'.
        Assert.Equal(2, EngineObject.FindObjectsOfType<FogOfWarStalker>().Length);
    }
}
