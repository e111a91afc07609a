/*
 * Checks the debug panel's open and closed forms, its command list, click actions, dragging and
 * fading. Most tests call ShowPanel to build an event system, a canvas and the panel, then act
 * through Mouse or Click, which run the engine a frame at a time so that the input is processed.
 * AssertForms and Captions read the result back from the scene objects. The screen points are
 * fixed, so they hold only until a drag moves the window. The constructor and Dispose swap and
 * restore the global resource root around each test.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>
/// The debug panel as the client ships it (its template from the resources folder) under a 1280x720 canvas,
/// driven with the simulated mouse through the event system, frame by frame.
/// </summary>
public sealed class PanelTests : IDisposable
{
    // Screen points (origin bottom left) of the template's controls while the window is at its start position.
    private static readonly Vector2 OpenButton = new(76, 682);
    /// <summary>
    /// The close button and the command rows belong to the open form, so a test must open the panel
    /// before clicking them. The rows lie 632 - 586 = 46 pixels apart.
    /// </summary>
    private static readonly Vector2 CloseButton = new(334, 682);
    private static readonly Vector2 FirstCommand = new(186, 632);
    private static readonly Vector2 SecondCommand = new(186, 586);

    /// <summary>
    /// Resources.RootPath is static, so the former value is kept for Dispose to put back.
    /// </summary>
    private readonly string mPreviousRoot = Resources.RootPath;
    private readonly HeadlessEngine mEngine;
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged during engine start
    /// are captured too.
    /// </summary>
    private readonly LogCapture mLog = new();

    public PanelTests()
    {
        // Climbs from the output folder to the one that holds the solution file, so the assets are
        // found whatever the build configuration's folder depth.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "BattleClient.slnx"))) dir = Path.GetDirectoryName(dir)!;
        mEngine = HeadlessEngine.Start(screenWidth: 1280, screenHeight: 720);
        Resources.RootPath = Path.Combine(dir, "assets", "Resources");
    }

    public void Dispose()
    {
        // The simulated mouse is static. A test that fails in mid-drag would otherwise leave the
        // button held down for the next one.
        InputSimulation.SetMouseButton(0, false);
        mEngine.Dispose();
        Resources.RootPath = mPreviousRoot;
        mLog.Dispose();
    }

    /// <summary>
    /// The event system and the raycaster are both needed for simulated clicks to reach the panel.
    /// One frame runs before the panel is handed out, so tests start from a scene that has been
    /// updated once.
    /// </summary>
    private UniDebugPanelUI ShowPanel()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        ObjectTemplate template = Resources.Load<ObjectTemplate>("Prefabs/uidebug_panel")
                                  ?? throw new InvalidOperationException("the panel template is missing");
        SceneObject panel = template.Instantiate(canvas.Transform);
        mEngine.Step();
        return panel.GetComponent<UniDebugPanelUI>() ?? throw new InvalidOperationException("the template carries no panel");
    }

    /// <summary>
    /// A null button state leaves the button as it was, so the same call serves for hovering and
    /// for dragging with the button held. Each call costs one frame.
    /// </summary>
    private void Mouse(Vector2 at, bool? down = null)
    {
        InputSimulation.MousePosition = at;
        if (down is bool d) InputSimulation.SetMouseButton(0, d);
        mEngine.Step();
    }

    /// <summary>
    /// Moving, pressing and releasing take a frame each; a press and release within one frame would
    /// leave the input module no change to see.
    /// </summary>
    private void Click(Vector2 at)
    {
        Mouse(at);
        Mouse(at, true);
        Mouse(at, false);
    }

    /// <summary>
    /// Exactly one of the two forms is active at a time, and IsOpen must agree with them.
    /// </summary>
    private static void AssertForms(UniDebugPanelUI panel, bool open)
    {
        Assert.Equal(open, panel.IsOpen);
        Assert.Equal(open, panel.m_openBaseUI!.ActiveSelf);
        Assert.Equal(!open, panel.m_closeBaseUI!.ActiveSelf);
    }

    /// <summary>
    /// Reads the captions in child order and skips inactive children, so a hidden command template
    /// inside the list is not reported as a command.
    /// </summary>
    private static List<string> Captions(UniDebugPanelUI panel)
    {
        var captions = new List<string>();
        Transform list = panel.m_layoutUI!.Transform;
        for (int i = 0; i < list.ChildCount; i++)
        {
            SceneObject child = list.GetChild(i).SceneObject;
            if (child.ActiveSelf) captions.Add(child.GetComponent<UniDebugButtonUI>()!.m_textUI!.text);
        }
        return captions;
    }

    [Fact]
    public void StartsCollapsedAndTheTwoButtonsOpenAndCloseIt()
    {
        UniDebugPanelUI panel = ShowPanel();
        // The root stays active while the panel is collapsed; just the form inside it changes.
        Assert.True(panel.m_root!.ActiveSelf);
        AssertForms(panel, open: false);

        Click(OpenButton);
        AssertForms(panel, open: true);
        Click(CloseButton);
        AssertForms(panel, open: false);
        Click(OpenButton);
        AssertForms(panel, open: true);

        // Fading out keeps the open form and the whole tree active; fading in restores the opacity.
        panel.SetVisible(false);
        // The opacity is checked one frame after hiding, but directly after showing, so showing
        // must take effect without a frame.
        mEngine.Step();
        Assert.Equal(0f, panel.m_canvasGroup!.Alpha);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        AssertForms(panel, open: true);
        panel.SetVisible(true);
        Assert.Equal(1f, panel.m_canvasGroup.Alpha);
        AssertForms(panel, open: true);
        Assert.DoesNotContain(mLog.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void SetDispReplacesTheCommandsAndAClickMayRenameItsButton()
    {
        UniDebugPanelUI panel = ShowPanel();
        Click(OpenButton);
        var clicked = new List<string>();
        panel.SetDisp(new List<UDPData>
        {
            new("Reload", label => clicked.Add("reload:" + label.text)),
            new("Sound off", label =>
            {
                // The label handed to the action is the button's own text, so a rename shows on
                // screen and is what the next click reads.
                clicked.Add("sound:" + label.text);
                label.text = label.text == "Sound off" ? "Sound on" : "Sound off";
            }),
            new("Quit", null),
        });
        mEngine.Step();
        Assert.Equal(new[] { "Reload", "Sound off", "Quit" }, Captions(panel));
        // The template is hidden and sits outside the list, so its caption does not appear and
        // emptying the list cannot take it along.
        Assert.False(panel.m_buttonUI!.SceneObject.ActiveSelf);
        Assert.NotEqual(panel.m_layoutUI!.Transform, panel.m_buttonUI.Transform.Parent);

        // The second command is clicked twice: "Sound off" becomes "Sound on" and then "Sound off"
        // again, so the captions end as they began. The third click, below, leaves "Sound on".
        Click(SecondCommand);
        Click(FirstCommand);
        Click(SecondCommand);
        Assert.Equal(new[] { "sound:Sound off", "reload:Reload", "sound:Sound on" }, clicked);
        Assert.Equal(new[] { "Reload", "Sound off", "Quit" }, Captions(panel));
        Click(SecondCommand);
        Assert.Equal("Sound on", Captions(panel)[1]);

        // A new list replaces the old one (also when asked for from one of its own buttons).
        panel.SetDisp(new List<UDPData>
        {
            new("Only", _ => panel.SetDisp(new List<UDPData> { new("After", null), new("Two", null) })),
        });
        mEngine.Step();
        Assert.Equal(new[] { "Only" }, Captions(panel));
        // The child count, unlike Captions, includes hidden children, so it proves that the old
        // buttons left the list and were not merely switched off.
        Assert.Equal(1, panel.m_layoutUI.Transform.ChildCount);
        // The action replaces the list that holds the button being clicked, so SetDisp must cope
        // with removing the sender during its own click.
        Click(FirstCommand);
        mEngine.Step();
        Assert.Equal(new[] { "After", "Two" }, Captions(panel));
        Assert.Equal(2, panel.m_layoutUI.Transform.ChildCount);

        panel.SetDisp(new List<UDPData>());
        mEngine.Step();
        Assert.Equal(0, panel.m_layoutUI.Transform.ChildCount);
        Assert.DoesNotContain(mLog.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AButtonKeepsOnlyItsLatestAction()
    {
        UniDebugPanelUI panel = ShowPanel();
        panel.SetDisp(new List<UDPData> { new("A", null) });
        // Read without a frame in between, so the buttons must exist as soon as SetDisp returns.
        UniDebugButtonUI button = panel.m_layoutUI!.Transform.GetChild(0).SceneObject.GetComponent<UniDebugButtonUI>()!;
        var calls = new List<string>();
        button.SetDisp("first", _ => calls.Add("first"));
        button.SetDisp("second", _ => calls.Add("second"));
        // Invokes the event directly, which leaves the mouse and the layout out of the test.
        button.m_buttonUI!.OnClick.Invoke();
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal("second", button.m_textUI!.text);
        // One listener after three SetDisp calls on this button, counting the panel's own, shows
        // that the action is replaced and not added.
        Assert.Equal(1, button.m_buttonUI.OnClick.ListenerCount);
    }

    [Fact]
    public void DraggingEitherFormMovesTheWindowByThePointersMovement()
    {
        UniDebugPanelUI panel = ShowPanel();
        var window = (RectTransform)panel.m_root!.Transform;
        Vector3 start = window.Position;

        Mouse(OpenButton, true);
        // The pointer moves in two steps with the button held. The window must add up both
        // movements, giving (100, -50) in total.
        Mouse(OpenButton + new Vector2(100, 0));
        Mouse(OpenButton + new Vector2(100, -50));
        Mouse(OpenButton + new Vector2(100, -50), false);
        Vector3 moved = window.Position - start;
        Assert.Equal(100f, moved.X, 3);
        Assert.Equal(-50f, moved.Y, 3);
        // A drag that ends over the button it started on is not a click.
        AssertForms(panel, open: false);

        // The expanded form drags the same window from its background.
        panel.SetState(true);
        mEngine.Step();
        // The window has moved, so the point is shifted by the same (100, -50): 76 + 100 + 150 =
        // 326 and 682 - 50 - 300 = 332, an empty spot of the open form.
        Vector2 background = OpenButton + new Vector2(100, -50) + new Vector2(150, -300);
        Mouse(background, true);
        Mouse(background + new Vector2(-40, 20));
        Mouse(background + new Vector2(-40, 20), false);
        moved = window.Position - start;
        // Still measured from the first position, so both drags add up: 100 - 40 = 60 and -50 + 20
        // = -30.
        Assert.Equal(60f, moved.X, 3);
        Assert.Equal(-30f, moved.Y, 3);
    }

    [Fact]
    public void ATemplateLeftInsideTheListSurvivesSetDisp()
    {
        // A panel assembled by hand with the mistake a template editor can make: the command template inside the list.
        var root = new SceneObject("panel", typeof(RectTransform));
        var list = new SceneObject("list", typeof(RectTransform));
        list.Transform.SetParent(root.Transform, false);
        VerticalLayoutGroup layout = list.AddComponent<VerticalLayoutGroup>();
        var template = new SceneObject("command", typeof(RectTransform));
        template.Transform.SetParent(list.Transform, false);
        UniDebugButtonUI buttonUI = template.AddComponent<UniDebugButtonUI>();
        buttonUI.m_buttonUI = template.AddComponent<Button>();
        var caption = new SceneObject("caption", typeof(RectTransform));
        caption.Transform.SetParent(template.Transform, false);
        buttonUI.m_textUI = caption.AddComponent<Text>();
        // The template is hidden, so Captions leaves it out although it is a child of the list.
        template.SetActive(false);
        UniDebugPanelUI panel = root.AddComponent<UniDebugPanelUI>();
        panel.m_layoutUI = layout;
        panel.m_buttonUI = buttonUI;
        mEngine.Step();

        panel.SetDisp(new List<UDPData> { new("one", null), new("two", null) });
        mEngine.Step();
        // The second call is the real trial: it must remove "one" and "two" from the list but
        // spare the template beside them, which it still needs to build "three".
        panel.SetDisp(new List<UDPData> { new("three", null) });
        mEngine.Step();
        // A reference to a destroyed object is still not null, so the engine is asked whether the
        // object lives.
        Assert.True(EngineObject.IsAlive(template));
        Assert.False(template.ActiveSelf);
        Assert.Equal(new[] { "three" }, Captions(panel));
    }
}
