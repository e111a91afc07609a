using System.Numerics;

namespace Frame;

public partial class AreaOverlapAlgorithm
{
    /// <summary>An axis-aligned rectangle on the ground; containment looks at x and z only.</summary>
    public sealed class AABB
    {
        /// <summary>How far outside the box a coordinate may lie and still count as inside.</summary>
        public const float CONTAIN_TOLERANCE = 0.001f;

        public Vector3 Max;
        public Vector3 Min;

        public AABB() { }

        public AABB(Vector3 rMin, Vector3 rMax)
        {
            Min = rMin;
            Max = rMax;
        }

        public bool IsContainPoint(Vector3 rPos)
            => rPos.X - Min.X > -CONTAIN_TOLERANCE && rPos.X - Max.X < CONTAIN_TOLERANCE
            && rPos.Z - Min.Z > -CONTAIN_TOLERANCE && rPos.Z - Max.Z < CONTAIN_TOLERANCE;

        /// <summary>Both end points inside (edges included): the box is convex, so the whole segment is.</summary>
        public bool IsContainLine(Line rLine1) => IsContainPoint(rLine1.Start) && IsContainPoint(rLine1.End);

        /// <summary>
        /// Inside, and not lying on one of the box's own edges (exact comparison: a cut piece of a side that
        /// coincides with an edge of this box carries that edge's coordinate unchanged).
        /// </summary>
        public bool IsContainLine_NoEdge(Line rLine1)
        {
            if (!IsContainLine(rLine1)) return false;
            Vector3 s = rLine1.Start, e = rLine1.End;
            if (s.X == e.X && (s.X == Min.X || s.X == Max.X)) return false;
            if (s.Z == e.Z && (s.Z == Min.Z || s.Z == Max.Z)) return false;
            return true;
        }
    }
}
