/*
 * Prepares one obstacle grid and one list of explorers, then gives both to three maps that differ
 * only in their mask type. Each map benchmark repeats the calculation on its own map, while the
 * stamp and the fold work on buffers of their own. Setup calculates every map once and prints the
 * visible cell counts, which shows how much the results differ before their times are compared.
 * The seeded generator makes every run use the same walls and positions.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frame;
using Kiln;

namespace Bench;

/// <summary>
/// One full recalculation of the fog (every explorer through the calculator, then the mask's fold) for each
/// of the three calculators on a 256 x 256 grid with scattered obstacles and 50 explorers of radius 12 cells,
/// against the floor: the same 50 discs stamped into a flag per cell with no line of sight and no fold.
/// </summary>
[MemoryDiagnoser]
public class FogCalculatorBenchmark
{
    private const int Size = 256;
    private const int Explorers = 50;
    private const float Radius = 12f;

    private HeadlessEngine mEngine = null!;
    private readonly List<FOWFieldData> mFields = new();
    private FOWMap mCircular = null!, mBasic = null!, mAccurate = null!;
    private FOWMaskTexture mFoldOnly = null!;
    private bool[] mStamped = null!;

    [GlobalSetup]
    public void Setup()
    {
        mEngine = HeadlessEngine.Start();
        // Walls and explorers draw from this one generator in sequence, so changing the wall loop
        // also moves the explorers.
        var random = new Random(7);
        // About 300 wall pieces of 1 to 4 cells along x or z.
        var cells = new bool[Size * Size];
        for (int n = 0; n < 300; n++)
        {
            int x = random.Next(Size), z = random.Next(Size), length = random.Next(1, 5);
            bool alongX = random.Next(2) == 0;
            for (int k = 0; k < length; k++)
            {
                int cx = alongX ? x + k : x, cz = alongX ? z : z + k;
                // Cells are stored row by row along x, so cell (3, 2) is at 2 * 256 + 3 = 515. The
                // part of a wall that would leave the grid is dropped, which also stops it from
                // wrapping into the next row.
                if (cx < Size && cz < Size) cells[cz * Size + cx] = true;
            }
        }
        var stored = new SceneObject("grid").AddComponent<FOWPregenerationMapData>();
        stored.SetMapData(Size, Size, cells);
        // Draws again whenever the cell is a wall. At most 300 * 4 = 1200 of 65536 cells are
        // blocked, so free cells remain and the loop ends. The added 0.5 puts an explorer in the
        // middle of its cell.
        while (mFields.Count < Explorers)
        {
            int x = random.Next(Size), z = random.Next(Size);
            if (!cells[z * Size + x]) mFields.Add(new FOWFieldData(new Vector3(x + 0.5f, 0, z + 0.5f), Radius));
        }
        mCircular = MakeMap(FogOfWarEffect.FogMaskType.Circular, stored);
        mBasic = MakeMap(FogOfWarEffect.FogMaskType.BasicFOV, stored);
        mAccurate = MakeMap(FogOfWarEffect.FogMaskType.AccurateFOV, stored);
        mFoldOnly = new FOWMaskTexture(Size, Size);
        mStamped = new bool[Size * Size];
        Console.WriteLine("// visible cells: circular " + Visible(mCircular) + ", basic " + Visible(mBasic) + ", accurate " + Visible(mAccurate) + ", stamped " + Stamp());
    }

    private FOWMap MakeMap(FogOfWarEffect.FogMaskType type, IFOWMapData data)
    {
        // The obstacles are set before the first calculation, which leaves the map filled for the
        // visible count.
        var map = new FOWMap(type, Vector3.Zero, Size, Size, Size, Size);
        map.SetMapData(data);
        map.CalculateFOV(mFields);
        return map;
    }

    private static int Visible(FOWMap map)
    {
        int n = 0;
        for (int z = 0; z < Size; z++)
            for (int x = 0; x < Size; x++)
                if (map.IsVisibleInMap(x, z)) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    [Benchmark(Baseline = true, Description = "floor: stamp 50 discs, no line of sight")]
    public int Stamp()
    {
        // Flags from the previous call would make every cell look already stamped and bring the
        // count to 0.
        Array.Clear(mStamped);
        int r = (int)Radius, r2 = r * r, count = 0;
        for (int f = 0; f < mFields.Count; f++)
        {
            Vector3 p = mFields[f].position;
            // Truncation drops the 0.5 offset, so a position gives its cell directly.
            int cx = (int)p.X, cz = (int)p.Z;
            // Clamps the disc's square to the grid: with cx = 5 the columns run from 0 to 17, with
            // cx = 250 from 238 to 255.
            int x0 = Math.Max(0, cx - r), x1 = Math.Min(Size - 1, cx + r), z0 = Math.Max(0, cz - r), z1 = Math.Min(Size - 1, cz + r);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int dx = x - cx, dz = z - cz;
                    // The edge counts as inside: (12, 0) gives 144 and is stamped, (12, 1) gives
                    // 145 and is skipped.
                    if (dx * dx + dz * dz > r2) continue;
                    ref bool cell = ref mStamped[z * Size + x];
                    // Counts a cell on its first stamp only, so overlapping discs are not counted
                    // twice.
                    if (!cell) count++;
                    cell = true;
                }
        }
        return count;
    }

    [Benchmark(Description = "mask fold alone (part of every recalculation)")]
    public void Fold()
    {
        // Marks a single cell before the update, so the time is the fold's and hardly that of
        // marking.
        mFoldOnly.SetAsVisible(0, 0);
        mFoldOnly.MarkAsUpdated();
    }

    [Benchmark(Description = "CircularMask recalculation")]
    public void Circular() => mCircular.CalculateFOV(mFields);

    [Benchmark(Description = "FOVSimple recalculation")]
    public void Basic() => mBasic.CalculateFOV(mFields);

    [Benchmark(Description = "FOVAccurate recalculation")]
    public void Accurate() => mAccurate.CalculateFOV(mFields);
}
