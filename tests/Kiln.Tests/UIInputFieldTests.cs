/*
 * Drives a UI input field with simulated mouse, keys and text and checks its text, caret, events
 * and clipboard traffic. Field builds the box and its label on a canvas, then Click, Type and
 * Press feed input through a headless engine frame by frame. The field must be clicked before
 * typing, because text that arrives without focus is dropped. Input and Clipboard are static state
 * shared between tests, so they are reset around each one.
 */
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

/// <summary>The input field driven by the simulated mouse, keys and typed text, frame by frame.</summary>
public class UIInputFieldTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so this runs before each one and no held key or
    /// copied text carries over.
    /// </summary>
    public UIInputFieldTests()
    {
        Input.ResetState();
        Clipboard.SetBackend(null, null);
        Clipboard.Text = string.Empty;
    }

    /// <summary>
    /// Runs even when an assertion fails halfway, so a key a test still held down is not left for
    /// the next one.
    /// </summary>
    public void Dispose() => Input.ResetState();

    /// <summary>
    /// Returns an unfocused, empty field centred on the canvas. The closing step runs a frame on
    /// the finished hierarchy, so the first Click meets a field that is already laid out.
    /// </summary>
    private static InputField Field(HeadlessEngine engine, InputField.ContentType type = InputField.ContentType.Standard)
    {
        EventSystem();
        RectTransform rt = Box(Canvas().Transform, "Field", Vector2.Zero, new Vector2(300, 40));
        Add<Image>(rt);
        InputField field = Add<InputField>(rt);
        field.Content = type;
        RectTransform label = Box(rt, "Text", Vector2.Zero, new Vector2(280, 30));
        field.TextComponent = Add<Text>(label);
        field.TextComponent.Alignment = TextAnchor.MiddleLeft;
        engine.Step();
        return field;
    }

    /// <summary>
    /// Press and release go in as two separate mouse updates. The default point has to be the
    /// middle of the screen, since that is where Field centres its box.
    /// </summary>
    private static void Click(HeadlessEngine engine, float x = 640, float y = 360)
    {
        Mouse(engine, x, y, left: true);
        Mouse(engine, x, y, left: false);
    }

    /// <summary>
    /// The whole string arrives in a single frame, so the field reports it as one change however
    /// long it is.
    /// </summary>
    private static void Type(HeadlessEngine engine, string text)
    {
        InputSimulation.Type(text);
        engine.Step();
    }

    /// <summary>
    /// The keys go down together in one frame, which makes LeftControl with C a chord. The second
    /// step lets the release be seen, so pressing the same key again counts as a new press. Only
    /// the listed keys are released; a Shift set beforehand stays down.
    /// </summary>
    private static void Press(HeadlessEngine engine, params KeyCode[] keys)
    {
        foreach (KeyCode k in keys) InputSimulation.SetKey(k, true);
        engine.Step();
        foreach (KeyCode k in keys) InputSimulation.SetKey(k, false);
        engine.Step();
    }

    [Fact]
    public void Typing_EditingAndCaretMoves_ChangeTheTextWhereTheCaretIs()
    {
        using var engine = HeadlessEngine.Start();
        InputField field = Field(engine);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Type(engine, "ignored");
        Assert.Equal("", field.text);
        Click(engine);
        Assert.True(field.IsFocused);
        Type(engine, "héllo 你好");
        Assert.Equal("héllo 你好", field.text);
        Assert.Equal("héllo 你好", field.TextComponent!.text);
        Press(engine, KeyCode.Backspace);
        Assert.Equal("héllo 你", field.text);
        Press(engine, KeyCode.Home);
        // The caret is now at index 1, so X lands after the h and the caret moves to 2. Delete
        // then removes the é that follows it.
        Press(engine, KeyCode.RightArrow);
        Type(engine, "X");
        Assert.Equal("hXéllo 你", field.text);
        Press(engine, KeyCode.Delete);
        Assert.Equal("hXllo 你", field.text);
        Press(engine, KeyCode.End);
        Type(engine, "😀");
        Press(engine, KeyCode.LeftArrow);   // over the whole surrogate pair
        // The text is 9 UTF-16 units long and the emoji takes two of them, so one step left goes
        // from 9 to 7.
        Assert.Equal(field.text.Length - 2, field.CaretPosition);
        // One change per edit: the typed text of a frame, a backspace, an insert, a delete, the emoji.
        Assert.Equal(new[] { "héllo 你好", "héllo 你", "hXéllo 你", "hXllo 你", "hXllo 你😀" }, changes);
    }

    [Fact]
    public void SelectionCopyCutAndPaste_GoThroughTheClipboard()
    {
        using var engine = HeadlessEngine.Start();
        InputField field = Field(engine);
        Click(engine);
        Type(engine, "abcdef");
        // Shift+Left twice selects "ef".
        InputSimulation.SetKey(KeyCode.LeftShift, true);
        // Shift is still down, so the caret's move from 6 to 4 extends a selection instead of just
        // moving.
        Press(engine, KeyCode.LeftArrow);
        Press(engine, KeyCode.LeftArrow);
        InputSimulation.SetKey(KeyCode.LeftShift, false);
        Assert.Equal("ef", field.SelectedText);
        Press(engine, KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("ef", Clipboard.Text);
        // Home without Shift drops the selection and puts the caret at 0; otherwise the paste
        // would replace "ef" instead of inserting before "abcdef".
        Press(engine, KeyCode.Home);
        Press(engine, KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("efabcdef", field.text);
        Press(engine, KeyCode.LeftControl, KeyCode.A);
        Press(engine, KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("", field.text);
        Assert.Equal("efabcdef", Clipboard.Text);
        // Typing replaces a selection.
        Type(engine, "one two");
        InputSimulation.SetKey(KeyCode.LeftShift, true);
        Press(engine, KeyCode.Home);
        InputSimulation.SetKey(KeyCode.LeftShift, false);
        Type(engine, "三");
        Assert.Equal("三", field.text);
    }

    [Fact]
    public void ReturnSubmitsAndEndsTheEdit_EscapeRestoresTheTextBeforeEditing()
    {
        using var engine = HeadlessEngine.Start();
        InputField field = Field(engine);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        Click(engine);
        Type(engine, "name");
        // Return raises OnSubmit and OnEndEdit, both with the final text, and takes the focus
        // away.
        Press(engine, KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "name" }, submitted);
        Assert.Equal(new[] { "name" }, ended);
        Click(engine);
        Type(engine, "less");
        // Escape still raises OnEndEdit, with the restored text, but not OnSubmit. That is why
        // only the second list grows.
        Press(engine, KeyCode.Escape);
        Assert.Equal("name", field.text);
        Assert.Equal(new[] { "name" }, submitted);
        Assert.Equal(new[] { "name", "name" }, ended);
        // Clicking elsewhere ends the edit too.
        Click(engine);
        // The point (10, 10) lies outside the field, so losing focus raises the third OnEndEdit.
        Click(engine, 10, 10);
        Assert.False(field.IsFocused);
        Assert.Equal(3, ended.Count);
    }

    /// <summary>
    /// Columns are the content type, the typed text, the text kept and the text shown. For
    /// IntegerNumber, "-12a3-4" loses the letter and the second minus, giving "-1234". Name
    /// capitalises words, collapses the double space and drops the digit. Pin and Password keep the
    /// real text and show one asterisk per character.
    /// </summary>
    public static TheoryData<InputField.ContentType, string, string, string> Contents => new()
    {
        { InputField.ContentType.IntegerNumber, "-12a3-4", "-1234", "-1234" },
        { InputField.ContentType.DecimalNumber, "1.2.3x", "1.23", "1.23" },
        { InputField.ContentType.Pin, "12ab34", "1234", "****" },
        { InputField.ContentType.Password, "pa ss字", "pa ss字", "******" },
        { InputField.ContentType.Alphanumeric, "ab-12 你", "ab12", "ab12" },
        { InputField.ContentType.EmailAddress, "a@b@c.d 邮", "a@bc.d", "a@bc.d" },
        { InputField.ContentType.Name, "john  smith7", "John Smith", "John Smith" },
        { InputField.ContentType.Standard, "any 字 9\n", "any 字 9", "any 字 9" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void ContentTypes_FilterWhatIsTypedAndMaskWhatShows(InputField.ContentType type, string typed, string kept, string shown)
    {
        using var engine = HeadlessEngine.Start();
        InputField field = Field(engine, type);
        Click(engine);
        Type(engine, typed);
        Assert.Equal(kept, field.text);
        Assert.Equal(shown, field.TextComponent!.text);
    }

    [Fact]
    public void CharacterLimit_AndPasswordsAreNotCopied()
    {
        using var engine = HeadlessEngine.Start();
        InputField field = Field(engine, InputField.ContentType.Password);
        // The limit cuts "secret" to five characters when typed and, further down, cuts text
        // assigned from code as well.
        field.CharacterLimit = 5;
        Click(engine);
        Type(engine, "secret");
        Assert.Equal("secre", field.text);
        Press(engine, KeyCode.LeftControl, KeyCode.A);
        Press(engine, KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("", Clipboard.Text);
        field.text = "1234567";
        Assert.Equal("12345", field.text);
    }

    [Fact]
    public void CaretAndSelectionImages_FollowTheCaret()
    {
        using var engine = HeadlessEngine.Start();
        InputField field = Field(engine);
        Click(engine);
        Type(engine, "abc");
        // The caret and selection images are looked up by name beside the label, after the click
        // has focused the field. Renaming or moving them breaks this test.
        Transform parent = field.TextComponent!.Transform.Parent!;
        Image caret = parent.Find("Caret")!.SceneObject.GetComponent<Image>()!;
        Image selection = parent.Find("Selection")!.SceneObject.GetComponent<Image>()!;
        float atEnd = caret.Transform.Position.X;
        Press(engine, KeyCode.LeftArrow);
        Assert.True(caret.Transform.Position.X < atEnd);
        InputSimulation.SetKey(KeyCode.LeftShift, true);
        // With Shift held the caret goes from 2 to 0, leaving "ab" selected. The selection image
        // then shows in place of the caret.
        Press(engine, KeyCode.Home);
        Assert.True(selection.Enabled);
        Assert.False(caret.Enabled);
        Assert.True(((RectTransform)selection.Transform).SizeDelta.X > 0f);
        InputSimulation.SetKey(KeyCode.LeftShift, false);
        Press(engine, KeyCode.Return);
        Assert.False(caret.Enabled);
        Assert.False(selection.Enabled);
    }

    [Fact]
    public void HeldBackspace_RepeatsAfterItsDelay()
    {
        using var engine = HeadlessEngine.Start(0.02f);
        InputField field = Field(engine);
        Click(engine);
        Type(engine, "0123456789");
        // Set directly because Press would release the key after one frame and nothing would
        // repeat.
        InputSimulation.SetKey(KeyCode.Backspace, true);
        engine.Step(20);   // 0.4 s: the press itself, no repeat yet
        Assert.Equal("012345678", field.text);
        engine.Step(15);   // to 0.7 s: repeats from 0.5 s on, every 0.05 s
        int left = field.text.Length;
        // Repeats at 0.5, 0.55, 0.6, 0.65 and perhaps 0.7 s leave 4 or 5 of the 9 characters. The
        // range allows one more either way for rounding of the summed frame times.
        Assert.InRange(left, 3, 6);
        InputSimulation.SetKey(KeyCode.Backspace, false);
        // These 0.2 s would hold several more repeats if the release were not noticed.
        engine.Step(10);
        Assert.Equal(left, field.text.Length);
    }
}
