using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>Small interface trees for the widget tests: a screen-space canvas (1280 x 720) with rectangles under it.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas")
    {
        var so = new SceneObject(name, typeof(RectTransform));
        Canvas canvas = so.AddComponent<Canvas>();
        so.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A centred child rectangle of <paramref name="size"/> at <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.Transform.SetParent(parent, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An object that stays inactive until <see cref="SceneObject.SetActive"/>, so fields can be set before it is created.</summary>
    public static SceneObject Dormant(string name, Transform? parent = null, bool rect = false)
    {
        var so = rect ? new SceneObject(name, typeof(RectTransform)) : new SceneObject(name);
        so.SetActive(false);
        if (parent != null) so.Transform.SetParent(parent, false);
        return so;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f, string what = "")
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what} expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string what = "")
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");
}
