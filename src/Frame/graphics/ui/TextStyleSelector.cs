using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>Applies a <see cref="TextStyle"/> to a label: font, colour, size, and adds, updates or removes its gradient, outline and shadow.</summary>
public class TextStyleSelector : Behaviour
{
    public Text? Text;
    public int StyleID;

    public override void Awake()
    {
        if (Text == null) Text = GetComponent<Text>();
    }

    public void ApplyStyle(TextStyle? rStyle)
    {
        if (rStyle == null || Text == null) return;
        SceneObject label = Text.SceneObject;
        if (rStyle.Font != null) Text.Font = rStyle.Font;
        Text.Color = rStyle.Color;
        Text.FontSize = rStyle.FontSize;

        Gradient? gradient = label.GetComponent<Gradient>();
        if (rStyle.UseGradient)
        {
            gradient ??= label.AddComponent<Gradient>();
            gradient.TopColor = rStyle.TopColor;
            gradient.BottomColor = rStyle.BottomColor;
        }
        else if (gradient != null) DestroyImmediate(gradient);

        Outline? outline = label.GetComponent<Outline>();
        if (rStyle.UseOutline)
        {
            outline ??= label.AddComponent<Outline>();
            outline.EffectColor = rStyle.OutlineColor;
            outline.EffectDistance = rStyle.OutlineDistance;
            outline.UseGraphicAlpha = rStyle.OutlineGraphicAlpha;
        }
        else if (outline != null) DestroyImmediate(outline);

        // An outline is a kind of shadow: the first shadow-kind effect found may be the outline itself.
        Shadow? shadow = label.GetComponent<Shadow>();
        if (rStyle.UseShadow)
        {
            shadow ??= label.AddComponent<Shadow>();
            if (shadow is Outline) return;
            shadow.EffectColor = rStyle.ShadowColor;
            shadow.EffectDistance = rStyle.ShadowDistance;
            shadow.UseGraphicAlpha = rStyle.ShadowGraphicAlpha;
        }
        else if (shadow != null && shadow is not Outline) DestroyImmediate(shadow);
        Text.SetVerticesDirty();
    }
}
