extern alias module;
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Frame;
using Kiln;
using Screen = module::Hotfix.Battle.BattleScreen;
using ModuleRules = module::Hotfix.Battle.BattleRules;
using ModuleStateView = module::Hotfix.Battle.BattleStateView;
using ModuleText = module::Hotfix.Core.ModuleText;
using Orders = module::Hotfix.Battle.IBattleOrders;
using World = module::Hotfix.Battle.BattleWorld;

namespace Bench;

/// <summary>
/// One window frame of the battle screen at 1280 × 720 with 200 units (100 a side, the pack's rules with a bigger
/// spawn), fog of war, territory outlines, health bars and the effects of the fighting, unpaced; against the
/// framework's world sample with 200 units in the same window (fog, outlines, following camera) as the peer.
/// The battle is a real room of the demo server recorded before the measurement (its ticks cost nothing here):
/// both sides march to the middle of the map and fight round the central wall; the frames replay it (the march
/// from the start, the fight from just before the first blow) at its
/// own pace, one state a tenth of a second, blended by the client's world as in the game. The cleanup prints
/// the median and 95th percentile of the frame times and what was on the field. Needs DISPLAY (Xvfb).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 32)]
public class BattleFrameBenchmark
{
    /// <summary>The armies marching up (all 200 on the field), the fight from its first blow (units fall), the peer.</summary>
    public enum Case { Battle200March, Battle200Fight, WorldSample200 }

    private const long ME = 1, THEM = 2;
    /// <summary>Ticks of battle kept: longer than the measured frames take.</summary>
    private const int RECORDED_TICKS = 900;

    [Params(Case.Battle200March, Case.Battle200Fight, Case.WorldSample200)]
    public Case Scene { get; set; }

    private WindowSession mSession = null!;
    private WorldSample? mSample;
    private Screen? mScreen;
    private World? mWorld;
    private readonly List<byte[]> mStates = new();
    private readonly List<double> mFrameMs = new();
    private long mFrameStart, mUpdateTicks;
    private int mHits;

    [GlobalSetup]
    public void Setup()
    {
        Application.TargetFrameRate = 100_000;
        mSession = WindowSession.Open(new EngineHostOptions { Width = 1280, Height = 720, Resizable = false, Title = "battle bench" });
        if (Scene == Case.WorldSample200) mSample = WorldSample.Build(200);
        else OpenBattle();
        EngineLoop.AddCallback(LoopPhase.Input, FrameStarts);
        EngineLoop.AddCallback(LoopPhase.PreRender, UpdatesEnd);
        // Past the start (the fog's first cycles, the first states), then measured.
        for (int i = 0; i < 60; i++) mSession.Step();
        mFrameMs.Clear();
        mUpdateTicks = 0;
    }

    private static string RepoRoot()
    {
        string? d = AppContext.BaseDirectory;
        while (d != null && !File.Exists(Path.Combine(d, "BattleClient.slnx"))) d = Path.GetDirectoryName(d);
        return d ?? throw new InvalidOperationException("the benchmark runs inside the repository");
    }

    private void OpenBattle()
    {
        string root = RepoRoot();
        string pack = Path.Combine(root, "src", "Hotfix", "Pack");
        // The pack's rules with 100 units a player (the same mix of types as the pack's spawn).
        string rules = Regex.Replace(File.ReadAllText(Path.Combine(pack, ModuleRules.FILE_NAME)), "\"spawn\"\\s*:\\s*\\[[^\\]]*\\]",
            "\"spawn\": [ { \"type\": \"soldier\", \"count\": 50 }, { \"type\": \"archer\", \"count\": 30 }, { \"type\": \"knight\", \"count\": 20 } ]");
        Record(rules);
        ModuleText.Load(File.ReadAllText(Path.Combine(pack, "lang_en_US.json")));
        mWorld = new World(ModuleRules.Parse(rules), ME);
        mWorld.Damaged += (_, _) => mHits++;
        mWorld.Apply(ModuleStateView.Read(mStates[0])!, 0);
        mScreen = Screen.Open(mWorld, new NoOrders(), new Font("wqy-microhei", File.ReadAllBytes(Path.Combine(root, "assets", "fonts", "wqy-microhei.ttf"))));
        mScreen.Selection.All(mScreen.Units.Values);
        new SceneObject("BattleBenchDriver").AddComponent<Driver>().Bench = this;
    }

