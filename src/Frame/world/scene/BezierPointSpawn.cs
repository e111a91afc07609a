using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// Turns the positions of its child objects into a chain of cubic Bézier curves (points 0–3, 3–6, … sharing
/// their end points), samples each curve at <see cref="count"/> + 1 points and keeps the samples at least
/// <see cref="interval"/> apart. <see cref="DrawPreview"/> shows the result with debug lines.
/// </summary>
public sealed class BezierPointSpawn : Behaviour
{
    private static readonly Color sKeptColor = new(0f, 0f, 1f, 1f);
    private static readonly Color sControlColor = new(1f, 0f, 0f, 1f);
    private static readonly Color sPathColor = new(0f, 1f, 0f, 1f);
    private const float MARK_RADIUS = 0.16f;
    private const int MARK_SEGMENTS = 12;

    public int count = 1;
    public List<Transform> controlTransList = new();
    public List<Vector3> bezierPosList = new();
    public float interval = 0.3f;
    public List<Vector3> finallyPosList = new();

    /// <summary>The samples of every whole curve of the control points; empty when <see cref="count"/> is negative.</summary>
    public List<Vector3> GetBezierPos(List<Vector3> controlPosList)
    {
        ArgumentNullException.ThrowIfNull(controlPosList);
        var result = new List<Vector3>();
        if (count < 0) return result;
        for (int i = 0; i < controlPosList.Count - 3; i += 3)
        {
            Vector3 p0 = controlPosList[i], p1 = controlPosList[i + 1], p2 = controlPosList[i + 2], p3 = controlPosList[i + 3];
            for (int j = 0; j <= count; j++)
            {
                // With count 0 the one sample is the curve's start (0 / 0 would be no point at all).
                float t = count == 0 ? 0f : j / (float)count;
                result.Add(CalculateBezierPoint(p0, p1, p2, p3, t));
            }
        }
        return result;
    }

    public static Vector3 CalculateBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The first point and every later point at least <see cref="interval"/> from the last one kept.</summary>
    public List<Vector3> GetFinallyPosList(List<Vector3> posList)
    {
        ArgumentNullException.ThrowIfNull(posList);
        var result = new List<Vector3>();
        if (posList.Count == 0) return result;
        Vector3 last = posList[0];
        result.Add(last);
        for (int i = 1; i < posList.Count; i++)
        {
            if (Vector3.Distance(posList[i], last) < interval) continue;
            last = posList[i];
            result.Add(last);
        }
        return result;
    }

    /// <summary>Takes the children as control points and recomputes both lists.</summary>
    public void Refresh()
    {
        controlTransList.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) controlTransList.Add(Transform.GetChild(i));
        var controls = new List<Vector3>(controlTransList.Count);
        foreach (Transform t in controlTransList) controls.Add(t.Position);
        bezierPosList = GetBezierPos(controls);
        finallyPosList = GetFinallyPosList(bezierPosList);
    }

    /// <summary>
    /// Refreshes and draws the preview for this frame: red lines between the control points, green lines between
    /// the kept points, and a blue ring marker (three circles of radius 0.16) on each kept point.
    /// </summary>
    public void DrawPreview()
    {
        Refresh();
        for (int i = 1; i < controlTransList.Count; i++) DebugDraw.Line(controlTransList[i - 1].Position, controlTransList[i].Position, sControlColor);
        for (int i = 1; i < finallyPosList.Count; i++) DebugDraw.Line(finallyPosList[i - 1], finallyPosList[i], sPathColor);
        foreach (Vector3 p in finallyPosList)
        {
            DrawCircle(p, Vector3.UnitX, Vector3.UnitY);
            DrawCircle(p, Vector3.UnitX, Vector3.UnitZ);
            DrawCircle(p, Vector3.UnitY, Vector3.UnitZ);
        }
    }

    private static void DrawCircle(Vector3 centre, Vector3 a, Vector3 b)
    {
        Vector3 previous = centre + a * MARK_RADIUS;
        for (int i = 1; i <= MARK_SEGMENTS; i++)
        {
            float angle = i * 2f * MathF.PI / MARK_SEGMENTS;
            Vector3 next = centre + (a * MathF.Cos(angle) + b * MathF.Sin(angle)) * MARK_RADIUS;
            DebugDraw.Line(previous, next, sKeptColor);
            previous = next;
        }
    }
}
