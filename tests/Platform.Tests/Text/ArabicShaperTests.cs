using LastBase.Platform.Text;
using static LastBase.Platform.Tests.Text.TextAssert;

namespace LastBase.Platform.Tests.Text;

public class ArabicShaperTests
{
    private const char Beh = '\u0628';
    private const char BehIsolated = '\uFE8F', BehFinal = '\uFE90', BehInitial = '\uFE91', BehMedial = '\uFE92';

    // Letter, then its isolated, final, initial and medial presentation forms (0: the letter never joins forward).
    [Theory]
    // Persian letters from Presentation Forms-A.
    [InlineData('پ', 0xFB56, 0xFB57, 0xFB58, 0xFB59)]
    [InlineData('چ', 0xFB7A, 0xFB7B, 0xFB7C, 0xFB7D)]
    [InlineData('ژ', 0xFB8A, 0xFB8B, 0, 0)]
    [InlineData('گ', 0xFB92, 0xFB93, 0xFB94, 0xFB95)]
    [InlineData('ک', 0xFB8E, 0xFB8F, 0xFB90, 0xFB91)]
    [InlineData('ی', 0xFBFC, 0xFBFD, 0xFBFE, 0xFBFF)]
    [InlineData('ۀ', 0xFBA4, 0xFBA5, 0, 0)]
    [InlineData('ڤ', 0xFB6A, 0xFB6B, 0xFB6C, 0xFB6D)]
    [InlineData('ٱ', 0xFB50, 0xFB51, 0, 0)]
    [InlineData('ھ', 0xFBAA, 0xFBAB, 0xFBAC, 0xFBAD)]
    [InlineData('ں', 0xFB9E, 0xFB9F, 0, 0)] // dual joining in Unicode, but its joined forms are not encoded
    // Arabic letters from Presentation Forms-B.
    [InlineData('ب', 0xFE8F, 0xFE90, 0xFE91, 0xFE92)]
    [InlineData('ت', 0xFE95, 0xFE96, 0xFE97, 0xFE98)]
    [InlineData('ج', 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0)]
    [InlineData('ح', 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4)]
    [InlineData('خ', 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8)]
    [InlineData('س', 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4)]
    [InlineData('ط', 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4)]
    [InlineData('ع', 0xFEC9, 0xFECA, 0xFECB, 0xFECC)]
    [InlineData('غ', 0xFECD, 0xFECE, 0xFECF, 0xFED0)]
    [InlineData('ف', 0xFED1, 0xFED2, 0xFED3, 0xFED4)]
    [InlineData('ق', 0xFED5, 0xFED6, 0xFED7, 0xFED8)]
    [InlineData('ك', 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC)]
    [InlineData('ل', 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0)]
    [InlineData('م', 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4)]
    [InlineData('ن', 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8)]
    [InlineData('ه', 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC)]
    [InlineData('ي', 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4)]
    [InlineData('ى', 0xFEEF, 0xFEF0, 0xFBE8, 0xFBE9)]
    [InlineData('ئ', 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C)]
    [InlineData('ا', 0xFE8D, 0xFE8E, 0, 0)]
    [InlineData('آ', 0xFE81, 0xFE82, 0, 0)]
    [InlineData('أ', 0xFE83, 0xFE84, 0, 0)]
    [InlineData('إ', 0xFE87, 0xFE88, 0, 0)]
    [InlineData('ؤ', 0xFE85, 0xFE86, 0, 0)]
    [InlineData('ة', 0xFE93, 0xFE94, 0, 0)]
    [InlineData('د', 0xFEA9, 0xFEAA, 0, 0)]
    [InlineData('ذ', 0xFEAB, 0xFEAC, 0, 0)]
    [InlineData('ر', 0xFEAD, 0xFEAE, 0, 0)]
    [InlineData('ز', 0xFEAF, 0xFEB0, 0, 0)]
    [InlineData('و', 0xFEED, 0xFEEE, 0, 0)]
    public void Letter_takes_its_form_in_each_position(char letter, int isolated, int final, int initial, int medial)
    {
        bool dual = initial != 0;
        Assert.Equal(dual ? JoiningType.DualJoining : JoiningType.RightJoining, ArabicShaper.GetJoiningType(letter));

        Assert.Equal(Hex(((char)isolated).ToString()), Hex(ArabicShaper.Shape(letter.ToString())));
        // After a dual-joining letter: final.
        Assert.Equal(Hex($"{BehInitial}{(char)final}"), Hex(ArabicShaper.Shape($"{Beh}{letter}")));
        // Before a letter: initial, or isolated for a right-joining letter, which also leaves the next letter alone.
        Assert.Equal(Hex(dual ? $"{(char)initial}{BehFinal}" : $"{(char)isolated}{BehIsolated}"),
            Hex(ArabicShaper.Shape($"{letter}{Beh}")));
        // Between letters: medial, or final for a right-joining letter, whose follower starts afresh.
        Assert.Equal(Hex(dual ? $"{BehInitial}{(char)medial}{BehFinal}" : $"{BehInitial}{(char)final}{BehIsolated}"),
            Hex(ArabicShaper.Shape($"{Beh}{letter}{Beh}")));
    }

