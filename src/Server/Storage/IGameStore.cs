namespace LastBase.Server.Storage;

/// <summary>
/// The server's whole persistent state behind one small interface. Every change is a single atomic statement or
/// one transaction, so concurrent requests for the same player never lose an update.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to the current version.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<bool> PingAsync(CancellationToken ct = default);

    /// <summary>Adds a player with an empty collection and the hash of its key; false when the id is taken already.</summary>
    Task<bool> TryCreatePlayerAsync(int id, string keyHash, long coins, long gems, long nowMs, CancellationToken ct = default);

    /// <summary>Hashes of the further keys of a player, handed out when the account was loaded on other devices.</summary>
    Task<IReadOnlyList<string>> GetDeviceKeysAsync(int id, CancellationToken ct = default);

    /// <summary>Adds a further key of a player; only the newest <paramref name="keep"/> further keys stay.</summary>
    Task AddDeviceKeyAsync(int id, string keyHash, long nowMs, int keep, CancellationToken ct = default);

    /// <summary>The player's row as stored now (read from the database).</summary>
    Task<PlayerRecord?> GetPlayerAsync(int id, CancellationToken ct = default);

    /// <summary>
    /// The player's row as last read by <see cref="GetPlayerAsync"/>, when the store knows it is still the stored
    /// one (nothing written to the database since); null when it does not know. Never reads the database.
    /// </summary>
    PlayerRecord? RecentPlayer(int id) => null;

    /// <summary>Sets the display name; <paramref name="nameKey"/> is the normalised form that must be unique.</summary>
    Task<NameChange> SetNameAsync(int id, string name, string nameKey, CancellationToken ct = default);

    /// <summary>The name of the first named player whose id is at least <paramref name="startId"/>, wrapping around; null when nobody has a name.</summary>
    Task<string?> PickRegisteredNameAsync(int startId, CancellationToken ct = default);

    /// <summary>Replaces the collection and both balances; false for an unknown id.</summary>
    Task<bool> SaveCollectionAsync(int id, string robots, long coins, long gems, CancellationToken ct = default);

    /// <summary>
    /// Replaces the collection and both balances only while they are still <paramref name="oldRobots"/>,
    /// <paramref name="oldCoins"/> and <paramref name="oldGems"/> (one conditional UPDATE); false when they changed
    /// meanwhile or the id is unknown.
    /// </summary>
    Task<bool> ReplaceWalletAsync(int id, string oldRobots, long oldCoins, long oldGems, string robots, long coins, long gems,
        CancellationToken ct = default);

    /// <summary>Takes <paramref name="gems"/> from the balance only if it covers them (one conditional decrement).</summary>
    Task<SpendResult> SpendGemsAsync(int id, long gems, CancellationToken ct = default);

    /// <summary>
    /// Adds one match to the totals and remembers its experience for a later doubling, unless results come faster
    /// than <paramref name="pace"/> allows; a <paramref name="matchId"/> already applied for this player changes nothing.
    /// </summary>
    Task<MatchOutcome> RecordMatchAsync(int id, MatchResult match, string? matchId, long nowMs, MatchPace pace, CancellationToken ct = default);

    /// <summary>Adds the last match's experience once more, if it equals <paramref name="xp"/> and was not doubled yet.</summary>
    Task<DoubleResult> DoubleLastMatchAsync(int id, long xp, CancellationToken ct = default);

    /// <summary>The best <paramref name="top"/> players and every player's place in the order of experience, then id.</summary>
    Task<Ranking> ReadRankingAsync(int top, CancellationToken ct = default);

    /// <summary>
    /// Counts one event against the counter <paramref name="name"/> in the window starting at
    /// <paramref name="windowMs"/> (a counter of an older window starts again at 1); returns the count.
    /// </summary>
    Task<long> CountAsync(string name, long windowMs, long expiresMs, CancellationToken ct = default);

    /// <summary>Drops counters whose window has ended.</summary>
    Task<int> PruneCountsAsync(long nowMs, CancellationToken ct = default);

    /// <summary>Stores the pending code of a player (replacing an older one, tries reset); false for an unknown id.</summary>
    Task<bool> PutEmailCodeAsync(int id, string email, string codeHash, long expiresMs, CancellationToken ct = default);

    /// <summary>Counts one try against the player's pending code and returns it, unless it is missing, expired or used up.</summary>
    Task<CodeAttempt> BeginCodeAttemptAsync(int id, long nowMs, int maxTries, CancellationToken ct = default);

    /// <summary>
    /// Consumes the pending code (it must still be <paramref name="codeHash"/>) and links the e-mail: the first id that
    /// links an address owns it. Returns the owning id, or null when the code was consumed meanwhile.
    /// </summary>
    Task<int?> CompleteEmailLinkAsync(int id, string email, string codeHash, long nowMs, CancellationToken ct = default);

    Task<int?> GetEmailOwnerAsync(string email, CancellationToken ct = default);
}

