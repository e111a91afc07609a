namespace Kiln.UI;

/// <summary>
/// One entry of a canvas's drawing list: a graphic with the opacity of its canvas groups, its clip rectangle
/// (screen pixels) and the stencil value it draws in (the number of masks around it). A mask's graphic is
/// listed twice: before what it holds, raising the stencil over its shape, and after, lowering it back.
/// </summary>
internal struct CanvasRenderItem
{
    public Graphic Graphic;
    public float Alpha;
    public bool Clipped;
    public Rect Clip;
    public int StencilDepth;
    public MaskPass Pass;

    /// <summary>For a mask pass: whether the mask's graphic shows (else it only shapes the stencil).</summary>
    public bool Visible;

    /// <summary>Whether the entry draws the graphic for the eye (and can be hit), not only into the stencil.</summary>
    public readonly bool Shows => Pass == MaskPass.None || (Pass == MaskPass.Raise && Visible);
}

/// <summary>What an entry of a drawing list does to the stencil.</summary>
internal enum MaskPass
{
    None = 0,
    Raise = 1,
    Lower = 2,
}
