using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The hit-test filter hook: a component on a graphic's object (or an ancestor's) that can refuse a pointer
/// hit at a screen point. <paramref name="eventCamera"/> is the canvas's camera, null for an overlay canvas.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera);
}
