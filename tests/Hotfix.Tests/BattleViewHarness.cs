using System.Numerics;
using Hotfix.Battle;
using Hotfix.Core;
using Kiln;

namespace Hotfix.Tests;

/// <summary>
/// A battle screen over a world fed with built states, driven each engine frame as the battle entry drives it
/// (the screen's update runs among the frame updates, with the engine's clock as the states' clock).
/// </summary>
public sealed class BattleViewHarness : IDisposable
{
    public static readonly string RepoRoot = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    public BattleRules Rules { get; } = BattleViewStates.Rules();
    public BattleWorld World { get; }
    public RecordingOrders Orders { get; } = new();
    public BattleScreen Screen { get; }
    private uint mTick;

    /// <summary>The screen opened on a world that took one state of <paramref name="rUnits"/> (without the player's seat in it unless <paramref name="bMeSeated"/>).</summary>
    public BattleViewHarness(IReadOnlyList<BattleViewStates.Unit> rUnits, Font? rFont = null, bool bMeSeated = true)
    {
        LoadTable("lang_en_US.json");
        World = new BattleWorld(Rules, BattleViewStates.ME);
        World.Apply(BattleViewStates.State(++mTick, BattlePhase.Fighting, BattleProtocol.NO_SIDE, rUnits, bMeSeated), Time.UnscaledTimeDouble);
        Screen = BattleScreen.Open(World, Orders, rFont);
        new SceneObject("BattleDriver").AddComponent<Driver>().Screen = Screen;
    }

    public static Font LoadFont() => new("wqy-microhei", File.ReadAllBytes(Path.Combine(RepoRoot, "assets", "fonts", "wqy-microhei.ttf")));

    public static void LoadTable(string sFile) => ModuleText.Load(File.ReadAllText(Path.Combine(RepoRoot, "src", "Hotfix", "Pack", sFile)));

    /// <summary>The next state, arriving now.</summary>
    public void Feed(IReadOnlyList<BattleViewStates.Unit> rUnits, BattlePhase ePhase = BattlePhase.Fighting, byte nWinner = BattleProtocol.NO_SIDE) =>
        World.Apply(BattleViewStates.State(++mTick, ePhase, nWinner, rUnits), Time.UnscaledTimeDouble);

    /// <summary>Where the screen shows a map point (pixels, origin bottom left).</summary>
    public Vector2 OnScreen(Vector2 vMap, float fHeight = 0f)
    {
        Vector3 s = Screen.Camera.Camera.WorldToScreenPoint(BattleField.World(vMap, fHeight));
        return new Vector2(s.X, s.Y);
    }

    public BattleUnitView View(ushort nId) => Screen.Units[nId];

    public void Dispose() => Screen.Dispose();

    private sealed class Driver : Behaviour
    {
        public BattleScreen Screen = null!;

        public override void Update() => Screen.Update(Time.UnscaledTimeDouble);
    }
}
