using System.Numerics;

namespace Kiln;

/// <summary>
/// Lines for development: drawn by every camera after the scene's geometry, for one frame or for a
/// number of seconds. Nothing is kept or drawn headless beyond the list itself.
/// </summary>
public static class DebugDraw
{
    internal struct Segment
    {
        public Vector3 Start, End;
        public Color32 Color;
        public float Until;
        public bool DepthTest;
    }

    internal static readonly List<Segment> sLines = new();

    /// <summary>Lines waiting to be drawn.</summary>
    public static int LineCount => sLines.Count;

    /// <summary>A line from <paramref name="start"/> to <paramref name="end"/>; with a duration of 0 it is drawn for one frame.</summary>
    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
        => sLines.Add(new Segment { Start = start, End = end, Color = color, Until = Time.ScaledTime + MathF.Max(0f, duration), DepthTest = depthTest });

    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f, bool depthTest = true)
        => Line(start, start + direction, color, duration, depthTest);

    /// <summary>The twelve edges of a box.</summary>
    public static void WireBox(Bounds bounds, Color color, float duration = 0f)
    {
        Vector3 a = bounds.Min, b = bounds.Max;
        for (int i = 0; i < 4; i++)
        {
            float x0 = (i & 1) == 0 ? a.X : b.X, z0 = (i & 2) == 0 ? a.Z : b.Z;
            Line(new Vector3(x0, a.Y, z0), new Vector3(x0, b.Y, z0), color, duration);
        }
        for (int i = 0; i < 2; i++)
        {
            float y = i == 0 ? a.Y : b.Y;
            Line(new Vector3(a.X, y, a.Z), new Vector3(b.X, y, a.Z), color, duration);
            Line(new Vector3(b.X, y, a.Z), new Vector3(b.X, y, b.Z), color, duration);
            Line(new Vector3(b.X, y, b.Z), new Vector3(a.X, y, b.Z), color, duration);
            Line(new Vector3(a.X, y, b.Z), new Vector3(a.X, y, a.Z), color, duration);
        }
    }

    /// <summary>Forgets the lines whose time is over (after the frame drew them).</summary>
    internal static void EndFrame()
    {
        float now = Time.ScaledTime;
        int w = 0;
        for (int i = 0; i < sLines.Count; i++)
            if (sLines[i].Until > now) sLines[w++] = sLines[i];
        sLines.RemoveRange(w, sLines.Count - w);
    }

    public static void Clear() => sLines.Clear();
}
