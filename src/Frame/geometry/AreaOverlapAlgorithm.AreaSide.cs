using System.Numerics;

namespace Frame;

public partial class AreaOverlapAlgorithm
{
    /// <summary>
    /// One side of an area: the whole edge, the points where other areas' sides cut it, and the pieces
    /// between them. Side 0 runs along +x at Min.z, 1 along +z at Max.x, 2 along −x at Max.z, 3 along −z at Min.x.
    /// </summary>
    public sealed class AreaSide
    {
        private static readonly Comparison<Vector3> sAscendingX = static (a, b) => a.X.CompareTo(b.X);
        private static readonly Comparison<Vector3> sAscendingZ = static (a, b) => a.Z.CompareTo(b.Z);
        private static readonly Comparison<Vector3> sDescendingX = static (a, b) => b.X.CompareTo(a.X);
        private static readonly Comparison<Vector3> sDescendingZ = static (a, b) => b.Z.CompareTo(a.Z);

        public int Index;
        public List<Vector3> Points = new List<Vector3>();
        public Line EdgeLine;
        public List<Line> Lines = new List<Line>();

        public AreaSide(int nIndex, Line rEdgeLine)
        {
            Index = nIndex;
            EdgeLine = rEdgeLine;
            Lines.Add(new Line(rEdgeLine.Start, rEdgeLine.End));
        }

        /// <summary>Orders the cut points along the side, restores the edge's direction and cuts it into fresh visible pieces.</summary>
        public void SortPoints()
        {
            Points.Sort(Index switch
            {
                0 => sAscendingX,
                1 => sAscendingZ,
                2 => sDescendingX,
                _ => sDescendingZ,
            });
            EdgeLine.FixLine(Index);

            Lines = new List<Line>(Points.Count + 1);
            Vector3 from = EdgeLine.Start;
            for (int i = 0; i < Points.Count; i++)
            {
                Lines.Add(new Line(from, Points[i]));
                from = Points[i];
            }
            Lines.Add(new Line(from, EdgeLine.End));
        }
    }
}
