using System.Numerics;

namespace Server.Game.Battle;

/// <summary>
/// The path search of the battle rooms over a <see cref="BattleNavGrid"/>: a search outward from a goal cell
/// (8 neighbours, a diagonal only past two free side cells, whole-number costs 10 and 14 so the order of
/// the search never depends on float rounding) that stops once every start cell asked for is reached. One
/// search serves a whole move order of many units: each walks the search's links back to the goal. With one
/// start it is A* towards it. <see cref="Corners"/> turns a unit's cells into the few points it walks
/// straight between. Keeps its buffers between searches (stamped, not cleared); one thread.
/// </summary>
public sealed class BattlePathSearch
{
    private const int STRAIGHT = 10, DIAGONAL = 14;

    private readonly BattleNavGrid mGrid;
    private readonly int[] mCost, mParent, mSeen, mClosed, mWanted;
    private int mStamp;
    private readonly List<Vector2> mTurns = new();

    public BattlePathSearch(BattleNavGrid rGrid)
    {
        mGrid = rGrid;
        int n = rGrid.CellCount;
        mCost = new int[n];
        mParent = new int[n];
        mSeen = new int[n];
        mClosed = new int[n];
        mWanted = new int[n];
    }

    public BattleNavGrid Grid => mGrid;

    /// <summary>Cells expanded by the last search (at most the grid's cells).</summary>
    public int Expanded { get; private set; }

    /// <summary>
    /// Searches from <paramref name="nGoal"/> until every cell of <paramref name="rStarts"/> is reached or no
    /// cell is left; afterwards <see cref="Reached"/> tells which were. Start cells must be free cells.
    /// </summary>
    public void Search(int nGoal, ReadOnlySpan<int> rStarts)
    {
        if (++mStamp == int.MaxValue)
        {
            Array.Clear(mSeen);
            Array.Clear(mClosed);
            Array.Clear(mWanted);
            mStamp = 1;
        }
        int nStamp = mStamp;
        int[] rCost = mCost, rParent = mParent, rSeen = mSeen, rClosed = mClosed, rWanted = mWanted;
        Expanded = 0;
        int nLeft = 0;
        foreach (int c in rStarts)
        {
            if (rWanted[c] == nStamp) continue;
            rWanted[c] = nStamp;
            nLeft++;
        }
        if (nLeft == 0 || !mGrid.IsFreeCell(nGoal)) return;
        int nColumns = mGrid.Columns, nRows = mGrid.Rows;
        bool[] rFree = mGrid.FreeCells;
        // One start: A* towards it (the octile distance never overestimates); many: plain outward search.
        bool bAim = nLeft == 1;
        int nAimX = rStarts[0] % nColumns, nAimZ = rStarts[0] / nColumns;
        rCost[nGoal] = 0;
        rParent[nGoal] = -1;
        rSeen[nGoal] = nStamp;
        ResetQueue(bAim ? Estimate(nGoal % nColumns, nGoal / nColumns, nAimX, nAimZ) : 0);
        Push(nGoal, mQueueKey);
        int nExpanded = 0;
        for (int nCell; (nCell = Pop()) >= 0;)
        {
            if (rClosed[nCell] == nStamp) continue;
            rClosed[nCell] = nStamp;
            nExpanded++;
            if (rWanted[nCell] == nStamp && --nLeft == 0) break;
            int x = nCell % nColumns, z = nCell / nColumns;
            int g = rCost[nCell];
            bool bLeft = x > 0 && rFree[nCell - 1];
            bool bRight = x < nColumns - 1 && rFree[nCell + 1];
            bool bDown = z > 0 && rFree[nCell - nColumns];
            bool bUp = z < nRows - 1 && rFree[nCell + nColumns];
            if (bLeft) Relax(nCell - 1, x - 1, z, g + STRAIGHT);
            if (bRight) Relax(nCell + 1, x + 1, z, g + STRAIGHT);
            if (bDown) Relax(nCell - nColumns, x, z - 1, g + STRAIGHT);
            if (bUp) Relax(nCell + nColumns, x, z + 1, g + STRAIGHT);
            if (bLeft && bDown && rFree[nCell - nColumns - 1]) Relax(nCell - nColumns - 1, x - 1, z - 1, g + DIAGONAL);
            if (bRight && bDown && rFree[nCell - nColumns + 1]) Relax(nCell - nColumns + 1, x + 1, z - 1, g + DIAGONAL);
            if (bLeft && bUp && rFree[nCell + nColumns - 1]) Relax(nCell + nColumns - 1, x - 1, z + 1, g + DIAGONAL);
            if (bRight && bUp && rFree[nCell + nColumns + 1]) Relax(nCell + nColumns + 1, x + 1, z + 1, g + DIAGONAL);

            void Relax(int nNext, int nx, int nz, int gNext)
            {
                if (rClosed[nNext] == nStamp || (rSeen[nNext] == nStamp && gNext >= rCost[nNext])) return;
                rSeen[nNext] = nStamp;
                rCost[nNext] = gNext;
                rParent[nNext] = nCell;
                Push(nNext, gNext + (bAim ? Estimate(nx, nz, nAimX, nAimZ) : 0));
            }
        }
        Expanded = nExpanded;
    }

