using System.Numerics;
using System.Text;
using Hotfix.Core;
using Kiln;

namespace Hotfix.Battle;

/// <summary>
/// The battlefield on screen for one <see cref="BattleWorld"/>: the field with its boxes and fog, a view for
/// every unit, the territories, the camera, the effects of hits and deaths, and the screen layer; opened by
/// the battle entry and driven each frame with <see cref="Update"/>. The player's input becomes orders:
/// left click or drag a box to select own units, right click on the ground to move them there or on a
/// visible enemy to attack it; A selects all, S stops, Space centres the camera, Tab shows the score, Esc leaves.
/// </summary>
public sealed class BattleScreen : IDisposable
{
    /// <summary>The font shipped with the client, for the screen's texts and numbers.</summary>
    public const string FONT_RESOURCE = "Fonts/wqy-microhei";
    /// <summary>Pixels the pointer moves with the button down before a click becomes a box.</summary>
    public const float DRAG_PIXELS = 6f;
    /// <summary>Seconds between two looks at the territories.</summary>
    public const float TERRITORY_SECONDS = 0.5f;

    private readonly Dictionary<ushort, BattleUnitView> mViews = new();
    private readonly BattleOrderQueue mOrders;
    private readonly Action<BattleActor, int> mOnDamaged;
    private readonly Action<BattleActor> mOnDied;
    private readonly Action<byte> mOnOver;
    private Vector2? mPress;
    private bool mDragging;
    private double mLastNow = double.NaN;
    private float mTerritoryLeft;
    private bool mLeft;
    private bool mSightChanged;
    private int mExplorers;
    private bool mDisposed;

    private BattleScreen(BattleWorld rWorld, IBattleOrders rOrders, Font? rFont)
    {
        World = rWorld;
        Orders = rOrders;
        Assets = new BattleAssets(rFont);
        Field = BattleField.Build(rWorld.Rules);
        // The camera takes its offset from the focus when it first runs: it starts over the player's units.
        Camera = new BattleCameraRig(rWorld.Rules, OwnMiddle() ?? new Vector2(rWorld.Rules.MapWidth / 2, rWorld.Rules.MapDepth / 2));
        Hud = new BattleHud(rFont);
        Effects = new BattleEffects(Assets, Camera.Camera, Field.Root.Transform, Hud.Effects);
        Territories = new BattleTerritories(rWorld.Rules, Assets, Field.Root.Transform);
        mOrders = new BattleOrderQueue(rWorld.Rules.CommandsPerSecond);
        mOnDamaged = OnDamaged;
        mOnDied = OnDied;
        mOnOver = _ => ShowResult();
        World.Damaged += mOnDamaged;
        World.Died += mOnDied;
        World.Over += mOnOver;
        Hud.BackButton.OnClick.AddListener(Leave);
        SyncUnits();
        if (World.Phase == BattlePhase.Over) ShowResult();
    }

    public BattleWorld World { get; }
    public IBattleOrders Orders { get; }
    public BattleAssets Assets { get; }
    public BattleField Field { get; }
    public BattleCameraRig Camera { get; }
    public BattleHud Hud { get; }
    public BattleEffects Effects { get; }
    public BattleTerritories Territories { get; }
    public BattleSelection Selection { get; } = new();
    public BattleOrderQueue OrderQueue => mOrders;
    public IReadOnlyDictionary<ushort, BattleUnitView> Units => mViews;

    /// <summary>Opens the battlefield with the client's shipped font.</summary>
    public static BattleScreen Open(BattleWorld rWorld, IBattleOrders rOrders) => Open(rWorld, rOrders, Resources.Load<Font>(FONT_RESOURCE));

    /// <summary>Opens the battlefield with <paramref name="rFont"/> for its texts (none: the engine's plain boxes).</summary>
    public static BattleScreen Open(BattleWorld rWorld, IBattleOrders rOrders, Font? rFont)
    {
        ArgumentNullException.ThrowIfNull(rWorld);
        ArgumentNullException.ThrowIfNull(rOrders);
        return new BattleScreen(rWorld, rOrders, rFont);
    }

