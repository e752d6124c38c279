using LastBase.Platform.Text;
using static LastBase.Platform.Tests.Text.TextAssert;

namespace LastBase.Platform.Tests.Text;

// Expected texts are written in display order (left to right as drawn) with plain letters; the shaped result is
// compared after mapping its presentation forms back to letters.
public class DisplayOrderTests
{
    [Theory]
    [InlineData("ساختمان 12 طبقه", "هقبط 12 نامتخاس")]
    [InlineData("سطح ۳ از ۱۰", "۱۰ زا ۳ حطس")]
    [InlineData("ظرفیت: 1,500 / 3,000", "3,000 / 1,500 :تیفرظ")]
    [InlineData("قیمت 12.5 و زمان 3:45", "3:45 نامز و 12.5 تمیق")]
    [InlineData("تاریخ 1402/05/12", "1402/05/12 خیرات")]
    [InlineData("سطح ۳-۵", "۵-۳ حطس")] // a range reads right to left
    [InlineData("تخفیف 50%", "%50 فیفخت")] // Persian style: the percent sign on the left of the number
    [InlineData("50% تخفیف", "فیفخت 50%")] // at the start of the line the number is European: the sign sticks to it
    [InlineData("+50 طلا", "الط 50+")] // a sign with no number before it is neutral
    [InlineData("جایزه: -20 طلا", "الط 20- :هزیاج")]
    [InlineData("ساخت Army Camp", "Army Camp تخاس")]
    [InlineData("کلید Enter را بزنید", "دینزب ار Enter دیلک")]
    [InlineData("نسخه v1.2 جدید", "دیدج v1.2 هخسن")]
    [InlineData("سلام، Hello!", "!Hello ،مالس")]
    [InlineData("۱۲۳", "۱۲۳")] // no strong letter, but Arabic script: right to left, the number stays as it is
    [InlineData("سلام ", " مالس")]
    public void Right_to_left_line_keeps_numbers_and_latin_left_to_right(string logical, string display) =>
        Assert.Equal(display, Unshape(ArabicShaper.Convert(logical)));

    [Theory]
    [InlineData("Army Camp سطح 3", "Army Camp 3 حطس")]
    [InlineData("Level 5 سطح 12", "Level 5 12 حطس")]
    [InlineData("Gold: طلا (green)", "Gold: الط (green)")]
    public void Left_to_right_line_reverses_only_its_arabic_runs(string logical, string display) =>
        Assert.Equal(display, Unshape(ArabicShaper.Convert(logical)));

    [Theory]
    [InlineData("(سلام)", "(مالس)")]
    [InlineData("[3] آیتم", "متیآ [3]")]
    [InlineData("«نقل»", "«لقن»")]
    [InlineData("سلام <کد>", "<دک> مالس")]
    [InlineData("{سلام}", "{مالس}")]
    [InlineData("سطح (3)", "(3) حطس")]
    [InlineData("x (سلام) y", "x (مالس) y")] // brackets at left-to-right level are not mirrored
    public void Brackets_are_mirrored_in_right_to_left_context(string logical, string display) =>
        Assert.Equal(display, Unshape(ArabicShaper.Convert(logical)));

    [Fact]
    public void Marks_and_surrogate_pairs_stay_after_their_base()
    {
        Assert.Equal("مِسْبِ", Unshape(ArabicShaper.Convert("بِسْمِ")));
        Assert.Equal("\U0001F600 مالس", Unshape(ArabicShaper.Convert("سلام \U0001F600")));
    }

    [Fact]
    public void Reorder_works_on_unshaped_text() =>
        Assert.Equal("هقبط 12 نامتخاس", BidiOrder.Reorder("ساختمان 12 طبقه"));