    [Theory]
    [InlineData("ب ب")] // space
    [InlineData("ب1ب")] // digit
    [InlineData("ب۱ب")] // Persian digit
    [InlineData("بaب")] // Latin
    [InlineData("ب،ب")] // Arabic comma
    [InlineData("ب\u200Cب")] // ZWNJ
    [InlineData("بءب")] // hamza never joins
    [InlineData("ب\u063Dب")] // a letter without presentation forms is left alone and so does not join
    public void Non_joining_characters_break_the_join(string text)
    {
        var shaped = ArabicShaper.Shape(text);
        Assert.Equal(BehIsolated, shaped[0]);
        Assert.Equal(BehIsolated, shaped[2]);
    }

    [Fact]
    public void Hamza_shows_its_isolated_form() =>
        Assert.Equal("\uFE8F\uFE80\uFE8F", ArabicShaper.Shape("بءب"));

    [Theory]
    [InlineData('\u064E')] // fatha
    [InlineData('\u064B')] // fathatan
    [InlineData('\u0651')] // shadda
    [InlineData('\u0652')] // sukun
    [InlineData('\u0654')] // hamza above
    [InlineData('\u0670')] // superscript alef
    public void Marks_are_transparent_to_joining(char mark)
    {
        Assert.Equal(JoiningType.Transparent, ArabicShaper.GetJoiningType(mark));
        Assert.Equal($"{BehInitial}{mark}{BehMedial}{mark}{mark}{BehFinal}{mark}",
            ArabicShaper.Shape($"{Beh}{mark}{Beh}{mark}{mark}{Beh}{mark}"));
        // A mark after a right-joining letter does not make the next letter join it.
        Assert.Equal($"{BehInitial}\uFE8E{mark}{BehIsolated}", ArabicShaper.Shape($"{Beh}ا{mark}{Beh}"));
    }

