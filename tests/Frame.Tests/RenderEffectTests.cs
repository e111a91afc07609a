/*
 * Checks the components that act on rendering and effects: keyword switches, shader look-up,
 * trails, effect scaling and timed recycling. Each test starts its own headless engine, builds the
 * scene objects it needs and steps frames or changes activity to trigger the component. The
 * shading test also renders the cameras itself through RenderCameras, because its keywords are
 * applied while a camera draws. Pausing the recycle countdown is static state, so that test must
 * switch it off again.
 */
using System.Numerics;
using System.Reflection;
using Kiln;

namespace Frame.Tests;

/// <summary>Shader switches, the shader look-up, trails, effect scaling and the recycle countdown.</summary>
public class RenderEffectTests
{
    /// <summary>
    /// The render method is not public, so it is found by reflection. The names are plain strings:
    /// renaming the type or the method breaks these tests at run time, not at compile time.
    /// </summary>
    private static readonly MethodInfo sRenderCameras = typeof(Camera).Assembly.GetType("Kiln.ScenePipeline")!
        .GetMethod("Render", BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Renders every camera once, headless: renderers that come into view hear of it while their camera is current.</summary>
    private static void RenderCameras() => sRenderCameras.Invoke(null, null);

    /// <summary>
    /// Builds a camera ten units in front of a cube at the origin. The body is returned inactive so
    /// that a test can set the switches before the component is first enabled. The material is
    /// assigned as the shared one, so the keywords can be read from the returned reference.
    /// </summary>
    private static (CharacterSelfShading Shading, Material Material, MeshRenderer Renderer) Character()
    {
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var body = new SceneObject("body");
        body.SetActive(false);
        body.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Cube();
        MeshRenderer renderer = body.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find("Kiln/Unlit")!);
        renderer.SharedMaterial = material;
        CharacterSelfShading shading = body.AddComponent<CharacterSelfShading>();
        return (shading, material, renderer);
    }

    [Fact]
    public void SelfShading_AppliesChangedSwitchesWhileACameraDrawsIt_RimAndOverlayExcludeEachOther()
    {
        using var engine = HeadlessEngine.Start();
        (CharacterSelfShading shading, Material material, MeshRenderer renderer) = Character();
        shading.SelfEmissive = true;
        shading.SelfEmissiveFlow = true;
        shading.RimLight = true;
        shading.Overlay = true;
        shading.Dissolve = true;
        shading.SceneObject.SetActive(true);
        // Enabled outside any camera's drawing: nothing applies.
        Assert.Empty(material.ShaderKeywords);
        RenderCameras();
        Assert.True(renderer.IsVisible);
        Assert.True(material.IsKeywordEnabled("SELF_EMISSIVE_ON"));
        Assert.True(material.IsKeywordEnabled("EMISSIVE_FLOW_ON"));
        Assert.True(material.IsKeywordEnabled("DISSOLVE_ON"));
        // With both switches on, neither keyword is set: the two exclude each other instead of one
        // winning.
        Assert.False(material.IsKeywordEnabled("RIM_LIGHT_ON"));
        Assert.False(material.IsKeywordEnabled("OVERLAY_ON"));

        // Clearing overlay lets the rim light through on the next time it comes into view.
        shading.Overlay = false;
        shading.SelfEmissive = false;
        // Changing a switch alone does not touch the material here. Hiding and showing the body
        // makes it come into view anew at the next render, which applies the changes.
        shading.SceneObject.SetActive(false);
        shading.SceneObject.SetActive(true);
        RenderCameras();
        Assert.True(material.IsKeywordEnabled("RIM_LIGHT_ON"));
        Assert.False(material.IsKeywordEnabled("OVERLAY_ON"));
        // Self-emission off takes the emissive flow with it, whatever its own switch says.
        Assert.False(material.IsKeywordEnabled("SELF_EMISSIVE_ON"));
        Assert.False(material.IsKeywordEnabled("EMISSIVE_FLOW_ON"));

        // The keyword is removed behind the component's back. RefreshSwitch must restore it from
        // the switches at once, without a camera drawing.
        material.DisableKeyword("RIM_LIGHT_ON");
        shading.RefreshSwitch();
        Assert.True(material.IsKeywordEnabled("RIM_LIGHT_ON"));
        Assert.False(material.IsKeywordEnabled("EMISSIVE_FLOW_ON"));
    }

