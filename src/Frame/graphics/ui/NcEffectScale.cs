/*
 * Rescales a particle effect from values captured once in Awake, held in lists that share one
 * index per particle system. RefreshSize stores the new factor and passes it to
 * ScaleParticleSystem, which multiplies the captured values rather than the current ones, so
 * repeated calls do not compound. Systems added after Awake are not in the lists.
 */
using System.Numerics;
using Kiln;

namespace Frame;

/// <summary>
/// Scales a particle effect uniformly: the start speed and rotation, local scale and position of every particle
/// system under the object (recorded at creation) are multiplied by <see cref="scaleSize"/>.
/// </summary>
public class NcEffectScale : Behaviour
{
    public float scaleSize = 1f;

    private readonly List<ParticleSystem> particles = new();
    private readonly List<float> startSize = new();
    private readonly List<float> startSpeed = new();
    private readonly List<float> startRotation = new();
    private readonly List<Vector3> localScale = new();
    private readonly List<Vector3> localPosition = new();

    public override void Awake()
    {
        SceneObject.GetComponentsInChildren(particles, true);
        for (int i = 0; i < particles.Count; i++)
        {
            ParticleSystem ps = particles[i];
            startSize.Add(ps.StartSize);
            startSpeed.Add(ps.StartSpeed);
            startRotation.Add(ps.StartRotation);
            localScale.Add(ps.Transform.LocalScale);
            localPosition.Add(ps.Transform.LocalPosition);
        }
    }

    public void RefreshSize(float scale)
    {
        scaleSize = scale;
        ScaleParticleSystem(SceneObject, scale);
    }

    public void ScaleParticleSystem(SceneObject gameObj, float scale)
    {
        bool any = false;
        for (int i = 0; i < particles.Count; i++)
        {
            ParticleSystem ps = particles[i];
            // A destroyed system is skipped, not removed, which keeps the indexes of the lists
            // aligned.
            if (!IsAlive(ps)) continue;
            any = true;
            // A recorded speed of 5 becomes 10 at scale 2 and then 15 at scale 3, not 30.
            ps.StartSpeed = startSpeed[i] * scale;
            ps.StartRotation = startRotation[i] * scale;
            ps.Transform.LocalScale = localScale[i] * scale;
            ps.Transform.LocalPosition = localPosition[i] * scale;
        }
        // Set outright rather than multiplied by an earlier scale, with z kept at 1, and only if
        // some system is still alive.
        if (any) gameObj.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
