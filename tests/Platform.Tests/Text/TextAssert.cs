using LastBase.Platform.Text;

namespace LastBase.Platform.Tests.Text;

/// <summary>Helpers that let expectations be written with plain letters instead of presentation forms.</summary>
internal static class TextAssert
{
    private static readonly Dictionary<char, char> BaseOf = BuildBaseMap();

    private static Dictionary<char, char> BuildBaseMap()
    {
        var map = new Dictionary<char, char>();
        for (char c = '\u0600'; c <= '\u06FF'; c++)
            foreach (var form in Enum.GetValues<LetterForm>())
                if (ArabicShaper.GetForm(c, form) is char f)
                    map[f] = c;
        return map;
    }

    /// <summary>Every presentation form replaced by its letter.</summary>
    public static string Unshape(string text) =>
        new(text.Select(c => BaseOf.TryGetValue(c, out var b) ? b : c).ToArray());

    public static string Hex(string text) => string.Join(" ", text.Select(c => ((int)c).ToString("X4")));
}
