using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// Reveals the fog around its unit: registers with the effect whenever the unit reaches another cell, and
/// leaves the effect's list when destroyed.
/// </summary>
public sealed class FogOfWarExplorer : Behaviour
{
    private static readonly Color sGizmoColor = new(0f, 0f, 1f, 1f);

    /// <summary>Sight radius in world units.</summary>
    public float radius;

    // Not a position the unit can stand at, so the first check always looks at the unit's cell
    // (an explorer placed at the world origin would otherwise wait until it moved).
    private Vector3 m_OriginPosition = new(float.NaN);
    private FOWMapPos m_FowMapPos;
    private FOWFieldData? m_FieldData;
    private bool m_IsInitialized;
    private bool mFieldDataMade;

    public FOWFieldData? fieldData => m_FieldData;

    public override void OnEnable()
    {
        if (mFieldDataMade) return;
        mFieldDataMade = true;
        m_FieldData = new FOWFieldData(Transform.Position, radius);
    }

    public override void Update()
    {
        if (radius <= 0f || m_FieldData == null) return;
        Vector3 position = Transform.Position;
        if (position == m_OriginPosition) return;
        m_OriginPosition = position;
        FOWMapPos cell = FogOfWarEffect.WorldPositionToFOW(position);
        if (cell == m_FowMapPos && m_IsInitialized) return;
        m_FowMapPos = cell;
        m_IsInitialized = true;
        Copy(position);
        FogOfWarEffect.UpdateFOWFieldData(m_FieldData);
    }

    /// <summary>Registers the current position and radius now, whether or not the unit changed cell.</summary>
    public void ForseUpdateFOW()
    {
        if (m_FieldData == null) return;
        Copy(Transform.Position);
        FogOfWarEffect.UpdateFOWFieldData(m_FieldData);
    }

    public override void OnDestroy()
    {
        if (m_FieldData == null) return;
        FogOfWarEffect.ReleaseFOWFieldData(m_FieldData);
        m_FieldData = null;
    }

    /// <summary>Draws the sight radius for this frame (development view).</summary>
    public void DrawGizmos() => FOWUtils.DrawWireSphere(Transform.Position, radius, sGizmoColor);

    private void Copy(Vector3 position)
    {
        m_FieldData!.position = position;
        m_FieldData.radius = radius;
        m_FieldData.radiusSquare = radius * radius;
    }
}
