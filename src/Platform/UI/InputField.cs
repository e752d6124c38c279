/*
 * Edits a single line of text and draws its caret and selection. The text, caret and anchor are
 * kept as logical UTF-16 indices, while Refresh derives the display string, the maps between
 * logical and display order and the glyph edges used by hit testing and drawing. Keys read in
 * Update and pointer events change the text through Insert or SetText and the caret mostly through
 * MoveTo. Code that reads the display data calls Refresh first, because edits to the text make it
 * stale. Rebuild sets the sideways scroll, and DrawOverlay then adds the selection and caret
 * rectangles.
 */
using System.Numerics;
using System.Text;
using LastBase.Platform.Text;

namespace LastBase.Platform.UI;

/// <summary>
/// A one-line text box. Clicking it starts editing (the caret goes where the pointer is, dragging selects);
/// typed text of any script is inserted at the caret, Persian included; the text is kept in logical order and
/// shown shaped in display order, right to left where it is Persian. Keys: Backspace and Delete (held: repeat),
/// arrows (with Shift: select; with Ctrl: by word; they move on screen, so Left goes forward in a right-to-left
/// line), Ctrl+Backspace / Ctrl+Delete (a word), Home, End,
/// Ctrl+A / C / X / V, Enter (ends editing), Escape (ends editing and restores the text it started with) and Tab
/// (Shift+Tab) to go on to the next (previous) input field of the same interface.
/// </summary>
public class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IOverlayDrawer, ICanvasElement
{
    /// <summary>
    /// The type decides which characters Filter lets in. Password filters like Standard, but
    /// Refresh masks it and Update refuses to copy or cut it.
    /// </summary>
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Longest text in characters; 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    /// <summary>
    /// Blocks typing, deleting, cutting and pasting and hides the caret; selecting, copying and
    /// assigning from code still work.
    /// </summary>
    public bool readOnly;
    public Color caretColor = new(0.9f, 0.9f, 0.95f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.55f);
    public float caretWidth = 2f;
    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 0.85f;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    string textValue = "";
    string originalText = "";
    /// <summary>
    /// Both are gaps between characters, from 0 to the text's length. The selection lies between
    /// them in either order, and equal values mean that nothing is selected.
    /// </summary>
    int caret, anchor;
    bool focused;
    float blinkStart;
    float scroll;
    KeyCode repeatKey;
    float repeatAt;
    // Keys of the frame in which editing began belong to whatever began it (Tab from the field before).
    int focusFrame = -1;

    // Display form of the text and where each logical character is drawn.
    string shownFor = "\u0001";
    string display = "";
    int[] displayOf = [];   // logical index -> display index
    /// <summary>
    /// The inverse of displayOf: displayOf[logicalAt[p]] == p. Refresh must fill both together.
    /// </summary>
    int[] logicalAt = [];   // display index -> logical index
    bool[] rtlAt = [];      // by logical index
    /// <summary>
    /// Has one entry more than the display string, so glyph p spans prefix[p] to prefix[p + 1] and
    /// the last entry is the full width.
    /// </summary>
    float[] prefix = [0];   // width of the display string up to each display index
    bool lineRtl;

    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => focused;

    public int caretPosition
    {
        get => caret;
        // Collapses the selection as well, while the two selection properties below move one end
        // and leave the other.
        set { caret = anchor = Math.Clamp(value, 0, textValue.Length); blinkStart = Now; }
    }

