using System.Numerics;
using Plane = Kiln.Plane;

namespace Frame;

public sealed partial class LinePathAlgorithm
{
    /// <summary>A segment, its oriented box and the vertical plane through it that points are snapped onto.</summary>
    public sealed class LineBox
    {
        public Line Line;
        public OBB OBB = new OBB();
        public Plane VerticalPlane;

        public LineBox(Line rLine)
        {
            Line = rLine;
            CreateOBB(rLine);
        }

        /// <summary>
        /// The box along the segment: centred half its height above the segment's middle (the up vector as given,
        /// not normalised), its x axis along the segment, y along up, z across.
        /// </summary>
        public void CreateOBB(Line rLine)
        {
            Vector3 d = rLine.End - rLine.Start;
            OBB.Center = (rLine.Start + rLine.End) / 2f + rLine.Up * rLine.Height / 2f;
            OBB.Extends = new Vector3(d.Length() / 2f, rLine.Height / 2f, rLine.Width / 2f);
            OBB.XAxis = Vector3.Normalize(d);
            OBB.YAxis = Vector3.Normalize(rLine.Up);
            OBB.ZAxis = Vector3.Normalize(Vector3.Cross(OBB.YAxis, OBB.XAxis));
            VerticalPlane = new Plane(OBB.ZAxis, OBB.Center);
        }

        public bool IsContainPoint(Vector3 rPoint) => OBB.ContainPoint(rPoint);

        /// <summary>The point moved along the box's z axis onto <see cref="VerticalPlane"/>.</summary>
        public Vector3 GetRealPos(Vector3 rPoint) => rPoint - VerticalPlane.GetDistanceToPoint(rPoint) * OBB.ZAxis;
    }
}
