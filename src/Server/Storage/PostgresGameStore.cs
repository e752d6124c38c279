using System.Data.Common;
using Dapper;
using Npgsql;

namespace LastBase.Server.Storage;

/// <summary>
/// PostgreSQL store: the same schema and statements as SQLite, over Npgsql's connection pool. Several server
/// instances may share one database; schema migration takes an advisory lock so only one of them migrates.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private const long MigrationLockKey = 0x4C61737442617365; // "LastBase"

    private readonly NpgsqlDataSource _source;

    public PostgresGameStore(string connectionString)
    {
        // The same few statements run over and over: let Npgsql prepare them on each pooled connection, unless the
        // connection string says otherwise.
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxAutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            cs.MaxAutoPrepare = 32;
            cs.AutoPrepareMinUsages = 2;
        }
        _source = NpgsqlDataSource.Create(cs.ConnectionString);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override ValueTask ReleaseAsync(DbConnection connection, bool healthy) => connection.DisposeAsync();

    protected override Task BeforeMigrationAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, tx);

    protected override bool IsUniqueViolation(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
