/*
 * Instantiates a UI tree from JSON under a canvas and checks, after one frame, that the world
 * matrices already hold the positions the anchored values give.
 */
using System.Numerics;
using System.Text;
using Kiln.UI;

namespace Kiln.Tests;

public class UITemplatePlacementTests
{
    /// <summary>
    /// The screen stretches over its parent and is moved up 40; the button names no anchors, so its
    /// -150 is taken with the default ones.
    /// </summary>
    private const string Json = """
    { "objects": [ {
        "name": "screen",
        "transform": { "type": "Kiln.UI.RectTransform", "fields": { "mAnchorMin": [0, 0], "mAnchorMax": [1, 1], "mSizeDelta": [0, 0], "mAnchoredPosition": [0, 40] } },
        "children": [ {
          "name": "button",
          "transform": { "type": "Kiln.UI.RectTransform", "fields": { "mAnchoredPosition": [0, -150], "mSizeDelta": [320, 72] } },
          "components": [ { "type": "Kiln.UI.Image", "fields": { "mColor": [1, 1, 1, 1] } } ]
        } ]
    } ] }
    """;

    [Fact]
    public void RectanglesFromATemplateAreDrawnWhereTheirValuesPlaceThem_WithoutAnyoneReadingThemFirst()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        Canvas canvas = UITestKit.Canvas();
        var template = new ObjectTemplate("screen", Encoding.UTF8.GetBytes(Json));
        SceneObject screen = template.Instantiate(canvas.Transform);
        engine.Step();

        // Read the matrices the renderer draws with, not the rectangle API (which would place it on demand).
        Vector3 canvasAt = canvas.Transform.LocalToWorldMatrix.Translation;
        Vector3 screenAt = screen.Transform.LocalToWorldMatrix.Translation;
        Vector3 buttonAt = screen.Transform.GetChild(0).LocalToWorldMatrix.Translation;
        Assert.Equal(new Vector2(0, 40), new Vector2(screenAt.X - canvasAt.X, screenAt.Y - canvasAt.Y));
        // Offsets add up down the tree: 40 from the screen and -150 from the button give -110 from
        // the canvas, so a parent left unplaced would show here as -150.
        Assert.Equal(new Vector2(0, -110), new Vector2(buttonAt.X - canvasAt.X, buttonAt.Y - canvasAt.Y));
    }
}
