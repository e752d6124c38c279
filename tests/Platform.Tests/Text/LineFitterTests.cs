using LastBase.Platform.Text;

namespace LastBase.Platform.Tests.Text;

public class LineFitterTests
{
    // 30 characters; the last space of the first 18 is at index 16.
    private const string Paragraph = "سلام دوست من خوب هستی شما چطور";

    private static Func<string, IReadOnlyList<int>> Layout(params int[] lineStarts) => _ => lineStarts;

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new int[0], 25, 0)]
    [InlineData(new[] { 0 }, 10, 10)]
    [InlineData(new[] { 0, 18 }, 30, 18)]
    [InlineData(new[] { 0, 5, 20 }, 22, 15)]
    [InlineData(new[] { 0, 10, 20 }, 45, 25)] // the last line runs to the text's end
    public void Longest_line_from_line_starts(int[] lineStarts, int textLength, int expected) =>
        Assert.Equal(expected, LineFitter.MaxTextLineLengh(lineStarts, textLength));

    [Theory]
    [InlineData("a b c", "a b\nc")]
    [InlineData("ab ", "ab\n")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    [InlineData("a\tb", "a\tb")] // only code 32 counts
    public void AddNewline_replaces_only_the_last_space(string text, string expected) =>
        Assert.Equal(expected, LineFitter.addNewline(text));

    [Fact]
    public void Text_that_fits_on_one_line_is_shaped_and_not_broken()
    {
        string? laidOut = null;
        var result = LineFitter.AddPersian("سلام دنیا", s => { laidOut = s; return [0]; });

        Assert.Equal(ArabicShaper.Convert("سلام دنیا"), laidOut); // the layout sees the shaped text
        Assert.Equal(ArabicShaper.Convert("سلام دنیا"), result);
        Assert.DoesNotContain('\n', result);
    }

    [Fact]
    public void Two_line_paragraph_is_broken_at_the_last_space_of_the_first_piece()
    {
        Assert.Equal(30, Paragraph.Length);
        Assert.Equal(16, Paragraph[..18].LastIndexOf(' '));

        var result = LineFitter.AddPersian(Paragraph, Layout(0, 18));

        Assert.Equal(ArabicShaper.Convert("سلام دوست من خوب\nهستی شما چطور"), result);
        // The first logical words are on the top line.
        Assert.Equal(ArabicShaper.Convert("سلام دوست من خوب"), result.Split('\n')[0]);
    }

    [Fact]
    public void Piece_without_a_space_gets_no_break()
    {
        const string oneWord = "بسیارطولانیبدونفاصلهبرایآزمون";
        var result = LineFitter.AddPersian(oneWord, Layout(0, 18));
        Assert.Equal(ArabicShaper.Convert(oneWord), result);
    }

    [Fact]
    public void Empty_text_stays_empty()
    {
        Assert.Equal("", LineFitter.AddPersian("", Layout()));
        Assert.Equal("", LineFitter.AddPersian("", Layout(0)));
    }

    [Fact]
    public void No_text_is_lost_when_the_lines_do_not_cover_it()
    {
        // Lines of 10 characters starting at 10 and 20 claim only 20 of 30 characters: the longest line is 10, but
        // cutting two pieces of 10 would drop the last third. The last piece takes the rest.
        var result = LineFitter.AddPersian(Paragraph, Layout(10, 20));
        Assert.Equal(ArabicShaper.Convert(LineFitter.addNewline(Paragraph[..10]) + Paragraph[10..]), result);
        Assert.Equal(Paragraph.Length, result.Length);
    }

    [Fact]
    public void Piece_that_ends_the_text_is_never_broken()
    {
        // Three laid-out lines, but pieces of 20 reach the end after two: the second piece is the last one.
        var result = LineFitter.AddPersian(Paragraph, Layout(0, 20, 29));
        Assert.Single(result, '\n');
    }

    [Fact]
    public void Shaping_the_same_text_again_gives_the_same_result() =>
        Assert.Equal(LineFitter.AddPersian(Paragraph, Layout(0, 18)), LineFitter.AddPersian(Paragraph, Layout(0, 18)));

    public static TheoryData<string, float, int[]> WrapCases => new()
    {
        { "", 10, [0] },
        { "abc def ghi", 100, [0] },
        { "abc def ghi", 7, [0, 8] },
        { "abc def ghi", 6, [0, 4, 8] },
        { "ab   cd", 3, [0, 5] }, // spaces at a break hang at the line's end
        { "ab cd   ", 5, [0] }, // trailing spaces never open a line of their own
        { "abcdefghij", 4, [0, 4, 8] }, // a word wider than the line is broken
        { "ab cdefghij", 4, [0, 3, 7] },
        { "ab\ncd", 10, [0, 3] },
        { "ab\n", 10, [0, 3] },
        { "abcd efgh\nij", 4, [0, 5, 10] },
        { "ab", 0, [0, 1] }, // at least one character per line
        { "\U0001F600\U0001F600", 1, [0, 2] }, // a surrogate pair is never split
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapLines_breaks_greedily_at_spaces(string text, float maxWidth, int[] expected) =>
        Assert.Equal(expected, LineFitter.WrapLines(text, maxWidth, s => s.Length));

    [Fact]
    public void WrapLines_feeds_AddPersian()
    {
        // A monospace layout at 18 characters of width, as the text widget will do it.
        var result = LineFitter.AddPersian(Paragraph, s => LineFitter.WrapLines(s, 18, m => m.Length));
        Assert.Equal(ArabicShaper.Convert("سلام دوست من خوب\nهستی شما چطور"), result);
    }
}
