using Hotfix.Battle;
using System.Numerics;

namespace Server.Game.Battle;

/// <summary>
/// Where a unit's centre may be on a room's map, built once from the rules: the obstacle boxes grown by the
/// unit radius (a centre outside every grown box keeps the unit's disk off the box), exact tests against them
/// (a point, a straight walk), and a grid of square cells over the map for the path search, a cell free when
/// its centre is clear of every grown box by a margin. The cell side is the unit's diameter, made larger on
/// big maps so the grid stays under <see cref="MAX_CELLS"/> cells (a search's work is bounded by the grid).
/// Read-only once built; the rooms of one rules share it.
/// </summary>
public sealed class BattleNavGrid
{
    /// <summary>Most cells of a grid, whatever the map: one search touches each cell at most once.</summary>
    public const int MAX_CELLS = 16384;

    private readonly BattleObstacle[] mGrown;
    private readonly bool[] mFree;

    public BattleNavGrid(BattleRules rRules)
    {
        Width = rRules.MapWidth;
        Depth = rRules.MapDepth;
        Radius = rRules.UnitRadius;
        float fCell = MathF.Max(2f * Radius, MathF.Sqrt(Width * Depth / MAX_CELLS));
        Columns = Math.Max(1, (int)MathF.Ceiling(Width / fCell));
        Rows = Math.Max(1, (int)MathF.Ceiling(Depth / fCell));
        while (Columns * Rows > MAX_CELLS)
        {
            fCell *= 1.05f;
            Columns = Math.Max(1, (int)MathF.Ceiling(Width / fCell));
            Rows = Math.Max(1, (int)MathF.Ceiling(Depth / fCell));
        }
        CellSize = fCell;
        mGrown = new BattleObstacle[rRules.Obstacles.Count];
        for (int i = 0; i < mGrown.Length; i++)
        {
            BattleObstacle b = rRules.Obstacles[i];
            mGrown[i] = b with { Width = b.Width + 2f * Radius, Depth = b.Depth + 2f * Radius };
        }
        mFree = new bool[Columns * Rows];
        // The margin keeps a path through cell centres clear of the boxes even where it cuts a corner diagonally.
        float fMargin = 0.1f * fCell;
        for (int c = 0; c < mFree.Length; c++)
        {
            Vector2 p = Centre(c);
            mFree[c] = p.X <= Width && p.Y <= Depth && !InGrown(p.X, p.Y, fMargin);
        }
    }

    public float Width { get; }
    public float Depth { get; }
    public float Radius { get; }
    public float CellSize { get; }
    public int Columns { get; }
    public int Rows { get; }
    public int CellCount => mFree.Length;

    public bool IsFreeCell(int nCell) => mFree[nCell];

    /// <summary>The free flag of every cell, for the search's inner loop.</summary>
    internal bool[] FreeCells => mFree;

    /// <summary>The centre of cell <paramref name="nCell"/> (map x, map z).</summary>
    public Vector2 Centre(int nCell) => new((nCell % Columns + 0.5f) * CellSize, (nCell / Columns + 0.5f) * CellSize);

    /// <summary>The cell of a map point; points off the map fall in the nearest edge cell.</summary>
    public int CellOf(float fX, float fZ)
    {
        int x = Math.Clamp((int)(fX / CellSize), 0, Columns - 1);
        int z = Math.Clamp((int)(fZ / CellSize), 0, Rows - 1);
        return z * Columns + x;
    }

    /// <summary>Whether the point is inside one of the rules' boxes themselves (not grown).</summary>
    public bool InsideObstacle(float fX, float fZ)
    {
        for (int i = 0; i < mGrown.Length; i++)
            if (mGrown[i].Contains(fX, fZ, -Radius)) return true;
        return false;
    }

