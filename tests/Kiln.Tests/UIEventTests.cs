/*
 * Checks which UI objects receive which events, and in what order, for raycasts, mouse input,
 * dragging, scrolling, selection and keys. Target builds an image with a UIEventRecorder on it,
 * and all recorders append to one static log, so the order of events across objects can be
 * compared as a single list. Simulated input takes effect when the engine steps, which the Mouse
 * helper does itself, while direct InputSimulation calls need an explicit Step. The class clears
 * the log before each test and resets the shared input state before and after it.
 */
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

/// <summary>Records every UI event it receives, as "Name:Event".</summary>
public sealed class UIEventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Static, so that events from different objects land in one sequence; a test that reads it
    /// needs it emptied first.
    /// </summary>
    public static readonly List<string> Log = new();
    public static Vector2 LastScroll;
    public static MoveDirection LastMove = MoveDirection.None;

    /// <summary>
    /// The prefix is the name of the scene object the recorder sits on, which tells the entries of
    /// different targets apart.
    /// </summary>
    private void Add(string e) => Log.Add(Name + ":" + e);

    public void OnPointerEnter(PointerEventData d) => Add("Enter");
    public void OnPointerExit(PointerEventData d) => Add("Exit");
    public void OnPointerDown(PointerEventData d) => Add("Down");
    public void OnPointerUp(PointerEventData d) => Add("Up");
    public void OnPointerClick(PointerEventData d) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag");
    public void OnDrag(PointerEventData d) => Add("Drag");
    public void OnEndDrag(PointerEventData d) => Add("EndDrag");
    public void OnDrop(PointerEventData d) => Add("Drop");
    /// <summary>
    /// The log holds only names, so the scroll amount is kept separately; OnMove does the same with
    /// its direction.
    /// </summary>
    public void OnScroll(PointerEventData d) { LastScroll = d.ScrollDelta; Add("Scroll"); }
    public void OnUpdateSelected(BaseEventData d) => Add("UpdateSelected");
    public void OnSelect(BaseEventData d) => Add("Select");
    public void OnDeselect(BaseEventData d) => Add("Deselect");
    public void OnMove(AxisEventData d) { LastMove = d.MoveDir; Add("Move"); }
    public void OnSubmit(BaseEventData d) => Add("Submit");
    public void OnCancel(BaseEventData d) => Add("Cancel");
}

public class UIEventTests : IDisposable
{
    /// <summary>
    /// Also empties the log, which would otherwise still hold the events of the test before.
    /// </summary>
    public UIEventTests()
    {
        Input.ResetState();
        UIEventRecorder.Log.Clear();
    }

    public void Dispose() => Input.ResetState();

    /// <summary>
    /// Position is relative to the parent's centre: (-200, 0) on an 800x600 canvas is (200, 300) on
    /// screen. The image is what a raycast can hit, and the recorder is what then receives the
    /// events.
    /// </summary>
    private static Image Target(Transform parent, string name, Vector2 position, Vector2 size, bool record = true)
    {
        RectTransform rt = Box(parent, name, position, size);
        Image image = Add<Image>(rt);
        if (record) Add<UIEventRecorder>(rt);
        return image;
    }

    [Fact]
    public void RaycastFindsGraphicsTopmostFirstAndRespectsTargetsGroupsAndSortingOrder()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas low = Canvas("Low", 0);
        Image back = Target(low.Transform, "Back", Vector2.Zero, new Vector2(400, 400));
        Image front = Target(low.Transform, "Front", Vector2.Zero, new Vector2(200, 200));
        Image ignored = Target(low.Transform, "Ignored", Vector2.Zero, new Vector2(300, 300));
        // This box is later in the hierarchy and covers the point tested first, so it would head
        // the results if it were a raycast target.
        ignored.RaycastTarget = false;
        Canvas high = Canvas("High", 5);
        // Covers x 500 to 600 on screen, partly outside the front box, which ends at 500.
        Image overlay = Target(high.Transform, "Overlay", new Vector2(150, 0), new Vector2(100, 100));
        engine.Step();

        var results = new List<RaycastResult>();
        var data = new PointerEventData(es) { Position = new Vector2(400, 300) };
        es.RaycastAll(data, results);
        // Both boxes are centred on the point; the later sibling comes first.
        Assert.Equal(new[] { "Front", "Back" }, results.ConvertAll(r => r.GameObject!.Name));

