using Kiln;

namespace Frame;

/// <summary>Hides its unit's visual children while the unit stands in a cell that is not visible; checked every 0.3 s of physics time.</summary>
public sealed class FogOfWarStalker : Behaviour
{
    private const float REQUEST_INTERVAL = 0.3f;

    private float m_RequestTime;
    private bool m_Visible = true;

    public bool visible => m_Visible;

    public override void FixedUpdate()
    {
        m_RequestTime += Time.DeltaTime;
        if (!(m_RequestTime > REQUEST_INTERVAL)) return;
        m_RequestTime = 0f;
        SetVisible(FogOfWarEffect.IsVisibleInMap(Transform.Position));
    }

    /// <summary>Shows or hides the direct children of the unit; nothing when the answer did not change.</summary>
    public void SetVisible(bool visible)
    {
        if (visible == m_Visible) return;
        m_Visible = visible;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(visible);
    }
}