    /// <summary>One frame at <paramref name="dNow"/> seconds (the clock the world's states arrive on).</summary>
    public void Update(double dNow)
    {
        if (mDisposed) return;
        float fDelta = double.IsNaN(mLastNow) ? 0f : (float)Math.Clamp(dNow - mLastNow, 0.0, 0.25);
        mLastNow = dNow;
        World.Advance(dNow);
        SyncUnits();
        bool bFree = !Hud.ResultShown;
        if (bFree) ReadInput();
        else if (Input.GetKeyDown(KeyCode.Escape)) Leave();
        Camera.Update(fDelta, Selection.Middle() ?? OwnMiddle(), bFree && !Hud.PointerOverControls);
        mOrders.Pump(dNow);
        Effects.Update(fDelta);
        if ((mTerritoryLeft -= fDelta) <= 0f)
        {
            mTerritoryLeft = TERRITORY_SECONDS;
            Territories.Update(mViews.Values, World.MySide);
        }
        ShowStatus();
    }

    private void SyncUnits()
    {
        Quaternion facing = Camera.Camera.Transform.Rotation;
        foreach (BattleActor a in World.Actors)
        {
            if (mViews.TryGetValue(a.Id, out BattleUnitView? v) && v.Mine != a.Mine)
            {
                // The player's side became known (or changed) after the unit was first shown: it is made again.
                Drop(v);
                v = null;
            }
            if (v == null)
            {
                mViews.Add(a.Id, v = new BattleUnitView(a, Assets, Field.Root.Transform, facing));
                if (v.Explorer != null) SightChanged(+1);
            }
            v.Sync();
        }
        RecalculateSight();
    }

    private void SightChanged(int nExplorers)
    {
        mExplorers += nExplorers;
        mSightChanged = true;
    }

    /// <summary>
    /// An explorer asks the fog for a calculation when it reaches another cell, and the fog runs one a cycle:
    /// explorers that joined (or left) in a cycle that had one already, and then stand still, would not be
    /// seen until some unit moves. Once they are all registered the fog is asked again at the next cycle.
    /// </summary>
    private void RecalculateSight()
    {
        if (!mSightChanged || Field.Fog.isFieldDatasUpdated || (Field.Fog.fieldDatas?.Count ?? 0) != mExplorers) return;
        foreach (BattleUnitView v in mViews.Values)
        {
            if (v.Explorer == null) continue;
            v.Explorer.ForseUpdateFOW();
            mSightChanged = false;
            return;
        }
    }

    private Vector2? OwnMiddle()
    {
        Vector2 sum = Vector2.Zero;
        int n = 0;
        foreach (BattleActor a in World.Actors)
        {
            if (!a.Mine) continue;
            sum += a.Position;
            n++;
        }
        return n == 0 ? null : sum / n;
    }

    private void ReadInput()
    {
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        bool bAdd = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool bOverUi = Hud.PointerOverControls;
        if (Input.GetMouseButtonDown(0) && !bOverUi)
        {
            mPress = mouse;
            mDragging = false;
        }
        if (mPress is Vector2 press)
        {
            if (!mDragging && Vector2.Distance(press, mouse) >= DRAG_PIXELS) mDragging = true;
            if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
            {
                if (mDragging) Selection.Box(Camera.Camera, mViews.Values, press, mouse, bAdd);
                else Selection.Click(Camera.Camera, mViews.Values, mouse, bAdd);
                mPress = null;
                mDragging = false;
            }
        }
        Hud.ShowDragBox(mDragging ? mPress : null, mouse);
        if (Input.GetMouseButtonDown(1) && !bOverUi) OrderAt(mouse);

        if (Input.GetKeyDown(KeyCode.A)) Selection.All(mViews.Values);
        if (Input.GetKeyDown(KeyCode.S)) Stop();
        if (Input.GetKeyDown(KeyCode.Space)) Camera.Centre(Selection.Middle() ?? OwnMiddle());
        if (Input.GetKeyDown(KeyCode.Escape)) Leave();
        bool bScore = Input.GetKey(KeyCode.Tab);
        Hud.ShowScore(bScore, bScore ? ScoreLines() : string.Empty);
    }

    /// <summary>The order for a right click at <paramref name="vScreen"/>: attack the visible enemy there, else move to the ground point.</summary>
    public void OrderAt(Vector2 vScreen)
    {
        if (Selection.Count == 0) return;
        BattleUnitView? enemy = BattleSelection.Pick(Camera.Camera, mViews.Values, vScreen, v => !v.Actor.Mine);
        if (enemy != null)
        {
            Attack(enemy.Actor.Id);
            return;
        }
        Vector2? ground = BattleField.GroundPoint(Camera.Camera, vScreen);
        if (ground is not Vector2 p) return;
        p = new Vector2(Math.Clamp(p.X, 0f, World.Rules.MapWidth), Math.Clamp(p.Y, 0f, World.Rules.MapDepth));
        Move(p);
    }