        data.Position = new Vector2(550, 300); // inside the overlay and the back box
        // The same list is passed again, and the results replace its earlier content rather than
        // adding to it.
        es.RaycastAll(data, results);
        // The higher sorting order puts the overlay's canvas before the whole of the lower one.
        Assert.Equal(new[] { "Overlay", "Back" }, results.ConvertAll(r => r.GameObject!.Name));

        // A group that blocks no raycasts lets the pointer through its subtree; one that does not, stays.
        front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        data.Position = new Vector2(400, 300);
        es.RaycastAll(data, results);
        Assert.Equal(new[] { "Back" }, results.ConvertAll(r => r.GameObject!.Name));

        // Siblings later in the hierarchy are on top: moving the back box last puts it first.
        back.Transform.SetAsLastSibling();
        engine.Step();
        es.RaycastAll(data, results);
        Assert.Equal("Back", results[0].GameObject!.Name);
        // The positions above were given only to RaycastAll, which does not move the event
        // system's own pointer.
        Assert.True(es.IsPointerOverGameObject() == false, "no pointer has moved yet");
    }

    [Fact]
    public void MouseDeliversEnterDownUpClickExitToTheRightHandlers()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas canvas = Canvas();
        Target(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(100, 100));
        Target(canvas.Transform, "B", new Vector2(200, 0), new Vector2(100, 100));
        engine.Step();

        Mouse(engine, 200, 300);              // over A
        Assert.True(es.IsPointerOverGameObject());
        Mouse(engine, 200, 300, left: true);  // press
        Mouse(engine, 200, 300, left: false); // release over A: click
        Mouse(engine, 600, 300);              // to B
        Mouse(engine, 600, 300, left: true);  // press on B
        // The move and the release arrive together, so the log has no drag entries: B is left and
        // A entered first, then B, where the press began, receives the Up.
        Mouse(engine, 200, 300, left: false); // release over A: no click for anyone
        // (400, 50) lies outside both boxes, so the pointer leaves A and enters nothing.
        Mouse(engine, 400, 50);               // nowhere
        Assert.False(es.IsPointerOverGameObject());

        Assert.Equal(new[]
        {
            // The recorder handles drags too, so each press also initialises a potential drag.
            "A:Enter", "A:Down", "A:InitDrag", "A:Up", "A:Click", "A:Exit", "B:Enter", "B:Down", "B:InitDrag",
            "B:Exit", "A:Enter", "B:Up", "A:Exit",
        }, UIEventRecorder.Log);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsOneDownOneUpAndOneClick()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem();
        Canvas canvas = Canvas();
        Target(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(100, 100));
        engine.Step();

        // Pressed and released over A, then moved away, all before one frame: the click is where it was made.
        InputSimulation.MousePosition = new Vector2(200, 300);
        // All four changes are made without a Step between them, so their order has to be
        // preserved for the press and release to be handled at (200, 300) and not at the final
        // position.
        InputSimulation.SetMouseButton(0, true);
        InputSimulation.SetMouseButton(0, false);
        InputSimulation.MousePosition = new Vector2(400, 50);
        engine.Step();
        // The extra frames leave room for an event delivered late or twice to appear in the log.
        engine.Step();
        engine.Step();
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:InitDrag", "A:Up", "A:Click", "A:Exit" }, UIEventRecorder.Log);
    }

    [Fact]
    public void DraggingDeliversPotentialBeginDragDropAndEnd()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas canvas = Canvas();
        Target(canvas.Transform, "Source", new Vector2(-200, 0), new Vector2(100, 100));
        Target(canvas.Transform, "Sink", new Vector2(200, 0), new Vector2(100, 100));
        engine.Step();

        Mouse(engine, 200, 300, left: true);   // press on the source
        // 5 pixels from the press, and the log has no entry for it.
        Mouse(engine, 205, 300);               // below the 10-pixel threshold: no drag yet
        // 40 pixels from the press and still inside the source, which spans x 150 to 250.
        // BeginDrag and the first Drag come in this same frame.
        Mouse(engine, 240, 300);               // past it, still over the source
        Mouse(engine, 600, 300);               // over the sink
        // The source, as the dragged object, gets Up and EndDrag, while the object under the
        // pointer gets Drop between the two. The log shows no Click for a press that became a
        // drag.
        Mouse(engine, 600, 300, left: false);  // drop
        List<string> log = UIEventRecorder.Log;
        Assert.Equal(new[]
        {
            "Source:Enter", "Source:Down", "Source:InitDrag", "Source:BeginDrag", "Source:Drag",
            "Source:Exit", "Sink:Enter", "Source:Drag", "Source:Up", "Sink:Drop", "Source:EndDrag",
        }, log);
    }

    [Fact]
    public void ScrollSelectionAndNavigationReachTheirHandlers()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas canvas = Canvas();
        Image a = Target(canvas.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        Image b = Target(canvas.Transform, "B", new Vector2(300, 0), new Vector2(100, 100));
        engine.Step();

        Mouse(engine, 400, 300);
        // The scroll goes to the object under the pointer, so the mouse is placed over A first.
        InputSimulation.Scroll(new Vector2(0, 2));
        engine.Step();
        Assert.Equal(new Vector2(0, 2), UIEventRecorder.LastScroll);

        es.SetSelectedGameObject(a.SceneObject);
        engine.Step();
        // Changing the selection notifies the old object before the new one, so A:Deselect
        // precedes B:Select.
        es.SetSelectedGameObject(b.SceneObject);
        InputSimulation.SetKey(KeyCode.LeftArrow, true);
        engine.Step();
        // Each key is released as the next is pressed, so each frame brings one new key and one
        // navigation event.
        InputSimulation.SetKey(KeyCode.LeftArrow, false);
        InputSimulation.SetKey(KeyCode.Return, true);
        engine.Step();
        InputSimulation.SetKey(KeyCode.Return, false);
        InputSimulation.SetKey(KeyCode.Escape, true);
        engine.Step();
        Assert.Equal(MoveDirection.Left, UIEventRecorder.LastMove);

        // Enter events come from the pointer resting on A and say nothing about selection or keys,
        // so they are left out of the comparison.
        List<string> log = UIEventRecorder.Log.FindAll(e => !e.EndsWith(":Enter", StringComparison.Ordinal));
        // The selected object gets UpdateSelected in each frame, ahead of the Move, Submit or
        // Cancel of that frame.
        Assert.Equal(new[]
        {
            "A:Scroll", "A:Select", "A:UpdateSelected", "A:Deselect", "B:Select", "B:UpdateSelected", "B:Move",
            "B:UpdateSelected", "B:Submit", "B:UpdateSelected", "B:Cancel",
        }, log);
    }

    [Fact]
    public void DisabledEventSystemDeliversNothing()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas canvas = Canvas();
        Target(canvas.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        engine.Step();
        // Clicks made while the system is disabled are dropped, not queued: after it is enabled
        // again the log starts with the new press and has no Up or Click from the earlier one.
        es.Enabled = false;
        Mouse(engine, 400, 300, left: true);
        Mouse(engine, 400, 300, left: false);
        Assert.Empty(UIEventRecorder.Log);
        es.Enabled = true;
        Mouse(engine, 400, 300, left: true);
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:InitDrag" }, UIEventRecorder.Log);
    }

    [Fact]
    public void AlphaThresholdRejectsTransparentPixels()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        EventSystem es = EventSystem();
        Canvas canvas = Canvas();
        // 2x2 texture: left column transparent, right column opaque.
        byte[] px = { 0, 0, 0, 0, 255, 255, 255, 255, 0, 0, 0, 0, 255, 255, 255, 255 };
        Image image = Target(canvas.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = Sprite(2, 2, Vector4.Zero, px);
        // A hit counts only where the sprite's alpha reaches this value, so the box alone no
        // longer decides.
        image.AlphaHitTestMinimumThreshold = 0.5f;
        engine.Step();
        var results = new List<RaycastResult>();
        // The box spans x 350 to 450 and the columns meet at 400, so 370 falls in the left one and
        // 430 in the right one.
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(370, 300) }, results);
        Assert.Empty(results);
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(430, 300) }, results);
        Assert.Single(results);
    }
}
