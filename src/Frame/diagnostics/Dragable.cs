using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Moves its rectangle with the pointer while it is dragged (the drag reaches it from any graphic below).</summary>
public sealed class Dragable : Behaviour, IDragHandler
{
    public RectTransform? m_rectTransform;

    public override void Awake()
    {
        // A template may leave the field empty: the rectangle is the object's own.
        m_rectTransform ??= Transform as RectTransform;
        // The window is moved in world space, so its anchored values (from the template) must be in place first.
        m_rectTransform?.ForceUpdateRectTransforms();
    }

    public void OnDrag(PointerEventData e)
    {
        if (m_rectTransform == null || e == null) return;
        Vector2 delta = e.Delta;
        Vector3 position = m_rectTransform.Position;
        m_rectTransform.Position = new Vector3(position.X + delta.X, position.Y + delta.Y, position.Z);
    }
}
