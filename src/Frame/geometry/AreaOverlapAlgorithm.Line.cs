using System.Numerics;
using Kiln;

namespace Frame;

public partial class AreaOverlapAlgorithm
{
    /// <summary>
    /// A border segment in the x–z plane. <see cref="State"/> 0 is visible, 1 hidden; the colour only
    /// tells neighbouring pieces apart in <see cref="DebugDraw"/>.
    /// </summary>
    public sealed class Line
    {
        public const int VISIBLE = 0;
        public const int HIDDEN = 1;

        /// <summary>Squared distance under which two points are the same point.</summary>
        public const float SAME_POINT_SQR = 1e-10f;

        private const double PARALLEL_EPSILON = 1e-6;

        public int State;
        public Vector3 Start;
        public Vector3 End;
        public Color Color;

        public Line() { }

        public Line(Vector3 rStart, Vector3 rEnd)
        {
            Start = rStart;
            End = rEnd;
            Color = RandomColor();
        }

        public float Length => Vector3.Distance(Start, End);

        /// <summary>Orders the end points along an axis: 1 by z, 0 by x (ascending).</summary>
        public void Sort(int nAxis)
        {
            bool swap = nAxis == 1 ? Start.Z > End.Z : nAxis == 0 && Start.X > End.X;
            if (swap) (Start, End) = (End, Start);
        }

        /// <summary>Turns the segment to run the way the side of index <paramref name="nSideIndex"/> runs.</summary>
        public void FixLine(int nSideIndex)
        {
            bool swap = nSideIndex switch
            {
                0 => Start.X >= End.X,
                1 => Start.Z >= End.Z,
                2 => Start.X < End.X,
                3 => Start.Z < End.Z,
                _ => false,
            };
            if (swap) (Start, End) = (End, Start);
        }

        /// <summary>Whether the segment has no extent in x and z.</summary>
        public bool IsPoint() => Start.X == End.X && Start.Z == End.Z;

        public bool IsIntersect(Line rLine) => intersect3(Start, End, rLine.Start, rLine.End);

        /// <summary>The crossing point with <paramref name="rLine"/>; not a number when that line's end lies on this line.</summary>
        public Vector3 CalcIntersectPoint(Line rLine) => Inter(Start, End, rLine.Start, rLine.End);

        /// <summary>Same end points, in either direction.</summary>
        public static bool Equals(Line rLine1, Line rLine2)
            => (SamePoint(rLine1.Start, rLine2.Start) && SamePoint(rLine1.End, rLine2.End))
            || (SamePoint(rLine1.Start, rLine2.End) && SamePoint(rLine1.End, rLine2.Start));

        public static bool SamePoint(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SAME_POINT_SQR;

        public static float determinant(float a, float b, float c, float d) => a * d - b * c;

        public static float Cross(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
            => (p2.X - p1.X) * (p4.Z - p3.Z) - (p2.Z - p1.Z) * (p4.X - p3.X);

        /// <summary>Twice the signed area of the triangle p1 p2 p3 in x–z.</summary>
        public static float Area(Vector3 p1, Vector3 p2, Vector3 p3)
            => (p2.X - p1.X) * (p3.Z - p1.Z) - (p2.Z - p1.Z) * (p3.X - p1.X);

        public static float fArea(Vector3 p1, Vector3 p2, Vector3 p3) => MathF.Abs(Area(p1, p2, p3));

        /// <summary>
        /// Where the line through p1 p2 cuts segment p3 p4, from the ratio of the triangle areas on either
        /// side. When p4 lies on the line the ratio is undefined and the result is not a number.
        /// </summary>
        public static Vector3 Inter(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
        {
            float k = fArea(p1, p2, p3) / fArea(p1, p2, p4);
            return new Vector3((p3.X + k * p4.X) / (1f + k), 0f, (p3.Z + k * p4.Z) / (1f + k));
        }

        /// <summary>Whether segments aa–bb and cc–dd cross in x–z, end points included; near-parallel pairs never do.</summary>
        public static bool intersect3(Vector3 aa, Vector3 bb, Vector3 cc, Vector3 dd)
        {
            float delta = determinant(bb.X - aa.X, cc.X - dd.X, bb.Z - aa.Z, cc.Z - dd.Z);
            if ((double)delta >= -PARALLEL_EPSILON && (double)delta <= PARALLEL_EPSILON) return false;
            float lambda = determinant(cc.X - aa.X, cc.X - dd.X, cc.Z - aa.Z, cc.Z - dd.Z) / delta;
            if ((double)lambda > 1 || (double)lambda < 0) return false;
            float mu = determinant(bb.X - aa.X, cc.X - aa.X, bb.Z - aa.Z, cc.Z - aa.Z) / delta;
            return (double)mu <= 1 && (double)mu >= 0;
        }

        /// <summary>Each channel an integer 0 to 254 over 255, opaque.</summary>
        internal static Color RandomColor()
            => new Color(Random.Shared.Next(0, 255) / 255f, Random.Shared.Next(0, 255) / 255f, Random.Shared.Next(0, 255) / 255f, 1f);

        public override string ToString() => Start + " -> " + End + (State == HIDDEN ? " hidden" : " visible");
    }
}
