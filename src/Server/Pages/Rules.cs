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

    /// <summary>Returns null and the cleaned name and its uniqueness key, or the error text for the player.</summary>
    public static string? Check(string raw, out string name, out string key)
    {
        name = key = "";
        var cleaned = Clean(raw);
        if (cleaned.Length is < MinLength or > MaxLength) return Texts.NameLength;
        foreach (var c in cleaned)
            if (!IsAllowed(c)) return Texts.NameLetters;
        name = cleaned;
        key = KeyOf(cleaned);
        if (key == KeyOf(Texts.Unnamed)) return Texts.NameTaken;
        return null;
    }

    /// <summary>Trims spaces and joiners at both ends and collapses runs of spaces inside.</summary>
    private static string Clean(string raw)
    {
        var s = raw.Normalize(NormalizationForm.FormC).Trim().Trim(Zwnj).Trim();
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

    /// <summary>Latin and Persian/Arabic letters, Latin and Persian digits, space, "_", "-" and the zero-width non-joiner.</summary>
    internal static bool IsAllowed(char c)
    {
        if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' ' or '_' or '-' or Zwnj) return true;
        if (c is >= '\u06F0' and <= '\u06F9' or >= '\u0660' and <= '\u0669') return true; // Persian and Arabic-Indic digits
        if (c == '\u0640') return false; // tatweel only stretches letters
        return c is >= '\u0620' and <= '\u06FF' && char.IsLetter(c);
    }

    /// <summary>
    /// The form two names are compared in: case-folded, Arabic yeh and kaf as their Persian forms, Persian digits as
    /// Latin ones, joiners removed; so names that look the same on screen cannot both be taken.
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
            if (c != Zwnj) sb.Append(c);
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

/// <summary>What one arena match can produce, from the rules of the result dialog.</summary>
internal static class MatchRules
{
    public const long WinBonusXp = 10;
    public const long WinCoins = 200;
    /// <summary>Coins of a lost match: second place, third place, any other place.</summary>
    public static readonly long[] LossCoins = [150, 100, 0];

    public static long ExperienceOf(long kills, long damage, bool win) => (win ? WinBonusXp : 0) + kills + damage / 10;

    public static bool IsPossible(long kills, long damage, long xp, long wins, long coins, MatchLimits limits)
    {
        if (wins is not (0 or 1)) return false;
        if (kills < 0 || kills > limits.MaxKills || damage < 0 || damage > limits.MaxDamage) return false;
        var win = wins == 1;
        if (xp != ExperienceOf(kills, damage, win)) return false;
        return win ? coins == WinCoins : Array.IndexOf(LossCoins, coins) >= 0;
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

    /// <summary>The leaderboard: rank, then rows name:xp:wins:kills:damage:games joined with ";".</summary>
    public static string Tops(Leaderboard board)
    {
        var sb = new StringBuilder(64 + board.Top.Count * 40);
        sb.Append(board.Rank.ToString(CultureInfo.InvariantCulture)).Append(',');
        for (var i = 0; i < board.Top.Count; i++)
        {
            var r = board.Top[i];
            if (i > 0) sb.Append(';');
            sb.Append(CultureInfo.InvariantCulture,
                $"{(string.IsNullOrEmpty(r.Name) ? Texts.Unnamed : r.Name)}:{r.Xp}:{r.Wins}:{r.Kills}:{r.Damage}:{r.Games}");
        }
        return sb.ToString();
    }
}
