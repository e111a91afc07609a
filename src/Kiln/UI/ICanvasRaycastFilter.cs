using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The hit-test filter hook: a component on a graphic's object (or an ancestor's) that can refuse a pointer
/// hit at a screen point.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Whether a hit at <paramref name="screenPoint"/> counts; <paramref name="eventCamera"/> is the canvas's camera, null for an overlay canvas.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera);
}
