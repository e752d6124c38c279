using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Npgsql;
using NpgsqlTypes;

namespace LastBase.Server.Storage;

/// <summary>
/// PostgreSQL store: the same schema and statements as SQLite, over Npgsql's connection pool. Several server
/// instances may share one database; schema migration takes an advisory lock so only one of them migrates.
/// Profile reads, the most frequent request, are gathered: whatever reads are waiting go to the database as one
/// statement (<c>WHERE id = ANY(...)</c>), so under load one round trip and one execution serve many requests.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private const long MigrationLockKey = 0x4C61737442617365; // "LastBase"

    /// <summary>Connections per server process unless the connection string says otherwise: several servers on one
    /// database stay within the database's default of 100 connections.</summary>
    internal const int DefaultMaxPoolSize = 32;

    /// <summary>Most gathering loops, each holding one connection.</summary>
    private const int Readers = 4;

    /// <summary>Most reads answered by one statement.</summary>
    private const int MaxBatch = 128;

    private readonly NpgsqlDataSource _source;
    private readonly Channel<PendingRead> _reads = Channel.CreateUnbounded<PendingRead>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Task[] _readers;

    private readonly record struct PendingRead(int Id, TaskCompletionSource<PlayerRecord?> Done);

    public PostgresGameStore(string connectionString)
    {
        // The same few statements run over and over: let Npgsql prepare them on each pooled connection, unless the
        // connection string says otherwise.
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Mentions(connectionString, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            cs.MaxAutoPrepare = 32;
            cs.AutoPrepareMinUsages = 2;
        }
        if (!Mentions(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) cs.MaxPoolSize = DefaultMaxPoolSize;
        _source = NpgsqlDataSource.Create(cs.ConnectionString);
        // A few gatherers, each with one statement in flight: reads arriving meanwhile wait for the next statement.
        var readers = Math.Clamp(Math.Min(Environment.ProcessorCount / 4, cs.MaxPoolSize / 4), 1, Readers);
        _readers = Enumerable.Range(0, readers).Select(_ => Task.Run(ReadLoopAsync)).ToArray();
    }

    private static bool Mentions(string cs, params string[] keys) => keys.Any(k => cs.Contains(k, StringComparison.OrdinalIgnoreCase));

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override ValueTask ReleaseAsync(DbConnection connection, bool healthy) => connection.DisposeAsync();

    public override Task<PlayerRecord?> GetPlayerAsync(int id, CancellationToken ct = default)
    {
        var done = new TaskCompletionSource<PlayerRecord?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_reads.Writer.TryWrite(new PendingRead(id, done))) throw new ObjectDisposedException(nameof(PostgresGameStore));
        return done.Task;
    }

    /// <summary>
    /// One gatherer: its own connection and its statement prepared once (opened again after a fault), so a batch
    /// costs one round trip and nothing else.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        var batch = new List<PendingRead>(MaxBatch);
        var ids = new List<int>(MaxBatch);
        NpgsqlConnection? c = null;
        NpgsqlCommand? cmd = null;
        try
        {
            while (await _reads.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.Clear();
                ids.Clear();
                while (batch.Count < MaxBatch && _reads.Reader.TryRead(out var r))
                {
                    batch.Add(r);
                    if (!ids.Contains(r.Id)) ids.Add(r.Id);
                }
                if (batch.Count == 0) continue;
                try
                {
                    if (cmd is null)
                    {
                        c = await _source.OpenConnectionAsync().ConfigureAwait(false);
                        cmd = new NpgsqlCommand($"SELECT {PlayerColumns} FROM players WHERE id = ANY($1)", c);
                        cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
                        await cmd.PrepareAsync().ConfigureAwait(false);
                    }
                    cmd.Parameters[0].Value = ids.ToArray();
                    var found = await ReadPlayersAsync(cmd, ids.Count).ConfigureAwait(false);
                    foreach (var r in batch) r.Done.TrySetResult(found.GetValueOrDefault(r.Id));
                }
                catch (Exception e)
                {
                    foreach (var r in batch) r.Done.TrySetException(e);
                    if (cmd is not null) await cmd.DisposeAsync().ConfigureAwait(false);
                    if (c is not null) await c.DisposeAsync().ConfigureAwait(false);
                    cmd = null;
                    c = null;
                }
            }
        }
        finally
        {
            if (cmd is not null) await cmd.DisposeAsync().ConfigureAwait(false);
            if (c is not null) await c.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static async Task<Dictionary<int, PlayerRecord>> ReadPlayersAsync(NpgsqlCommand cmd, int count)
    {
        var found = new Dictionary<int, PlayerRecord>(count);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            var p = PlayerRecord.Read(r);
            found[p.Id] = p;
        }
        return found;
    }

    protected override Task BeforeMigrationAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, tx);

    protected override bool IsUniqueViolation(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        _reads.Writer.TryComplete();
        await Task.WhenAll(_readers).ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
