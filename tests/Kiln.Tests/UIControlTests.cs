/*
 * Drives buttons, toggles, sliders and scroll views with simulated mouse input and checks the
 * values, events and layout that result. Each test starts an 800x600 engine, builds an event
 * system and a canvas with the UITestKit helpers, then feeds the pointer through Mouse. Boxes are
 * placed relative to the centre of the canvas, so position zero is (400, 300) on screen, and most
 * expected numbers follow from that. Input state is shared between tests, which is why the class
 * resets it around each one.
 */
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

public class UIControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the constructor and Dispose run around every
    /// one and no held button carries over.
    /// </summary>
    public UIControlTests() => Input.ResetState();

    public void Dispose() => Input.ResetState();

    /// <summary>
    /// The press and the release go through separate Mouse calls at the same point, so the control
    /// sees a complete click.
    /// </summary>
    private static void Click(HeadlessEngine engine, float x, float y)
    {
        Mouse(engine, x, y, left: true);
        Mouse(engine, x, y, left: false);
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractableAndNotBlockedByItsGroup()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem();
        Canvas canvas = Canvas();
        RectTransform rt = Box(canvas.Transform, "Button", Vector2.Zero, new Vector2(100, 40));
        Image image = Add<Image>(rt);
        Button button = Add<Button>(rt);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        engine.Step();
        Click(engine, 400, 300);
        Assert.Equal(1, clicks);
        // Pressed tint while held (after its fade).
        Mouse(engine, 400, 300, left: true);
        // The tint fades towards its target, so several frames must pass before it equals the
        // pressed colour exactly.
        engine.Step(6);
        Assert.Equal(button.PressedColor, image.Tint);
        Mouse(engine, 400, 300, left: false);
        // The release ends the press begun above, which makes it the second click.
        Assert.Equal(2, clicks);

        button.Interactable = false;
        Click(engine, 400, 300);
        Assert.Equal(2, clicks);
        engine.Step(6);
        Assert.Equal(button.DisabledColor, image.Tint);
        button.Interactable = true;
        // The group sits on the canvas, above the button, so this checks that its settings reach
        // controls further down the hierarchy.
        CanvasGroup group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(engine, 400, 300);
        Assert.Equal(2, clicks);
        group.Interactable = true;
        group.Alpha = 0.25f;
        Click(engine, 400, 300);
        // A low alpha alone does not stop input; the group is interactable again, so the click
        // counts.
        Assert.Equal(3, clicks);
        // The group's opacity reaches the drawing list, not the mesh.
        Assert.Equal(255, image.Vertices[0].Color.A);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem();
        Canvas canvas = Canvas();
        ToggleGroup group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var checks = new Image[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            RectTransform rt = Box(canvas.Transform, "T" + i, new Vector2(-200 + 200 * i, 0), new Vector2(80, 80));
            Add<Image>(rt);
            RectTransform check = Box(rt, "Check", Vector2.Zero, new Vector2(40, 40));
            checks[i] = Add<Image>(check);
            // The check is drawn above the toggle's own image at the same centre; leaving it out
            // of raycasts lets the click meet the toggle's image.
            checks[i].RaycastTarget = false;
            toggles[i] = Add<Toggle>(rt);
            toggles[i].Graphic = checks[i];
            toggles[i].Group = group;
            // The listener runs after the loop, and a for variable is shared by all its closures,
            // so capturing i directly would report 3 for every toggle.
            int index = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add(index + (on ? "+" : "-")));
        }
        toggles[0].IsOn = true;
        engine.Step();
        // The boxes are centred at x 200, 400 and 600 on screen.
        Click(engine, 600, 300); // the third
        Assert.Equal(new[] { false, false, true }, Array.ConvertAll(toggles, t => t.IsOn));
        Assert.True(checks[2].Enabled && !checks[0].Enabled);
        Click(engine, 600, 300); // clicking the on toggle of a group that needs one on changes nothing
        Assert.True(toggles[2].IsOn);
        // The order is part of the rule: the toggle that was on reports going off before the new
        // one reports going on. The second click on the third toggle adds no entry.
        Assert.Equal(new[] { "0+", "0-", "2+" }, changes);
        group.AllowSwitchOff = true;
        Click(engine, 600, 300);
        // With AllowSwitchOff set, the same click that did nothing before turns the last toggle
        // off and leaves the group empty.
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderKeepsItsValueInRangeAndFollowsThePointer()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem();
        Canvas canvas = Canvas();
        RectTransform rt = Box(canvas.Transform, "Slider", Vector2.Zero, new Vector2(200, 20));
        Add<Image>(rt);
        RectTransform area = Rect(rt, "Fill Area", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // With a zero size delta the fill gets its whole extent from its anchors, so moving
        // AnchorMax is enough to resize it.
        RectTransform fill = Rect(area, "Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Add<Image>(fill);
        Slider slider = Add<Slider>(rt);
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Values outside the range are clamped to 0..1, and the listener receives the clamped
        // value, as the list below shows.
        slider.Value = 1.7f;
        Assert.Equal(1f, slider.Value);
        slider.Value = -3f;
        Assert.Equal(0f, slider.Value);
        slider.Value = 0.25f;
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);
        engine.Step();
        // The slider spans x 300 to 500 and y 290 to 310 on screen, so a quarter of its 200 pixels
        // ends at 350.
        Near(Kiln.Rect.MinMaxRect(300, 290, 350, 310), WorldRect(fill));

        // Press at three quarters, drag to the far end and beyond.
        Mouse(engine, 450, 300, left: true);
        // (450 - 300) / 200 is 0.75; the drag to 600 would give 1.5 and is held at 1.
        Near(0.75f, slider.Value);
        Mouse(engine, 600, 300);
        Assert.Equal(1f, slider.Value);
        Mouse(engine, 600, 300, left: false);
        // The release at 600 leaves the value at 1, so it adds no sixth entry.
        Assert.Equal(new[] { 1f, 0f, 0.25f, 0.75f, 1f }, values);
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(5, values.Count);
    }

    [Fact]
    public void ScrollViewDragsItsContentWithinBoundsAndClipsIt()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas canvas = Canvas();
        RectTransform viewport = Box(canvas.Transform, "Viewport", Vector2.Zero, new Vector2(200, 200));
        Add<Image>(viewport);
        Add<RectMask2D>(viewport);
        // Content 200x600, its top at the viewport's top.
        RectTransform content = Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 600));
        // An item at the content's centre (y 100 on screen), below the viewport (y 200..400).
        Image item = Add<Image>(Box(content, "Item", Vector2.Zero, new Vector2(100, 50)));
        ScrollRect scroll = Add<ScrollRect>(viewport);
        scroll.Content = content;
        scroll.Horizontal = false;
        // Clamped movement and no inertia make the content's position depend on the drag alone, so
        // exact values can be compared right after the release.
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        engine.Step();
        // 1 stands for the top of the content and 0 for its bottom end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The item lies below the viewport: clipped away from hits.
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(400, 100) }, results);
        Assert.DoesNotContain(results, r => r.Graphic == item);

        Mouse(engine, 400, 250, left: true);
        // This 30 pixel move starts the drag, and the content follows from here rather than from
        // the press: 450 - 280 gives the 170 expected below.
        Mouse(engine, 400, 280);
        Mouse(engine, 400, 450);
        Mouse(engine, 400, 450, left: false);
        Assert.Equal(new Vector2(0, 170), content.AnchoredPosition);
        // Dragging far past the end stops at it.
        Mouse(engine, 400, 210, left: true);
        Mouse(engine, 400, 230);
        Mouse(engine, 400, 590);
        Mouse(engine, 400, 590, left: false);
        // The drag would add 590 - 230 = 360 to the 170 already scrolled, but the content can move
        // only 600 - 200 = 400.
        Assert.Equal(new Vector2(0, 400), content.AnchoredPosition);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // Setting the normalized position moves the content directly: half of the 400 pixel range
        // is 200.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(new Vector2(0, 200), content.AnchoredPosition);
    }
}
