namespace LastBase.Game.Data;

using System.Globalization;

/// <summary>
/// The scrambled decimal form in which <see cref="KoNumber"/> and <see cref="savenumbers"/> hold their values, so
/// that a memory scanner looking for the plain number finds nothing. The value is written as the general decimal
/// text of the double (15 significant digits, invariant culture) and every digit is swapped through a fixed map that
/// is its own inverse; signs, the decimal point and the exponent marker stay as they are.
/// </summary>
internal static class ScrambledNumber
{
    // 0<->7, 1<->4, 2<->9, 3<->5, 6<->8: applying the map twice gives the digit back.
    private static readonly char[] DigitMap = ['7', '4', '9', '5', '1', '3', '8', '0', '6', '2'];

    public static string Encode(double value) => Swap(value.ToString("G15", CultureInfo.InvariantCulture));

    /// <summary>Reads a scrambled text back; text that is not a number raises <see cref="FormatException"/>.</summary>
    public static double Decode(string scrambled) =>
        double.Parse(Swap(scrambled), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static string Swap(string text)
    {
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                char c = source[i];
                span[i] = c is >= '0' and <= '9' ? DigitMap[c - '0'] : c;
            }
        });
    }
}
