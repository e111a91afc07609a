/*
 * Draws nothing, because its mesh is emptied, and answers a raycast by converting the screen point
 * to world space and testing it against the collider.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>An invisible image whose hit area is the 2D polygon collider of its object.</summary>
public class UIPolygon : Image
{
    private PolygonCollider2D? _polygon;

    /// <summary>
    /// Cached after the first lookup; a destroyed or still missing collider is looked up again on
    /// the next read.
    /// </summary>
    public PolygonCollider2D? polygon => _polygon != null && IsAlive(_polygon) ? _polygon : _polygon = GetComponent<PolygonCollider2D>();

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera)
    {
        PolygonCollider2D? collider = polygon;
        if (collider == null) return false;
        Vector3 world = RectTransformUtility.ScreenPointToWorldPointInRectangle(RectTransform, screenPoint, eventCamera);
        return collider.OverlapPoint(world);
    }
}
