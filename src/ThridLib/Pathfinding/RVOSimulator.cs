using System.Numerics;
using Kiln;

namespace ThridLib.Pathfinding;

/// <summary>
/// Local avoidance between moving discs by optimal reciprocal collision avoidance: each step every agent
/// picks the velocity nearest to its preferred one (toward its target) that, for each of its nearest
/// neighbours, stays out of the velocities that would collide within its time horizon, each pair sharing
/// the change half and half (a locked agent shares none). Works in a 2D plane (<see cref="Plane"/>);
/// neighbours are found through a uniform grid rebuilt each step, and a step allocates nothing once the
/// buffers have grown to the number of agents.
/// <see cref="Active"/> is the simulator that <see cref="RVOController"/> components join; the engine
/// steps it once per frame before the frame updates when <see cref="AutoStep"/> is set.
/// Main thread only.
/// </summary>
public sealed partial class RVOSimulator
{
    /// <summary>Upper bound of the neighbours one agent considers.</summary>
    public const int MAX_NEIGHBOURS = 64;

    private static RVOSimulator? sActive;
    private static bool sHooked;

    private readonly List<RVOAgent> mAgents = new();
    private readonly RVOLine[] mProjected = new RVOLine[MAX_NEIGHBOURS];
    private int[] mCellStart = Array.Empty<int>();
    private int[] mCellOfAgent = Array.Empty<int>();
    private int[] mSorted = Array.Empty<int>();
    private Vector2[] mSortedPosition = Array.Empty<Vector2>();   // positions in mSorted's order, read contiguously by the neighbour scan
    private float mCellSize;
    private int mRing;   // rings of cells round an agent's own that its look can reach
    private int mColumns, mRows;
    private Vector2 mGridMin;
    private int mStepCount;

    public RVOSimulator(MovementPlane plane = MovementPlane.XZ) => Plane = plane;

    /// <summary>The simulator controllers join; set it before they are enabled to choose the plane.</summary>
    public static RVOSimulator? Active
    {
        get => sActive;
        set
        {
            sActive = value;
            if (value != null && !sHooked)
            {
                // Added once for the life of the process, like the engine's own subsystems.
                sHooked = true;
                EngineLoop.AddCallback(LoopPhase.PreUpdate, StepActive);
            }
        }
    }

    /// <summary>The active simulator, made (in the x–z plane) when there is none.</summary>
    public static RVOSimulator GetOrCreateActive() => Active ??= new RVOSimulator();

    public MovementPlane Plane { get; }

    /// <summary>Whether the engine steps this simulator each frame while it is <see cref="Active"/>.</summary>
    public bool AutoStep { get; set; } = true;

    /// <summary>
    /// Size, relative to the preferred speed, of the small deterministic wobble added to the preferred velocity
    /// of agents with neighbours. Without it a perfectly symmetric crowd (units closing in on one point from
    /// all sides) can freeze for good. 0 turns it off.
    /// </summary>
    public float SymmetryBreaking { get; set; } = 0.05f;

    public int AgentCount => mAgents.Count;

    public RVOAgent GetAgent(int index) => mAgents[index];

    public RVOAgent AddAgent(Vector2 position)
    {
        var agent = new RVOAgent(position) { mIndex = mAgents.Count };
        mAgents.Add(agent);
        return agent;
    }

    /// <summary>Takes the agent out; an agent of another simulator or one already removed is ignored.</summary>
    public void RemoveAgent(RVOAgent? agent)
    {
        if (agent == null || (uint)agent.mIndex >= (uint)mAgents.Count || !ReferenceEquals(mAgents[agent.mIndex], agent)) return;
        int last = mAgents.Count - 1;
        RVOAgent moved = mAgents[last];
        mAgents[agent.mIndex] = moved;
        moved.mIndex = agent.mIndex;
        mAgents.RemoveAt(last);
        agent.mIndex = -1;
        agent.Velocity = Vector2.Zero;
    }

    public Vector2 To2D(Vector3 p) => Plane.To2D(p);

    public Vector3 To3D(Vector2 p, float elevation) => Plane.To3D(p, elevation);

