using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Hit-tests the graphics of its canvas: every raycast target whose rectangle contains the point and whose
/// filters accept it, topmost (last drawn) first; through the canvas's camera when one places it.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Whether graphics seen from behind (turned away from the screen) can be hit.</summary>
    public bool IgnoreReversedGraphics = true;

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        Vector2 point = eventData.Position;
        List<CanvasRenderItem> items = canvas.mItems;
        // Screen pixels look along +z; through a camera, along the camera's forward.
        Camera? camera = canvas.PlacingCamera;
        Vector3 view = camera != null ? camera.Transform.Forward : Vector3.UnitZ;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            Graphic g = items[i].Graphic;
            if (!items[i].Shows || !EngineObject.IsAlive(g) || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (items[i].Clipped && !items[i].Clip.Contains(point)) continue;
            RectTransform rt = g.RectTransform;
            if (IgnoreReversedGraphics && Vector3.Dot(Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorldMatrix), view) < 0f) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, point, camera)) continue;
            if (!g.Raycast(point, camera)) continue;
            results.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Graphic = g,
                SortingOrder = canvas.SortingOrder,
                Depth = i,
                ScreenPosition = point,
                Index = results.Count,
            });
        }
    }
}
