using System.Numerics;

namespace Frame;

/// <summary>
/// Outlines of overlapping rectangular areas on the ground (x–z). A border piece inside an area of lower
/// order is hidden, and so is one lying strictly inside another area of the same owner: one owner's areas
/// merge into one outline, while a lower-order area cuts the borders of the others. Every addition or
/// removal rebuilds all sides, cut points, pieces and states from the rectangles, so the result depends only
/// on the set of areas; pieces are new objects after each rebuild. Single-threaded.
/// </summary>
public partial class AreaOverlapAlgorithm
{
    private const int ALONG_Z = 1;
    private const int ALONG_X = 2;

    private static readonly Comparison<AreaAABB> sByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    /// <summary>The areas, sorted by <see cref="AreaAABB.Order"/> ascending (equal orders in no set order).</summary>
    private readonly List<AreaAABB> mCurrentAreas = new List<AreaAABB>();

    public AreaOverlapAlgorithm() { }

    /// <summary>The areas after the last rebuild, lowest order first; read their sides' pieces after every change.</summary>
    public IReadOnlyList<AreaAABB> CurrentAreas => mCurrentAreas;

    /// <summary>
    /// Adds the rectangle centred on <paramref name="rPos"/> with size <paramref name="rSize"/> and rebuilds;
    /// an id already present changes nothing, whatever the other values.
    /// </summary>
    public void AddArea(string rAreaID, int nUID, int nOrder, Vector3 rPos, Vector3 rSize)
    {
        ArgumentNullException.ThrowIfNull(rAreaID);
        if (!IsFinite(rPos) || !IsFinite(rSize) || rSize.X < 0f || rSize.Z < 0f)
            throw new ArgumentOutOfRangeException(nameof(rSize), "area " + rAreaID + ": position and size must be finite and the size not negative in x and z");
        if (IndexOf(rAreaID) >= 0) return;

        var rect = new AABB(rPos - rSize * 0.5f, rPos + rSize * 0.5f);
        mCurrentAreas.Add(new AreaAABB(rAreaID, nUID, nOrder, rect));
        mCurrentAreas.Sort(sByOrder);
        BuildAreas();
    }

    /// <summary>Removes the area of this id and rebuilds; an unknown id changes nothing.</summary>
    public void RemoveArea(string rAreaID)
    {
        int index = rAreaID == null ? -1 : IndexOf(rAreaID);
        if (index < 0) return;
        mCurrentAreas.RemoveAt(index);
        mCurrentAreas.Sort(sByOrder);
        BuildAreas();
    }

    /// <summary>Draws every piece that is not hidden, each in its own colour, for one frame.</summary>
    public void DebugDraw()
    {
        foreach (AreaAABB area in mCurrentAreas)
            foreach (AreaSide side in area.Sides)
                foreach (Line line in side.Lines)
                    if (line.State != Line.HIDDEN) Kiln.DebugDraw.Line(line.Start, line.End, line.Color);
    }

    /// <summary>Rebuilds every outline: cut each area against the ones before it, then decide which pieces hide.</summary>
    public void BuildAreas()
    {
        var areas = new List<AreaAABB>(mCurrentAreas);
        mCurrentAreas.Clear();
        foreach (AreaAABB area in areas)
        {
            area.InitSides();
            BuildArea(area);
            mCurrentAreas.Add(area);
        }

        // A lower-order area hides every piece of a later area inside it, edges included, whoever owns it.
        for (int i = 1; i < mCurrentAreas.Count; i++)
        {
            AreaAABB upper = mCurrentAreas[i];
            for (int j = 0; j < i; j++)
            {
                AreaAABB lower = mCurrentAreas[j];
                foreach (AreaSide side in upper.Sides)
                    foreach (Line line in side.Lines)
                        if (lower.IsContainLine(line)) line.State = Line.HIDDEN;
            }
        }

        // Within one owner the areas merge: a piece strictly inside the first area that contains it is
        // hidden when that area has the same owner.
        foreach (AreaAABB area in mCurrentAreas)
            foreach (AreaSide side in area.Sides)
                foreach (Line line in side.Lines)
                {
                    AreaAABB? cover = GetHighestOrderArea(line, area);
                    if (cover != null && cover.UID == area.UID) line.State = Line.HIDDEN;
                }
    }

    /// <summary>Cuts each side of <paramref name="rNewAABB"/> against every area already in the list, and those against it.</summary>
    public void BuildArea(AreaAABB rNewAABB)
    {
        foreach (AreaSide side in rNewAABB.Sides)
            foreach (AreaAABB area in mCurrentAreas)
                Intersect_Side_AreaAABB(side, area);
    }

