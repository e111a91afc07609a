using System.Numerics;

namespace Frame;

/// <summary>
/// Snaps points onto straight path segments: each segment, with its width, height and up direction,
/// becomes an oriented box, and a point inside one is moved sideways onto the vertical plane through
/// the segment, so whatever moves there stays on the line. Other points come back unchanged.
/// </summary>
public sealed partial class LinePathAlgorithm
{
    /// <summary>One box per segment, in the order of the segments.</summary>
    public List<LineBox> LineBoxes;

    public LinePathAlgorithm(IEnumerable<Line> rLines)
    {
        ArgumentNullException.ThrowIfNull(rLines);
        LineBoxes = new List<LineBox>();
        foreach (Line line in rLines) LineBoxes.Add(new LineBox(line));
    }

    /// <summary>The point snapped by the first box that holds it, or the point itself.</summary>
    public Vector3 GetRealPos(Vector3 rPoint)
    {
        for (int i = 0; i < LineBoxes.Count; i++)
            if (LineBoxes[i].IsContainPoint(rPoint)) return LineBoxes[i].GetRealPos(rPoint);
        return rPoint;
    }
}
