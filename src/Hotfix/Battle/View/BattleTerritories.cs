using System.Numerics;
using Frame;
using Kiln;

namespace Hotfix.Battle;

/// <summary>
/// The sides' territories as outlines on the ground: the map is cut into cells of <see cref="CELL"/> map units,
/// a side holds every cell whose centre one of its units sees (inside the unit type's vision), the held cells
/// are merged into rectangles, and the framework's area outlines join one side's rectangles into one border and
/// let the player's side (the lower order) cut the others' borders where they overlap. Other sides count only
/// with the units the player sees, so the outlines tell nothing the fog hides.
/// </summary>
public sealed class BattleTerritories : IDisposable
{
    public const float CELL = 4f;
    /// <summary>Rectangles a side at most (each is an area of the outline algorithm, which rebuilds on every addition).</summary>
    public const int MAX_AREAS = 48;
    public const float LINE_WIDTH = 0.35f;

    private readonly BattleRules mRules;
    private readonly BattleAssets mAssets;
    private readonly int mColumns, mRows;
    private readonly SceneObject mRoot;
    private readonly List<SceneObject> mPieces = new();
    private string mShape = string.Empty;

    public BattleTerritories(BattleRules rRules, BattleAssets rAssets, Transform rParent)
    {
        mRules = rRules;
        mAssets = rAssets;
        mColumns = Math.Max(1, (int)MathF.Ceiling(rRules.MapWidth / CELL));
        mRows = Math.Max(1, (int)MathF.Ceiling(rRules.MapDepth / CELL));
        mRoot = new SceneObject("Territories");
        mRoot.Transform.SetParent(rParent, false);
    }

    /// <summary>The outline of the last rebuild.</summary>
    public AreaOverlapAlgorithm Areas { get; private set; } = new();
    /// <summary>How many outline pieces are drawn.</summary>
    public int PiecesShown { get; private set; }
    public int Rebuilds { get; private set; }

    /// <summary>Recomputes the held cells; the outline is rebuilt only when a side's rectangles changed.</summary>
    public void Update(IReadOnlyCollection<BattleUnitView> rViews, byte nMySide)
    {
        var held = new SortedDictionary<int, bool[]>();
        foreach (BattleUnitView v in rViews)
        {
            if (!v.Visible) continue;
            // The player's own side first in the order, so its border is the one kept where territories meet.
            int nKey = v.Actor.Side == nMySide ? -1 : v.Actor.Side;
            if (!held.TryGetValue(nKey, out bool[]? cells)) held.Add(nKey, cells = new bool[mColumns * mRows]);
            Mark(cells, v.Actor.Position, v.Actor.Type.Vision);
        }
        var rects = new List<(int Side, Vector4 Box)>();
        foreach ((int side, bool[] cells) in held) Merge(cells, side, rects);
        string shape = string.Join(";", rects.Select(r => r.Side + ":" + r.Box));
        if (shape == mShape) return;
        mShape = shape;
        Rebuild(rects);
    }

    private void Mark(bool[] rCells, Vector2 vAt, float fVision)
    {
        int x0 = Math.Max(0, (int)((vAt.X - fVision) / CELL)), x1 = Math.Min(mColumns - 1, (int)((vAt.X + fVision) / CELL));
        int z0 = Math.Max(0, (int)((vAt.Y - fVision) / CELL)), z1 = Math.Min(mRows - 1, (int)((vAt.Y + fVision) / CELL));
        float r2 = fVision * fVision;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (Vector2.DistanceSquared(new Vector2((x + 0.5f) * CELL, (z + 0.5f) * CELL), vAt) <= r2) rCells[z * mColumns + x] = true;
    }

    /// <summary>Row runs of held cells, stacked into rectangles where the same run repeats on the next row (x0, z0, x1, z1 in cells).</summary>
    private void Merge(bool[] rCells, int nSide, List<(int, Vector4)> rInto)
    {
        var open = new Dictionary<(int, int), int>();
        int nFirst = rInto.Count;
        for (int z = 0; z <= mRows; z++)
        {
            var runs = new HashSet<(int, int)>();
            for (int x = 0; z < mRows && x < mColumns; x++)
            {
                if (!rCells[z * mColumns + x]) continue;
                int s = x;
                while (x + 1 < mColumns && rCells[z * mColumns + x + 1]) x++;
                runs.Add((s, x + 1));
            }
            foreach ((int, int) run in open.Keys.ToList())
            {
                if (runs.Remove(run)) continue;
                int z0 = open[run];
                open.Remove(run);
                if (rInto.Count - nFirst < MAX_AREAS) rInto.Add((nSide, new Vector4(run.Item1, z0, run.Item2, z)));
            }
            foreach ((int, int) run in runs) open[run] = z;
        }
    }

    private void Rebuild(List<(int Side, Vector4 Box)> rRects)
    {
        Rebuilds++;
        Areas = new AreaOverlapAlgorithm();
        for (int i = 0; i < rRects.Count; i++)
        {
            (int side, Vector4 b) = rRects[i];
            var min = new Vector3(b.X * CELL, 0f, b.Y * CELL);
            var max = new Vector3(MathF.Min(b.Z * CELL, mRules.MapWidth), 0f, MathF.Min(b.W * CELL, mRules.MapDepth));
            // Ids and owners: the side key (the player's side is -1) moved to start at 1.
            Areas.AddArea(i.ToString(System.Globalization.CultureInfo.InvariantCulture), side + 2, side + 2, (min + max) / 2, max - min);
        }
        int n = 0;
        foreach (AreaOverlapAlgorithm.AreaAABB area in Areas.CurrentAreas)
            foreach (AreaOverlapAlgorithm.AreaSide side in area.Sides)
                foreach (AreaOverlapAlgorithm.Line line in side.Lines)
                {
                    if (line.State == AreaOverlapAlgorithm.Line.HIDDEN || line.IsPoint()) continue;
                    Show(n++, line, area.UID == 1);
                }
        for (int i = n; i < mPieces.Count; i++) mPieces[i].SetActive(false);
        PiecesShown = n;
    }

    /// <summary>Piece <paramref name="nIndex"/> (reused from the last rebuild when there is one) laid over the line.</summary>
    private void Show(int nIndex, AreaOverlapAlgorithm.Line rLine, bool bMine)
    {
        if (nIndex == mPieces.Count)
            mPieces.Add(BattleField.Draw("Outline", mAssets.Cube, mAssets.MyOutline, Vector3.Zero, Vector3.One, mRoot.Transform));
        SceneObject piece = mPieces[nIndex];
        piece.SetActive(true);
        piece.GetComponent<MeshRenderer>()!.SharedMaterial = bMine ? mAssets.MyOutline : mAssets.EnemyOutline;
        // The pieces are axis-aligned: a flat bar along x or z, long enough to close the corners.
        Vector3 d = rLine.End - rLine.Start;
        piece.Transform.LocalScale = MathF.Abs(d.X) >= MathF.Abs(d.Z)
            ? new Vector3(MathF.Abs(d.X) + LINE_WIDTH, 0.05f, LINE_WIDTH)
            : new Vector3(LINE_WIDTH, 0.05f, MathF.Abs(d.Z) + LINE_WIDTH);
        Vector3 middle = (rLine.Start + rLine.End) * 0.5f;
        piece.Transform.LocalPosition = new Vector3(middle.X, 0.04f, middle.Z);
    }

    public void Dispose()
    {
        if (EngineObject.IsAlive(mRoot)) EngineObject.DestroyImmediate(mRoot);
    }
}
