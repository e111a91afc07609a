using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>Spins its object by <see cref="rotateSpeed"/> degrees per second, or with <see cref="targetCenter"/> set, carries it round that centre without turning it.</summary>
public sealed class AutoRotate : Behaviour
{
    public bool isLocal;
    public Vector3 rotateSpeed;
    public Transform? targetCenter;

    public override void Update()
    {
        Quaternion q = QuaternionUtility.Euler(rotateSpeed * Time.DeltaTime);
        if (targetCenter != null && IsAlive(targetCenter))
        {
            Vector3 centre = targetCenter.Position;
            Transform.Position = centre + Vector3.Transform(Transform.Position - centre, q);
        }
        else if (isLocal) Transform.LocalRotation = q * Transform.LocalRotation;
        else Transform.Rotation = q * Transform.Rotation;
    }
}
