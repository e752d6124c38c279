/*
 * Checks the game's number types: the short duration text, KoNumber with its bounds and display
 * text, and savenumbers, which holds a number as altered text. KoNumber stores its start value as
 * given; later changes are clamped into the bounds, and the text and ratio are worked out from the
 * current value. The tests share no state, so each builds its own objects and needs no scene.
 */
namespace LastBase.Game.Tests.Data;

using LastBase.Game.Data;

public class SecToStringTests
{
    [Theory]
    [InlineData(0, "0S")]
    [InlineData(59, "59S")]
    [InlineData(60, "1M ")]
    [InlineData(61, "1M 1S")]
    [InlineData(3600, "1H ")]
    [InlineData(3661, "1H 1M")]
    [InlineData(7199, "1H 59M")]
    [InlineData(86400, "1D ")]
    [InlineData(90061, "1D 1H")]
    [InlineData(1209600, "14D ")]
    [InlineData(-5, "-5S")]
    [InlineData(-4000, "-4000S")]
    public void Shows_the_two_largest_units(int seconds, string expected)
    {
        // The largest unit leads and the next follows if it is not zero; the rest is dropped, so
        // 3661 loses its last second. A lone unit from minutes up keeps its trailing space, and
        // negative input is shown as plain seconds.
        Assert.Equal(expected, KoNumber.SecToString(seconds));
    }
}

public class KoNumberTests
{
    [Theory]
    [InlineData(0, 1000, 500, "ChangeTo", -20, 0)]
    [InlineData(0, 1000, 500, "ChangeTo", 5000, 1000)]
    [InlineData(0, 1000, 500, "ChangeTo", 750, 750)]
    [InlineData(0, 1000, 500, "ChangeDelta", -1e12, 0)]
    [InlineData(0, 1000, 500, "ChangeDelta", 600, 1000)]
    [InlineData(0, 1000, 500, "ChangeDelta", -125.5, 374.5)]
    [InlineData(100, 200, 150, "ChangeDelta", -1000, 100)]
    public void Changes_are_clamped_into_the_bounds(double min, double max, double start, string op, double arg, double expected)
    {
        var n = new KoNumber(IncType.VALUE, min, max, start);
        if (op == "ChangeTo") n.ChangeTo(arg);
        else n.ChangeDelta(arg);
        Assert.Equal(expected, n.Current());
        // The target equals the current value at once, because a change is applied in full without
        // a transition.
        Assert.Equal(expected, n.Target());
    }

    [Fact]
    public void Construction_stores_the_start_value_unclamped()
    {
        var n = new KoNumber(IncType.VALUE, 0, 100, 250);
        Assert.Equal(250, n.Current());
    }

    [Theory]
    [InlineData(IncType.VALUE, 1234567.9, 3000, "1,234,567")]
    [InlineData(IncType.VALUE, -0.5, 3000, "0")]
    [InlineData(IncType.VALUE, 2500.75, 3000, "2,500")]
    [InlineData(IncType.VALUE, -2500.75, 3000, "-2,500")]
    [InlineData(IncType.VALUE, 1e15, 3000, "2,147,483,647")]
    [InlineData(IncType.VALUEwithMAX, 1500, 3000, "1,500 / 3,000")]
    [InlineData(IncType.TIME, 3661.9, 1e9, "1H 1M")]
    [InlineData(IncType.NONE, 42, 100, "")]
    public void Display_text_by_kind(IncType type, double value, double max, string expected)
    {
        var n = new KoNumber(type, -1e18, max, value);
        // Fractions are cut towards zero, not rounded: 2500.75 shows 2,500 and -2500.75 shows
        // -2,500. Values beyond the int range show the int maximum, as 1e15 does.
        Assert.Equal(expected, n.ToString());
    }

    [Fact]
    public void MaxSet_below_the_value_leaves_the_value_above_it()
    {
        var n = new KoNumber(IncType.VALUEwithMAX, 0, 10000, 5000);
        n.MaxSet(3000);
        Assert.Equal(5000, n.Current());
        Assert.Equal("5,000 / 3,000", n.ToString());
        // A change of zero still clamps, which pulls 5,000 down to the new maximum of 3,000.
        n.ChangeDelta(0);
        Assert.Equal(3000, n.Current());
    }

    [Theory]
    [InlineData(0, 200, 50, 0.25f)]
    [InlineData(100, 300, 200, 0.5f)]
    [InlineData(0, 0, 0, 1f)]
    [InlineData(5, 5, 4, 0f)]
    public void Ratio_is_the_position_in_the_range(double min, double max, double value, float expected)
    {
        // Value minus minimum over the width of the range: (200 - 100) / (300 - 100) = 0.5. A
        // range of zero width cannot be divided by, so it gives 1 at the bound and 0 below it.
        Assert.Equal(expected, new KoNumber(IncType.VALUE, min, max, value).Ratio(), 5);
    }

    [Fact]
    public void Never_in_transition()
    {
        var n = new KoNumber(IncType.VALUE, 0, 10, 0);
        n.ChangeTo(10);
        n.Update();
        Assert.False(n.InChange());
    }
}

public class ScrambledStorageTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1234567890)]
    [InlineData(-98.765)]
    [InlineData(1e15)]
    [InlineData(123456789012345e10)]
    [InlineData(0.000125)]
    [InlineData(-1e-20)]
    public void A_value_survives_store_and_read(double value)
    {
        var s = new savenumbers();
        s.setnumb(value);
        // Compared without tolerance, so the stored text has to carry enough digits to restore the
        // exact double.
        Assert.Equal(value, s.getnumb());
        var n = new KoNumber(IncType.VALUE, double.MinValue, double.MaxValue, value);
        Assert.Equal(value, n.Current());
    }

    [Fact]
    public void The_plain_digits_are_never_held()
    {
        var n = new KoNumber(IncType.VALUE, 0, 1e9, 1234567);
        Assert.NotEqual("1234567", n.xnumber);
        // Each digit is replaced by one character, so the length stays that of the plain number.
        Assert.Equal(7, n.xnumber.Length);
        var s = new savenumbers();
        s.setnumb(-12.5);
        Assert.NotEqual("-12.5", s.thenumber);
        // The sign and the decimal point stay readable; parsing the text back depends on them.
        Assert.StartsWith("-", s.thenumber);
        Assert.Contains(".", s.thenumber);
    }

    [Fact]
    public void Exponent_form_keeps_its_marker()
    {
        var s = new savenumbers();
        s.setnumb(1e15);
        // .NET writes 1e15 as "1E+15", so letters reach the scrambling and must pass through
        // unchanged.
        Assert.Contains("E+", s.thenumber);
        Assert.Equal(1e15, s.getnumb());
    }

    [Fact]
    public void A_new_holder_reads_zero_and_has_no_lower_bound()
    {
        var s = new savenumbers();
        Assert.Equal(0, s.getnumb());
        // Unlike KoNumber this holder has no bounds: 0 - 5 gives -5, and adding 7.5 gives 2.5.
        s.addnumb(-5);
        Assert.Equal(-5, s.getnumb());
        s.addnumb(7.5);
        Assert.Equal(2.5, s.getnumb());
    }

    [Fact]
    public void Text_that_is_not_a_number_raises_a_parse_error()
    {
        // Sets the held text directly, past setnumb. Unreadable text must raise instead of reading
        // as zero.
        var s = new savenumbers { thenumber = "12x" };
        Assert.Throws<FormatException>(() => s.getnumb());
    }
}
