namespace LastBase.Game.Online;

using System.Globalization;

/// <summary>
/// Reads the server's replies. Every reader checks the whole form before anything is used and answers null for a
/// reply that is malformed, truncated or unexpected, so a bad reply changes nothing.
/// </summary>
public static class OnlineReplies
{
    public const int MaxNameLength = 64;

    public sealed record Profile(string Name, long Xp, long Wins, long Kills, long Damage, long Games, long Gems, long[]? Robots, long Coins);

    public sealed record WalletState(long[] Robots, long Coins, long Gems);

    public sealed record LeaderRow(string Name, long Xp, long Wins, long Kills, long Damage, long Games);

    public sealed record Board(long Rank, IReadOnlyList<LeaderRow> Rows);

    /// <summary>Whether a reply means success: "ok" as the whole reply or as its first "/" field.</summary>
    public static bool IsOk(string reply) => reply == "ok" || reply.StartsWith("ok/", StringComparison.Ordinal);

    /// <summary>A plain non-negative decimal integer without grouping or sign.</summary>
    public static bool TryNumber(string s, out long n)
    {
        n = 0;
        return s.Length is > 0 and <= 18 && s.All(char.IsAsciiDigit) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>A collection: one count per catalogue robot, joined with ",".</summary>
    public static long[]? Collection(string field, int robots)
    {
        var parts = field.Split(',');
        if (parts.Length != robots) return null;
        var counts = new long[robots];
        for (var i = 0; i < robots; i++)
            if (!TryNumber(parts[i], out counts[i])) return null;
        return counts;
    }

    static bool IsName(string s) => s.Length <= MaxNameLength && !s.Any(c => char.IsControl(c) || c is '/' or ',' or ';' or ':' or '<' or '>');

    /// <summary>The profile record "name/xp/wins/kills/damage/games/gems/robots/coins"; robots empty for a new player.</summary>
    public static Profile? ParseProfile(string reply, int robots)
    {
        var f = reply.Split('/');
        if (f.Length != 9 || !IsName(f[0])) return null;
        var n = new long[6];
        int[] at = [1, 2, 3, 4, 5, 6];
        for (var i = 0; i < 6; i++)
            if (!TryNumber(f[at[i]], out n[i])) return null;
        if (!TryNumber(f[8], out var coins)) return null;
        long[]? collection = null;
        if (f[7].Length > 0 && (collection = Collection(f[7], robots)) is null) return null;
        return new Profile(f[0], n[0], n[1], n[2], n[3], n[4], n[5], collection, coins);
    }

    /// <summary>"makeid.php": "id/key" with a positive id and a key of 32 hex digits; a failure is "0" or less.</summary>
    public static (int id, string key)? ParseNewId(string reply)
    {
        var f = reply.Split('/');
        if (f.Length != 2 || !TryNumber(f[0], out var id) || id is <= 0 or > int.MaxValue || !IsKey(f[1])) return null;
        return ((int)id, f[1]);
    }

    public static bool IsKey(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);

    /// <summary>The wallet part of an economy reply, starting at field <paramref name="from"/>: robots/coins/gems.</summary>
    public static WalletState? ParseWallet(string[] f, int from, int robots)
    {
        if (f.Length != from + 3) return null;
        var r = Collection(f[from], robots);
        if (r is null || !TryNumber(f[from + 1], out var coins) || !TryNumber(f[from + 2], out var gems)) return null;
        return new WalletState(r, coins, gems);
    }

    /// <summary>"buyrobot.php" and "changegem.php": "ok/robots/coins/gems".</summary>
    public static WalletState? ParseWalletReply(string reply, int robots)
    {
        var f = reply.Split('/');
        return f[0] == "ok" ? ParseWallet(f, 1, robots) : null;
    }

    /// <summary>"openchest.php": "ok/cards/robots/coins/gems"; every card a catalogue index the collection counts.</summary>
    public static (List<int> cards, WalletState wallet)? ParseChest(string reply, int robots)
    {
        var f = reply.Split('/');
        if (f[0] != "ok" || f.Length != 5) return null;
        var wallet = ParseWallet(f, 2, robots);
        if (wallet is null || f[1].Length == 0) return null;
        var cards = new List<int>();
        foreach (var c in f[1].Split(','))
        {
            if (!TryNumber(c, out var i) || i >= robots || wallet.Robots[i] < 1) return null;
            cards.Add((int)i);
        }
        return cards.Count > 50 ? null : (cards, wallet);
    }

    /// <summary>"showtops.php": "rank,row;row;..." with rows "name:xp:wins:kills:damage:games"; the table may be empty.</summary>
    public static Board? ParseTops(string reply)
    {
        var comma = reply.IndexOf(',');
        if (comma < 0 || !TryNumber(reply[..comma], out var rank)) return null;
        var table = reply[(comma + 1)..];
        var rows = new List<LeaderRow>();
        if (table.Length > 0)
            foreach (var row in table.Split(';'))
            {
                var c = row.Split(':');
                if (c.Length != 6 || !IsName(c[0])) return null;
                var n = new long[5];
                for (var i = 0; i < 5; i++)
                    if (!TryNumber(c[i + 1], out n[i])) return null;
                rows.Add(new LeaderRow(c[0], n[0], n[1], n[2], n[3], n[4]));
            }
        return rows.Count > 1000 ? null : new Board(rank, rows);
    }

    /// <summary>"setname.php": the stored name after "ok/"; null for an error text (shown to the player as it is).</summary>
    public static string? ParseName(string reply)
    {
        var f = reply.Split('/');
        return f.Length == 2 && f[0] == "ok" && f[1].Length > 0 && IsName(f[1]) ? f[1] : null;
    }

    /// <summary>"regemail.php" with a code: "ok/id" for the own account, "ok/id/key" for another account that owns the address.</summary>
    public static (int id, string? key)? ParseLink(string reply)
    {
        var f = reply.Split('/');
        if (f[0] != "ok" || f.Length is < 2 or > 3 || !TryNumber(f[1], out var id) || id is <= 0 or > int.MaxValue) return null;
        if (f.Length == 3 && !IsKey(f[2])) return null;
        return ((int)id, f.Length == 3 ? f[2] : null);
    }

    /// <summary>"getversion.php": the newest version as a whole number.</summary>
    public static long? ParseVersion(string reply) => TryNumber(reply.Trim(), out var v) ? v : null;

    /// <summary>
    /// An error text of the server, fit to be shown: a short reply without markup or control characters. A reply that
    /// is not (an HTML page, binary noise, a truncated record) gets the general message instead.
    /// </summary>
    public static string ErrorText(string reply)
    {
        var s = reply.Trim();
        // The server's error texts are short sentences without the protocol's separators; anything else is a broken record.
        if (s.Length is 0 or > 200 || s.Any(c => char.IsControl(c) || c is '<' or '>' or '/' or ';' or ':' or '{' or '}') || IsOk(s)) return OnlineTexts.BadReply;
        return s;
    }
}
