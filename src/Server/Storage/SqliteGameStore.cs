using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace LastBase.Server.Storage;

/// <summary>
/// SQLite store: one database file in write-ahead-log mode. Readers run in parallel on their own connections;
/// writers take an in-process gate first, so they never spin on the database lock (the busy timeout only covers
/// other processes touching the same file). Connections are kept open and reused, each set up once.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private const int MaxIdleConnections = 64;

    private readonly string _connectionString;
    private readonly ConcurrentQueue<Connection> _idle = new();
    private readonly SemaphoreSlim _writer = new(1, 1);
    private volatile bool _disposed;

    public SqliteGameStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    protected override ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_idle.TryDequeue(out var c)) return ValueTask.FromResult<DbConnection>(c);
        var conn = new Connection(_connectionString);
        try
        {
            conn.Open();
            conn.Execute("PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;");
        }
        catch
        {
            conn.Dispose();
            throw;
        }
        return ValueTask.FromResult<DbConnection>(conn);
    }

    protected override ValueTask ReleaseAsync(DbConnection connection, bool healthy)
    {
        if (healthy && !_disposed && _idle.Count < MaxIdleConnections) _idle.Enqueue((Connection)connection);
        else connection.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The profile read, the server's most frequent request, runs a statement prepared once per connection
    /// instead of one prepared on every call.
    /// </summary>
    public override Task<PlayerRecord?> GetPlayerAsync(int id, CancellationToken ct = default) =>
        ReadAsync(c => Task.FromResult(((Connection)c).ReadPlayer(id)), ct);

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        return new Gate(_writer);
    }

    protected override Task PrepareDatabaseAsync(DbConnection c)
    {
        // Write-ahead logging is a property of the file; it stays on once set.
        var mode = c.ExecuteScalar<string>("PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite refused write-ahead logging for {Path} (journal mode {mode}).");
        return Task.CompletedTask;
    }

    protected override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } s && s.SqliteExtendedErrorCode is 2067 or 1555;

    public override async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        // Wait for a running write to finish so the file is left consistent, then close every idle connection
        // (the last close checkpoints the log into the database file).
        await _writer.WaitAsync().ConfigureAwait(false);
        _disposed = true;
        _writer.Release();
        while (_idle.TryDequeue(out var c)) c.Dispose();
    }

    /// <summary>A connection with its own prepared profile query.</summary>
    private sealed class Connection(string connectionString) : SqliteConnection(connectionString)
    {
        private SqliteCommand? _player;
        private SqliteParameter? _playerId;

        public PlayerRecord? ReadPlayer(int id)
        {
            if (_player is null)
            {
                _player = CreateCommand();
                _player.CommandText = $"SELECT {PlayerColumns} FROM players WHERE id = $id";
                _playerId = _player.Parameters.Add("$id", SqliteType.Integer);
                _player.Prepare();
            }
            _playerId!.Value = id;
            using var r = _player.ExecuteReader();
            if (!r.Read()) return null;
            return PlayerRecord.Read(r);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _player?.Dispose();
            base.Dispose(disposing);
        }
    }

    private sealed class Gate(SemaphoreSlim s) : IDisposable
    {
        private SemaphoreSlim? _s = s;
        public void Dispose() => Interlocked.Exchange(ref _s, null)?.Release();
    }
}
