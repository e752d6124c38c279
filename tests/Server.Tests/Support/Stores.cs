/*
 * Gives a storage test one migrated database, behind the same IGameStore whether SQLite or
 * PostgreSQL is underneath. CreateAsync is the only way in and runs the migration before the store
 * is handed out. Either the folder or the schema is set, not both, and that choice decides where
 * the side connections go and what disposal removes.
 */
using System.Data.Common;
using Dapper;
using LastBase.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LastBase.Server.Tests.Support;

/// <summary>A migrated store of either kind in a place of its own, removed on disposal.</summary>
internal sealed class TestStore : IAsyncDisposable
{
    private readonly string? _dir;
    private readonly TestSchema? _schema;

    private TestStore(IGameStore store, string? dir, TestSchema? schema)
    {
        Store = store;
        _dir = dir;
        _schema = schema;
    }

    public IGameStore Store { get; }

    /// <summary>Runs SQL on a connection of its own, beside the store.</summary>
    public async Task ExecuteAsync(string sql)
    {
        await using DbConnection c = _schema is not null
            ? new NpgsqlConnection(_schema.ConnectionString)
            : new SqliteConnection("Data Source=" + Path.Combine(_dir!, "test.db"));
        await c.OpenAsync();
        await c.ExecuteAsync(sql);
    }

    /// <summary>Reads one value with SQL on a connection of its own, beside the store.</summary>
    public async Task<T> ScalarAsync<T>(string sql)
    {
        await using DbConnection c = _schema is not null
            ? new NpgsqlConnection(_schema.ConnectionString)
            : new SqliteConnection("Data Source=" + Path.Combine(_dir!, "test.db"));
        await c.OpenAsync();
        // A NULL result throws only where T can be null; for a plain value type such as long,
        // Dapper gives the default, 0.
        return await c.ExecuteScalarAsync<T>(sql) ?? throw new InvalidOperationException("no value: " + sql);
    }

    public static async Task<TestStore> CreateAsync(string kind)
    {
        TestStore t;
        // Every kind other than "postgres" gets SQLite.
        if (kind == "postgres")
        {
            var schema = await Postgres.CreateSchemaAsync();
            t = new TestStore(new PostgresGameStore(schema.ConnectionString), null, schema);
        }
        else
        {
            var dir = Path.Combine(Path.GetTempPath(), "lastbase-store-tests", Guid.NewGuid().ToString("N"));
            t = new TestStore(new SqliteGameStore(Path.Combine(dir, "test.db")), dir, null);
        }
        await t.Store.MigrateAsync();
        return t;
    }

    public async ValueTask DisposeAsync()
    {
        // The store goes first, as it may still hold connections into what is removed next.
        await Store.DisposeAsync();
        if (_schema is not null) await _schema.DisposeAsync();
        if (_dir is not null)
        {
            // A file still in use leaves the folder behind instead of failing the test.
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }
}
