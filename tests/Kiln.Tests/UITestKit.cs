using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests;

/// <summary>Builds small UI trees for the UI tests: a screen-space canvas with a raycaster and rectangles under it.</summary>
internal static class UITestKit
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        Canvas canvas = so.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        so.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static EventSystem EventSystem()
    {
        var so = new SceneObject("EventSystem");
        EventSystem es = so.AddComponent<EventSystem>();
        so.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>A child rectangle with the given anchors, pivot, anchored position and size delta.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.Transform.SetParent(parent, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A centred rectangle of <paramref name="size"/> at <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size)
        => Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    public static T Add<T>(RectTransform rt) where T : Component => rt.SceneObject.AddComponent<T>();

    public static Rect WorldRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Kiln.Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f, string what = "")
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what} expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
                       && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>Area covered by a mesh's triangles (local units).</summary>
    public static float MeshArea(Graphic g)
    {
        IReadOnlyList<UIVertex> v = g.Vertices;
        IReadOnlyList<int> idx = g.Indices;
        float area = 0f;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            Vector3 a = v[idx[i]].Position, b = v[idx[i + 1]].Position, c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    /// <summary>A sprite over a whole texture of <paramref name="w"/> x <paramref name="h"/> (100 pixels per unit: one pixel per canvas unit).</summary>
    public static Sprite Sprite(int w, int h, Vector4 border, byte[]? rgba = null)
        => new("s", new Texture2D("t", w, h, rgba), new Rect(0, 0, w, h), new Vector2(0.5f), 100f, border);

    /// <summary>Moves the simulated mouse and steps one frame.</summary>
    public static void Mouse(HeadlessEngine engine, float x, float y, bool? left = null)
    {
        InputSimulation.MousePosition = new Vector2(x, y);
        if (left is bool down) InputSimulation.SetMouseButton(0, down);
        engine.Step();
    }
}
