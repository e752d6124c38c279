/*
 * Checks how labels break into lines, split into coloured runs, align, scale and shrink to fit,
 * for left-to-right and right-to-left text. Label builds a text of a given width, and tests read
 * its line starts or applied font size directly, or draw a frame and keep the text commands.
 * Expected positions rest on the approximate metrics, in which a letter or digit is half the font
 * size wide and a line is 1.5 times the font size high. Line starts are indices into the text as
 * it was set, tags included.
 */
using System.Numerics;
using LastBase.Platform.Text;
using LastBase.Platform.UI;

namespace LastBase.Platform.Tests.UI;

using Text = LastBase.Platform.UI.Text;

public class TextTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    // With the approximate metrics at size 20 an ASCII letter is 10 wide and a space 5.6.
    Text Label(string text, float width, TextAnchor alignment = TextAnchor.UpperLeft, int size = 20)
    {
        var t = ui.Add<Text>("Label", null, Vector2.Zero, new Vector2(width, 200));
        t.fontSize = size;
        t.alignment = alignment;
        t.text = text;
        return t;
    }

    /// <summary>
    /// The tagged row starts its second line at 23: 11 characters of opening tag, 3 letters, 8 of
    /// closing tag and the space. A carriage return with its newline counts as one break but takes
    /// two indices, hence 4. An empty text still has one line, starting at 0.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, new[] { 0, 8 })]          // "aaa bbb" is 65.6 wide, with " ccc" 101.2
    [InlineData("aaa bbb ccc", 200f, new[] { 0 })]
    [InlineData("aaa bbb ccc", 40f, new[] { 0, 4, 8 })]
    [InlineData("aaaaaaaaaa", 35f, new[] { 0, 3, 6, 9 })]     // a word wider than the line is broken inside
    [InlineData("aa\nbb cc", 200f, new[] { 0, 3 })]
    [InlineData("aaa  bbb", 40f, new[] { 0, 5 })]             // spaces at the break hang on the first line
    [InlineData("<color=red>aaa</color> bbb", 40f, new[] { 0, 23 })] // starts index the text with its tags
    [InlineData("aa\r\nbb", 200f, new[] { 0, 4 })]
    [InlineData("", 100f, new[] { 0 })]
    public void Lines_break_at_spaces_and_newlines(string text, float width, int[] starts) =>
        Assert.Equal(starts, Label(text, width).GetLineStarts());

    [Fact]
    public void Rich_text_colours_split_a_line_into_runs_at_their_places()
    {
        var t = Label("ab <color=lime>12</color> <color=#ff000080>x</color><b>y</b>", 400);
        t.color = Color.white;
        var cmds = ui.Draw().Commands.Where(c => c.kind == UiDrawKind.Text).ToList();
        // The space between the two coloured runs gets no command, but it still takes up width:
        // "x" starts at 25.6 + 20 + 5.6 = 51.2.
        Assert.Equal(["ab ", "12", "x", "y"], cmds.Select(c => c.text));
        Assert.Equal([Color.white, Color.FromHex("#00ff00"), Color.FromHex("#ff000080"), Color.white], cmds.Select(c => c.color));
        Assert.Equal([false, false, false, true], cmds.Select(c => c.bold));
        var left = t.rectTransform!.DrawRect().x;
        Assert.Equal([0f, 25.6f, 51.2f, 61.2f], cmds.Select(c => MathF.Round(c.rect.x - left, 3)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 75f, 85f)]   // (200 - 50) / 2 across; (200 - 30) / 2 down
    [InlineData(TextAnchor.LowerRight, 150f, 170f)]
    public void Alignment_places_each_line_in_the_rectangle(TextAnchor anchor, float dx, float dy)
    {
        var t = Label("abcde", 200, anchor);
        var c = Assert.Single(ui.Draw().Commands, c => c.kind == UiDrawKind.Text);
        var r = t.rectTransform!.DrawRect();
        Assert.Equal((dx, dy), (MathF.Round(c.rect.x - r.x, 3), MathF.Round(c.rect.y - r.y, 3)));
        Assert.Equal(20f, c.fontSize);
    }

    [Fact]
    public void Line_spacing_and_canvas_scale_reach_the_commands()
    {
        ui.Host.Engine.ScreenWidth = 2560;
        ui.Host.Engine.ScreenHeight = 1440;
        var t = Label("aa\nbb", 200);
        t.lineSpacing = 2;
        var cmds = ui.Draw().Commands.Where(c => c.kind == UiDrawKind.Text).ToList();
        Assert.Equal(40f, cmds[0].fontSize);
        // The distance is font size 20 × line height 1.5 × line spacing 2 × canvas scale 2 = 120
        // pixels.
        Assert.Equal(20 * 1.5f * 2 * 2, cmds[1].rect.y - cmds[0].rect.y);
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits()
    {
        var t = Label("abcdefghij", 60);
        // With wrapping on, the word could be broken over several lines and a larger size would
        // fit the height of 200. Unwrapped, size 12 fills the width of 60 exactly and 13 would
        // need 65.
        t.wrap = false;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 30;
        Assert.Equal(12, t.appliedFontSize);   // 10 letters × 0.5 × size <= 60
    }

    [Fact]
    public void Right_to_left_text_breaks_the_logical_text_and_shapes_each_line()
    {
        const string first = "سلام دوست";
        const string second = "خوبی";
        var t = ui.Add<RtlText>("Rtl", null, Vector2.Zero, new Vector2(110, 200));
        t.fontSize = 20;
        t.alignment = TextAnchor.UpperRight;
        t.text = first + " " + second;
        // The space at the break belongs to the first line, so the second starts one past the
        // length of the first phrase. The space is not drawn: the command holds the first phrase
        // alone, and its right edge meets the rectangle's.
        Assert.Equal([0, first.Length + 1], t.GetLineStarts());
        var cmds = ui.Draw().Commands.Where(c => c.kind == UiDrawKind.Text).ToList();
        Assert.Equal([ArabicShaper.Convert(first), ArabicShaper.Convert(second)], cmds.Select(c => c.text));
        var right = t.rectTransform!.DrawRect().xMax;
        Assert.All(cmds, c => Assert.Equal(right, c.rect.xMax, 3));
    }

    [Fact]
    public void Right_to_left_text_keeps_a_colour_that_spans_a_line_break()
    {
        var t = ui.Add<RtlText>("Rtl", null, Vector2.Zero, new Vector2(110, 200));
        t.fontSize = 20;
        t.color = Color.white;
        t.text = "<color=lime>سلام دوست خوبی</color> ۵۰۰";
        // The second line starts at 12 characters of opening tag + 9 of the first two words + 1
        // space = 22. It begins inside the colour tag, so the colour has to be carried over from
        // the line before.
        Assert.Equal([0, 22], t.GetLineStarts());
        var cmds = ui.Draw().Commands.Where(c => c.kind == UiDrawKind.Text).ToList();
        var lime = Color.FromHex("#00ff00");
        // Within a line the runs come in screen order from left to right, so the number precedes
        // the word that stands before it in the text. Its leading space ends up on its right side,
        // next to that word.
        Assert.Equal([(ArabicShaper.Convert("سلام دوست"), lime), ("۵۰۰ ", Color.white), (ArabicShaper.Convert("خوبی"), lime)],
            cmds.Select(c => (c.text!, c.color)));
        Assert.True(cmds[1].rect.x < cmds[2].rect.x);             // the number stands left of the word it follows
    }
}