    /// <summary>Computes every agent's velocity for a step of <paramref name="deltaTime"/> seconds; positions are not moved.</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f) || mAgents.Count == 0) return;
        mStepCount++;
        BuildGrid();
        for (int i = 0; i < mAgents.Count; i++)
        {
            RVOAgent agent = mAgents[i];
            FindNeighbours(agent);
            agent.mNewVelocity = agent.Locked ? Vector2.Zero : ComputeNewVelocity(agent, deltaTime);
        }
        for (int i = 0; i < mAgents.Count; i++) mAgents[i].Velocity = mAgents[i].mNewVelocity;
    }

    /// <summary>Moves every agent by its velocity for <paramref name="deltaTime"/> seconds, for agents nobody else moves.</summary>
    public void Integrate(float deltaTime)
    {
        for (int i = 0; i < mAgents.Count; i++)
        {
            RVOAgent a = mAgents[i];
            if (!a.Locked) a.Position += a.Velocity * deltaTime;
        }
    }

    private static void StepActive()
    {
        RVOSimulator? sim = sActive;
        if (sim != null && sim.AutoStep) sim.Step(Time.DeltaTime);
    }

    private void BuildGrid()
    {
        int n = mAgents.Count;
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        float reach = 0f;
        for (int i = 0; i < n; i++)
        {
            RVOAgent a = mAgents[i];
            min = Vector2.Min(min, a.Position);
            max = Vector2.Max(max, a.Position);
            if (a.NeighbourDistance > reach) reach = a.NeighbourDistance;
        }
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
        {
            // A non-finite position would make the grid meaningless: put everyone in one cell.
            min = max = Vector2.Zero;
        }
        // Cells half as wide as the farthest look, so each agent needs at most the 5 × 5 cells around it (and
        // skips those beyond its nearest neighbours); coarser when the agents are spread thin, to keep the
        // cell count near the agent count.
        float cell = MathF.Max(reach * 0.5f, 1e-3f);
        Vector2 span = max - min;
        int limit = Math.Max(64, 4 * n);
        while ((long)((int)(span.X / cell) + 1) * ((int)(span.Y / cell) + 1) > limit) cell *= 2f;
        mCellSize = cell;
        mRing = cell * 2f <= reach * 1.0001f ? 2 : 1;
        mGridMin = min;
        mColumns = (int)(span.X / cell) + 1;
        mRows = (int)(span.Y / cell) + 1;
        int cells = mColumns * mRows;
        if (mCellStart.Length < cells + 1) mCellStart = new int[Math.Max(cells + 1, mCellStart.Length * 2)];
        if (mCellOfAgent.Length < n)
        {
            mCellOfAgent = new int[Math.Max(n, mCellOfAgent.Length * 2)];
            mSorted = new int[mCellOfAgent.Length];
            mSortedPosition = new Vector2[mCellOfAgent.Length];
        }
        Array.Clear(mCellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            int c = CellOf(mAgents[i].Position);
            mCellOfAgent[i] = c;
            mCellStart[c + 1]++;
        }
        for (int c = 0; c < cells; c++) mCellStart[c + 1] += mCellStart[c];
        // Counting sort: agents of cell c end up at mSorted[mCellStart[c] .. mCellStart[c + 1]).
        for (int i = 0; i < n; i++)
        {
            int slot = mCellStart[mCellOfAgent[i]]++;
            mSorted[slot] = i;
            mSortedPosition[slot] = mAgents[i].Position;
        }
        for (int c = cells; c > 0; c--) mCellStart[c] = mCellStart[c - 1];
        mCellStart[0] = 0;
    }

    private int CellOf(Vector2 p)
    {
        int x = Math.Clamp((int)((p.X - mGridMin.X) / mCellSize), 0, mColumns - 1);
        int y = Math.Clamp((int)((p.Y - mGridMin.Y) / mCellSize), 0, mRows - 1);
        return y * mColumns + x;
    }

    private void FindNeighbours(RVOAgent agent)
    {
        int max = Math.Clamp(agent.MaxNeighbours, 0, MAX_NEIGHBOURS);
        if (agent.mNeighbours.Length < max)
        {
            agent.mNeighbours = new int[max];
            agent.mNeighbourDistSq = new float[max];
            agent.mLines = new RVOLine[max];
        }
        agent.mNeighbourCount = 0;
        if (max == 0) return;
        float rangeSq = agent.NeighbourDistance * agent.NeighbourDistance;
        int self = agent.mIndex;
        Vector2 here = agent.Position;
        Vector2[] positions = mSortedPosition;
        int home = mCellOfAgent[self];
        int hx = home % mColumns, hy = home / mColumns;
        // The agent's own cell first: it usually fills the list, and then the range shrinks to the farthest kept
        // neighbour and most cells around can be skipped by their distance alone.
        ScanCell(agent, home, here, positions, self, max, ref rangeSq);
        for (int y = Math.Max(0, hy - mRing); y <= Math.Min(mRows - 1, hy + mRing); y++)
        {
            float dy = DistanceToRange(here.Y, mGridMin.Y + y * mCellSize, mCellSize);
            for (int x = Math.Max(0, hx - mRing); x <= Math.Min(mColumns - 1, hx + mRing); x++)
            {
                if (x == hx && y == hy) continue;
                float dx = DistanceToRange(here.X, mGridMin.X + x * mCellSize, mCellSize);
                if (dx * dx + dy * dy >= rangeSq) continue;
                ScanCell(agent, y * mColumns + x, here, positions, self, max, ref rangeSq);
            }
        }
    }

    private static float DistanceToRange(float v, float start, float size) => v < start ? start - v : v > start + size ? v - start - size : 0f;

    private void ScanCell(RVOAgent agent, int cell, Vector2 here, Vector2[] positions, int self, int max, ref float rangeSq)
    {
        for (int k = mCellStart[cell], end = mCellStart[cell + 1]; k < end; k++)
        {
            float distSq = Vector2.DistanceSquared(here, positions[k]);
            if (distSq >= rangeSq) continue;
            int j = mSorted[k];
            if (j == self) continue;
            InsertNeighbour(agent, j, distSq, max);
            // Once the list is full only nearer agents can enter it.
            if (agent.mNeighbourCount == max) rangeSq = agent.mNeighbourDistSq[max - 1];
        }
    }

    /// <summary>Keeps the <paramref name="max"/> nearest in order of distance (insertion into a short sorted list).</summary>
    private static void InsertNeighbour(RVOAgent agent, int index, float distSq, int max)
    {
        int count = agent.mNeighbourCount;
        if (count == max && distSq >= agent.mNeighbourDistSq[count - 1]) return;
        int i = count < max ? count++ : count - 1;
        while (i > 0 && agent.mNeighbourDistSq[i - 1] > distSq)
        {
            agent.mNeighbours[i] = agent.mNeighbours[i - 1];
            agent.mNeighbourDistSq[i] = agent.mNeighbourDistSq[i - 1];
            i--;
        }
        agent.mNeighbours[i] = index;
        agent.mNeighbourDistSq[i] = distSq;
        agent.mNeighbourCount = count;
    }
}
