using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>Keeps its object (a camera) at the offset from <see cref="m_Transform"/> it had when started.</summary>
public sealed class CamerFollow : Behaviour
{
    public Transform? m_Transform;
    public Vector3 m_dir;

    public override void Start()
    {
        if (m_Transform != null) m_dir = m_Transform.Position - Transform.Position;
    }

    // After the frame updates, so the camera follows where the object went this frame.
    public override void LateUpdate()
    {
        if (m_Transform != null && IsAlive(m_Transform)) Transform.Position = m_Transform.Position - m_dir;
    }
}
