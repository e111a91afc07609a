using Kiln;

namespace Frame;

/// <summary>
/// Render feature that draws the fog of war over every camera's image after opaque geometry
/// (<see cref="FogOfWarPass"/>). The fade reaches the drawn fog when <see cref="Settings.FogOfWarMaterial"/>
/// is the effect's <see cref="FogOfWarEffect.effectMaterial"/>.
/// </summary>
public sealed class FogOfWar : ScriptableRendererFeature
{
    private static readonly int sOffset = Shader.PropertyToID("_Offset");
    private static readonly int sFogColor = Shader.PropertyToID("_FogColor");

    [Serializable]
    public sealed class Settings
    {
        public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;

        /// <summary>Fog colour, given to the fog material as "_FogColor".</summary>
        public Color FogOfWarColor;

        /// <summary>Composites the fog over the camera image.</summary>
        public Material? FogOfWarMaterial;

        /// <summary>Blurs the mask.</summary>
        public Material? BlurMaterial;

        /// <summary>Filter of the temporary fog targets.</summary>
        public FilterMode FliterMode = FilterMode.Bilinear;

        /// <summary>Given to the blur material as "_Offset".</summary>
        public float BlurOffset;

        /// <summary>Number of blur passes.</summary>
        public int BlurInteration;
    }

    public Settings settings = new();
    public FogOfWarPass? fogOfWarPass;

    public override void Create()
    {
        settings.BlurMaterial?.SetFloat(sOffset, settings.BlurOffset);
        settings.FogOfWarMaterial?.SetColor(sFogColor, settings.FogOfWarColor);
        fogOfWarPass = new FogOfWarPass(settings.Event, Name, settings.FogOfWarMaterial, settings.BlurMaterial, settings.FliterMode, settings.BlurInteration);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (fogOfWarPass == null) return;
        fogOfWarPass.Setup(renderer.CameraColorTarget, renderer.CameraColorTarget);
        renderer.EnqueuePass(fogOfWarPass);
    }
}
