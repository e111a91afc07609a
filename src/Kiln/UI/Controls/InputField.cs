/*
 * Edits one string from polled keys and pointer events, and shows it through a label, a
 * placeholder and two images. ActivateInputField opens an edit and DeactivateInputField closes it;
 * in between, Update reads the keys each frame, applies them and redraws through UpdateLabel.
 * Typed, pasted and assigned text passes through Insert, which asks Accepts about each text
 * element. mCaret and mAnchor are UTF-16 indices into mText that enclose the selection, empty when
 * they are equal. Password and Pin text can differ in length from what is displayed, so positions
 * on screen are converted by TextToDisplay and DisplayToText.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kiln.UI;

/// <summary>
/// A text entry: click (or select) to edit, type (any script, CJK included, as the window delivers the typed
/// characters), move the caret with the arrows, Home and End, select with Shift or by dragging, copy, cut and
/// paste with Ctrl+C, X and V, delete with Backspace and Delete. Return submits (raising
/// <see cref="OnSubmit"/> and <see cref="OnEndEdit"/>), Escape cancels back to the text before editing,
/// leaving the field ends the edit. <see cref="ContentType"/> filters what may be typed and how it shows.
/// The caret and the selection are drawn by two images made under the text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 1,
        DecimalNumber = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
        Password = 6,
        Pin = 7,
    }

    /// <summary>
    /// Return inserts a line break in MultiLineNewline only, where Ctrl+Return submits. The other
    /// two submit on Return, and Accepts drops line breaks pasted into them.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public Text? TextComponent;
    public Graphic? Placeholder;
    public ContentType Content = ContentType.Standard;
    public LineType Lines = LineType.SingleLine;
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;
    public char AsteriskChar = '*';
    /// <summary>
    /// Full on-off cycles per second: 0.85 shows the caret for about 0.59 s and hides it for as
    /// long. Zero or less keeps it on.
    /// </summary>
    public float CaretBlinkRate = 0.85f;
    public float CaretWidth = 2f;
    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor = new(0.66f, 0.8f, 1f, 0.75f);

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    [SerializeField] private string mText = string.Empty;
    private string mOriginal = string.Empty;
    /// <summary>
    /// The moving and the fixed end of the selection. Either may be the larger, hence the minimum
    /// and absolute difference where they are used. Code that shortens mText must bring both back
    /// within its length, since Substring, Remove and Insert throw beyond it.
    /// </summary>
    private int mCaret, mAnchor;
    private bool mFocused;
    private float mBlinkStart;
    private Image? mCaretImage, mSelectionImage;
    /// <summary>
    /// One key repeats at a time, the last that Pressed saw go down; mRepeatAt is the unscaled time
    /// its next repeat is due.
    /// </summary>
    private KeyCode mRepeatKey;
    private float mRepeatAt;

    /// <summary>Seconds a held editing key (Backspace, Delete, the arrows) waits before it repeats, and between repeats.</summary>
    public const float REPEAT_DELAY = 0.5f, REPEAT_INTERVAL = 0.05f;

    public string text
    {
        get => mText;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public bool IsFocused => mFocused;

    /// <summary>Caret index in the text (between characters, 0 to the text length).</summary>
    public int CaretPosition
    {
        get => mCaret;
        // Moves both ends, so a selection collapses; the two setters below move one end each and
        // so can create one. The images follow at the next UpdateLabel.
        set { mCaret = mAnchor = ClampIndex(value); ResetBlink(); }
    }

    public int SelectionAnchorPosition { get => mAnchor; set => mAnchor = ClampIndex(value); }

    public int SelectionFocusPosition { get => mCaret; set => mCaret = ClampIndex(value); }

    public string SelectedText => mCaret == mAnchor ? string.Empty : mText.Substring(Math.Min(mCaret, mAnchor), Math.Abs(mCaret - mAnchor));

    public bool IsMultiLine => Lines != LineType.SingleLine;

    public override void Start() => UpdateLabel();

    public override void OnDisable()
    {
        if (mFocused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing: the caret goes to the end of the text.</summary>
    public void ActivateInputField()
    {
        if (mFocused || !IsActiveAndEnabled || !IsInteractable()) return;
        // Set before the event system is told, so that if selecting the object leads back here,
        // the guard above returns and the edit does not start twice.
        mFocused = true;
        mOriginal = mText;
        mCaret = mAnchor = mText.Length;
        ResetBlink();
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != SceneObject) es.SetSelectedGameObject(SceneObject);
        UpdateLabel();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!mFocused) return;
        // Cleared first, so that UpdateLabel hides the caret and an OnEndEdit handler that
        // disables or deselects the field does not raise the event again.
        mFocused = false;
        mAnchor = mCaret;
        UpdateLabel();
        OnEndEdit.Invoke(mText);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Read before activation, which puts the caret at the end of the text: the click that
        // opens the edit must not extend a selection from there, even with Shift held.
        bool was = mFocused;
        ActivateInputField();
        if (!mFocused) return;
        int index = IndexAt(eventData.Position);
        if (!was || !Input.GetKey(KeyCode.LeftShift)) mAnchor = index;
        mCaret = index;
        ResetBlink();
        UpdateLabel();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
        // Starts from where the button went down, as the pointer may have moved on before the drag
        // began.
        if (mFocused) mCaret = mAnchor = IndexAt(eventData.PressPosition);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!mFocused || eventData.Button != PointerEventData.InputButton.Left) return;
        mCaret = IndexAt(eventData.Position);
        UpdateLabel();
    }

    /// <summary>
    /// Implemented explicitly because the name OnSubmit belongs to the event. It only opens an
    /// edit; submitting the text is done by Update on Return.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!mFocused) ActivateInputField();
    }

    public override void Update()
    {
        if (!mFocused)
        {
            if (mCaretImage != null && mCaretImage.Enabled) UpdateLabel();
            return;
        }
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { mAnchor = 0; mCaret = mText.Length; }
        if (ctrl && Input.GetKeyDown(KeyCode.C)) Copy();
        if (ctrl && Input.GetKeyDown(KeyCode.X)) { Copy(); DeleteSelection(); Changed(); }
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Insert(Clipboard.Text);
        if (Pressed(KeyCode.Backspace)) Erase(backwards: true);
        if (Pressed(KeyCode.Delete)) Erase(backwards: false);
        if (Pressed(KeyCode.LeftArrow)) Move(StepLeft(mCaret), shift);
        if (Pressed(KeyCode.RightArrow)) Move(StepRight(mCaret), shift);
        if (Input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) Move(mText.Length, shift);
        if (!ctrl && Input.InputString.Length > 0) Insert(Input.InputString);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (Lines == LineType.MultiLineNewline && !ctrl) Insert("\n");
            else
            {
                OnSubmit.Invoke(mText);
                DeactivateInputField();
                return;
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Has to precede DeactivateInputField, so that OnEndEdit receives the restored text.
            SetText(mOriginal, notify: true);
            DeactivateInputField();
            return;
        }
        // Move only changes indices; this call brings them to the screen and, run every focused
        // frame, makes the caret blink.
        UpdateLabel();
    }

    /// <summary>Whether <paramref name="key"/> went down this frame, or is held and due to repeat (real time).</summary>
    private bool Pressed(KeyCode key)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            // A new key takes the repeat over from one still held. A key pressed at 10.0 s counts
            // then, next in the first frame from 10.5 s on, and after that at least 0.05 s apart,
            // at most once per frame.
            mRepeatKey = key;
            mRepeatAt = now + REPEAT_DELAY;
            return true;
        }
        if (key != mRepeatKey || !Input.GetKey(key) || now < mRepeatAt) return false;
        mRepeatAt = now + REPEAT_INTERVAL;
        return true;
    }

    private void Copy()
    {
        // A password is never copied out in the clear.
        if (Content is ContentType.Password or ContentType.Pin || mCaret == mAnchor) return;
        Clipboard.Text = SelectedText;
    }

    private void Move(int index, bool extend)
    {
        mCaret = ClampIndex(index);
        if (!extend) mAnchor = mCaret;
        ResetBlink();
    }

    /// <summary>
    /// A selection is removed whole in either direction; otherwise one step goes, a surrogate pair
    /// counting as one. With nothing to remove, as for Backspace at index 0, it returns before
    /// Changed and no event is raised.
    /// </summary>
    private void Erase(bool backwards)
    {
        if (mCaret != mAnchor) DeleteSelection();
        else if (backwards && mCaret > 0)
        {
            int from = StepLeft(mCaret);
            mText = mText.Remove(from, mCaret - from);
            mCaret = mAnchor = from;
        }
        else if (!backwards && mCaret < mText.Length) mText = mText.Remove(mCaret, StepRight(mCaret) - mCaret);
        else return;
        Changed();
    }

    private void DeleteSelection()
    {
        if (mCaret == mAnchor) return;
        int start = Math.Min(mCaret, mAnchor);
        mText = mText.Remove(start, Math.Abs(mCaret - mAnchor));
        mCaret = mAnchor = start;
    }

    /// <summary>Types <paramref name="input"/> at the caret (over the selection), keeping only what the content type and the limit accept.</summary>
    public void Insert(string input)
    {
        if (string.IsNullOrEmpty(input)) return;
        DeleteSelection();
        var sb = new StringBuilder();
        TextElementEnumerator elements = StringInfo.GetTextElementEnumerator(input);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            // Lengths are in UTF-16 units, and an element is taken whole or not at all. With a
            // limit of 5 and the text "abc", pasting "xyz" takes x (4) and y (5), then stops at z
            // (6).
            if (CharacterLimit > 0 && mText.Length + sb.Length + element.Length > CharacterLimit) break;
            // Includes what this call has already accepted, so a paste is filtered like single
            // keys: "1.2.3" in an empty decimal field becomes "1.23", because the second point
            // finds the first in before.
            string before = mText[..mCaret] + sb;
            if (Accepts(element, before, mText[mCaret..])) sb.Append(Content == ContentType.Name ? NameCase(element, before) : element);
        }
        if (sb.Length == 0) return;
        mText = mText.Insert(mCaret, sb.ToString());
        mCaret = mAnchor = mCaret + sb.Length;
        Changed();
    }

    private bool Accepts(string element, string before, string after)
    {
        char c = element[0];
        // Tested ahead of IsControl, which would refuse every line break. "\r\n" arrives as one
        // element and is kept whole; a lone "\r" is refused whatever the line type.
        if (element == "\n" || element == "\r\n" || element == "\r") return Lines == LineType.MultiLineNewline && element != "\r";
        if (char.IsControl(c)) return false;
        bool ascii = element.Length == 1 && c < 128;
        switch (Content)
        {
            case ContentType.IntegerNumber:
                return ascii && (char.IsDigit(c) || (c == '-' && before.Length == 0 && !after.Contains('-')));
            case ContentType.DecimalNumber:
                return ascii && (char.IsDigit(c) || (c == '-' && before.Length == 0 && !after.Contains('-'))
                                 || (c == '.' && !before.Contains('.') && !after.Contains('.')));
            case ContentType.Pin:
                return ascii && char.IsDigit(c);
            case ContentType.Alphanumeric:
                return ascii && char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || (c == ' ' && before.Length > 0 && !before.EndsWith(' ')) || (c == '\'' && before.Length > 0);
            case ContentType.EmailAddress:
                if (!ascii) return false;
                if (c == '@') return !before.Contains('@') && !after.Contains('@');
                return char.IsLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c);
            default:
                return true;
        }
    }

    /// <summary>
    /// Capitalises at the start and after a space: "ann lee" typed into an empty field becomes "Ann
    /// Lee".
    /// </summary>
    private static string NameCase(string element, string before)
        => before.Length == 0 || before.EndsWith(' ') ? element.ToUpperInvariant() : element;

    /// <summary>
    /// The label is refreshed before the event, so a handler finds the new text already showing.
    /// </summary>
    private void Changed()
    {
        ResetBlink();
        UpdateLabel();
        OnValueChanged.Invoke(mText);
    }

    private void SetText(string value, bool notify)
    {
        // Text set from code passes the same filter as typed text.
        string old = mText;
        // Emptied so that Insert has no old text or selection to merge with, and the limit and
        // filter judge the new value alone.
        mText = string.Empty;
        mCaret = mAnchor = 0;
        Insert(value);
        mCaret = mAnchor = ClampIndex(mCaret);
        UpdateLabel();
        // Insert has raised the event itself if it accepted anything, which leaves the case of the
        // text becoming empty. "abc" set to "" raises it here; "" set to "" does not.
        if (notify && mText != old && mText.Length == 0) OnValueChanged.Invoke(mText);
    }

    private int ClampIndex(int index) => Math.Clamp(index, 0, mText.Length);

    /// <summary>
    /// Crosses a surrogate pair in one step, so as not to stop between its halves. In a letter
    /// followed by a pair (length 3), 3 goes to 1, and StepRight takes 1 back to 3.
    /// </summary>
    private int StepLeft(int index)
    {
        if (index <= 0) return 0;
        return index >= 2 && char.IsLowSurrogate(mText[index - 1]) && char.IsHighSurrogate(mText[index - 2]) ? index - 2 : index - 1;
    }

    private int StepRight(int index)
    {
        if (index >= mText.Length) return mText.Length;
        return index + 1 < mText.Length && char.IsHighSurrogate(mText[index]) && char.IsLowSurrogate(mText[index + 1]) ? index + 2 : index + 1;
    }

    private void ResetBlink() => mBlinkStart = Time.UnscaledTime;

    /// <summary>What the label shows: the text, or one mask character per character of a password.</summary>
    public string DisplayText => Content is ContentType.Password or ContentType.Pin ? new string(AsteriskChar, new StringInfo(mText).LengthInTextElements) : mText;

    private void UpdateLabel()
    {
        if (TextComponent != null)
        {
            // Typed markup must show as written, and the laid-out characters must match
            // DisplayText for caret indices to fit.
            TextComponent.SupportRichText = false;
            TextComponent.text = DisplayText;
        }
        if (Placeholder != null) Placeholder.Enabled = mText.Length == 0 && !mFocused;
        UpdateCaret();
    }

    /// <summary>Index of the character boundary nearest to a screen point.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent == null) return mText.Length;
        Vector2 local = TextComponent.ScreenToLocal(screenPoint);
        IList<UICharInfo> chars = Layout(out _);
        int count = Math.Min(chars.Count, DisplayLength());
        if (count == 0) return 0;
        int best = count;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= count; i++)
        {
            Vector2 p = CaretPoint(chars, i, count);
            // A boundary more than a font size above or below the point gets 10000 added, so one
            // on the pointer's line beats a horizontally closer one on another line. On a tie the
            // strict comparison keeps the lower index.
            float d = MathF.Abs(p.X - local.X) + (MathF.Abs(p.Y - local.Y) > TextComponent.FontSize ? 10000f : 0f);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return DisplayToText(best);
    }

    private int DisplayLength() => DisplayText.Length;

    /// <summary>
    /// There are count + 1 boundaries for count characters, the last being the right edge of the
    /// last character. count must be at least 1, so both callers deal with an empty layout first.
    /// </summary>
    private static Vector2 CaretPoint(IList<UICharInfo> chars, int i, int count)
    {
        if (i < count) return chars[i].CursorPos;
        UICharInfo last = chars[count - 1];
        return last.CursorPos + new Vector2(last.CharWidth, 0f);
    }

    private IList<UICharInfo> Layout(out IList<UILineInfo> lines)
    {
        Text label = TextComponent!;
        TextGenerator generator = label.CachedTextGenerator;
        // The value is discarded; the read is there for what the getter does, and must stay ahead
        // of taking Lines and Characters.
        _ = label.Vertices;
        lines = generator.Lines;
        return generator.Characters;
    }

    // Password masks show one character per text element; map between the two index spaces.
    private int TextToDisplay(int index) => Content is ContentType.Password or ContentType.Pin ? new StringInfo(mText[..index]).LengthInTextElements : index;

    /// <summary>
    /// Adds up the lengths of whole text elements. For a surrogate pair followed by "b" (length 3,
    /// shown as two mask characters), display index 1 gives text index 2.
    /// </summary>
    private int DisplayToText(int index)
    {
        if (Content is not (ContentType.Password or ContentType.Pin)) return Math.Min(index, mText.Length);
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(mText);
        int n = 0, pos = 0;
        while (n < index && e.MoveNext()) { pos += e.GetTextElement().Length; n++; }
        return pos;
    }

    private void UpdateCaret()
    {
        if (TextComponent == null) return;
        bool show = mFocused && IsActiveAndEnabled;
        if (!show)
        {
            if (mCaretImage != null) mCaretImage.Enabled = false;
            if (mSelectionImage != null) mSelectionImage.Enabled = false;
            return;
        }
        EnsureCaretImages();
        IList<UICharInfo> chars = Layout(out IList<UILineInfo> lines);
        int count = Math.Min(chars.Count, DisplayLength());
        float height = lines.Count > 0 ? lines[0].Height : TextComponent.FontSize;
        Vector2 caret = count > 0 ? CaretPoint(chars, TextToDisplay(mCaret), count) : EmptyCaretPoint(height);
        // The remainder runs from 0 to 2 once per cycle, and the lower half is on. ResetBlink
        // restarts it, so the caret is visible right after a key or click.
        bool blinkOn = CaretBlinkRate <= 0f || ((Time.UnscaledTime - mBlinkStart) * CaretBlinkRate * 2f % 2f) < 1f;
        Place(mCaretImage!, new Rect(caret.X - CaretWidth / 2f, caret.Y - height, CaretWidth, height), CaretColor);
        mCaretImage!.Enabled = blinkOn && mCaret == mAnchor;
        if (mCaret != mAnchor && count > 0)
        {
            Vector2 a = CaretPoint(chars, TextToDisplay(Math.Min(mCaret, mAnchor)), count);
            Vector2 b = CaretPoint(chars, TextToDisplay(Math.Max(mCaret, mAnchor)), count);
            Place(mSelectionImage!, new Rect(a.X, a.Y - height, MathF.Max(0f, b.X - a.X), height), SelectionColor);
            mSelectionImage!.Enabled = true;
        }
        else mSelectionImage!.Enabled = false;
    }

    private Vector2 EmptyCaretPoint(float height)
    {
        Rect r = TextComponent!.RectTransform.Rect;
        float x = TextComponent.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Center.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax,
            _ => r.XMin,
        };
        // Yields the top of the caret, since UpdateCaret subtracts the height. In a rectangle from
        // 0 to 30 with height 20, middle alignment gives 25, so the caret spans 5 to 25.
        float y = TextComponent.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.YMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.YMin + height,
            _ => r.Center.Y + height / 2f,
        };
        return new Vector2(x, y);
    }

    /// <summary>The caret and selection images: siblings drawn just under and over the label.</summary>
    private void EnsureCaretImages()
    {
        if (mCaretImage != null && !mCaretImage.IsDestroyed) return;
        Transform label = TextComponent!.Transform;
        // The order matters: the selection takes the label's index and pushes the label up, so the
        // index is read again for the caret. A label at 2 ends at 3, between the selection at 2
        // and the caret at 4.
        mSelectionImage = MakeImage("Selection", label, label.GetSiblingIndex());
        mCaretImage = MakeImage("Caret", label, label.GetSiblingIndex() + 1);
    }

    private static Image MakeImage(string name, Transform label, int sibling)
    {
        var so = new SceneObject(name, typeof(RectTransform));
        so.Transform.SetParent(label.Parent, false);
        so.Transform.SetSiblingIndex(sibling);
        Image image = so.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private void Place(Image image, Rect localRect, Color color)
    {
        // The rectangle is in the label's space; the images sit beside the label under the same parent.
        var rt = image.RectTransform;
        RectTransform label = TextComponent!.RectTransform;
        // Only the centre is converted, through world space, which is why the pivot below has to
        // be the middle of the image.
        Vector3 world = label.TransformPoint(new Vector3(localRect.Center, 0f));
        Vector3 local = rt.Parent != null ? rt.Parent.InverseTransformPoint(world) : world;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = localRect.Size;
        rt.LocalPosition = local;
        image.Color = color;
    }
}
