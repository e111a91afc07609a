namespace Kiln.UI;

/// <summary>One graphic of a canvas's drawing list, with the opacity of its canvas groups and its clip rectangle (screen pixels).</summary>
internal struct CanvasRenderItem
{
    public Graphic Graphic;
    public float Alpha;
    public bool Clipped;
    public Rect Clip;
}