    /// <summary>Adds the cut points between <paramref name="rSide"/> and each side of <paramref name="rArea"/> to both, re-cutting the sides.</summary>
    public void Intersect_Side_AreaAABB(AreaSide rSide, AreaAABB rArea)
    {
        var points1 = new List<Vector3>(rSide.Points);
        foreach (AreaSide other in rArea.Sides)
        {
            var points2 = new List<Vector3>(other.Points);
            GetIntersectPoint_AABB(rSide.EdgeLine, other.EdgeLine, points1, points2);
            other.Points = points2;
            other.SortPoints();
        }
        rSide.Points = points1;
        rSide.SortPoints();
    }

    /// <summary>
    /// The cut points two sides give each other. Collinear sides that overlap in part exchange the end points
    /// lying inside each other (one side containing the other, or disjoint ones, give nothing); crossing sides
    /// both get the crossing point. Both lines may come back with their end points swapped.
    /// </summary>
    public void GetIntersectPoint_AABB(Line rLine1, Line rLine2, List<Vector3> rOutPoints1, List<Vector3> rOutPoints2)
    {
        switch (Parallel_AABB(rLine1, rLine2))
        {
            case ALONG_Z:
                if (rLine1.Start.X != rLine2.Start.X || rLine1.End.X != rLine2.End.X) return;
                rLine1.Sort(1);
                rLine2.Sort(1);
                ExchangeOverlapEnds(rLine1, rLine2, rLine1.Start.Z, rLine1.End.Z, rLine2.Start.Z, rLine2.End.Z, rOutPoints1, rOutPoints2);
                return;
            case ALONG_X:
                if (rLine1.Start.Z != rLine2.Start.Z || rLine1.End.Z != rLine2.End.Z) return;
                rLine1.Sort(0);
                rLine2.Sort(0);
                ExchangeOverlapEnds(rLine1, rLine2, rLine1.Start.X, rLine1.End.X, rLine2.Start.X, rLine2.End.X, rOutPoints1, rOutPoints2);
                return;
            default:
                if (!rLine1.IsIntersect(rLine2)) return;
                Vector3 p = rLine1.CalcIntersectPoint(rLine2);
                if (float.IsNaN(p.X) || float.IsNaN(p.Z)) return;
                AddPointToList_NoSame(rOutPoints1, p);
                AddPointToList_NoSame(rOutPoints2, p);
                return;
        }
    }

    // s1..e1 and s2..e2 are the sorted coordinates of the two collinear lines along their common axis.
    private static void ExchangeOverlapEnds(Line rLine1, Line rLine2, float s1, float e1, float s2, float e2,
        List<Vector3> rOutPoints1, List<Vector3> rOutPoints2)
    {
        if (s1 < s2)
        {
            if (s2 < e1 && e1 < e2)
            {
                AddPointToList_NoSame(rOutPoints1, rLine2.Start);
                AddPointToList_NoSame(rOutPoints2, rLine1.End);
            }
        }
        else if (s2 <= s1 && s1 <= e2 && e2 < e1)
        {
            AddPointToList_NoSame(rOutPoints1, rLine2.End);
            AddPointToList_NoSame(rOutPoints2, rLine1.Start);
        }
    }

    /// <summary>1 when both lines run along z, 2 when both run along x, 0 otherwise.</summary>
    public int Parallel_AABB(Line rLine1, Line rLine2)
    {
        if (rLine1.Start.X == rLine1.End.X && rLine2.Start.X == rLine2.End.X) return ALONG_Z;
        if (rLine1.Start.Z == rLine1.End.Z && rLine2.Start.Z == rLine2.End.Z) return ALONG_X;
        return 0;
    }

    /// <summary>Appends the point unless the same point is already listed.</summary>
    public static void AddPointToList_NoSame(List<Vector3> rLines, Vector3 rNewLine)
    {
        foreach (Vector3 p in rLines)
            if (Line.SamePoint(p, rNewLine)) return;
        rLines.Add(rNewLine);
    }

    /// <summary>Of the other areas that hold the piece strictly (not on their edges), the one of lowest order; first in list order on ties.</summary>
    public AreaAABB? GetHighestOrderArea(Line rLine, AreaAABB rSelfArea)
    {
        // The list is sorted by order, so the first match is the lowest.
        foreach (AreaAABB area in mCurrentAreas)
            if (!ReferenceEquals(area, rSelfArea) && area.IsContainLine_NoEdge(rLine)) return area;
        return null;
    }

    private int IndexOf(string rAreaID)
    {
        for (int i = 0; i < mCurrentAreas.Count; i++)
            if (string.Equals(mCurrentAreas[i].AreaID, rAreaID, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