    /// <summary>Sends the selected units to the map point <paramref name="vPoint"/> (one command) and marks it.</summary>
    public void Move(Vector2 vPoint)
    {
        if (Selection.Count == 0) return;
        IReadOnlyList<ushort> ids = Selection.Ids();
        mOrders.Clear();
        for (int i = 0; i < ids.Count; i += BattleProtocol.MAX_UNITS_PER_MOVE)
        {
            ushort[] part = ids.Skip(i).Take(BattleProtocol.MAX_UNITS_PER_MOVE).ToArray();
            mOrders.Enqueue(() => Orders.Move(part, vPoint));
        }
        Effects.MoveMarker(vPoint);
    }

    /// <summary>Sets every selected unit on <paramref name="nTarget"/> (one command a unit, paced to the room's rate).</summary>
    public void Attack(ushort nTarget)
    {
        mOrders.Clear();
        foreach (ushort id in Selection.Ids()) mOrders.Enqueue(() => Orders.Attack(id, nTarget));
    }

    /// <summary>Stops the selected units where they stand: each is moved to its own place.</summary>
    public void Stop()
    {
        mOrders.Clear();
        foreach (BattleUnitView v in Selection.Units)
        {
            ushort id = v.Actor.Id;
            Vector2 at = v.Actor.Position;
            mOrders.Enqueue(() => Orders.Move(new[] { id }, at));
        }
    }

    /// <summary>Leaves the battle (once); the battle entry closes the screen.</summary>
    public void Leave()
    {
        if (mLeft) return;
        mLeft = true;
        Orders.Leave();
    }

    private void OnDamaged(BattleActor rActor, int nAmount)
    {
        if (mViews.TryGetValue(rActor.Id, out BattleUnitView? v) && v.Visible) Effects.Hit(v, nAmount);
    }

    private void OnDied(BattleActor rActor)
    {
        if (!mViews.TryGetValue(rActor.Id, out BattleUnitView? v)) return;
        if (v.Visible) Effects.Death(v.Root.Transform.Position, BattlePalette.Body(rActor.Mine, rActor.Side));
        Drop(v);
    }

    private void Drop(BattleUnitView rView)
    {
        mViews.Remove(rView.Actor.Id);
        Selection.Remove(rView);
        if (rView.Explorer != null) SightChanged(-1);
        rView.Destroy();
    }

    private (int Mine, int Others) Counts()
    {
        int mine = 0, others = 0;
        foreach (BattleActor a in World.Actors)
            if (a.Mine) mine++;
            else others++;
        return (mine, others);
    }

    /// <summary>One line a side: the player's own first; the others count the units the player sees.</summary>
    public string ScoreLines()
    {
        var sides = new SortedDictionary<byte, int>();
        foreach (BattleUnitView v in mViews.Values)
        {
            if (!v.Visible) continue;
            sides.TryGetValue(v.Actor.Side, out int n);
            sides[v.Actor.Side] = n + 1;
        }
        var text = new StringBuilder();
        sides.TryGetValue(World.MySide, out int mine);
        text.Append(ModuleText.Format("battle_score_mine", World.MySide + 1, mine));
        foreach ((byte side, int n) in sides)
            if (side != World.MySide) text.Append('\n').Append(ModuleText.Format("battle_score_side", side + 1, n));
        return text.ToString();
    }

    private void ShowStatus()
    {
        string s = World.Phase == BattlePhase.Waiting
            ? ModuleText.Get("battle_waiting")
            : ModuleText.Format("battle_status", Counts().Mine, Selection.Count);
        if (World.RulesDiffer) s += "\n" + ModuleText.Get("battle_rules_differ");
        if (Hud.Status.text != s) Hud.Status.text = s;
    }

    private void ShowResult()
    {
        (int mine, int others) = Counts();
        byte winner = World.Winner;
        (string key, Color colour) = winner == BattleProtocol.NO_SIDE ? ("battle_draw", Color.White)
            : winner == World.MySide ? ("battle_won", BattlePalette.BarFill) : ("battle_lost", BattlePalette.Enemy);
        Selection.Clear();
        Hud.ShowResult(ModuleText.Get(key), colour, ModuleText.Format("battle_units_left", mine, others));
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        World.Damaged -= mOnDamaged;
        World.Died -= mOnDied;
        World.Over -= mOnOver;
        Effects.Dispose();
        Territories.Dispose();
        Hud.Dispose();
        Camera.Dispose();
        Field.Dispose();
        mViews.Clear();
    }
}
