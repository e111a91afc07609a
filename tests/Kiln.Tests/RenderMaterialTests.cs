/*
 * Checks how shader source becomes passes and keyword variants, how materials pick a variant and
 * hold their properties, and when renderers report being seen. Material state flows one way here:
 * keywords enabled on a material or globally on Shader are narrowed to those the shader declares,
 * and GetVariant returns the matching ShaderVariant. The longer tests are sequences in which a
 * step relies on the state left by the one before, so reordering their lines changes what they
 * prove. Tests that need objects, textures or rendering hold a HeadlessEngine in a using
 * declaration, which ends it with the test.
 */
using System.Numerics;

namespace Kiln.Tests;

public class RenderMaterialTests
{
    private const string Source = """
        #shader Test/Keywords
        #queue 2450
        #pass
        #vertex
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #fragment
        #version 330
        #pragma multi_compile _ RIM_LIGHT_ON
        #pragma shader_feature __ OVERLAY_ON DISSOLVE_ON
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        """;

    /// <summary>
    /// A null error marks the source that must compile; otherwise the text is a part of the
    /// expected FormatException message. The refused sources cover an unknown stage name and code
    /// written beneath a named stage.
    /// </summary>
    [Theory]
    [InlineData("#vertex fullscreen\n#fragment\n#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }", null)]
    [InlineData("#vertex nowhere\n#fragment\n#version 330\nvoid main() { }", "there is no shared vertex stage 'nowhere'")]
    [InlineData("#vertex fullscreen\nvoid main() { }\n#fragment\n#version 330\nvoid main() { }", "belongs to no stage")]
    public void ANamedVertexStageIsTheSharedOne_AndAnUnknownOrExtendedOneIsRefused(string sPass, string? sError)
    {
        // The comment line sits between #pass and the first stage, where ordinary code would
        // belong to no stage, so the accepted case also proves that comments are let through
        // there.
        string source = "#shader Test/Stage\n#pass\n// a comment is fine anywhere\n" + sPass + "\n";
        if (sError == null)
        {
            Shader shader = Shader.Create(source);
            string vertex = shader.GetPass(0).VertexSource;
            Assert.StartsWith("#version 330", vertex);
            Assert.Contains("gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);", vertex);
            // The built-in full-screen shaders use the same stage.
            Assert.Equal(vertex, Shader.Find("Hidden/Kiln/Blit")!.GetPass(0).VertexSource);
            return;
        }
        var e = Assert.Throws<FormatException>(() => Shader.Create(source));
        // Matching a fragment leaves the rest of the message, such as position details, free to
        // change.
        Assert.Contains(sError, e.Message);
    }

    [Fact]
    public void AKeywordSwitchChangesTheShaderVariant()
    {
        using var engine = HeadlessEngine.Start();
        Shader shader = Shader.Create(Source);
        Assert.Same(shader, Shader.Find("Test/Keywords"));
        Assert.Equal(new[] { "RIM_LIGHT_ON", "OVERLAY_ON", "DISSOLVE_ON" }, shader.Keywords);
        var material = new Material(shader);

        // This reference is kept because later steps compare against it by identity, which shows
        // that returning to an earlier keyword set gives back the same variant object.
        ShaderVariant plain = material.GetVariant();
        Assert.Empty(plain.Keywords);
        Assert.DoesNotContain("#define", plain.FragmentSource);

        material.EnableKeyword("RIM_LIGHT_ON");
        ShaderVariant rim = material.GetVariant();
        Assert.NotSame(plain, rim);
        Assert.Equal(new[] { "RIM_LIGHT_ON" }, rim.Keywords);
        // The define follows the version line, which GLSL wants first.
        Assert.StartsWith("#version 330\n#define RIM_LIGHT_ON\n", rim.FragmentSource);

        material.EnableKeyword("DISSOLVE_ON");
        material.EnableKeyword("NOT_DECLARED");
        Assert.Equal(new[] { "RIM_LIGHT_ON", "DISSOLVE_ON" }, material.GetVariant().Keywords);
        Assert.True(material.IsKeywordEnabled("NOT_DECLARED"));
        material.DisableKeyword("NOT_DECLARED");
        material.DisableKeyword("DISSOLVE_ON");
        Assert.Same(rim, material.GetVariant());
        material.DisableKeyword("RIM_LIGHT_ON");
        Assert.Same(plain, material.GetVariant());

        // A global keyword selects the variant for every material whose shader declares it.
        Shader.EnableKeyword("OVERLAY_ON");
        // The switch is static state on Shader, so the finally block turns it off even when the
        // assertion fails.
        try { Assert.Equal(new[] { "OVERLAY_ON" }, material.GetVariant().Keywords); }
        finally { Shader.DisableKeyword("OVERLAY_ON"); }
        Assert.Same(plain, material.GetVariant());

        // The keyword list as a whole.
        material.ShaderKeywords = new[] { "OVERLAY_ON", "RIM_LIGHT_ON", "OVERLAY_ON" };
        // The second OVERLAY_ON is dropped from the material's list. The variant below holds the
        // same two keywords but in the shader's declaration order, so the order of assignment does
        // not lead to a different variant.
        Assert.Equal(new[] { "OVERLAY_ON", "RIM_LIGHT_ON" }, material.ShaderKeywords);
        Assert.Equal(new[] { "RIM_LIGHT_ON", "OVERLAY_ON" }, material.GetVariant().Keywords);
        Assert.Equal(2450, material.RenderQueue);
        Assert.True(material.HasProperty("_Color"));
        Assert.Equal("sampler2D", shader.GetPropertyType("_MainTex"));
    }

