/*
 * Gives a set of graphics one shared material and switches grey on or off by its keyword. Awake
 * builds the material, SetGray assigns it to the object's own graphics and the listed ones, and
 * OnDestroy takes it off them before destroying it. SetGray relies on Awake having run, since
 * Apply hands out whatever GrayMat holds.
 */
using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Draws the graphics of its object, and those listed in <see cref="WillGrayGraphics"/>, in grey through the "UI/Default_Gray" shader and its "UI_GRAY" keyword.</summary>
public class GrayGraphics : Behaviour
{
    public const string SHADER_NAME = "UI/Default_Gray";
    public const string GRAY_KEYWORD = "UI_GRAY";

    public bool IsGray = true;
    public Material? GrayMat;
    public List<Graphic?> WillGrayGraphics = new();

    /// <summary>
    /// Scratch list, refilled and emptied within each call, so no component references are kept
    /// between calls.
    /// </summary>
    private readonly List<Graphic> mOwn = new();

    public override void Awake()
    {
        if (GrayMat != null) DestroyImmediate(GrayMat);
        Shader? shader = ShaderCollectionWarmUp.Find(SHADER_NAME);
        GrayMat = shader != null ? new Material(shader) { Name = SHADER_NAME } : null;
    }

    public void SetGray(bool bIsGray)
    {
        IsGray = bIsGray;
        mOwn.Clear();
        SceneObject.GetComponents(mOwn);
        for (int i = 0; i < mOwn.Count; i++) Apply(mOwn[i], bIsGray);
        for (int i = 0; i < WillGrayGraphics.Count; i++)
            if (IsAlive(WillGrayGraphics[i])) Apply(WillGrayGraphics[i]!, bIsGray);
        mOwn.Clear();
    }

    private void Apply(Graphic graphic, bool bIsGray)
    {
        // The material stays assigned when grey is turned off; only the keyword changes. If the
        // shader was not found this assigns null.
        graphic.Material = GrayMat;
        SetGraphicGray(graphic, bIsGray);
    }

    public void SetGraphicGray(Graphic? rGraphic, bool bIsGray)
    {
        if (rGraphic == null || rGraphic.Material is not { } material) return;
        if (bIsGray) material.EnableKeyword(GRAY_KEYWORD);
        else material.DisableKeyword(GRAY_KEYWORD);
    }

    public override void OnDestroy()
    {
        mOwn.Clear();
        SceneObject.GetComponents(mOwn);
        for (int i = 0; i < mOwn.Count; i++) mOwn[i].Material = null;
        for (int i = 0; i < WillGrayGraphics.Count; i++)
            if (IsAlive(WillGrayGraphics[i])) WillGrayGraphics[i]!.Material = null;
        WillGrayGraphics.Clear();
        mOwn.Clear();
        if (GrayMat != null) DestroyImmediate(GrayMat);
        GrayMat = null;
    }
}