    [Fact]
    public void ShaderFind_PrefersThePreloadedShader_ThenLooksUpByName()
    {
        using var engine = HeadlessEngine.Start();
        // Climbs five folders from the output directory to the assets. The shader is renamed so
        // that the two copies made below share a name that the engine's own shaders do not use.
        string source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets", "Shaders", "Unlit.glsl"))
            .Replace("#shader Kiln/Unlit", "#shader Test/Preloaded");
        Shader preloaded = Shader.Create(source);
        // The later shader takes over the name. Without a warm-up component, both look-ups
        // therefore return this one.
        Shader registered = Shader.Create(source);
        Assert.Same(registered, Shader.Find("Test/Preloaded"));
        Assert.Same(registered, ShaderCollectionWarmUp.Find("Test/Preloaded"));
        var warm = new SceneObject("warm").AddComponent<ShaderCollectionWarmUp>();
        // A null entry in the list must be skipped, not break the look-up.
        warm.m_Shaders.Add(null);
        warm.m_Shaders.Add(preloaded);
        var collection = new ShaderVariantCollection();
        collection.Add(preloaded, "ALPHA_TEST_ON");
        warm.m_ShaderVariantCollections.Add(collection);
        // The first frame lets the component register itself as the instance and warm up its
        // collections.
        engine.Step();
        Assert.Same(warm, ShaderCollectionWarmUp.instance);
        Assert.True(collection.IsWarmedUp);
        // The preloaded shader now wins, although the plain name look-up leads to the other copy.
        // A name that is not in the list still falls through to Shader.Find.
        Assert.Same(preloaded, ShaderCollectionWarmUp.Find("Test/Preloaded"));
        Assert.Same(Shader.Find("Kiln/Unlit"), ShaderCollectionWarmUp.Find("Kiln/Unlit"));
        int called = 0;
        // The callback must have run by the time Warmup returns, and exactly once, even though the
        // collection is already warm.
        warm.Warmup(() => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void TrailRenderClear_ClearsTheTrailWhenHidden()
    {
        using var engine = HeadlessEngine.Start();
        var so = new SceneObject("trail");
        TrailRenderer trail = so.AddComponent<TrailRenderer>();
        so.AddComponent<TrailRenderClear>();
        // The object moves one unit per frame so that the trail lays down points. The count is
        // checked before hiding, as an empty trail would make the final check meaningless.
        for (int i = 0; i < 5; i++)
        {
            so.Transform.Position = new Vector3(i, 0, 0);
            engine.Step();
        }
        Assert.True(trail.PositionCount > 1);
        so.SetActive(false);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void NcEffectScale_RefreshSizeTwo_DoublesEachSystemAndScalesTheEffect()
    {
        using var engine = HeadlessEngine.Start();
        var effect = new SceneObject("effect");
        // The effect stays inactive until its children are in place and the scaling component is
        // added, so the component first wakes with the full hierarchy.
        effect.SetActive(false);
        var a = new SceneObject("a");
        a.Transform.SetParent(effect.Transform, false);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        ParticleSystem pa = a.AddComponent<ParticleSystem>();
        pa.StartSpeed = 4f;
        pa.StartRotation = 10f;
        var b = new SceneObject("b");
        b.Transform.SetParent(effect.Transform, false);
        // An inactive child is included on purpose: its position and its scale (0.5 to 1) must be
        // doubled as well.
        b.SetActive(false);
        b.Transform.LocalPosition = new Vector3(-1, 0, 0);
        b.Transform.LocalScale = new Vector3(0.5f);
        b.AddComponent<ParticleSystem>();
        NcEffectScale scale = effect.AddComponent<NcEffectScale>();
        effect.SetActive(true);
        scale.RefreshSize(2f);
        Assert.Equal(new Vector3(2, 4, 6), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(-2, 0, 0), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f), b.Transform.LocalScale);
        Assert.Equal((8f, 20f), (pa.StartSpeed, pa.StartRotation));
        // The effect's own scale grows in x and y, while z stays at 1.
        Assert.Equal(new Vector3(2, 2, 1), effect.Transform.LocalScale);
        // Scaling is from the recorded values, not compounded.
        scale.RefreshSize(2f);
        Assert.Equal(new Vector3(2, 4, 6), a.Transform.LocalPosition);
        Assert.Equal(2f, scale.scaleSize);
    }

    [Fact]
    public void RecycleObjecte_FiresOnceInTheFrameThatReachesItsLifetime_AndWaitsWhilePaused()
    {
        // 1/64 s frames: 96 frames are exactly 1.5 s of game time.
        using var engine = HeadlessEngine.Start(1f / 64);
        var fired = new List<(string, int)>();
        RecycleObjecte recycle = new SceneObject("fx").AddComponent<RecycleObjecte>();
        engine.Step(10);
        // A component without recycle data counts as ended, so the ten frames before
        // InitRecycleData use up none of the lifetime.
        Assert.True(recycle.endTick);
        recycle.InitRecycleData(1500, "boom", (name, so) => fired.Add((name, Time.FrameCount)));
        // 1500 ms at 64 frames a second is 96 frames, so nothing may fire after 95. The step 1/64
        // is exact in binary, so no rounding error shifts the frame.
        int start = Time.FrameCount;
        engine.Step(95);
        Assert.Empty(fired);
        engine.Step();
        Assert.Equal(new[] { ("boom", start + 96) }, fired);
        // Further frames must not fire it again: the countdown ends with the callback.
        engine.Step(50);
        Assert.Single(fired);

        try
        {
            // Resetting the lifetime starts the countdown again with the same callback. 100 ms is
            // 6.4 frames, so it fires in the seventh frame after the pause; the 200 paused frames,
            // over three seconds, must not count.
            recycle.ResetLifefTime(100);
            RecycleObjecte.SetPause(true);
            engine.Step(200);
            Assert.Single(fired);
            RecycleObjecte.SetPause(false);
            engine.Step(7);
            Assert.Equal(2, fired.Count);
        }
        finally { RecycleObjecte.SetPause(false); }
    }
}
