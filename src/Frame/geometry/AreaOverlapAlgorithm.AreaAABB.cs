/*
 * Holds one rectangle with the owner and order that decide whose border pieces hide; its sides are
 * working state, dropped and derived again from the rectangle at each rebuild.
 */
using System.Numerics;

namespace Frame;

public partial class AreaOverlapAlgorithm
{
    /// <summary>One named rectangular area with its owner, drawing order and four sides.</summary>
    public sealed class AreaAABB
    {
        public string AreaID;
        public AABB Rect;
        public List<AreaSide> Sides = new List<AreaSide>(4);
        public int Order;
        public int UID;

        public AreaAABB(string rAreaID, int nUID, int nOrder, AABB rRect)
        {
            AreaID = rAreaID;
            UID = nUID;
            Order = nOrder;
            Rect = rRect;
            // Reads the rectangle, so it must come after that assignment.
            InitSides();
        }

        /// <summary>Four fresh sides from the rectangle: no cut points, each one piece, the whole edge.</summary>
        public void InitSides()
        {
            Vector3 min = Rect.Min, max = Rect.Max;
            Sides.Clear();
            // Each side starts where the last ended, and its index must match its direction
            // because SortPoints orders cuts by it: x 0..4, z 0..2 gives (0,0), (4,0), (4,2),
            // (0,2), (0,0).
            Sides.Add(new AreaSide(0, new Line(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, 0f, min.Z))));
            Sides.Add(new AreaSide(1, new Line(new Vector3(max.X, 0f, min.Z), new Vector3(max.X, max.Y, max.Z))));
            Sides.Add(new AreaSide(2, new Line(new Vector3(max.X, max.Y, max.Z), new Vector3(min.X, 0f, max.Z))));
            Sides.Add(new AreaSide(3, new Line(new Vector3(min.X, 0f, max.Z), new Vector3(min.X, min.Y, min.Z))));
        }

        public bool IsContainPoint(Vector3 rPos) => Rect.IsContainPoint(rPos);

        public bool IsContainLine(Line rLine1) => Rect.IsContainLine(rLine1);

        /// <summary>
        /// False for a piece along this rectangle's own edge, so same-owner merging ignores it.
        /// </summary>
        public bool IsContainLine_NoEdge(Line rLine1) => Rect.IsContainLine_NoEdge(rLine1);
    }
}
