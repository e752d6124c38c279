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

    /// <summary>Every presentation form replaced by its letter; a lam-alef ligature becomes the lam and the empty
    /// place before it (where the alef stands in display order) the alef.</summary>
    public static string Unshape(string text)
    {
        var letters = text.Select(c => BaseOf.TryGetValue(c, out var b) ? b : c).ToArray();
        for (int i = 0; i < letters.Length; i++)
        {
            if (LamAlefOf(text[i]) is not { } alef) continue;
            letters[i] = '\u0644';
            if (i > 0 && text[i - 1] == ArabicShaper.LigatureTail) letters[i - 1] = alef;
        }
        return new string(letters);
    }

    private static char? LamAlefOf(char c) => c switch
    {
        '\uFEF5' or '\uFEF6' => '\u0622',
        '\uFEF7' or '\uFEF8' => '\u0623',
        '\uFEF9' or '\uFEFA' => '\u0625',
        '\uFEFB' or '\uFEFC' => '\u0627',
        _ => null,
    };

    public static string Hex(string text) => string.Join(" ", text.Select(c => ((int)c).ToString("X4")));
}