    public int selectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, textValue.Length); }
    public int selectionFocusPosition { get => caret; set => caret = Math.Clamp(value, 0, textValue.Length); }

    /// <summary>
    /// Unscaled time keeps the caret blinking and held keys repeating when game time is slowed or
    /// stopped.
    /// </summary>
    static float Now => Engine.Current?.Time.unscaledTime ?? 0f;

    public override void Awake()
    {
        base.Awake();
        // Rebuild shifts long text past the field's edges, so the field needs a mask; one that is
        // already there is kept.
        if (gameObject.GetComponent<RectMask2D>() is null) gameObject.AddComponent<RectMask2D>();
        if (textComponent is not null) Configure(textComponent);
    }

    static void Configure(Text t)
    {
        // Markup must stay off so that each typed character is shown as itself and the glyph
        // positions match the text; wrapping would break the one-line geometry.
        t.richText = false;
        t.wrap = false;
    }

    void SetText(string? value, bool notify)
    {
        // Null counts as empty text. The filter runs before the limit, so characters it drops
        // don't use up any of the limit.
        value = Filter(value ?? "", int.MaxValue);
        if (characterLimit > 0 && value.Length > characterLimit) value = Cut(value, characterLimit);
        if (value == textValue) return;
        textValue = value;
        // The caret stays where it was unless the new text is too short: at 5, with a new text of
        // 3 characters, it goes to 3.
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(textValue);
    }

    static string Cut(string s, int length)
    {
        // A cut between the halves of a surrogate pair would leave half a character, so the pair
        // is dropped whole and the result is one shorter.
        if (length > 0 && length < s.Length && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }

    // Keeps what the content type allows, inserting at most `room` characters.
    string Filter(string input, int room, int at = 0, string? context = null)
    {
        // `at` is where the result will go in `context`, the text around it. A minus passes only
        // at the very start and only if the context has none: with "12" in the field, "-" is
        // accepted at 0 and dropped at 1. A second point is dropped too, so "1.2.3" typed into an
        // empty decimal field gives "1.23".
        var sb = new StringBuilder(input.Length);
        context ??= "";
        for (var i = 0; i < input.Length && sb.Length < room; i++)
        {
            var c = input[i];
            if (char.IsHighSurrogate(c))
            {
                // A pair needs two places: with one place left it is dropped whole.
                if (i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]) && contentType is ContentType.Standard or ContentType.Password && sb.Length + 2 <= room)
                {
                    sb.Append(c).Append(input[i + 1]);
                }
                // Steps over the low half, which has been handled together with the high one.
                i++;
                continue;
            }
            if (char.IsControl(c) || char.IsLowSurrogate(c)) continue;
            var ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && at + sb.Length == 0 && !context.Contains('-')),
                ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && at + sb.Length == 0 && !context.Contains('-'))
                                             || (c == '.' && !context.Contains('.') && !sb.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsLetterOrDigit(c),
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    // Editing ---------------------------------------------------------------------------------------------------

    public void ActivateInputField()
    {
        // A second call while editing must not replace originalText, or Escape would restore a
        // half-edited text.
        if (focused) return;
        focused = true;
        focusFrame = Engine.Current?.Time.frameCount ?? -1;
        originalText = textValue;
        caret = anchor = textValue.Length;
        blinkStart = Now;
        repeatKey = KeyCode.None;
    }

    public void DeactivateInputField()
    {
        // Lets onEndEdit fire once per edit, although deselecting, disabling and Deselect can all
        // lead here.
        if (!focused) return;
        // Cleared before the event, so a handler that calls back into this method returns at once.
        focused = false;
        anchor = caret;
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void Update()
    {
        base.Update();
        if (!focused) return;
        // The field may lose its interactability while it is being edited; editing then ends with
        // the text as it stands.
        if (!IsInteractable()) { Deselect(); return; }
        // Without this, the Tab that moved focus here could be seen again by this field and move
        // focus on once more.
        if (focusFrame == Time.frameCount) return;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

        // Letters typed in the same frame as Enter or Tab came before it: they are kept before editing ends.
        var typedFirst = !ctrl && !readOnly && Input.inputString.Length > 0;
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (typedFirst) Insert(Input.inputString);
            Deselect();
            return;
        }
        // With no other usable field Neighbour gives null, and editing simply goes on.
        if (Input.GetKeyDown(KeyCode.Tab) && Neighbour(shift ? -1 : 1) is { } next)
        {
            if (typedFirst) Insert(Input.inputString);
            EventSystem.current.SetSelectedGameObject(next.gameObject);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restored before editing ends, so onEndEdit reports the original text; onValueChanged
            // fires only if the text had changed.
            SetText(originalText, true);
            Deselect();
            return;
        }
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = textValue.Length; }
            if (Input.GetKeyDown(KeyCode.C) && contentType != ContentType.Password) UiServices.Clipboard.SetText(Selected());
            if (Input.GetKeyDown(KeyCode.X) && !readOnly && contentType != ContentType.Password)
            {
                UiServices.Clipboard.SetText(Selected());
                // Inserting nothing deletes the selection.
                Insert("");
            }
            // Line breaks are turned into spaces here because Filter would drop them as control
            // characters and join the words: "a\r\nb" becomes "a b".
            if (Input.GetKeyDown(KeyCode.V) && !readOnly) Insert(UiServices.Clipboard.GetText().Replace("\r", "").Replace('\n', ' '));
        }
        else if (!readOnly && Input.inputString.Length > 0) Insert(Input.inputString);

        foreach (var key in RepeatKeys)
        {
            // The key acts at once, again after half a second, and then about every 0.05 seconds,
            // at most once a frame. Pressing another of these keys takes the repeat over.
            if (Input.GetKeyDown(key)) { repeatKey = key; repeatAt = Now + 0.5f; EditKey(key, shift, ctrl); }
        }
        if (repeatKey != KeyCode.None)
        {
            if (!Input.GetKey(repeatKey)) repeatKey = KeyCode.None;
            else if (Now >= repeatAt) { repeatAt = Now + 0.05f; EditKey(repeatKey, shift, ctrl); }
        }
    }

    /// <summary>The next (or previous) usable input field of the same interface, in hierarchy order.</summary>
    InputField? Neighbour(int direction)
    {
        // This field is kept even when it isn't interactable, so that its own position in the list
        // can be found.
        var fields = transform.root.gameObject.GetComponentsInChildren<InputField>().Where(f => f == this || f.IsInteractable()).ToList();
        var at = fields.IndexOf(this);
        if (fields.Count < 2 || at < 0) return null;
        // Adding the count keeps the index from going negative: going back from field 0 of 3 gives
        // (0 - 1 + 3) % 3 = 2, the last one.
        return fields[(at + direction + fields.Count) % fields.Count];
    }

    static readonly KeyCode[] RepeatKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    void Deselect()
    {
        // Clearing the selection in the event system ends editing through OnDeselect. If this
        // object isn't the selected one, or no engine is running, editing is ended directly.
        if (Engine.Current is not null && EventSystem.current.currentSelectedGameObject == gameObject)
            EventSystem.current.SetSelectedGameObject(null);
        else DeactivateInputField();
    }

    string Selected()
    {
        var (a, b) = SelectionRange();
        return textValue[a..b];
    }

    (int a, int b) SelectionRange() => (Math.Min(caret, anchor), Math.Max(caret, anchor));

    // With Ctrl, Backspace, Delete and the arrows work on whole words.
    void EditKey(KeyCode key, bool shift, bool ctrl)
    {
        blinkStart = Now;
        var (a, b) = SelectionRange();
        switch (key)
        {
            case KeyCode.Backspace when !readOnly:
                // With nothing selected, the anchor is moved to mark what should go, and Insert
                // then deletes it like any selection. In "ab cd" with the caret at 5,
                // Ctrl+Backspace puts the anchor at 3 and removes "cd".
                if (a == b && caret > 0) anchor = ctrl ? WordBack(caret) : caret - StepBack(caret);
                Insert("");
                break;
            case KeyCode.Delete when !readOnly:
                if (a == b && caret < textValue.Length) anchor = ctrl ? WordForward(caret) : caret + StepForward(caret);
                Insert("");
                break;
            case KeyCode.Home: MoveTo(0, shift); break;
            case KeyCode.End: MoveTo(textValue.Length, shift); break;
            case KeyCode.LeftArrow:
            case KeyCode.RightArrow:
            {
                // lineRtl must belong to the current text before the arrow's direction is read
                // from it.
                Refresh();
                // Turns a screen direction into a logical one: Right is forward in a left-to-right
                // line, Left in a right-to-left one.
                var forward = (key == KeyCode.RightArrow) != lineRtl;
                // A plain arrow with a selection only collapses it to the end on that side,
                // without taking a step.
                if (!shift && !ctrl && a != b) { MoveTo(forward ? b : a, false); break; }
                var to = forward ? ctrl ? WordForward(caret) : caret + StepForward(caret)
                                 : ctrl ? WordBack(caret) : caret - StepBack(caret);
                MoveTo(to, shift);
                break;
            }
        }
    }

    /// <summary>
    /// Stops at the start of the next word: in "ab  cd" it goes from 0 to 4. Only the space
    /// character separates words.
    /// </summary>
    int WordForward(int at)
    {
        while (at < textValue.Length && textValue[at] != ' ') at++;
        while (at < textValue.Length && textValue[at] == ' ') at++;
        return at;
    }

    /// <summary>
    /// Skips spaces first and then the word, so it lands on a word's start: in "ab  cd" it goes
    /// from 6 to 4, and from 4 to 0.
    /// </summary>
    int WordBack(int at)
    {
        while (at > 0 && textValue[at - 1] == ' ') at--;
        while (at > 0 && textValue[at - 1] != ' ') at--;
        return at;
    }

    /// <summary>
    /// Gives 2 for a surrogate pair, so the caret doesn't stop inside it, and 0 at the start of the
    /// text.
    /// </summary>
    int StepBack(int at) => at >= 2 && char.IsLowSurrogate(textValue[at - 1]) && char.IsHighSurrogate(textValue[at - 2]) ? 2 : at > 0 ? 1 : 0;
    int StepForward(int at) => at + 1 < textValue.Length && char.IsHighSurrogate(textValue[at]) && char.IsLowSurrogate(textValue[at + 1]) ? 2 : at < textValue.Length ? 1 : 0;

    void MoveTo(int position, bool extend)
    {
        // When extending, the anchor stays put and the selection grows or shrinks from there.
        caret = Math.Clamp(position, 0, textValue.Length);
        if (!extend) anchor = caret;
        blinkStart = Now;
    }

    /// <summary>Replaces the selection with <paramref name="typed"/> (filtered, cut to the limit).</summary>
    void Insert(string typed)
    {
        // The limit counts the text left after the selection is removed. With "hello", characters
        // 1 to 4 selected and a limit of 6, typing "XYZWQ" leaves "ho" and room for 4, giving
        // "hXYZWo" with the caret at 5.
        var (a, b) = SelectionRange();
        var rest = textValue.Remove(a, b - a);
        var room = characterLimit > 0 ? Math.Max(0, characterLimit - rest.Length) : int.MaxValue;
        var add = Filter(typed, room, a, rest);
        var next = rest.Insert(a, add);
        // Set before the event so that handlers see the caret in its new place, and also when the
        // text comes out unchanged.
        caret = anchor = a + add.Length;
        blinkStart = Now;
        if (next == textValue) return;
        textValue = next;
        Refresh();
        onValueChanged.Invoke(textValue);
    }

    // Pointer ---------------------------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, since being selected starts editing through OnSelect. A
        // Shift+click should extend only a selection that existed before the click.
        var wasFocused = focused;
        base.OnPointerDown(eventData);
        if (!IsInteractable() || eventData.button != PointerButton.Left) return;
        if (!focused) ActivateInputField();
        // Activation puts the caret at the end, so the pointer's position has to be applied after
        // it.
        var at = IndexAt(eventData.position);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        MoveTo(at, shift && wasFocused);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.clickCount >= 2 && focused) { anchor = 0; caret = textValue.Length; }
    }

    /// <summary>
    /// Nothing to prepare: OnPointerDown has already set the anchor that OnDrag extends from.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!focused) return;
        MoveTo(IndexAt(eventData.position), true);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>The logical caret index nearest to a screen point.</summary>
    public int IndexAt(Vector2 screen)
    {
        Refresh();
        if (textComponent?.rectTransform is not { } rt || display.Length == 0) return 0;
        var local = rt.ScreenToLocal(screen);
        // Local space has its origin at the pivot, so the rectangle's left edge and the text's
        // start are subtracted to measure from the first glyph.
        var x = local.X - rt.rect.xMin - TextStartX();
        if (x <= 0) return logicalAt.Length == 0 ? 0 : Side(0, left: true);
        for (var p = 0; p < display.Length; p++)
        {
            // The half of the glyph that was hit decides the side. With glyphs 10 wide in a
            // left-to-right line, x = 13 gives index 1 and x = 17 gives index 2.
            if (x < prefix[p + 1])
                return Side(p, left: x < (prefix[p] + prefix[p + 1]) * 0.5f);
        }
        return Side(display.Length - 1, left: false);
    }

    // The caret index on one side of the glyph at display index p.
    int Side(int p, bool left)
    {
        var l = logicalAt[p];
        var rtl = rtlAt[l];
        // A right-to-left character begins at its right edge, so its left side is the gap after it
        // (l + 1) and its right side the gap before it (l).
        return left == rtl ? l + 1 : l;
    }

    // Display -----------------------------------------------------------------------------------------------------

    void Refresh()
    {
        var metrics = UiServices.FontMetrics;
        // One star per UTF-16 unit keeps the masked string as long as the text, so the caret
        // indices fit both.
        var shown = contentType == ContentType.Password ? new string('*', textValue.Length) : textValue;
        if (shown != shownFor)
        {
            shownFor = shown;
            var n = shown.Length;
            logicalAt = new int[n];
            displayOf = new int[n];
            rtlAt = new bool[n];
            lineRtl = BidiOrder.IsRightToLeft(shown);
            if (BidiOrder.HasRightToLeft(shown))
            {
                // The shaped string is read by logical index below, so it must have one character
                // for each character of the text.
                var shaped = ArabicShaper.Shape(shown);
                var order = BidiOrder.VisualOrder(shown, out var levels);
                var sb = new StringBuilder(n);
                for (var p = 0; p < n; p++)
                {
                    var l = order[p];
                    logicalAt[p] = l;
                    displayOf[l] = p;
                    // In the Unicode bidirectional algorithm, odd levels run right to left.
                    rtlAt[l] = (levels[l] & 1) != 0;
                    sb.Append(rtlAt[l] ? BidiOrder.Mirror(shaped[l]) : shaped[l]);
                }
                display = sb.ToString();
            }
            else
            {
                // With no right-to-left characters the two orders are the same, and the new rtlAt
                // array is already all false.
                for (var i = 0; i < n; i++) logicalAt[i] = displayOf[i] = i;
                display = shown;
            }
        }
        if (textComponent is not null)
        {
            // Applied again here because the text component can be assigned or changed after
            // Awake.
            Configure(textComponent);
            textComponent.text = display;
            var size = textComponent.fontSize;
            var bold = textComponent.bold;
            // Widths depend on the font as well as the text, so a change of metrics, size or
            // weight also forces a new measurement.
            if (prefix.Length != display.Length + 1 || lastMetrics != metrics || lastSize != size || lastBold != bold || prefixFor != display)
            {
                prefix = new float[display.Length + 1];
                for (var p = 1; p <= display.Length; p++) prefix[p] = metrics.MeasureWidth(display[..p], size, bold);
                lastMetrics = metrics; lastSize = size; lastBold = bold; prefixFor = display;
            }
        }
        // Depends only on the text, so the placeholder stays visible while an empty field is being
        // edited.
        if (placeholder) placeholder!.enabled = textValue.Length == 0;
    }

    IFontMetrics? lastMetrics;
    int lastSize;
    bool lastBold;
    string prefixFor = "";

    // Where the first glyph starts, from the text rectangle's left edge, without the scroll.
    float TextStartX() => textComponent is null ? 0 : textComponent.Placement(0).x;

    /// <summary>Caret x from the text rectangle's left edge (scroll included), in canvas units.</summary>
    internal float CaretX()
    {
        Refresh();
        return TextStartX() + CaretOffset(caret);
    }

    float CaretOffset(int index)
    {
        if (display.Length == 0) return 0;
        // The caret belongs to the end of the character before it: its right edge, or its left
        // edge if it runs right to left. Index 0 uses the beginning of the first character
        // instead. For two right-to-left characters 10 wide, index 0 is at 20 and index 2 at 0.
        if (index > 0)
        {
            var l = index - 1;
            var p = displayOf[l];
            return rtlAt[l] ? prefix[p] : prefix[p + 1];
        }
        var p0 = displayOf[0];
        return rtlAt[0] ? prefix[p0 + 1] : prefix[p0];
    }

    public void Rebuild()
    {
        Refresh();
        if (textComponent?.rectTransform is not { } rt) return;
        // Scroll the text sideways so the caret stays inside the field.
        var width = rt.rect.width;
        // The start must be read without the old scroll, or each rebuild would add to the last
        // one.
        textComponent.drawOffsetX = 0;
        var start = TextStartX();
        var total = prefix[^1];
        if (total <= width) scroll = 0;
        else if (focused)
        {
            var cx = start + CaretOffset(caret);
            // With width 100, start 0, text 150 wide, a caret width of 2 and the caret at the end,
            // this gives -52. The clamp below makes it -50, so that no gap opens after the text.
            if (cx + scroll > width - caretWidth) scroll = width - caretWidth - cx;
            if (cx + scroll < 0) scroll = -cx;
            scroll = Math.Clamp(scroll, Math.Min(0, width - (start + total)), Math.Max(0, -start));
        }
        textComponent.drawOffsetX = scroll;
    }

    public void DrawOverlay(UiDrawContext context)
    {
        if (!focused || textComponent?.rectTransform is not { } rt || !textComponent.isActiveAndEnabled) return;
        Refresh();
        var draw = rt.DrawRect();
        var r = rt.rect;
        // Canvas units to pixels; a rectangle without width or height uses 1 to avoid dividing by
        // zero.
        var sx = r.width != 0 ? draw.width / MathF.Abs(r.width) : 1f;
        var sy = r.height != 0 ? draw.height / MathF.Abs(r.height) : 1f;
        var metrics = UiServices.FontMetrics;
        var lineH = metrics.LineHeight(textComponent.fontSize) * textComponent.lineSpacing;
        var (startX, top) = textComponent.Placement(0);
        if (display.Length == 0)
        {
            var col = (int)textComponent.alignment % 3;
            // Empty text has no glyph to start from, so the caret follows the column of the
            // alignment; on the right it is moved in by its own width.
            startX = col == 0 ? 0 : col == 1 ? r.width * 0.5f : r.width - caretWidth;
        }
        var y = draw.y + top * sy;
        var (a, b) = SelectionRange();
        if (a != b)
        {
            var sel = selectionColor; sel.a *= context.alpha;
            // Selected characters may lie in several pieces on screen; draw one rectangle per piece.
            var p = 0;
            while (p < display.Length)
            {
                // With logicalAt 0, 1, 4, 3, 2, 5 and characters 1 and 2 selected, the hits are at
                // display positions 1 and 4, which gives two rectangles.
                if (!InRange(logicalAt[p], a, b)) { p++; continue; }
                var q = p;
                while (q < display.Length && InRange(logicalAt[q], a, b)) q++;
                var x0 = draw.x + (startX + prefix[p]) * sx;
                var x1 = draw.x + (startX + prefix[q]) * sx;
                context.list.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = new Rect(x0, y, x1 - x0, lineH * sy), color = sel, fillAmount = 1 });
                p = q;
            }
        }
        // The caret shows during the first half of each cycle, so resetting blinkStart on a key or
        // move makes it visible at once. A rate of zero or less keeps it lit.
        var blink = caretBlinkRate <= 0 || ((Now - blinkStart) * caretBlinkRate % 1f) < 0.5f;
        if (!blink || readOnly) return;
        var c = caretColor; c.a *= context.alpha;
        var cx = draw.x + (startX + (display.Length == 0 ? 0 : CaretOffset(caret))) * sx;
        // Keeps the whole caret inside the rectangle when it stands at the very end of scrolled
        // text.
        cx = Math.Clamp(cx, draw.x, draw.xMax - caretWidth * sx);
        context.list.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = new Rect(cx, y, caretWidth * sx, lineH * sy), color = c, fillAmount = 1 });
    }

    /// <summary>
    /// The end is exclusive, matching the caret gaps: a selection from 1 to 3 covers characters 1
    /// and 2.
    /// </summary>
    static bool InRange(int i, int a, int b) => i >= a && i < b;
}