    /// <summary>
    /// The server's room, two players: both armies march to the middle and, for the fight, two commands a tick a
    /// player (the room's rate) set every unit on its nearest enemy; every tick's state is kept (the fight's from
    /// a little before the first blow on).
    /// </summary>
    private void Record(string sRules)
    {
        var room = new Server.Game.Battle.BattleRoom(1, Hotfix.Battle.BattleRules.Parse(sRules));
        var me = room.AddPlayer(ME, new byte[Hotfix.Battle.BattleProtocol.TOKEN_SIZE])!;
        var them = room.AddPlayer(THEM, new byte[Hotfix.Battle.BattleProtocol.TOKEN_SIZE])!;
        room.Apply(me, Hotfix.Battle.BattleProtocol.Spawn());
        room.Apply(them, Hotfix.Battle.BattleProtocol.Spawn());
        var buffer = new byte[Hotfix.Battle.BattleProtocol.MAX_STATE_BYTES];
        var states = new List<byte[]>();
        int firstBlow = -1, next = 0;
        for (int t = 0; t < RECORDED_TICKS && (firstBlow < 0 || states.Count - firstBlow < RECORDED_TICKS); t++)
        {
            if (t == 1)
                foreach ((Server.Game.Battle.BattlePlayer p, float x) in new[] { (me, 54f), (them, 66f) })
                    room.Apply(p, Hotfix.Battle.BattleProtocol.Move(room.Units.Where(u => u.Owner == p).Select(u => u.Id).ToArray(), x, 40f));
            // The march sends no attacks: the armies stand at the two faces of the wall, all 200 on the field.
            if (t > 1 && Scene == Case.Battle200Fight)
                for (int k = 0; k < 2 && room.Units.Count > 0; k++, next++)
                    foreach (Server.Game.Battle.BattlePlayer p in new[] { me, them })
                    {
                        Server.Game.Battle.BattleUnit[] mine = room.Units.Where(u => u.Owner == p).ToArray();
                        if (mine.Length == 0) continue;
                        Server.Game.Battle.BattleUnit u = mine[next % mine.Length];
                        Server.Game.Battle.BattleUnit? foe = room.Units.Where(e => e.Owner != p).MinBy(e => (e.X - u.X) * (e.X - u.X) + (e.Z - u.Z) * (e.Z - u.Z));
                        if (foe != null) room.Apply(p, Hotfix.Battle.BattleProtocol.Attack(u.Id, foe.Id));
                    }
            room.Step();
            states.Add(buffer.AsSpan(0, room.WriteState(buffer)).ToArray());
            if (firstBlow < 0 && room.Units.Any(u => u.Health < u.Type.Health)) firstBlow = states.Count - 1;
        }
        mStates.AddRange(Scene == Case.Battle200March ? states : states.Skip(Math.Max(0, firstBlow - 20)));
    }

    private void FrameStarts()
    {
        long now = Stopwatch.GetTimestamp();
        if (mFrameStart != 0) mFrameMs.Add((now - mFrameStart) * 1000.0 / Stopwatch.Frequency);
        mFrameStart = now;
    }

    private void UpdatesEnd() => mUpdateTicks += Stopwatch.GetTimestamp() - mFrameStart;

    /// <summary>Feeds the recorded states at their pace and drives the screen, as the battle entry does each frame.</summary>
    private sealed class Driver : Behaviour
    {
        public BattleFrameBenchmark Bench = null!;
        private readonly Stopwatch mClock = Stopwatch.StartNew();
        private int mNext = 1;

        public override void Update()
        {
            BattleFrameBenchmark b = Bench;
            double now = mClock.Elapsed.TotalSeconds;
            float interval = b.mWorld!.StateInterval;
            while (mNext < b.mStates.Count && mNext * interval <= now) b.mWorld.Apply(ModuleStateView.Read(b.mStates[mNext++])!, now);
            b.mScreen!.Update(now);
        }
    }

    private sealed class NoOrders : Orders
    {
        public bool Spawn() => true;
        public bool Move(IReadOnlyList<ushort> rUnits, Vector2 vPoint) => true;
        public bool Attack(ushort nUnit, ushort nTarget) => true;
        public void Leave() { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.RemoveCallback(LoopPhase.Input, FrameStarts);
        EngineLoop.RemoveCallback(LoopPhase.PreRender, UpdatesEnd);
        double updates = mUpdateTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, mFrameMs.Count);
        double[] sorted = mFrameMs.Order().ToArray();
        double median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2], p95 = sorted.Length == 0 ? 0 : sorted[(int)(sorted.Length * 0.95)];
        string field = mScreen == null ? mSample!.Units.Count + " units"
            : mWorld!.Actors.Count + " units left, " + mHits + " hits shown, " + mScreen.Territories.PiecesShown + " outline pieces, "
              + mScreen.Territories.Rebuilds + " outline rebuilds, " + mScreen.Effects.Made + " pooled effect objects made";
        Console.WriteLine($"// {Scene}: {sorted.Length} frames, median {median:F1} ms, p95 {p95:F1} ms ({1000.0 / Math.Max(median, 1e-3):F0} fps at the median), updates {updates:F1} ms a frame; {field}; {ScenePipeline.DrawCalls} draw calls");
        mScreen?.Dispose();
        mSample?.Dispose();
        mSession.Dispose();
    }

    [Benchmark(Description = "one frame")]
    public bool Frame() => mSession.Step();
}