    [Theory]
    [InlineData("<color=lime>1,500</color> طلا", "الط <color=lime>1,500</color>")]
    [InlineData("طلا: <color=lime>1,500</color>", "<color=lime>1,500</color> :الط")]
    [InlineData("کریستال <color=#00ff00>سبز</color> جمع شد", "دش عمج <color=#00ff00>زبس</color> لاتسیرک")]
    [InlineData("<b><color=red>سلام</color> دنیا</b>", "<b>ایند <color=red>مالس</color></b>")]
    [InlineData("<color=lime>Army Camp</color> سطح 3", "<color=lime>Army Camp</color> 3 حطس")]
    [InlineData("<size=30>سلام</size>", "<size=30>مالس</size>")]
    public void Tags_stay_paired_around_the_text_they_style(string logical, string display)
    {
        var result = ArabicShaper.Convert(logical);
        Assert.Equal(display, Unshape(result));
        Assert.Equal(logical.Length, result.Length);
    }

    [Fact]
    public void Letters_join_across_a_tag()
    {
        // ک before a coloured ی: ک initial, ی final; the tag is not a strong letter, so the line is right to left.
        Assert.Equal("<color=red>\uFBFD</color>\uFB90", ArabicShaper.Convert("ک<color=red>ی</color>"));
    }

    [Fact]
    public void Styled_range_split_by_the_ordering_is_tagged_piece_by_piece() =>
        Assert.Equal("abc <color=red>def </color>زوه <color=red>جبا</color>",
            Unshape(ArabicShaper.Convert("abc <color=red>def ابج</color> هوز")));

    [Fact]
    public void Tag_pair_spanning_lines_is_balanced_on_each_line() =>
        Assert.Equal("<color=red>لوا</color>\nموس <color=red>مود</color>",
            Unshape(ArabicShaper.Convert("<color=red>اول\nدوم</color> سوم")));

    [Fact]
    public void Unpaired_tag_is_ordinary_text()
    {
        // The lone closing tag is text, so its letters make the line left to right and it stays as it is.
        Assert.Equal("</color> مالس", Unshape(ArabicShaper.Convert("</color> سلام")));
        // A lone opening tag in a Persian line is reordered like any other text; nothing is lost.
        var result = ArabicShaper.Convert("سلام <b>");
        Assert.Equal(8, result.Length);
        Assert.Equal("<b> مالس", Unshape(result));
    }

    [Fact]
    public void Tags_affect_neither_joining_nor_order_and_every_line_is_balanced()
    {
        var random = new Random(99);
        string[] words = ["سلام", "پچژ", "12", "1,500", "Army", "Camp", " ", " ", "(", ")", "%", "+", "\n", "ـ", "\u200C"];
        string[] openers = ["<color=lime>", "<b>", "<color=#ff8800>"];
        for (int round = 0; round < 300; round++)
        {
            // Properly nested pairs, some of them spanning line breaks.
            var text = new System.Text.StringBuilder();
            var open = new Stack<string>();
            for (int k = 0; k < 40; k++)
            {
                int roll = random.Next(10);
                if (roll == 0)
                {
                    var opener = openers[random.Next(openers.Length)];
                    text.Append(opener);
                    open.Push(opener.StartsWith("<b") ? "</b>" : "</color>");
                }
                else if (roll == 1 && open.Count > 0) text.Append(open.Pop());
                else text.Append(words[random.Next(words.Length)]);
            }
            while (open.Count > 0) text.Append(open.Pop());

            var result = ArabicShaper.Convert(text.ToString());

            // Tags change neither the joining nor the order of what is drawn.
            Assert.Equal(ArabicShaper.Convert(Visible(text.ToString())), Visible(result));
            foreach (var line in result.Split('\n'))
            {
                var stack = new Stack<string>();
                foreach (System.Text.RegularExpressions.Match m in TagPattern.Matches(line))
                {
                    if (m.Groups[1].Value == "/") Assert.Equal(m.Groups[2].Value, stack.Pop());
                    else stack.Push(m.Groups[2].Value);
                }
                Assert.Empty(stack);
            }
        }

        static string Visible(string s) => TagPattern.Replace(s, "");
    }

    private static readonly System.Text.RegularExpressions.Regex TagPattern = new("<(/?)(color|b)(=[^<>]*)?>");
}
