using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using LastBase.Server.Storage;

namespace LastBase.Server.Pages;

/// <summary>Which user names are allowed, and when two names count as the same.</summary>
internal static class NameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 16;
    private const char Zwnj = '\u200C';
    private const char Zwj = '\u200D';

    /// <summary>Marks that may sit on one letter (a vowel sign with a doubling sign, say).</summary>
    private const int MaxMarksPerLetter = 2;

    /// <summary>Returns null and the cleaned name and its uniqueness key, or the error text for the player.</summary>
    public static string? Check(string raw, out string name, out string key)
    {
        name = key = "";
        var cleaned = Clean(raw);
        var letters = VisibleLength(cleaned);
        if (letters < 0) return Texts.NameLetters;
        if (letters is < MinLength or > MaxLength) return Texts.NameLength;
        foreach (var c in cleaned)
            if (!IsAllowed(c)) return Texts.NameLetters;
        name = cleaned;
        key = KeyOf(cleaned);
        if (key == KeyOf(Texts.Unnamed)) return Texts.NameTaken;
        return null;
    }

    /// <summary>
    /// The letters a reader sees: joiners and the diacritic marks sitting on a letter do not count. -1 when a mark
    /// has no letter to sit on, a letter carries too many marks, or joiners stand side by side (invisible padding).
    /// </summary>
    internal static int VisibleLength(string name)
    {
        int letters = 0, marks = 0;
        var previous = ' ';
        foreach (var c in name)
        {
            if (IsMark(c))
            {
                if (!char.IsLetter(previous) && !IsMark(previous) || ++marks > MaxMarksPerLetter) return -1;
            }
            else if (c is Zwnj or Zwj)
            {
                if (previous is Zwnj or Zwj) return -1;
            }
            else
            {
                letters++;
                marks = 0;
            }
            previous = c;
        }
        return letters;
    }

    /// <summary>Trims spaces and joiners at both ends and collapses runs of spaces inside.</summary>
    private static string Clean(string raw)
    {
        var s = raw.Normalize(NormalizationForm.FormC).Trim().Trim(Zwnj, Zwj).Trim();
        var sb = new StringBuilder(s.Length);
        var space = false;
        foreach (var c in s)
        {
            if (char.IsWhiteSpace(c))
            {
                if (!space) sb.Append(' ');
                space = true;
                continue;
            }
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The Arabic-script vowel signs, doubling and silence signs, hamza above and below and the superscript alef.</summary>
    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    /// <summary>
    /// Latin and Persian/Arabic letters and their diacritic marks, Latin and Persian digits, space, "_", "-" and the
    /// zero-width joiner and non-joiner.
    /// </summary>
    internal static bool IsAllowed(char c)
    {
        if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' ' or '_' or '-' or Zwnj or Zwj) return true;
        if (c is >= '\u06F0' and <= '\u06F9' or >= '\u0660' and <= '\u0669') return true; // Persian and Arabic-Indic digits
        if (c == '\u0640') return false; // tatweel only stretches letters
        if (IsMark(c)) return true;
        return c is >= '\u0620' and <= '\u06FF' && char.IsLetter(c);
    }

    /// <summary>
    /// The form two names are compared in: case-folded, Arabic yeh and kaf as their Persian forms, Persian digits as
    /// Latin ones, joiners and diacritic marks removed; so names that look the same on screen cannot both be taken.
    /// </summary>
    internal static string KeyOf(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name.ToLowerInvariant())
        {
            var c = ch switch
            {
                '\u064A' or '\u0649' => '\u06CC',
                '\u0643' => '\u06A9',
                >= '\u06F0' and <= '\u06F9' => (char)('0' + (ch - '\u06F0')),
                >= '\u0660' and <= '\u0669' => (char)('0' + (ch - '\u0660')),
                _ => ch,
            };
            if (c is not (Zwnj or Zwj) && !IsMark(c)) sb.Append(c);
        }
        return sb.ToString();
    }
}

internal static partial class EmailRules
{
    public const int MaxLength = 254;

    [GeneratedRegex(@"^[a-z0-9.!#$%&'*+=?^_`{|}~-]{1,64}@[a-z0-9](?:[a-z0-9-]{0,61}[a-z0-9])?(?:\.[a-z0-9](?:[a-z0-9-]{0,61}[a-z0-9])?)+$",
        RegexOptions.CultureInvariant)]
    private static partial Regex Address();

    /// <summary>The e-mail address in its stored form (trimmed, lower case), or null when it is not a plain address.</summary>
    public static string? Normalize(string raw)
    {
        var s = raw.Trim().ToLowerInvariant();
        return s.Length <= MaxLength && Address().IsMatch(s) ? s : null;
    }

    /// <summary>The typed code with Persian or Arabic-Indic digits read as Latin ones and spaces dropped.</summary>
    public static string? NormalizeCode(string raw)
    {
        var sb = new StringBuilder(6);
        foreach (var ch in raw)
        {
            if (char.IsWhiteSpace(ch)) continue;
            var c = ch switch
            {
                >= '\u06F0' and <= '\u06F9' => (char)('0' + (ch - '\u06F0')),
                >= '\u0660' and <= '\u0669' => (char)('0' + (ch - '\u0660')),
                _ => ch,
            };
            if (c is < '0' or > '9') return null;
            sb.Append(c);
        }
        return sb.Length == 6 ? sb.ToString() : null;
    }
}

/// <summary>The robot collection as sent by "saveuserbots.php": one copy count per catalogue robot, joined with ",".</summary>
internal static class CollectionRules
{
    /// <summary>The collection in canonical form ("1,0,2"), or null when it is not one count per robot.</summary>
    public static string? Normalize(string raw, int robotCount, long maxCopies)
    {
        var parts = raw.Split(',');
        if (parts.Length != robotCount) return null;
        var sb = new StringBuilder(parts.Length * 2);
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            if (p.Length is 0 or > 10 || !long.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > maxCopies)
                return null;
            if (i > 0) sb.Append(',');
            sb.Append(n.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

internal static class Replies
{
    /// <summary>The profile record: name/xp/wins/kills/damage/games/gems/collection/coins.</summary>
    public static string Profile(PlayerRecord p) => string.Create(CultureInfo.InvariantCulture,
        $"{p.Name}/{p.Xp}/{p.Wins}/{p.Kills}/{p.Damage}/{p.Games}/{p.Gems}/{p.Robots}/{p.Coins}");

    /// <summary>An id with its key: "id/key", after <paramref name="prefix"/>.</summary>
    public static string NewPlayer(int id, string key, string prefix = "") =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}{id}/{key}");

    /// <summary>The leaderboard's table: rows name:xp:wins:kills:damage:games joined with ";".</summary>
    public static string Table(IReadOnlyList<LeaderRow> top)
    {
        var sb = new StringBuilder(top.Count * 40);
        for (var i = 0; i < top.Count; i++)
        {
            var r = top[i];
            if (i > 0) sb.Append(';');
            sb.Append(CultureInfo.InvariantCulture,
                $"{(string.IsNullOrEmpty(r.Name) ? Texts.Unnamed : r.Name)}:{r.Xp}:{r.Wins}:{r.Kills}:{r.Damage}:{r.Games}");
        }
        return sb.ToString();
    }
}
