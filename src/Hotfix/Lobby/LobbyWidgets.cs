/*
 * Builds the lobby's interface parts in code, each builder resting on a simpler one. Rect makes
 * the scene object and places it; Fill stretches such a rectangle over its parent; Panel adds an
 * image to one; Label puts text on a Fill child; Button joins a Panel, a click handler and a
 * Label. Nothing is kept between calls, so the caller holds on to whatever it wants to change
 * later.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Hotfix.Lobby;

/// <summary>The lobby's small builders of interface parts: rectangles placed from their centre, labels and buttons.</summary>
public static class LobbyWidgets
{
    public static readonly Color ButtonColour = new(0.25f, 0.45f, 0.85f, 1f);
    public static readonly Color PanelColour = new(0.16f, 0.21f, 0.32f, 1f);

    /// <summary>A rectangle centred at <paramref name="vPosition"/> of its parent's centre.</summary>
    public static RectTransform Rect(Transform rParent, string rName, Vector2 vPosition, Vector2 vSize)
    {
        var so = new SceneObject(rName, typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)so.Transform;
        rt.SetParent(rParent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = vPosition;
        rt.SizeDelta = vSize;
        return rt;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Fill(Transform rParent, string rName)
    {
        // With the anchors on the parent's corners, SizeDelta counts as the difference from the
        // parent's size, so zero means equal size. It therefore reads zero here and cannot serve
        // to lay out children.
        RectTransform rt = Rect(rParent, rName, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    public static Image Panel(Transform rParent, string rName, Vector2 vPosition, Vector2 vSize, Color cColour)
    {
        Image image = Rect(rParent, rName, vPosition, vSize).SceneObject.AddComponent<Image>();
        image.Color = cColour;
        return image;
    }

    /// <summary>
    /// The text covers all of rParent, so a label is placed by passing it a Rect of the wanted
    /// position and size. Raycasts are off so that a caption lying over a button does not take its
    /// clicks.
    /// </summary>
    public static T Label<T>(Transform rParent, string rName, Font? rFont, int nSize, Color cColour, TextAnchor eAlign) where T : Text
    {
        T label = Fill(rParent, rName).SceneObject.AddComponent<T>();
        label.Font = rFont;
        label.FontSize = nSize;
        label.Color = cColour;
        label.Alignment = eAlign;
        label.RaycastTarget = false;
        return label;
    }

    public static Text Label(Transform rParent, string rName, Font? rFont, int nSize, Color cColour, TextAnchor eAlign = TextAnchor.MiddleCenter) =>
        Label<Text>(rParent, rName, rFont, nSize, cColour, eAlign);

    /// <summary>A coloured button with a centred caption (named "Caption"); <paramref name="rClick"/> runs on a click.</summary>
    public static (Button Button, Text Caption) Button(Transform rParent, string rName, Vector2 vPosition, Vector2 vSize, Font? rFont, int nSize, Color cColour, Action rClick)
    {
        Image back = Panel(rParent, rName, vPosition, vSize, cColour);
        Button button = back.SceneObject.AddComponent<Button>();
        // RoomsPage casts this graphic back to Image to recolour its join buttons, so it has to
        // stay the panel's image.
        button.TargetGraphic = back;
        button.OnClick.AddListener(() => rClick());
        Text caption = Label(back.Transform, "Caption", rFont, nSize, Color.White);
        return (button, caption);
    }
}