    [Theory]
    [InlineData("ـب", "\u0640\uFE90")]
    [InlineData("بـ", "\uFE91\u0640")]
    [InlineData("بـب", "\uFE91\u0640\uFE90")]
    [InlineData("ب\u200D", "\uFE91\u200D")]
    [InlineData("\u200Dب", "\u200D\uFE90")]
    [InlineData("\u200Dا", "\u200D\uFE8E")] // ZWJ before alef makes it join backwards
    [InlineData("ا\u200D", "\uFE8D\u200D")] // but alef never joins forwards
    [InlineData("ب\u200Cب", "\uFE8F\u200C\uFE8F")]
    [InlineData("می\u200Cخواهم", "\uFEE3\uFBFD\u200C\uFEA7\uFEEE\uFE8D\uFEEB\uFEE2")]
    public void Tatweel_and_zero_width_joiners(string text, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(text)));

    [Theory]
    [InlineData("لا", "\uFEFB\u200B")]                     // isolated ligature; the alef's place draws nothing
    [InlineData("سلام", "\uFEB3\uFEFC\u200B\uFEE1")]       // after a joining letter: the final ligature
    [InlineData("لأ", "\uFEF7\u200B")]
    [InlineData("آلآ", "\uFE81\uFEF5\u200B")]              // alef does not join forwards: isolated again
    [InlineData("بلإ", "\uFE91\uFEFA\u200B")]
    [InlineData("لَا", "\uFEFB\u064E\u200B")]              // a mark between lam and alef
    [InlineData("لالا", "\uFEFB\u200B\uFEFB\u200B")]
    [InlineData("لب", "\uFEDF\uFE90")]                      // lam before another letter: no ligature
    [InlineData("ل\u200Cا", "\uFEDD\u200C\uFE8D")]          // a non-joiner keeps them apart
    [InlineData("الا", "\uFE8D\uFEFB\u200B")]
    public void Lam_alef_is_one_ligature_in_the_place_of_two_characters(string text, string expected) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(text)));

    [Fact]
    public void Lam_alef_reads_in_display_order_with_the_tail_before_the_ligature() =>
        // "لا" ends up right to left: the alef's empty place is drawn first, left of the ligature.
        Assert.Equal(Hex("\uFEE1\u200B\uFEFC\uFEB3"), Hex(ArabicShaper.Convert("سلام")));

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_text_stays_empty(string? text) => Assert.Equal("", ArabicShaper.Convert(text));

    [Theory]
    [InlineData("Gold 1,500 / 3,000")]
    [InlineData("Army Camp (level 3) <10> [x] {y}")]
    [InlineData("line one\nline two\n")]
    [InlineData("1,500 / 3,000")]
    [InlineData("<color=lime>Gold</color> 100")]
    [InlineData("a </color> b <b")]
    [InlineData("<b></b>empty pair")]
    public void Text_without_arabic_is_unchanged(string text) =>
        Assert.Equal(text, ArabicShaper.Convert(text));

    [Fact]
    public void Each_line_is_shaped_and_ordered_on_its_own()
    {
        var result = ArabicShaper.Convert("سلام دنیا\nخط دوم 2\n\nEnglish line");
        Assert.Equal("ایند مالس\n2 مود طخ\n\nEnglish line", Unshape(result));
        var lines = result.Split('\n');
        Assert.Equal("\uFEE1\u200B\uFEFC\uFEB3", lines[0][^4..]); // سلام shaped, at the right end of the top line
        Assert.Equal("English line", lines[3]);
    }

    [Fact]
    public void Carriage_return_stays_at_the_end_of_its_line() =>
        Assert.Equal("مالس\r\nایند", Unshape(ArabicShaper.Convert("سلام\r\nدنیا")));

    [Fact]
    public void Long_paragraph_keeps_one_character_per_character()
    {
        var random = new Random(1234);
        string[] pieces =
        [
            "ساختمان", "پچژگکی", "می\u200Cخواهم", "لا", "ۀ", "ئ", "ڤ", "بِسْمِ", "ـ", "12", "۱۲۳", "1,500", "3:45",
            "Army", "Camp", "(", ")", "«", "»", "[", "]", "%", "+", "-", "،", "؟", ".", "!", " ", " ", " ", "\n",
        ];
        var text = string.Concat(Enumerable.Range(0, 2000).Select(_ => pieces[random.Next(pieces.Length)]));

        var result = ArabicShaper.Convert(text);

        Assert.Equal(text.Length, result.Length);
        var inLines = text.Split('\n');
        var outLines = result.Split('\n');
        Assert.Equal(inLines.Length, outLines.Length);
        for (int i = 0; i < inLines.Length; i++)
        {
            Assert.Equal(inLines[i].Length, outLines[i].Length);
            // The same characters, only in other forms, places and mirrored.
            Assert.Equal(Canonical(inLines[i]), Canonical(Unshape(outLines[i])));
        }

        static string Canonical(string s) =>
            new(s.Select(c => c switch { ')' => '(', ']' => '[', '»' => '«', _ => c }).Order().ToArray());
    }

    [Fact]
    public void Presentation_codepoints_cover_every_form()
    {
        var all = ArabicShaper.PresentationCodepoints;
        Assert.Contains(0xFB56, all); // پ isolated
        Assert.Contains(0xFBFF, all); // ی medial
        Assert.Contains(0xFEF4, all); // ي medial
        Assert.Contains(0xFEFB, all); // lam-alef, isolated
        Assert.Contains(0xFEF6, all); // lam-alef madda, final
        Assert.All(all, c => Assert.InRange(c, 0xFB50, 0xFEFE));
        Assert.Equal(all.Order(), all);
    }
}
