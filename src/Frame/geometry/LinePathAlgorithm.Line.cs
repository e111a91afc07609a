using System.Numerics;

namespace Frame;

public sealed partial class LinePathAlgorithm
{
    /// <summary>A path segment: its box is <see cref="Width"/> across and <see cref="Height"/> high above the segment, towards <see cref="Up"/>.</summary>
    public struct Line
    {
        /// <summary>The box's up direction; need not be of unit length.</summary>
        public Vector3 Up;
        public Vector3 Start;
        public Vector3 End;
        public float Width;
        public float Height;

        public Line(Vector3 rStart, Vector3 rEnd, Vector3 rUp, float fWidth, float fHeight)
        {
            Start = rStart;
            End = rEnd;
            Up = rUp;
            Width = fWidth;
            Height = fHeight;
        }
    }
}
