using Hotfix.Battle;
using BenchmarkDotNet.Attributes;
using Server.Game.Battle;

namespace Bench;

/// <summary>
/// The demo server's battle tick: 10 rooms of 200 units (two players of 100: 60 soldiers with sector
/// strikes, 30 archers with rectangle strikes, 10 knights), each benchmark call one tick of all 10 rooms,
/// reported per room tick. The peer is the same rooms with every unit standing apart out of reach (the
/// scan for enemies in range still runs, nothing moves or strikes); the measured case has every unit of
/// both sides sent after the enemy and, after 300 warm-up ticks, locked in melee (health is set so high
/// that nobody dies during the run, so each tick does the same work). The state written for the relay is
/// measured on its own, and the setup prints the bytes a second one client receives for it. A unit standing
/// still looks for the nearest enemy in reach every tick (a scan of the room), while a unit in melee mostly
/// waits out its cooldown: the peer is the dearer tick. The walking case has the shipped map's five boxes
/// and every unit on the move: each player sends its units in ten orders of ten across the map and back
/// (one order of each player every second tick, so a unit gets a new order every 2 s), most of them round
/// a box, so the path searches, the walks along their corners and the pushing apart are all in the tick.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BattleRoomBenchmark
{
    private const int ROOMS = 10;

    private const string RULES = """
        {
          "map": { "width": 120, "depth": 80 },
          "tickRate": 10, "snapshotEvery": 1, "commandsPerSecond": 1000,
          "maxPlayersPerRoom": 2, "maxUnitsPerPlayer": 200, "unitRadius": 0.5,
          "unitTypes": [
            { "name": "soldier", "speed": 4, "health": 65535, "range": 1.5, "damage": 1, "vision": 10, "cooldown": 1.0, "shape": "sector", "angle": 90 },
            { "name": "archer", "speed": 3.5, "health": 65535, "range": 8, "damage": 1, "vision": 14, "cooldown": 1.5, "shape": "rectangle", "width": 1.0 },
            { "name": "knight", "speed": 6, "health": 65535, "range": 2, "damage": 1, "vision": 12, "cooldown": 1.2, "shape": "sector", "angle": 120 }
          ],
          "spawn": [ { "type": "soldier", "count": 60 }, { "type": "archer", "count": 30 }, { "type": "knight", "count": 10 } ]
        }
        """;

    // The shipped map's boxes (src/Hotfix/Pack/battle_rules.json).
    private const string OBSTACLES = """
          "obstacles": [
            { "x": 60, "z": 40, "width": 8, "depth": 20 }, { "x": 40, "z": 15, "width": 12, "depth": 4 },
            { "x": 80, "z": 65, "width": 12, "depth": 4 }, { "x": 35, "z": 58, "width": 5, "depth": 5 },
            { "x": 85, "z": 22, "width": 5, "depth": 5 }
          ],
        """;

    private const int GROUPS = 10;
    private const int ORDER_EVERY = 2;

    private readonly BattleRoom[] mIdle = new BattleRoom[ROOMS];
    private readonly BattleRoom[] mWalking = new BattleRoom[ROOMS];
    private readonly List<ushort>[][] mGroups = new List<ushort>[ROOMS * 2][];
    private readonly BattleRoom[] mFighting = new BattleRoom[ROOMS];
    private readonly byte[] mState = new byte[BattleProtocol.MAX_STATE_BYTES];

    [GlobalSetup]
    public void Setup()
    {
        BattleRules rRules = BattleRules.Parse(RULES);
        for (int r = 0; r < ROOMS; r++)
        {
            mIdle[r] = NewRoom(rRules, r, false);
            mFighting[r] = NewRoom(rRules, r, true);
        }
        BattleRules rWalled = BattleRules.Parse(RULES.Replace("\"unitTypes\"", OBSTACLES + "\"unitTypes\"", StringComparison.Ordinal));
        // The rooms of a server share the rules' grid and search buffers, as the server's battle service has them.
        var rSearch = new BattlePathSearch(new BattleNavGrid(rWalled));
        for (int r = 0; r < ROOMS; r++) mWalking[r] = NewWalkingRoom(rWalled, rSearch, r);
        for (int t = 0; t < 200; t++) TickWalking();
        long nSearches = 0, nCells = 0;
        foreach (BattleRoom r in mWalking)
        {
            nSearches += r.PathSearches;
            nCells += r.PathCellsExpanded;
        }
        double fTicks = ROOMS * (double)mWalking[0].Tick;
        Console.WriteLine("// battle walk: " + (nSearches / fTicks).ToString("F2") + " path searches a room tick, " + (nCells / (double)Math.Max(1, nSearches)).ToString("F0")
            + " cells expanded a search (grid " + mWalking[0].Nav.Columns + " x " + mWalking[0].Nav.Rows + "), "
            + mWalking[0].Units.Count(u => u.Moving) + " of " + mWalking[0].Units.Count + " units walking in room 1");
        int nBody = mFighting[0].WriteState(mState);
        // On the wire: the 8-byte server message header, KCP segments of at most 488 bytes (MTU 512) with their
        // 24-byte header, one UDP/IPv4 datagram (28 bytes of headers) per segment.
        int nMessage = nBody + 8;
        int nSegments = (nMessage + 487) / 488;
        int nWire = nMessage + nSegments * (ThridLib.Kcp.Kcp.OVERHEAD + 28);
        double fPerSecond = (double)rRules.TickRate / rRules.SnapshotEvery;
        Console.WriteLine("// battle relay at " + mFighting[0].Units.Count + " units: state " + nBody + " bytes, " + nWire + " bytes on the wire; "
            + (nBody * fPerSecond).ToString("F0") + " B/s of states, " + (nWire * fPerSecond).ToString("F0") + " B/s on the wire per client");
    }

    private static BattleRoom NewRoom(BattleRules rRules, int nId, bool bFight)
    {
        var rRoom = new BattleRoom(nId + 1, rRules);
        BattlePlayer a = rRoom.AddPlayer(1, new byte[16])!, b = rRoom.AddPlayer(2, new byte[16])!;
        rRoom.Apply(a, BattleProtocol.Spawn());
        rRoom.Apply(b, BattleProtocol.Spawn());
        if (!bFight) return rRoom;
        // Each unit goes after the enemy of the same rank: the two blocks meet in the middle and mix.
        List<BattleUnit> rA = rRoom.Units.Where(u => u.Side == 0).ToList(), rB = rRoom.Units.Where(u => u.Side == 1).ToList();
        for (int i = 0; i < rA.Count; i++)
        {
            rRoom.Apply(a, BattleProtocol.Attack(rA[i].Id, rB[i].Id));
            rRoom.Apply(b, BattleProtocol.Attack(rB[i].Id, rA[(i + 7) % rA.Count].Id));
        }
        for (int t = 0; t < 300; t++) rRoom.Step();
        if (rRoom.Units.Count != 200) throw new InvalidOperationException("units died in the warm-up");
        int nEngaged = 0;
        foreach (BattleUnit u in rRoom.Units)
            if (rRoom.Unit(u.Target) is { } t && (t.X - u.X) * (t.X - u.X) + (t.Z - u.Z) * (t.Z - u.Z) <= u.Type.Range * u.Type.Range) nEngaged++;
        if (nId == 0) Console.WriteLine("// battle melee: " + nEngaged + " of 200 units within reach of their target after the warm-up");
        return rRoom;
    }

    private BattleRoom NewWalkingRoom(BattleRules rRules, BattlePathSearch rSearch, int nId)
    {
        var rRoom = new BattleRoom(nId + 1, rRules, rSearch);
        for (int p = 0; p < 2; p++)
        {
            BattlePlayer rPlayer = rRoom.AddPlayer(p + 1, new byte[16])!;
            rRoom.Apply(rPlayer, BattleProtocol.Spawn());
            List<ushort> rMine = rRoom.Units.Where(u => u.Side == p).Select(u => u.Id).ToList();
            mGroups[2 * nId + p] = Enumerable.Range(0, GROUPS).Select(g => rMine.Where((_, i) => i % GROUPS == g).ToList()).ToArray();
        }
        return rRoom;
    }

    /// <summary>Every room's orders due this tick, then the tick: group g of each side leaves at tick g × 2 of each 20.</summary>
    private uint TickWalking()
    {
        uint n = 0;
        for (int r = 0; r < ROOMS; r++)
        {
            BattleRoom rRoom = mWalking[r];
            uint nAt = rRoom.Tick % (GROUPS * ORDER_EVERY);
            if (nAt % ORDER_EVERY == 0)
            {
                int g = (int)(nAt / ORDER_EVERY);
                // Side 0 starts west and side 1 east; each cycle of orders sends a group to the other end, then back.
                bool bEast = rRoom.Tick / (GROUPS * ORDER_EVERY) % 2 == 0;
                for (int p = 0; p < 2; p++)
                {
                    float fX = bEast ^ (p == 1) ? 100f : 20f;
                    float fZ = 6f + g * 7.5f;
                    if (rRoom.Apply(rRoom.Players[p], BattleProtocol.Move(mGroups[2 * r + p][g].ToArray(), fX, fZ)) != BattleRefusal.None)
                        throw new InvalidOperationException("a walking order was refused");
                }
            }
            rRoom.Step();
            n += rRoom.Tick;
        }
        return n;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ROOMS, Description = "room tick, 200 units standing apart")]
    public uint TickIdle() => StepAll(mIdle);

    [Benchmark(OperationsPerInvoke = ROOMS, Description = "room tick, 200 units in melee")]
    public uint TickFighting() => StepAll(mFighting);

    [Benchmark(OperationsPerInvoke = ROOMS, Description = "room tick, 200 units walking round boxes")]
    public uint TickWalkingRooms() => TickWalking();

    private static uint StepAll(BattleRoom[] rRooms)
    {
        uint n = 0;
        foreach (BattleRoom r in rRooms)
        {
            r.Step();
            n += r.Tick;
        }
        return n;
    }

    [Benchmark(Description = "state of 200 units written")]
    public int WriteState() => mFighting[0].WriteState(mState);
}
