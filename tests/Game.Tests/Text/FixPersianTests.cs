/*
 * Tests how Persian text is prepared for labels: FixPersian shapes the text and breaks it into
 * lines, and changeToFA replaces a plain text component with an RtlText. Labels are built under
 * one canvas with a known width and font size, so the places where lines break can be worked out
 * by hand. Both components do their work during a host step, so a test changes the text or a flag,
 * steps the host and then reads the label. Expected strings are written in logical order and
 * passed through ArabicShaper.
 */
using System.Numerics;
using LastBase.Game.Text;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Text;
using LastBase.Platform.UI;

namespace LastBase.Game.Tests.Text;

using UIText = LastBase.Platform.UI.Text;

public class FixPersianTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RectTransform canvas;

    public FixPersianTests()
    {
        canvas = (RectTransform)new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
    }

    /// <summary>
    /// The draw list is static and would outlive this test's host, so it is cleared before the host
    /// goes.
    /// </summary>
    public void Dispose()
    {
        UiServices.CurrentDrawList = null;
        host.Dispose();
    }

    // Size 20 with the approximate metrics: Persian letters 11 wide, Latin 10, spaces 5.6.
    UIText Label(string text, float width, params Type[] extra)
    {
        // Extra component types go in with the text component, so they are on the object before
        // its text and font are set.
        var go = new GameObject("Label", [typeof(RectTransform), typeof(UIText), .. extra]);
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas, false);
        rt.sizeDelta = new Vector2(width, 300);
        var t = go.GetComponent<UIText>()!;
        t.fontSize = 20;
        t.text = text;
        return t;
    }

    /// <summary>
    /// The text is in place before FixPersian is added, and one step is enough for it to be shaped
    /// and broken.
    /// </summary>
    UIText Fixed(string text, float width)
    {
        var t = Label(text, width);
        t.gameObject.AddComponent<FixPersian>();
        host.Step();
        return t;
    }

    [Theory]
    [InlineData("سلام دوست خوبی", 300, "سلام دوست خوبی")]                // fits on one line: shaped, not broken
    [InlineData("سلام دوست خوبی", 100, "سلام دوست\nخوبی")]              // first logical words on the top line
    [InlineData("aaaa bbbb cccc dddd", 100, "aaaa bbbb\ncccc dddd")]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 100, "aaaaaaaaaaaaaaaaaaaa")]    // one long word: left to the element's wrapping
    [InlineData("", 100, "")]
    public void Text_is_shaped_and_broken_in_logical_line_order(string input, float width, string brokenLogical)
    {
        // The break is put into the logical text before shaping, so the first words read must be
        // on the top line. lasttext then holds the shaped result, by which the component can tell
        // new text from its own output.
        var t = Fixed(input, width);
        Assert.Equal(ArabicShaper.Convert(brokenLogical), t.text);
        Assert.Equal(t.text, t.GetComponent<FixPersian>()!.lasttext);
    }

    [Fact]
    public void A_line_length_is_the_distance_between_line_starts()
    {
        var t = Label("aaaa bbbb cccc dddd e", 100);
        var fix = t.gameObject.AddComponent<FixPersian>();
        // Two words take 8 * 10 + 5.6 = 85.6 of the 100 available and a third would make 131.2, so
        // a line takes two words and the space after them: 10 characters.
        Assert.Equal([0, 10, 20], t.GetLineStarts());
        Assert.Equal(10, fix.MaxTextLineLengh(t));
        // The break replaces the last space, and a text without a space comes back as it was.
        Assert.Equal("a b\nc", fix.addNewline("a b c"));
        Assert.Equal("abc", fix.addNewline("abc"));
    }

    [Fact]
    public void New_plain_text_is_shaped_again_and_unchanged_text_is_left_alone()
    {
        var t = Fixed("سلام", 300);
        // Holding the version still over three steps shows that the shaped text is not written
        // again, which comparing strings alone would miss.
        var version = t.textVersion;
        host.Step(3);
        Assert.Equal(version, t.textVersion);

        t.text = "سلام";                                     // the same plain text again differs from the shaped one
        host.Step();
        Assert.Equal(ArabicShaper.Convert("سلام"), t.text);
        t.text = "خوبی";
        host.Step();
        Assert.Equal(ArabicShaper.Convert("خوبی"), t.text);
    }

    [Fact]
    public void changeToFA_swaps_the_plain_text_for_the_right_to_left_one_once()
    {
        var t = Label("سلام دوست", 200, typeof(changeToFA));
        // These values are set so that the copy to the new component can be checked property by
        // property.
        t.lineSpacing = 1.5f;
        t.alignment = TextAnchor.UpperRight;
        t.color = Color.red;
        t.fontSize = 26;
        var conv = t.GetComponent<changeToFA>()!;
        host.Step();
        Assert.Same(t, t.gameObject.GetComponent<UIText>());   // nothing happens until asked

        Log.Clear();
        conv.change = true;
        host.Step();
        var rtl = Assert.IsType<RtlText>(t.gameObject.GetComponent<UIText>());
        Assert.Equal(("سلام دوست", 1.5f, TextAnchor.UpperRight, Color.red, 26), (rtl.text, rtl.lineSpacing, rtl.alignment, rtl.color, rtl.fontSize));
        // The plain component must be gone and the converter must have removed itself, so the swap
        // cannot run a second time.
        Assert.Single(t.gameObject.GetComponents<UIText>());
        Assert.Null(t.gameObject.GetComponent<changeToFA>());
        Assert.Contains("done", Log.Lines);
    }
}