    private static int Estimate(int x, int z, int nX, int nZ)
    {
        int dx = Math.Abs(x - nX), dz = Math.Abs(z - nZ);
        int nLow = Math.Min(dx, dz);
        return STRAIGHT * (dx + dz - 2 * nLow) + DIAGONAL * nLow;
    }

    /// <summary>Whether the last search reached <paramref name="nCell"/>: a path from it to the goal exists.</summary>
    public bool Reached(int nCell) => mClosed[nCell] == mStamp && mWanted[nCell] == mStamp;

    /// <summary>
    /// The corners of the walk from <paramref name="vFrom"/> (in <paramref name="nStart"/>, a cell the last
    /// search reached) along its cells to the goal, then to <paramref name="vEnd"/>: each cell where the
    /// path turns that the straight line from the previous corner cannot skip, the last one
    /// <paramref name="vEnd"/>. Writes at most the span's length; the count written.
    /// </summary>
    public int Corners(Vector2 vFrom, int nStart, Vector2 vEnd, Span<Vector2> rCorners)
    {
        mTurns.Clear();
        int nPrevStep = int.MinValue;
        for (int c = nStart; c >= 0; c = mParent[c])
        {
            int nNext = mParent[c];
            int nStep = nNext < 0 ? int.MaxValue : nNext - c;
            // Only the cells where the direction changes can be corners; the goal's cell is the last one.
            if (nStep != nPrevStep && c != nStart) mTurns.Add(mGrid.Centre(c));
            nPrevStep = nStep;
            if (mTurns.Count > 4 * rCorners.Length) break;
        }
        mTurns.Add(vEnd);
        int n = 0;
        Vector2 vAnchor = vFrom;
        for (int i = 0; i < mTurns.Count && n < rCorners.Length; i++)
        {
            if (i + 1 < mTurns.Count && mGrid.IsClear(vAnchor, mTurns[i + 1])) continue;
            rCorners[n++] = mTurns[i];
            vAnchor = mTurns[i];
        }
        return n;
    }

    // The open cells in buckets by key, a ring of BUCKETS: a cell's key is at most two steps' cost above
    // the key being taken (the octile estimate changes by at most a step's cost), so the ring never wraps
    // onto keys still waiting. Taking and putting cost the same whatever the number of open cells.
    private const int BUCKETS = 32;
    private readonly int[][] mBuckets = CreateBuckets();
    private readonly int[] mBucketCount = new int[BUCKETS];
    private int mQueueKey, mQueued;

    private static int[][] CreateBuckets()
    {
        var r = new int[BUCKETS][];
        for (int i = 0; i < BUCKETS; i++) r[i] = new int[64];
        return r;
    }

    private void ResetQueue(int nKey)
    {
        Array.Clear(mBucketCount);
        mQueueKey = nKey;
        mQueued = 0;
    }

    private void Push(int nCell, int nKey)
    {
        int b = nKey & (BUCKETS - 1);
        int n = mBucketCount[b];
        if (n == mBuckets[b].Length) Array.Resize(ref mBuckets[b], 2 * n);
        mBuckets[b][n] = nCell;
        mBucketCount[b] = n + 1;
        mQueued++;
    }

    /// <summary>An open cell of the least key (the last put of those), or −1 when none is left.</summary>
    private int Pop()
    {
        if (mQueued == 0) return -1;
        while (mBucketCount[mQueueKey & (BUCKETS - 1)] == 0) mQueueKey++;
        int b = mQueueKey & (BUCKETS - 1);
        mQueued--;
        return mBuckets[b][--mBucketCount[b]];
    }
}
