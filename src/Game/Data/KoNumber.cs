namespace LastBase.Game.Data;

using System.Globalization;
using LastBase.Platform.UI;

/// <summary>
/// One bounded player amount (gold, elixir, gems, experience, shield time, trophy points). Every change is clamped
/// into [<see cref="fMin"/>, <see cref="fMax"/>] and pushed at once into the bound label and fill bar. The value
/// itself lives only in scrambled form (<see cref="xnumber"/>); it is decoded on every read.
/// </summary>
public class KoNumber
{
    public IncType eType = IncType.NONE;
    public double fMin;
    public double fMax;
    public string xnumber = ScrambledNumber.Encode(0);
    public Text? UIText;
    public Image? UIImage;

    public KoNumber()
    {
    }

    public KoNumber(IncType type, double min, double max, double current) => Init(type, min, max, current);

    /// <summary>Sets kind and bounds and stores <paramref name="current"/> as given (no clamping here).</summary>
    public void Init(IncType type, double min, double max, double current)
    {
        eType = type;
        fMin = min;
        fMax = max;
        Store(current);
    }

    public void AddUIText(Text? label)
    {
        UIText = label;
        if (UIText is not null) UIText.text = ToString();
    }

    public void AddUIImage(Image? image)
    {
        UIImage = image;
        if (UIImage is not null) UIImage.fillAmount = Ratio();
    }

    public void ChangeTo(double target)
    {
        Store(Clamp(target));
        UpdateUI();
    }

    public void ChangeDelta(double delta)
    {
        Store(Clamp(Current() + delta));
        UpdateUI();
    }

    /// <summary>Replaces the upper bound; the current value is left as it is, even above the new bound.</summary>
    public void MaxSet(double value)
    {
        fMax = value;
        UpdateUI();
    }

    public double Current() => ScrambledNumber.Decode(xnumber);

    /// <summary>The value a change is heading for; changes apply at once, so this is the current value.</summary>
    public double Target() => Current();

    public double Min() => fMin;

    public double Max() => fMax;

    public IncType Type() => eType;

    public void TypeSet(IncType type) => eType = type;

    /// <summary>Always false: a value changes at once and is never in transition.</summary>
    public bool InChange() => false;

    /// <summary>Per-frame step; a value has nothing to animate.</summary>
    public void Update()
    {
    }

    /// <summary>
    /// Position of the value in its range. An empty range (maximum equal to minimum) reads as full when the value
    /// has reached it and empty otherwise, so a store of capacity 0 shows a full bar instead of a division by zero.
    /// </summary>
    public float Ratio()
    {
        double range = fMax - fMin;
        double current = Current();
        if (range == 0) return current >= fMax ? 1f : 0f;
        return (float)((current - fMin) / range);
    }

    public override string ToString() => eType switch
    {
        IncType.VALUE => Format(Current()),
        IncType.VALUEwithMAX => Format(Current()) + " / " + Format(fMax),
        IncType.TIME => SecToString(Truncate(Current())),
        _ => string.Empty,
    };

    public void UpdateUI()
    {
        if (UIText is not null) UIText.text = ToString();
        if (UIImage is not null) UIImage.fillAmount = Ratio();
    }

    /// <summary>
    /// Duration text of the two largest units, Latin unit letters: 0S, 59S, 1M , 1M 1S, 1H , 1H 1M, 1D , 1D 1H.
    /// The space after the first unit stays when the second one is zero; negative counts show as seconds.
    /// </summary>
    public static string SecToString(int sec)
    {
        int d = sec / 86400;
        int r1 = sec >= 86400 ? sec - d * 86400 : sec;
        int h = r1 / 3600;
        int r2 = r1 >= 3600 ? r1 - h * 3600 : r1;
        int m = r2 / 60;
        int s = r2 >= 60 ? r2 - m * 60 : r2;
        var inv = CultureInfo.InvariantCulture;
        if (sec >= 86400) return d.ToString(inv) + "D " + (h != 0 ? h.ToString(inv) + "H" : "");
        if (r1 >= 3600) return h.ToString(inv) + "H " + (m != 0 ? m.ToString(inv) + "M" : "");
        if (r2 >= 60) return m.ToString(inv) + "M " + (s != 0 ? s.ToString(inv) + "S" : "");
        return s.ToString(inv) + "S";
    }

    private double Clamp(double value)
    {
        if (value < fMin) value = fMin;
        if (value > fMax) value = fMax;
        return value;
    }

    private void Store(double value) => xnumber = ScrambledNumber.Encode(value);

    /// <summary>Truncation toward zero into a 32-bit integer, saturating at its limits (NaN reads as 0).</summary>
    internal static int Truncate(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    private static string Format(double value) => Truncate(value).ToString("#,##0", CultureInfo.InvariantCulture);
}
