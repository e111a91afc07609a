using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>Test helper: W, S, A, D move the object forward, back, left and right in its own axes at <see cref="m_speed"/> units per second.</summary>
public sealed class SceneObjectMove : Behaviour
{
    public float m_speed;

    public override void Update()
    {
        Vector3 move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += Vector3.UnitZ;
        if (Input.GetKey(KeyCode.S)) move -= Vector3.UnitZ;
        if (Input.GetKey(KeyCode.A)) move -= Vector3.UnitX;
        if (Input.GetKey(KeyCode.D)) move += Vector3.UnitX;
        if (move != Vector3.Zero) Transform.Translate(move * (m_speed * Time.DeltaTime));
    }
}