    [Fact]
    public void SharedMaterialsChangeForEveryUserAndInstancesOnlyForTheirRenderer()
    {
        using var engine = HeadlessEngine.Start();
        var shared = new Material(Shader.Find("Kiln/Unlit")!) { Color = Color.White };
        var first = new SceneObject("A").AddComponent<MeshRenderer>();
        var second = new SceneObject("B").AddComponent<MeshRenderer>();
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // Both renderers hold the same object, so the change is visible through the second without
        // touching it.
        shared.EnableKeyword("ALPHA_TEST_ON");
        Assert.True(second.SharedMaterial!.IsKeywordEnabled("ALPHA_TEST_ON"));

        // Reading Material gives the renderer its own copy, and a second read returns that copy
        // instead of making another. From then on SharedMaterial of this renderer also returns the
        // copy, which is why it reads red further down.
        Material own = first.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        own.Color = Color.Red;
        own.DisableKeyword("ALPHA_TEST_ON");
        Assert.Equal(Color.White, shared.Color);
        Assert.True(shared.IsKeywordEnabled("ALPHA_TEST_ON"));
        Assert.Equal(Color.Red, first.SharedMaterial!.Color);
        // The shared material still has ALPHA_TEST_ON while the copy has switched it off, so the
        // two resolve to different variants of one shader.
        Assert.NotSame(shared.GetVariant(), own.GetVariant());

        // The renderer's own copy goes with the renderer.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void PropertiesTexturesAndMaterialData()
    {
        using var engine = HeadlessEngine.Start();
        var tex = new Texture2D(4, 2, TextureFormat.RGB24) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var data = new MaterialData("m") { ShaderName = "Kiln/Unlit" };
        data.Floats["_Cutoff"] = 0.25f;
        data.Vectors["_Color"] = new Vector4(1, 0.5f, 0, 1);
        data.Textures["_MainTex"] = "assets/t.png";
        data.Keywords.Add("ALPHA_TEST_ON");
        // Material data stores textures as paths, and the callback turns a path into a texture, or
        // null when it knows none. FromData itself returns null when the shader name is unknown,
        // as the last assertion shows.
        Material m = Material.FromData(data, path => path == "assets/t.png" ? tex : null)!;

        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.Color);
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new[] { "ALPHA_TEST_ON" }, m.GetVariant().Keywords);
        m.SetTexture("_MainTex", null);
        Assert.Null(m.MainTexture);
        m.MainTextureScale = new Vector2(2, 3);
        m.MainTextureOffset = new Vector2(0.5f, 0);
        // Scale and offset share one vector: scale in X and Y, offset in Z and W, so (2, 3) and
        // (0.5, 0) become (2, 3, 0.5, 0).
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), m.GetVector("_MainTex_ST"));
        m.SetMatrix("_M", Matrix4x4.CreateTranslation(1, 2, 3));
        // System.Numerics keeps translation in the fourth row, so M43 is the Z offset.
        Assert.Equal(3f, m.GetMatrix("_M").M43);

        // A three-channel texture keeps alpha at 1 whatever is written; pixels stay on the CPU until drawn.
        tex.SetPixel(1, 1, new Color(1, 0, 0, 0));
        // The array length must match the 4 x 2 texture. Its default colours have alpha 0, so
        // reading alpha 1 afterwards shows that the format, not the written value, decides it.
        tex.SetPixels(new Color[8]);
        Assert.Equal(new Color(0, 0, 0, 1), tex.GetPixel(3, 1));
        Assert.False(tex.IsUploaded);
        Assert.Null(Material.FromData(new MaterialData("x") { ShaderName = "No/Such" }));
    }

    [Fact]
    public void BuiltInShadersAreFoundByName()
    {
        foreach (string name in new[] { "Kiln/Unlit", "Kiln/Transparent", "Kiln/Particles", "Hidden/Kiln/Blit" })
            Assert.NotNull(Shader.Find(name));
        Assert.Null(Shader.Find("Nope"));
        Assert.Equal(2, Shader.Find("Hidden/Kiln/Blit")!.PassCount);
        Assert.Equal(BlendMode.Alpha, Shader.Find("Kiln/Transparent")!.GetPass(0).Blend);
        Assert.True(Shader.Find("Kiln/Transparent")!.RenderQueue >= 2500);
    }
}

