using System.Data.Common;
using Dapper;

namespace LastBase.Server.Storage;

/// <summary>
/// The store's SQL, shared by SQLite and PostgreSQL: both run the same schema and the same parameterised
/// statements. Counters and balances change only through single conditional UPDATEs (atomic in both engines);
/// the one multi-statement change (linking an e-mail) runs in a transaction.
/// </summary>
internal abstract class SqlGameStore : IGameStore
{
    /// <summary>Schema versions in order; each entry upgrades from the previous version.</summary>
    internal static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE players (
                id INTEGER PRIMARY KEY,
                name TEXT NULL,
                name_key TEXT NULL UNIQUE,
                xp BIGINT NOT NULL DEFAULT 0,
                wins BIGINT NOT NULL DEFAULT 0,
                kills BIGINT NOT NULL DEFAULT 0,
                damage BIGINT NOT NULL DEFAULT 0,
                games BIGINT NOT NULL DEFAULT 0,
                gems BIGINT NOT NULL DEFAULT 0 CHECK (gems >= 0),
                coins BIGINT NOT NULL DEFAULT 0 CHECK (coins >= 0),
                robots TEXT NOT NULL DEFAULT '',
                last_xp BIGINT NULL,
                last_doubled INTEGER NOT NULL DEFAULT 0,
                created_ms BIGINT NOT NULL
            )
            """,
            "CREATE INDEX players_rank ON players (xp DESC, id)",
            "CREATE INDEX players_named ON players (id) WHERE name_key IS NOT NULL",
            """
            CREATE TABLE emails (
                email TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                linked_ms BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE email_codes (
                player_id INTEGER PRIMARY KEY REFERENCES players (id),
                email TEXT NOT NULL,
                code_hash TEXT NOT NULL,
                expires_ms BIGINT NOT NULL,
                tries INTEGER NOT NULL DEFAULT 0
            )
            """,
        ],
        [
            // Version 2: the player's secret key (kept as its SHA-256 hash), further keys handed out when the account
            // is loaded on another device, the pace of match results, applied match ids, and the counters of the
            // limits that must hold across server processes and restarts.
            "ALTER TABLE players ADD COLUMN key_hash TEXT NULL",
            "ALTER TABLE players ADD COLUMN match_tat_ms BIGINT NOT NULL DEFAULT 0",
            """
            CREATE TABLE device_keys (
                key_hash TEXT PRIMARY KEY,
                player_id INTEGER NOT NULL REFERENCES players (id),
                created_ms BIGINT NOT NULL
            )
            """,
            "CREATE INDEX device_keys_player ON device_keys (player_id, created_ms)",
            """
            CREATE TABLE match_ids (
                player_id INTEGER NOT NULL REFERENCES players (id),
                match_id TEXT NOT NULL,
                applied_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, match_id)
            )
            """,
            """
            CREATE TABLE rate_counts (
                name TEXT PRIMARY KEY,
                window_ms BIGINT NOT NULL,
                expires_ms BIGINT NOT NULL,
                count BIGINT NOT NULL
            )
            """,
            "CREATE INDEX rate_counts_expiry ON rate_counts (expires_ms)",
        ],
        [
            // Version 3: old match ids of a player are found by age, not by reading all of them.
            "CREATE INDEX match_ids_age ON match_ids (player_id, applied_ms)",
        ],
    ];

    internal static int CurrentSchemaVersion => Migrations.Length;

    internal const string PlayerColumns =
        "id AS Id, name AS Name, xp AS Xp, wins AS Wins, kills AS Kills, damage AS Damage, games AS Games, " +
        "gems AS Gems, coins AS Coins, robots AS Robots, last_xp AS LastXp, last_doubled AS LastDoubled, key_hash AS KeyHash";

    /// <summary>Opens (or rents) a connection.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Gives a connection back; <paramref name="healthy"/> is false after a fault.</summary>
    protected abstract ValueTask ReleaseAsync(DbConnection connection, bool healthy);

    /// <summary>Serialises writers where the engine needs it (SQLite has one writer at a time).</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    protected abstract bool IsUniqueViolation(Exception e);

    /// <summary>Runs inside the migration transaction before the version is read (PostgreSQL takes a lock here).</summary>
    protected virtual Task BeforeMigrationAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    protected virtual Task PrepareDatabaseAsync(DbConnection c) => Task.CompletedTask;

    /// <summary>Runs once the schema is current, before <see cref="MigrateAsync"/> returns.</summary>
    protected virtual Task AfterMigrationAsync() => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        var c = await OpenAsync(ct).ConfigureAwait(false);
        var healthy = false;
        try
        {
            var result = await work(c).ConfigureAwait(false);
            healthy = true;
            return result;
        }
        finally
        {
            await ReleaseAsync(c, healthy).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A write: one statement in autocommit, or several in one transaction when <paramref name="transaction"/>
    /// (committed here unless <paramref name="committed"/> says the work ends it itself).
    /// </summary>
    protected async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, bool transaction, CancellationToken ct,
        bool committed = false)
    {
        using var gate = await EnterWriteAsync(ct).ConfigureAwait(false);
        var c = await OpenAsync(ct).ConfigureAwait(false);
        var healthy = false;
        try
        {
            T result;
            if (transaction)
            {
                await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
                result = await work(c, tx).ConfigureAwait(false);
                // committed: the work ends the transaction itself (commit or rollback).
                if (!committed) await tx.CommitAsync(ct).ConfigureAwait(false);
            }
            else
            {
                result = await work(c, null).ConfigureAwait(false);
            }
            healthy = true;
            return result;
        }
        finally
        {
            await ReleaseAsync(c, healthy).ConfigureAwait(false);
        }
    }

    private static CommandDefinition Cmd(string sql, object? args, DbTransaction? tx, CancellationToken ct) =>
        new(sql, args, tx, cancellationToken: ct);

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct).ConfigureAwait(false);
        var c = await OpenAsync(ct).ConfigureAwait(false);
        var healthy = false;
        try
        {
            await PrepareDatabaseAsync(c).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            await BeforeMigrationAsync(c, tx).ConfigureAwait(false);
            await c.ExecuteAsync(Cmd("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", null, tx, ct)).ConfigureAwait(false);
            var version = await c.ExecuteScalarAsync<long?>(Cmd("SELECT MAX(version) FROM schema_version", null, tx, ct)).ConfigureAwait(false) ?? 0;
            if (version > CurrentSchemaVersion)
                throw new InvalidOperationException($"The database has schema version {version}, newer than this server's {CurrentSchemaVersion}.");
            for (var v = (int)version; v < Migrations.Length; v++)
            {
                foreach (var statement in Migrations[v])
                    await c.ExecuteAsync(Cmd(statement, null, tx, ct)).ConfigureAwait(false);
                await c.ExecuteAsync(Cmd("INSERT INTO schema_version (version) VALUES (@v)", new { v = v + 1 }, tx, ct)).ConfigureAwait(false);
            }
            await tx.CommitAsync(ct).ConfigureAwait(false);
            healthy = true;
        }
        finally
        {
            await ReleaseAsync(c, healthy).ConfigureAwait(false);
        }
        await AfterMigrationAsync().ConfigureAwait(false);
    }

    public Task<bool> PingAsync(CancellationToken ct = default) =>
        ReadAsync(async c => await c.ExecuteScalarAsync<long>(Cmd("SELECT 1", null, null, ct)).ConfigureAwait(false) == 1, ct);

    public Task<bool> TryCreatePlayerAsync(int id, string keyHash, long coins, long gems, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await c.ExecuteAsync(Cmd(
            "INSERT INTO players (id, key_hash, coins, gems, created_ms) VALUES (@id, @keyHash, @coins, @gems, @nowMs) ON CONFLICT (id) DO NOTHING",
            new { id, keyHash, coins, gems, nowMs }, tx, ct)).ConfigureAwait(false) == 1, false, ct);

    public Task<IReadOnlyList<string>> GetDeviceKeysAsync(int id, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<string>>(async c => (await c.QueryAsync<string>(Cmd(
            "SELECT key_hash FROM device_keys WHERE player_id = @id", new { id }, null, ct)).ConfigureAwait(false)).AsList(), ct);

    public Task AddDeviceKeyAsync(int id, string keyHash, long nowMs, int keep, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(Cmd("INSERT INTO device_keys (key_hash, player_id, created_ms) VALUES (@keyHash, @id, @nowMs)",
                new { id, keyHash, nowMs }, tx, ct)).ConfigureAwait(false);
            // Only the newest keys stay valid, so the table cannot grow without bound for one account.
            return await c.ExecuteAsync(Cmd(
                """
                DELETE FROM device_keys WHERE player_id = @id AND key_hash NOT IN
                    (SELECT key_hash FROM device_keys WHERE player_id = @id ORDER BY created_ms DESC, key_hash LIMIT @keep)
                """, new { id, keep }, tx, ct)).ConfigureAwait(false);
        }, true, ct);

    public virtual PlayerRecord? RecentPlayer(int id) => null;

    public virtual Task<PlayerRecord?> GetPlayerAsync(int id, CancellationToken ct = default) =>
        ReadAsync(c => c.QueryFirstOrDefaultAsync<PlayerRecord>(Cmd(
            $"SELECT {PlayerColumns} FROM players WHERE id = @id", new { id }, null, ct)), ct);

    public async Task<NameChange> SetNameAsync(int id, string name, string nameKey, CancellationToken ct = default)
    {
        try
        {
            var rows = await WriteAsync((c, tx) => c.ExecuteAsync(Cmd(
                "UPDATE players SET name = @name, name_key = @nameKey WHERE id = @id",
                new { id, name, nameKey }, tx, ct)), false, ct).ConfigureAwait(false);
            return rows == 1 ? NameChange.Ok : NameChange.UnknownPlayer;
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            return NameChange.Taken;
        }
    }

    public Task<string?> PickRegisteredNameAsync(int startId, CancellationToken ct = default) =>
        ReadAsync(async c =>
            await c.QueryFirstOrDefaultAsync<string?>(Cmd(
                "SELECT name FROM players WHERE name_key IS NOT NULL AND id >= @startId ORDER BY id LIMIT 1",
                new { startId }, null, ct)).ConfigureAwait(false)
            ?? await c.QueryFirstOrDefaultAsync<string?>(Cmd(
                "SELECT name FROM players WHERE name_key IS NOT NULL ORDER BY id LIMIT 1", null, null, ct)).ConfigureAwait(false), ct);

    public Task<bool> SaveCollectionAsync(int id, string robots, long coins, long gems, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await c.ExecuteAsync(Cmd(
            "UPDATE players SET robots = @robots, coins = @coins, gems = @gems WHERE id = @id",
            new { id, robots, coins, gems }, tx, ct)).ConfigureAwait(false) == 1, false, ct);

    public Task<bool> ReplaceWalletAsync(int id, string oldRobots, long oldCoins, long oldGems, string robots, long coins, long gems,
        CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await c.ExecuteAsync(Cmd(
            "UPDATE players SET robots = @robots, coins = @coins, gems = @gems " +
            "WHERE id = @id AND robots = @oldRobots AND coins = @oldCoins AND gems = @oldGems",
            new { id, robots, coins, gems, oldRobots, oldCoins, oldGems }, tx, ct)).ConfigureAwait(false) == 1, false, ct);

    public async Task<SpendResult> SpendGemsAsync(int id, long gems, CancellationToken ct = default)
    {
        if (gems < 0) throw new ArgumentOutOfRangeException(nameof(gems));
        var rows = await WriteAsync((c, tx) => c.ExecuteAsync(Cmd(
            "UPDATE players SET gems = gems - @gems WHERE id = @id AND gems >= @gems",
            new { id, gems }, tx, ct)), false, ct).ConfigureAwait(false);
        if (rows == 1) return SpendResult.Ok;
        return await ExistsAsync(id, ct).ConfigureAwait(false) ? SpendResult.NotEnough : SpendResult.UnknownPlayer;
    }

    /// <summary>
    /// The match's totals in one conditional UPDATE that also keeps the pace: <c>match_tat_ms</c> is the time the
    /// player's next match is due (one interval after the later of the previous due time and now); a result is taken
    /// while that lies at most <see cref="MatchPace.ToleranceMs"/> ahead of now, so a burst of a few results passes
    /// and the long-run rate is one per interval. With a match id, the id is inserted after the update in the same
    /// transaction: a repeat finds it there, the transaction is undone and nothing changes; a repeat refused by the
    /// pace finds it afterwards.
    /// The update comes first on purpose: inserting the id first would take a key-share lock on the player's row for
    /// its foreign key, and a concurrent update of that row then makes the database keep a shared lock record with
    /// the row, which every later read of the row must look up; under many requests for the same player those records
    /// pile up and slowed PostgreSQL to a quarter within a minute. After the update this transaction already holds
    /// the row, so the key check takes no further lock.
    /// </summary>
    public Task<MatchOutcome> RecordMatchAsync(int id, MatchResult m, string? matchId, long nowMs, MatchPace pace, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var rows = await c.ExecuteAsync(Cmd(
                """
                UPDATE players SET kills = kills + @kills, damage = damage + @damage, xp = xp + @xp, wins = wins + @wins,
                    games = games + 1, coins = coins + @coins, last_xp = @xp, last_doubled = 0,
                    match_tat_ms = (CASE WHEN match_tat_ms > @nowMs THEN match_tat_ms ELSE @nowMs END) + @interval
                WHERE id = @id AND (CASE WHEN match_tat_ms > @nowMs THEN match_tat_ms ELSE @nowMs END) - @nowMs <= @tolerance
                """,
                new
                {
                    id, kills = m.Kills, damage = m.Damage, xp = m.Xp, wins = m.Win ? 1L : 0L, coins = m.Coins, nowMs,
                    interval = pace.IntervalMs, tolerance = pace.ToleranceMs,
                }, tx, ct)).ConfigureAwait(false);
            if (rows == 0)
            {
                if (tx is not null) await tx.RollbackAsync(ct).ConfigureAwait(false);
                if (matchId is not null && await c.ExecuteScalarAsync<long>(Cmd(
                        "SELECT COUNT(*) FROM match_ids WHERE player_id = @id AND match_id = @matchId", new { id, matchId }, null, ct)).ConfigureAwait(false) == 1)
                    return MatchOutcome.Repeat;
                return await c.ExecuteScalarAsync<long>(Cmd("SELECT COUNT(*) FROM players WHERE id = @id", new { id }, null, ct)).ConfigureAwait(false) == 1
                    ? MatchOutcome.TooSoon
                    : MatchOutcome.UnknownPlayer;
            }
            if (matchId is not null)
            {
                var fresh = await c.ExecuteAsync(Cmd(
                    "INSERT INTO match_ids (player_id, match_id, applied_ms) VALUES (@id, @matchId, @nowMs) ON CONFLICT (player_id, match_id) DO NOTHING",
                    new { id, matchId, nowMs }, tx, ct)).ConfigureAwait(false);
                if (fresh == 0)
                {
                    await tx!.RollbackAsync(ct).ConfigureAwait(false);
                    return MatchOutcome.Repeat;
                }
                // Ids are kept for as long as a resent request can arrive; older ones of this player go.
                await c.ExecuteAsync(Cmd("DELETE FROM match_ids WHERE player_id = @id AND applied_ms < @cutoff",
                    new { id, cutoff = nowMs - pace.KeepIdsMs }, tx, ct)).ConfigureAwait(false);
                await tx!.CommitAsync(ct).ConfigureAwait(false);
            }
            return MatchOutcome.Ok;
        }, matchId is not null, ct, committed: matchId is not null);

    public async Task<DoubleResult> DoubleLastMatchAsync(int id, long xp, CancellationToken ct = default)
    {
        var rows = await WriteAsync((c, tx) => c.ExecuteAsync(Cmd(
            "UPDATE players SET xp = xp + last_xp, last_doubled = 1 WHERE id = @id AND last_xp = @xp AND last_doubled = 0",
            new { id, xp }, tx, ct)), false, ct).ConfigureAwait(false);
        if (rows == 1) return DoubleResult.Ok;
        var p = await GetPlayerAsync(id, ct).ConfigureAwait(false);
        if (p is null) return DoubleResult.UnknownPlayer;
        return p.LastXp == xp && p.LastDoubled != 0 ? DoubleResult.AlreadyDoubled : DoubleResult.NoSuchMatch;
    }

    public Task<Ranking> ReadRankingAsync(int top, CancellationToken ct = default) =>
        ReadAsync(async c =>
        {
            var rows = (await c.QueryAsync<LeaderRow>(Cmd(
                "SELECT name AS Name, xp AS Xp, wins AS Wins, kills AS Kills, damage AS Damage, games AS Games " +
                "FROM players ORDER BY xp DESC, id LIMIT @top", new { top }, null, ct)).ConfigureAwait(false)).AsList();
            var xp = new List<long>();
            var ids = new List<int>();
            await using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT xp, id FROM players ORDER BY xp DESC, id";
                await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
                while (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                    xp.Add(r.GetInt64(0));
                    ids.Add(r.GetInt32(1));
                }
            }
            return new Ranking(rows, xp.ToArray(), ids.ToArray());
        }, ct);

    public Task<long> CountAsync(string name, long windowMs, long expiresMs, CancellationToken ct = default) =>
        WriteAsync((c, tx) => c.ExecuteScalarAsync<long>(Cmd(
            """
            INSERT INTO rate_counts (name, window_ms, expires_ms, count) VALUES (@name, @windowMs, @expiresMs, 1)
            ON CONFLICT (name) DO UPDATE SET
                count = CASE WHEN rate_counts.window_ms = excluded.window_ms THEN rate_counts.count + 1 ELSE 1 END,
                window_ms = excluded.window_ms, expires_ms = excluded.expires_ms
            RETURNING count
            """, new { name, windowMs, expiresMs }, tx, ct)), false, ct);

    public Task<int> PruneCountsAsync(long nowMs, CancellationToken ct = default) =>
        WriteAsync((c, tx) => c.ExecuteAsync(Cmd("DELETE FROM rate_counts WHERE expires_ms < @nowMs", new { nowMs }, tx, ct)), false, ct);

    public async Task<bool> PutEmailCodeAsync(int id, string email, string codeHash, long expiresMs, CancellationToken ct = default)
    {
        if (!await ExistsAsync(id, ct).ConfigureAwait(false)) return false;
        await WriteAsync((c, tx) => c.ExecuteAsync(Cmd(
            """
            INSERT INTO email_codes (player_id, email, code_hash, expires_ms, tries) VALUES (@id, @email, @codeHash, @expiresMs, 0)
            ON CONFLICT (player_id) DO UPDATE SET email = excluded.email, code_hash = excluded.code_hash,
                expires_ms = excluded.expires_ms, tries = 0
            """, new { id, email, codeHash, expiresMs }, tx, ct)), false, ct).ConfigureAwait(false);
        return true;
    }

    private sealed class PendingCode
    {
        public string Email { get; set; } = "";
        public string CodeHash { get; set; } = "";
        public long Tries { get; set; }
        public long ExpiresMs { get; set; }
    }

    public async Task<CodeAttempt> BeginCodeAttemptAsync(int id, long nowMs, int maxTries, CancellationToken ct = default)
    {
        var taken = await WriteAsync((c, tx) => c.QueryFirstOrDefaultAsync<PendingCode>(Cmd(
            """
            UPDATE email_codes SET tries = tries + 1
            WHERE player_id = @id AND tries < @maxTries AND expires_ms > @nowMs
            RETURNING email AS Email, code_hash AS CodeHash, tries AS Tries, expires_ms AS ExpiresMs
            """, new { id, nowMs, maxTries }, tx, ct)), false, ct).ConfigureAwait(false);
        if (taken is not null) return new CodeAttempt(CodeAttemptStatus.Ready, taken.Email, taken.CodeHash);
        var pending = await ReadAsync(c => c.QueryFirstOrDefaultAsync<PendingCode>(Cmd(
            "SELECT email AS Email, code_hash AS CodeHash, tries AS Tries, expires_ms AS ExpiresMs FROM email_codes WHERE player_id = @id",
            new { id }, null, ct)), ct).ConfigureAwait(false);
        if (pending is null) return new CodeAttempt(CodeAttemptStatus.NoCode);
        return pending.ExpiresMs <= nowMs ? new CodeAttempt(CodeAttemptStatus.Expired) : new CodeAttempt(CodeAttemptStatus.TooManyTries);
    }

    public Task<int?> CompleteEmailLinkAsync(int id, string email, string codeHash, long nowMs, CancellationToken ct = default) =>
        WriteAsync<int?>(async (c, tx) =>
        {
            var consumed = await c.ExecuteAsync(Cmd(
                "DELETE FROM email_codes WHERE player_id = @id AND code_hash = @codeHash",
                new { id, codeHash }, tx, ct)).ConfigureAwait(false);
            if (consumed != 1) return null;
            await c.ExecuteAsync(Cmd(
                "INSERT INTO emails (email, player_id, linked_ms) VALUES (@email, @id, @nowMs) ON CONFLICT (email) DO NOTHING",
                new { id, email, nowMs }, tx, ct)).ConfigureAwait(false);
            return await c.ExecuteScalarAsync<int>(Cmd(
                "SELECT player_id FROM emails WHERE email = @email", new { email }, tx, ct)).ConfigureAwait(false);
        }, true, ct);

    public Task<int?> GetEmailOwnerAsync(string email, CancellationToken ct = default) =>
        ReadAsync(c => c.ExecuteScalarAsync<int?>(Cmd("SELECT player_id FROM emails WHERE email = @email", new { email }, null, ct)), ct);

    private Task<bool> ExistsAsync(int id, CancellationToken ct) =>
        ReadAsync(async c => await c.ExecuteScalarAsync<long>(Cmd(
            "SELECT COUNT(*) FROM players WHERE id = @id", new { id }, null, ct)).ConfigureAwait(false) == 1, ct);
}
