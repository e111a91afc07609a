/*
 * Turns keywords on and off on a renderer's shared materials to follow a set of public switches.
 * Enabling the component or the renderer becoming visible leads to setMaterialKeyWord, which
 * compares public switches with private flags of what was last applied and, apart from the
 * emissive flow, writes only differences. RefreshSwitch works from the same flags but only reads
 * them. Both give up when SharedMaterials finds nothing to work on.
 */
using Kiln;

namespace Frame;

/// <summary>
/// Switches shader features of a character's shared materials (so every object drawn with them changes too).
/// Changes apply when the component is enabled and when its renderer becomes visible to a rendering camera;
/// rim light and overlay exclude each other, and the emissive flow needs self-emission.
/// </summary>
public class CharacterSelfShading : Behaviour, IRendererVisibility
{
    public const string SELF_EMISSIVE = "SELF_EMISSIVE_ON";
    public const string EMISSIVE_FLOW = "EMISSIVE_FLOW_ON";
    public const string ENV_REFLECTION = "ENV_REFLECTION_ON";
    public const string RIM_LIGHT = "RIM_LIGHT_ON";
    public const string LIGHTPROBE_SH = "LIGHTPROBE_SH_ON";
    public const string OVERLAY = "OVERLAY_ON";
    public const string ALPHA_TEST = "ALPHA_TEST_ON";
    public const string DISSOLVE = "DISSOLVE_ON";

    public bool SelfEmissive;
    public bool SelfEmissiveFlow;
    public bool EnvReflective;
    public bool RimLight;
    public bool LightProbeSHLight;
    public bool Overlay;
    public bool AlphaTest;
    public bool Dissolve;

    /// <summary>
    /// These flags record what this component last applied, not what the materials hold; they start
    /// false, so Switch does nothing at first for a public value of false.
    /// </summary>
    private bool _selfEmissive;
    private bool _selfEmissiveFlow;
    private bool _envReflective;
    private bool _rimLight;
    private bool _lightProbeSHLight;
    private bool _overlay;
    private bool _alphaTest;
    private bool _dissolve;

    public override void OnEnable() => setMaterialKeyWord();

    public void OnBecameVisible() => setMaterialKeyWord();

    public void OnBecameInvisible()
    {
    }

    public void setMaterialKeyWord()
    {
        // Without a current camera or materials nothing is applied and the flags stay as they
        // were, so a changed switch still counts as a difference at a later call.
        if (Camera.Current == null || SharedMaterials() is not { } mats) return;
        Switch(ref _selfEmissive, SelfEmissive, mats, SELF_EMISSIVE);
        // Tests the flag that the line above has just updated, so emission and flow can come on in
        // the same pass.
        if (_selfEmissive) Switch(ref _selfEmissiveFlow, SelfEmissiveFlow, mats, EMISSIVE_FLOW);
        else
        {
            // Forgetting the flow lets it return: with SelfEmissiveFlow still true, the next pass
            // that has emission on compares false with true and enables the keyword again.
            _selfEmissiveFlow = false;
            setKeyWordRecursively(mats, false, EMISSIVE_FLOW);
        }
        Switch(ref _envReflective, EnvReflective, mats, ENV_REFLECTION);
        if (!Overlay) Switch(ref _rimLight, RimLight, mats, RIM_LIGHT);
        Switch(ref _lightProbeSHLight, LightProbeSHLight, mats, LIGHTPROBE_SH);
        if (!RimLight) Switch(ref _overlay, Overlay, mats, OVERLAY);
        Switch(ref _alphaTest, AlphaTest, mats, ALPHA_TEST);
        Switch(ref _dissolve, Dissolve, mats, DISSOLVE);
    }

    /// <summary>Applies again every switch that is on, with its public value.</summary>
    public void RefreshSwitch()
    {
        if (SharedMaterials() is not { } mats) return;
        if (_selfEmissive) setKeyWordRecursively(mats, SelfEmissive, SELF_EMISSIVE);
        // Written on every call that has materials, unlike its neighbours, so the keyword goes off
        // whenever one of the three conditions is false.
        setKeyWordRecursively(mats, _selfEmissive && _selfEmissiveFlow && SelfEmissiveFlow, EMISSIVE_FLOW);
        if (_envReflective) setKeyWordRecursively(mats, EnvReflective, ENV_REFLECTION);
        if (_rimLight) setKeyWordRecursively(mats, RimLight, RIM_LIGHT);
        if (_lightProbeSHLight) setKeyWordRecursively(mats, LightProbeSHLight, LIGHTPROBE_SH);
        if (_overlay) setKeyWordRecursively(mats, Overlay, OVERLAY);
        if (_alphaTest) setKeyWordRecursively(mats, AlphaTest, ALPHA_TEST);
        if (_dissolve) setKeyWordRecursively(mats, Dissolve, DISSOLVE);
    }

    public void setKeyWordRecursively(Material?[] mats, bool flag, string kword)
    {
        for (int i = 0; i < mats.Length; i++)
        {
            Material? m = mats[i];
            if (m == null) continue;
            if (flag) m.EnableKeyword(kword);
            else m.DisableKeyword(kword);
        }
    }

    private void Switch(ref bool applied, bool wanted, Material?[] mats, string keyword)
    {
        if (applied == wanted) return;
        applied = wanted;
        setKeyWordRecursively(mats, wanted, keyword);
    }

    /// <summary>The shared materials of the object's enabled renderer, or null when there is nothing to switch.</summary>
    private Material?[]? SharedMaterials()
    {
        if (!IsActiveAndEnabled) return null;
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer == null || !renderer.Enabled || renderer.SharedMaterial == null) return null;
        return renderer.SharedMaterials;
    }
}
