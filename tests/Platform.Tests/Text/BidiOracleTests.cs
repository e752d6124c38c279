using System.Diagnostics;
using LastBase.Platform.Text;

namespace LastBase.Platform.Tests.Text;

/// <summary>
/// The display order of the game's own texts with numbers, signs and separators, as GNU FriBidi orders them (the
/// table was made with the <c>fribidi</c> command: its logical-to-visual map, with marks kept after their base,
/// the base direction right to left where a line has no strong letter but Arabic-script characters, and
/// brackets mirrored where they run right to left). Expected texts are in display order with plain letters.
/// </summary>
public class BidiOracleTests
{
    public static readonly TheoryData<string, string> Table = new()
    {
        // The town's panels: upgrade rows ("now+increase", one left-to-right expression after a left-to-right
        // mark), information rows ("now/most"), training and shop texts, the tutorial, the gallery and an alert.
        { "ظرفیت : \u200E1,000+500", "\u200E1,000+500 : تیفرظ" },
        { "ظرفیت ذخیره سازی : \u200E1,500,000+500,000", "\u200E1,500,000+500,000 : یزاس هریخذ تیفرظ" },
        { "نرخ تولید : \u200E200+50 بر ساعت", "تعاس رب \u200E200+50 : دیلوت خرن" },
        { "تحمل ضربه : \u200E400+120", "\u200E400+120 : هبرض لمحت" },
        { "کل ظرفیت نیروها : \u200E20+5", "\u200E20+5 : اهورین تیفرظ لک" },
        { "ضربه : 32", "32 : هبرض" },
        { "ظرفیت : 350/1,000", "350/1,000 : تیفرظ" },
        { "نرخ تولید : 1,200 بر ساعت", "تعاس رب 1,200 : دیلوت خرن" },
        { "کل ظرفیت نیروها  : 12/20", "12/20 :  اهورین تیفرظ لک" },
        { "ظرفیت نگهداری نیروها پس از ساخت نیروها: 15 / 20", "20 / 15 :اهورین تخاس زا سپ اهورین یرادهگن تیفرظ" },
        { "هزینه ساخت : 1,250", "1,250 : تخاس هنیزه" },
        { "ساخت نیروها 12", "12 اهورین تخاس" },
        { "ارتقاء مرکز فرماندهی به سطح 5", "5 حطس هب یهدنامرف زکرم ءاقترا" },
        { "مرکز فرماندهی را به سطح  3 ارتقاء دهید تا بیشتر بسازید", "دیزاسب رتشیب ات دیهد ءاقترا 3  حطس هب ار یهدنامرف زکرم" },
        { " مرکز فرماندهی سطح 4 مورد نیاز است! ", " !تسا زاین دروم 4 حطس یهدنامرف زکرم " },
        { "ربات مشخص شده را انتخاب کنید و 4 عدد از آن بسازید", "دیزاسب نآ زا ددع 4 و دینک باختنا ار هدش صخشم تابر" },
        { "هر حمله شما 2 ساعت از آن کم می کند، پیش از تمام شدن آن پایگاه را برای دفاع آماده کنید", "دینک هدامآ عافد یارب ار هاگیاپ نآ ندش مامت زا شیپ ،دنک یم مک نآ زا تعاس 2 امش هلمح ره" },
        { "سطح 12 از 30 — Level up!", "!Level up — 30 زا 12 حطس" },
        { "موجودی: 1,250,000 سکه", "هکس 1,250,000 :یدوجوم" },
        { "جایزه: 500 کریستال سبز", "زبس لاتسیرک 500 :هزیاج" },
        { "250 الماس", "ساملا 250" },
        { "سطح 1", "1 حطس" },
        { "ذخیره بازی ممکن نشد: Disk full (28)", "Disk full (28) :دشن نکمم یزاب هریخذ" },
        // Numbers at the start of a line, Persian digits, signs, currencies, dates, times, Latin runs and a tab;
        // without the mark, a plus between numbers after a Persian word does not join them.
        { "ظرفیت : 1,000+500", "500+1,000 : تیفرظ" },
        { "نرخ تولید : 200+50 بر ساعت", "تعاس رب 50+200 : دیلوت خرن" },
        { "1000+1500 سکه", "هکس 1000+1500" },
        { "50% تخفیف", "فیفخت 50%" },
        { "تخفیف 50%", "%50 فیفخت" },
        { "۵۰٪", "۵۰٪" },
        { "۱۰۰۰+۱۵۰۰", "۱۰۰۰+۱۵۰۰" },
        { "+50 طلا", "الط 50+" },
        { "جایزه: -20 طلا", "الط 20- :هزیاج" },
        { "سطح ۳-۵", "۵-۳ حطس" },
        { "قیمت $5 و 3€", "€3 و 5$ تمیق" },
        { "تاریخ 1402/05/12", "1402/05/12 خیرات" },
        { "قیمت 12.5 و زمان 3:45", "3:45 نامز و 12.5 تمیق" },
        { "1H 20M زمان", "1H 20M نامز" },
        { "زمان ساخت: 1H 20M", "1H 20M :تخاس نامز" },
        { "ساخت Army Camp سطح 3", "3 حطس Army Camp تخاس" },
        { "Army Camp سطح 3", "Army Camp 3 حطس" },
        { "[3] آیتم", "متیآ [3]" },
        { "سلام، Hello!", "!Hello ،مالس" },
        { "کد\t12", "12\tدک" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Texts_are_in_the_order_fribidi_gives_them(string logical, string display) =>
        Assert.Equal(display, BidiOrder.Reorder(logical));

    [FribidiFact]
    public void The_table_is_what_fribidi_gives()
    {
        var logical = Table.Select(row => (string)row[0]).ToList();
        var expected = Table.Select(row => (string)row[1]).ToList();
        Assert.Equal(expected, Fribidi(logical));
    }

    [FribidiFact]
    public void Random_lines_of_letters_numbers_signs_and_brackets_are_ordered_as_fribidi_orders_them()
    {
        // Words and digits of both directions, the separators and terminators numbers meet, brackets, spaces,
        // a tab and the zero-width non-joiner of Persian words.
        string[] pieces = ["سلام", "طلا", "ب", "Army", "x", "12", "1,500", "۳۴", "٢", "+", "-", ",", ".", "/", ":", "%",
            "$", "€", "٪", "#", "(", ")", "(", ")", "[", "]", "«", "»", "!", "؟", "،", " ", " ", " ", "\t", "\u200C", "—"];
        var random = new Random(20261224);
        var lines = new List<string>();
        for (int i = 0; i < 4000; i++)
        {
            var line = new System.Text.StringBuilder();
            for (int k = random.Next(1, 12); k > 0; k--) line.Append(pieces[random.Next(pieces.Length)]);
            lines.Add(line.ToString());
        }
        var oracle = Fribidi(lines);
        for (int i = 0; i < lines.Count; i++)
            Assert.True(oracle[i] == BidiOrder.Reorder(lines[i]),
                $"\"{lines[i]}\": fribidi \"{oracle[i]}\", game \"{BidiOrder.Reorder(lines[i])}\"");
    }

    /// <summary>The lines in FriBidi's display order, brackets mirrored where it puts them right to left. A line
    /// without a strong letter is right to left when it has Arabic-script characters, as the game decides.</summary>
    static List<string> Fribidi(IReadOnlyList<string> lines)
    {
        var result = new string[lines.Count];
        foreach (var rtl in new[] { false, true })
        {
            var group = Enumerable.Range(0, lines.Count).Where(i => lines[i].Any(BidiOrder.IsArabicScript) == rtl).ToList();
            if (group.Count == 0) continue;
            var psi = new ProcessStartInfo("fribidi")
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                StandardInputEncoding = new System.Text.UTF8Encoding(false), StandardOutputEncoding = System.Text.Encoding.UTF8,
            };
            foreach (var a in new[] { "--novisual", "--vtol", "--levels", "--reordernsm", "--nobreak", rtl ? "--wrtl" : "--wltr" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var reading = p.StandardOutput.ReadToEndAsync();
            foreach (var i in group) p.StandardInput.Write(lines[i] + "\n");
            p.StandardInput.Close();
            var output = reading.Result.Split('\n');
            p.WaitForExit();
            for (int g = 0; g < group.Count; g++)
            {
                var line = lines[group[g]];
                var order = output[2 * g].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                var levels = output[2 * g + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                Assert.True(order.Length == line.Length, $"fribidi gave {order.Length} places for \"{line}\"");
                result[group[g]] = string.Concat(order.Select(i => levels[i] % 2 == 1 ? BidiOrder.Mirror(line[i]) : line[i]));
            }
        }
        return result.ToList();
    }
}

/// <summary>A test that needs the <c>fribidi</c> command (Debian's libfribidi-bin); skipped where it is missing.</summary>
public sealed class FribidiFactAttribute : FactAttribute
{
    public FribidiFactAttribute()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "fribidi")));
        if (!found) Skip = "fribidi is not installed (apt-get install libfribidi-bin)";
    }
}
