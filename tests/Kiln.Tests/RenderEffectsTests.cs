/*
 * Steps trails, particle systems and debug lines through fixed frames of 0.1 s and compares counts
 * and positions with values worked out from rates and lifetimes. Trails and particles change in
 * engine.Step, while debug lines are checked after ScenePipeline.Render. The limits are mostly
 * chosen between two frame times, so that rounding in the summed time cannot change a count.
 */
using System.Numerics;

namespace Kiln.Tests;

public class RenderEffectsTests
{
    [Fact]
    public void TrailAddsPointsAsTheObjectMovesFadesThemAndClears()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        var so = new SceneObject("Trail");
        var trail = so.AddComponent<TrailRenderer>();
        // Between four and five frames, so a point survives four steps and is dropped at the
        // fifth.
        trail.Time = 0.45f;
        trail.MinVertexDistance = 0.5f;
        trail.SharedMaterial = new Material(Shader.Find("Kiln/Particles")!);
        new SceneObject("Cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);

        engine.Step();                                   // first point at the origin
        so.Transform.Position = new Vector3(0.2f, 0, 0); // too close for a new point
        engine.Step();
        Assert.Equal(1, trail.PositionCount);
        so.Transform.Position = new Vector3(1, 0, 0);
        engine.Step();
        so.Transform.Position = new Vector3(2, 0, 0);
        engine.Step();
        Assert.Equal(3, trail.PositionCount);
        // Points are ordered from oldest to newest, so the last index is the newest position.
        Assert.Equal(new Vector3(2, 0, 0), trail.GetPosition(2));
        ScenePipeline.Render();
        Assert.Equal(1, ScenePipeline.QueuedDraws);

        // Points older than Time drop off the tail while the object stands still.
        engine.Step(2);
        // The point at the origin is now five steps old, 0.5 s against the limit of 0.45. The one
        // at x = 1 is three steps old and stays.
        Assert.Equal(2, trail.PositionCount);
        Assert.Equal(new Vector3(1, 0, 0), trail.GetPosition(0));

        // Cleared (as when a pooled effect is hidden): no streak from the old place.
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        so.Transform.Position = new Vector3(50, 0, 0);
        engine.Step();
        // Only the new place is recorded; a remembered last position would have joined it to x =
        // 2.
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
    }

    [Fact]
    public void ParticlesAreEmittedAtTheRateWithTheirStartValuesAndAgeOut()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        var ps = new SceneObject("Fx").AddComponent<ParticleSystem>();
        ps.EmissionRate = 25f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        ps.StartSize = 0.5f;
        ps.StartRotation = 0.3f;
        // No spread: the particles fly straight along +y, which the position check below relies
        // on.
        ps.ShapeAngle = 0f;
        // Longer than the 2.7 s simulated here, so the end of the run does not affect the counts.
        ps.Duration = 10f;
        ps.RandomSeed = 7;

        engine.Step(4); // playing from the first frame: 4 × 0.1 s × 25/s
        Assert.True(ps.IsPlaying);
        Assert.Equal(10, ps.ParticleCount);
        var buffer = new ParticleSystem.Particle[64];
        int n = ps.GetParticles(buffer);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(0.5f, buffer[i].Size);
            Assert.Equal(0.3f, buffer[i].Rotation);
            Assert.Equal(2f, buffer[i].Velocity.Length(), 4);
            // Distance is speed times age from a start at the origin: 0.3 s gives y = 0.6.
            Assert.Equal(2f * buffer[i].Age, buffer[i].Position.Y, 3);
        }

        // Steady state: a second's worth alive at once.
        engine.Step(20);
        // 25 per second with a life of 1 s keeps about 25 alive; one either way depends on where
        // births and deaths fall within a frame. The 20 steps take 2 s, so the first particles are
        // gone.
        Assert.InRange(ps.ParticleCount, 24, 26);

        // Doubling the start speed (the effect scaler does this) speeds up what is emitted next.
        ps.StartSpeed = 4f;
        // Removes the particles that still have the old speed, so index 0 is sure to be a new one.
        ps.Clear();
        ps.Emit(3);
        n = ps.GetParticles(buffer);
        Assert.Equal(3, n);
        Assert.Equal(4f, buffer[0].Velocity.Length(), 4);

        ps.Stop(clear: true);
        // Steps on after the stop to show that emission has ended, not just that the particles
        // were cleared.
        engine.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void AOneShotEffectEndsAfterItsDurationAndASeedRepeatsARun()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        ParticleSystem Make()
        {
            var ps = new SceneObject("Fx").AddComponent<ParticleSystem>();
            ps.Loop = false;
            ps.Duration = 0.5f;
            ps.EmissionRate = 20f;
            // Outlives the 1 s simulated, so the count equals the number emitted.
            ps.StartLifetime = 5f;
            ps.RandomSeed = 42;
            return ps;
        }
        ParticleSystem a = Make(), b = Make();
        // Runs for 1 s, twice the duration, to show that nothing more is emitted after the end.
        engine.Step(10);
        Assert.False(a.IsPlaying);
        Assert.Equal(10, a.ParticleCount); // 0.5 s × 20/s, then no more
        var pa = new ParticleSystem.Particle[16];
        var pb = new ParticleSystem.Particle[16];
        a.GetParticles(pa);
        b.GetParticles(pb);
        // The two systems have the same seed and settings and took the same steps, so the
        // velocities must match exactly, index by index.
        for (int i = 0; i < 10; i++) Assert.Equal(pa[i].Velocity, pb[i].Velocity);
    }

    [Fact]
    public void DebugLinesLastTheirDuration()
    {
        using var engine = HeadlessEngine.Start(frameTime: 0.1f);
        new SceneObject("Cam").AddComponent<Camera>();
        // The line list is static and may hold lines from elsewhere, which would upset the counts.
        DebugDraw.Clear();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Green, duration: 0.25f);
        DebugDraw.WireBox(new Bounds(Vector3.Zero, Vector3.One), Color.Blue, duration: 1f);
        // One line each from the two Line calls and the 12 edges of the box.
        Assert.Equal(14, DebugDraw.LineCount);
        ScenePipeline.Render();
        // A line without a duration lasts for one render, so the red one is gone.
        Assert.Equal(13, DebugDraw.LineCount);
        engine.Step(3);
        ScenePipeline.Render();
        // After 0.3 s the green line has passed its 0.25 s; the box has 1 s and keeps its 12
        // edges.
        Assert.Equal(12, DebugDraw.LineCount);
        DebugDraw.Clear();
    }
}