public class RenderVisibilityTests
{
    /// <summary>
    /// Sits on the same object as the renderer to receive its callbacks. Recording Camera.Current
    /// shows which camera's drawing caused the change.
    /// </summary>
    private sealed class Watcher : Behaviour, IRendererVisibility
    {
        public readonly List<string> Events = new();
        public void OnBecameVisible() => Events.Add("visible " + Camera.Current?.Name);
        public void OnBecameInvisible() => Events.Add("invisible");
    }

    [Fact]
    public void RenderersReportWhenTheyStartAndStopBeingDrawn()
    {
        using var engine = HeadlessEngine.Start();
        var a = new SceneObject("First").AddComponent<Camera>();
        var b = new SceneObject("Second").AddComponent<Camera>();
        // The higher depth puts this camera after the first, so the first one is expected to
        // trigger the visible event.
        b.Depth = 1;
        var so = new SceneObject("Thing");
        so.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Kiln/Unlit")!);
        var w = so.AddComponent<Watcher>();

        ScenePipeline.Render();
        ScenePipeline.Render();
        // Two frames with two cameras each still give one event, because a change of state is
        // reported, not a draw.
        Assert.Equal(new[] { "visible First" }, w.Events);
        // An empty mask matches no layer, which hides the object from this camera without moving
        // or disabling anything.
        a.CullingMask = 0;
        ScenePipeline.Render();
        Assert.Equal(new[] { "visible First" }, w.Events); // still drawn by the second camera
        b.CullingMask = 0;
        ScenePipeline.Render();
        Assert.Equal(new[] { "visible First", "invisible" }, w.Events);
        // With -1 the mask has its bits all set. The first camera is still masked out, so the new
        // visible event must name the second.
        b.CullingMask = -1;
        ScenePipeline.Render();
        Assert.Equal("visible Second", w.Events[^1]);
    }

    [Fact]
    public void AVariantCollectionListsEachVariantOnce()
    {
        using var engine = HeadlessEngine.Start();
        var collection = new ShaderVariantCollection();
        Shader unlit = Shader.Find("Kiln/Unlit")!;
        Assert.True(collection.Add(unlit));
        Assert.True(collection.Add(unlit, "ALPHA_TEST_ON"));
        // The undeclared keyword is dropped before comparison, which leaves the same variant as
        // the previous call. Add therefore returns false and the count stays at 2.
        Assert.False(collection.Add(unlit, "ALPHA_TEST_ON", "UNDECLARED"));
        Assert.Equal(2, collection.VariantCount);
        collection.WarmUp();
        Assert.True(collection.IsWarmedUp);
        Assert.True(collection.Contains(unlit, "ALPHA_TEST_ON"));
    }
}