public sealed class PlayerRecord
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public long Xp { get; set; }
    public long Wins { get; set; }
    public long Kills { get; set; }
    public long Damage { get; set; }
    public long Games { get; set; }
    public long Gems { get; set; }
    public long Coins { get; set; }
    public string Robots { get; set; } = "";
    public long? LastXp { get; set; }
    public int LastDoubled { get; set; }
    /// <summary>SHA-256 of the player's key as lower-case hex; null for a player made before keys existed.</summary>
    public string? KeyHash { get; set; }

    /// <summary>Reads a player from the current row of a query that selects the player columns in their stored
    /// order (id, name, xp, wins, kills, damage, games, gems, coins, robots, last xp, last doubled, key hash).</summary>
    public static PlayerRecord Read(System.Data.Common.DbDataReader r) => new()
    {
        Id = r.GetInt32(0),
        Name = r.IsDBNull(1) ? null : r.GetString(1),
        Xp = r.GetInt64(2),
        Wins = r.GetInt64(3),
        Kills = r.GetInt64(4),
        Damage = r.GetInt64(5),
        Games = r.GetInt64(6),
        Gems = r.GetInt64(7),
        Coins = r.GetInt64(8),
        Robots = r.GetString(9),
        LastXp = r.IsDBNull(10) ? null : r.GetInt64(10),
        LastDoubled = r.GetInt32(11),
        KeyHash = r.IsDBNull(12) ? null : r.GetString(12),
    };
}

public sealed class LeaderRow
{
    public string? Name { get; set; }
    public long Xp { get; set; }
    public long Wins { get; set; }
    public long Kills { get; set; }
    public long Damage { get; set; }
    public long Games { get; set; }
}

/// <summary>The best players, and every player's experience and id in rank order (best first) for finding a rank.</summary>
public sealed record Ranking(IReadOnlyList<LeaderRow> Top, long[] Xp, int[] Ids)
{
    /// <summary>1 + the number of players ahead of (xp, id): more experience, or as much and an earlier id.</summary>
    public long RankOf(long xp, int id)
    {
        int lo = 0, hi = Xp.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Xp[mid] > xp || (Xp[mid] == xp && Ids[mid] < id)) lo = mid + 1;
            else hi = mid;
        }
        return lo + 1;
    }
}

/// <summary>How fast match results may come: one per interval in the long run, a few at once.</summary>
public readonly record struct MatchPace(long IntervalMs, int Burst, long KeepIdsMs)
{
    /// <summary>How far ahead of now the next due time may lie; without an interval, any distance (no pace at all).</summary>
    public long ToleranceMs => IntervalMs <= 0 ? long.MaxValue / 4 : IntervalMs * Math.Max(0, Burst - 1);
}

public enum MatchOutcome { Ok, Repeat, TooSoon, UnknownPlayer }

public readonly record struct MatchResult(long Kills, long Damage, long Xp, bool Win, long Coins);

public enum NameChange { Ok, Taken, UnknownPlayer }

public enum SpendResult { Ok, NotEnough, UnknownPlayer }

public enum DoubleResult { Ok, AlreadyDoubled, NoSuchMatch, UnknownPlayer }

public enum CodeAttemptStatus { Ready, NoCode, Expired, TooManyTries }

public readonly record struct CodeAttempt(CodeAttemptStatus Status, string? Email = null, string? CodeHash = null);