    /// <summary>Whether a unit centred on the point would overlap a box (touching is not overlapping).</summary>
    public bool InGrown(float fX, float fZ, float fMargin = 0f)
    {
        for (int i = 0; i < mGrown.Length; i++)
        {
            BattleObstacle b = mGrown[i];
            if (fX > b.MinX - fMargin && fX < b.MaxX + fMargin && fZ > b.MinZ - fMargin && fZ < b.MaxZ + fMargin) return true;
        }
        return false;
    }

    /// <summary>Whether a unit walks the straight line from <paramref name="a"/> to <paramref name="b"/> without overlapping a box.</summary>
    public bool IsClear(Vector2 a, Vector2 b)
    {
        Vector2 d = b - a;
        for (int i = 0; i < mGrown.Length; i++)
        {
            // Slab test against the box's open inside: a walk along a face, or from a point on one, is clear.
            BattleObstacle o = mGrown[i];
            const float EPS = 1e-4f;
            float t0 = 0f, t1 = 1f;
            if (!Slab(a.X, d.X, o.MinX + EPS, o.MaxX - EPS, ref t0, ref t1)) continue;
            if (!Slab(a.Y, d.Y, o.MinZ + EPS, o.MaxZ - EPS, ref t0, ref t1)) continue;
            return false;
        }
        return true;
    }

    private static bool Slab(float fFrom, float fDelta, float fMin, float fMax, ref float t0, ref float t1)
    {
        if (MathF.Abs(fDelta) < 1e-9f) return fFrom > fMin && fFrom < fMax;
        float a = (fMin - fFrom) / fDelta, b = (fMax - fFrom) / fDelta;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 < t1;
    }

    /// <summary>
    /// The point itself when a unit may stand there, else the nearest place it may: out of a grown box through
    /// its nearest face, and where that lands in another box or off the map, the nearest free cell's centre.
    /// </summary>
    public Vector2 NearestFree(Vector2 p)
    {
        p = Vector2.Clamp(p, Vector2.Zero, new Vector2(Width, Depth));
        for (int i = 0; i < mGrown.Length; i++)
        {
            BattleObstacle b = mGrown[i];
            if (!(p.X > b.MinX && p.X < b.MaxX && p.Y > b.MinZ && p.Y < b.MaxZ)) continue;
            float fLeft = p.X - b.MinX, fRight = b.MaxX - p.X, fDown = p.Y - b.MinZ, fUp = b.MaxZ - p.Y;
            float fLeast = MathF.Min(MathF.Min(fLeft, fRight), MathF.Min(fDown, fUp));
            Vector2 q = fLeast == fLeft ? new Vector2(b.MinX, p.Y) : fLeast == fRight ? new Vector2(b.MaxX, p.Y)
                : fLeast == fDown ? new Vector2(p.X, b.MinZ) : new Vector2(p.X, b.MaxZ);
            if (q.X >= 0f && q.X <= Width && q.Y >= 0f && q.Y <= Depth && !InGrown(q.X, q.Y)) return q;
            int nCell = NearestFreeCell(CellOf(p.X, p.Y));
            return nCell < 0 ? p : Centre(nCell);
        }
        return p;
    }

    /// <summary>The free cell nearest to <paramref name="nCell"/> (itself when free); −1 on a map with none.</summary>
    public int NearestFreeCell(int nCell)
    {
        if (mFree[nCell]) return nCell;
        int cx = nCell % Columns, cz = nCell / Columns;
        int nBest = -1, nBestD = int.MaxValue;
        int nRings = Math.Max(Columns, Rows);
        for (int r = 1; r <= nRings; r++)
        {
            // A ring holds nothing nearer than r cells: stop once one found is nearer than that.
            if (nBest >= 0 && nBestD <= r * r) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                bool bEdge = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += bEdge ? 1 : 2 * r)
                {
                    if ((uint)x >= (uint)Columns || (uint)z >= (uint)Rows || !mFree[z * Columns + x]) continue;
                    int d = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                    if (d < nBestD)
                    {
                        nBestD = d;
                        nBest = z * Columns + x;
                    }
                }
            }
        }
        return nBest;
    }
}
