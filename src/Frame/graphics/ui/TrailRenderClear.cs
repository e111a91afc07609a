using Kiln;

namespace Frame;

/// <summary>Clears its object's trail when the object is hidden, so a reused effect draws no streak from its old place.</summary>
public class TrailRenderClear : Behaviour
{
    public TrailRenderer? m_render;

    public override void Start() => m_render = GetComponent<TrailRenderer>();

    public override void OnDisable()
    {
        if (IsAlive(m_render)) m_render!.Clear();
    }
}
