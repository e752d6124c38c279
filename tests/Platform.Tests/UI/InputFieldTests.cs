/*
 * Drives a text field the way a user would, with scripted key presses, typed text, clicks and
 * drags, and checks its text, caret, focus and events. xUnit makes a new instance for each test,
 * so the constructor builds a fresh field with a text and a placeholder, and Dispose tears the
 * headless host down. Input calls only queue steps; ui.Run plays them, so assertions come after
 * it. The two listeners fill lists that tests compare in order, which makes the number of events
 * matter as much as their values.
 */
using System.Numerics;
using LastBase.Platform.Text;
using LastBase.Platform.UI;
using static LastBase.Platform.Tests.UI.UiFixture;

namespace LastBase.Platform.Tests.UI;

using Text = LastBase.Platform.UI.Text;

public class InputFieldTests : IDisposable
{
    readonly UiFixture ui = new();
    readonly InputField field;
    readonly List<string> changes = new(), ends = new();

    public InputFieldTests()
    {
        var rt = ui.Rect("Field", null, Vector2.Zero, new Vector2(300, 40), typeof(Image), typeof(InputField));
        field = rt.GetComponent<InputField>()!;
        var text = ui.Add<Text>("Text", rt, Vector2.Zero, new Vector2(280, 40));
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleLeft;
        field.textComponent = text;
        var hint = ui.Add<Text>("Placeholder", rt, Vector2.Zero, new Vector2(280, 40));
        hint.text = "name";
        field.placeholder = hint;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Clicks the canvas centre, where the field lies. The text starts 140 units left of that
    /// point, so with a short left-aligned text the click lands past its end and typing appends.
    /// </summary>
    void Focus()
    {
        ui.Input.Click(At(0, 0));
        ui.Run();
        Assert.True(field.isFocused);
    }

    /// <summary>
    /// Stands in for a screen that reacts to the back key. It counts a press only if ConsumeBackKey
    /// still has one to give, so a press the field has taken leaves the count alone.
    /// </summary>
    sealed class BackProbe : Behaviour
    {
        public int presses;
        public override void Update() { if (Input.ConsumeBackKey()) presses++; }
    }

    /// <summary>
    /// The modifier goes down before the key and up after it, so later typing in the same script is
    /// not read as a chord. Nothing happens until ui.Run.
    /// </summary>
    ScriptedInput Chord(KeyCode modifier, KeyCode key) => ui.Input.KeyDown(modifier).PressKey(key).KeyUp(modifier);

    [Fact]
    public void Persian_typed_text_is_kept_logical_and_shown_shaped_right_to_left()
    {
        Focus();
        ui.Input.Type("سلام").Type(" 12");
        ui.Run();
        Assert.Equal("سلام 12", field.text);
        Assert.Equal(ArabicShaper.Convert("سلام 12"), field.textComponent!.text);
        Assert.False(field.placeholder!.enabled);

        ui.Input.PressKey(KeyCode.Backspace);
        ui.Run();
        Assert.Equal("سلام 1", field.text);
        // The characters of one Type call raise a single change, so two Type calls and a Backspace
        // give three entries, not one for each letter.
        Assert.Equal(["سلام", "سلام 12", "سلام 1"], changes);
    }

    [Fact]
    public void The_caret_of_a_right_to_left_text_moves_on_screen_and_clicks_find_letters()
    {
        Focus();
        ui.Input.Type("سلام");
        ui.Run();
        Assert.Equal(4, field.caretPosition);
        Assert.Equal(0f, field.CaretX(), 3);                   // the end of a Persian word is its left edge
        ui.Input.PressKey(KeyCode.RightArrow);                 // right goes back towards the start
        ui.Run();
        Assert.Equal(3, field.caretPosition);
        var left = field.textComponent!.rectTransform!.ScreenRect().x;
        Assert.Equal(0, field.IndexAt(new Vector2(left + 43, 360)));   // right of the last glyph: the start
        Assert.Equal(4, field.IndexAt(new Vector2(left + 1, 360)));
    }

    [Fact]
    public void Selection_by_keys_and_mouse_is_replaced_copied_and_pasted()
    {
        Focus();
        ui.Input.Type("hello");
        // Shift is held over two steps from the start, which selects "he"; typing "J" then
        // replaces the selection and leaves "Jllo".
        ui.Input.PressKey(KeyCode.Home).KeyDown(KeyCode.LeftShift).PressKey(KeyCode.RightArrow).PressKey(KeyCode.RightArrow).KeyUp(KeyCode.LeftShift);
        ui.Input.Type("J");
        ui.Run();
        Assert.Equal("Jllo", field.text);

        Chord(KeyCode.LeftControl, KeyCode.A);
        Chord(KeyCode.LeftControl, KeyCode.C);
        // End drops the selection made by Ctrl+A. Without it the paste would replace the text and
        // leave "Jllo".
        ui.Input.PressKey(KeyCode.End);
        Chord(KeyCode.LeftControl, KeyCode.V);
        ui.Run();
        Assert.Equal("JlloJllo", field.text);

        var left = field.textComponent!.rectTransform!.ScreenRect().x;   // letters are 10 wide
        // Points snap to the nearest gap between letters: 11 gives index 1 and 39 gives index 4,
        // so Delete removes indices 1 to 3.
        ui.Input.Drag(new Vector2(left + 11, 360), new Vector2(left + 39, 360), steps: 3);
        ui.Input.PressKey(KeyCode.Delete);
        ui.Run();
        Assert.Equal("JJllo", field.text);                    // "llo" of the first word selected by the drag

        ui.Input.PressKey(KeyCode.End).Type(" big  world");
        // Ctrl+Backspace removes "world" but keeps both spaces before it. Ctrl+Left then skips
        // those spaces and "big", so the underscore lands in front of "big".
        Chord(KeyCode.LeftControl, KeyCode.Backspace);
        Chord(KeyCode.LeftControl, KeyCode.LeftArrow);
        ui.Input.Type("_");
        ui.Run();
        Assert.Equal("JJllo _big  ", field.text);
    }

    [Fact]
    public void Limits_and_content_types_filter_what_is_typed()
    {
        field.characterLimit = 5;
        Focus();
        ui.Input.Type("abcdefg");
        ui.Run();
        Assert.Equal("abcde", field.text);

        // A limit of 0 does not mean that no characters fit: four get through below. The text is
        // cleared so that the first minus stands at the start, where it is kept; the letter, the
        // dot and the later minus are dropped.
        field.characterLimit = 0;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "";
        ui.Input.Type("-1a2.3-");
        ui.Run();
        Assert.Equal("-123", field.text);
    }

    [Fact]
    public void Enter_ends_editing_escape_restores_the_text_and_tab_moves_on()
    {
        field.text = "old";
        Focus();
        ui.Input.Type("e");
        ui.Input.TypeWithKey("r", KeyCode.Return);   // the last letter arrives in Enter's frame
        ui.Run();
        Assert.False(field.isFocused);
        Assert.Equal(["older"], ends);

        var back = new GameObject("Screen", typeof(BackProbe)).GetComponent<BackProbe>()!;
        Focus();
        // Backspace makes the text "olde" and Escape brings back "older", the text held when
        // editing began. The end event still fires, with the restored text.
        ui.Input.PressKey(KeyCode.Backspace).PressKey(KeyCode.Escape);
        ui.Run();
        Assert.Equal("older", field.text);
        Assert.Equal(["older", "older"], ends);
        Assert.Equal(0, back.presses);                          // the field took the Escape
        ui.Input.PressKey(KeyCode.Escape);
        ui.Run();
        Assert.Equal(1, back.presses);

        Focus();
        ui.Input.Click(At(0, 200));                            // a click elsewhere ends editing too
        ui.Run();
        Assert.False(field.isFocused);

        var second = ui.Rect("Second", null, new Vector2(0, -100), new Vector2(300, 40), typeof(Image), typeof(InputField)).GetComponent<InputField>()!;
        Focus();
        ui.Input.PressKey(KeyCode.Tab);
        ui.Run();
        Assert.Equal((false, true), (field.isFocused, second.isFocused));
        ui.Input.KeyDown(KeyCode.LeftShift).PressKey(KeyCode.Tab).KeyUp(KeyCode.LeftShift);
        ui.Run();
        Assert.Equal((true, false), (field.isFocused, second.isFocused));
        // The four ends are Enter, Escape, the click elsewhere and Tab. Shift+Tab ends editing in
        // the second field, which has no listener here.
        Assert.Equal(4, ends.Count);
    }
}
