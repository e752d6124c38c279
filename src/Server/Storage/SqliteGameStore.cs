using System.Collections.Concurrent;
using System.Data.Common;
using System.IO.MemoryMappedFiles;
using Dapper;
using Microsoft.Data.Sqlite;

namespace LastBase.Server.Storage;

/// <summary>
/// SQLite store: one database file in write-ahead-log mode. Readers run in parallel on their own connections;
/// writers take an in-process gate first, so they never spin on the database lock (the busy timeout only covers
/// other processes touching the same file), and run on the thread pool, so such a wait never stalls a socket thread. Connections are kept open and reused, each set up once.
/// Player rows read lately are remembered for the key check (<see cref="RecentPlayer"/>) while no write has
/// happened since: every write, by any server process on this file, counts in a change counter shared through a
/// small mapped file beside the database, before it starts and after it ends, and a remembered row is good only
/// while the counter still shows what it showed before the row was read (and for a second at most, for changes
/// made by other programs).
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private const int MaxIdleConnections = 64;
    private const int MaxRecentPlayers = 100_000;
    private const long RecentForMs = 1000;

    private readonly string _connectionString;
    private readonly ConcurrentQueue<Connection> _idle = new();
    private readonly SemaphoreSlim _writer = new(1, 1);
    private volatile bool _disposed;
    private readonly ChangeCounter _changes;
    private readonly ConcurrentDictionary<int, Recent> _recent = new();
    private int _recentCount;

    /// <summary>A player row with the change count seen before it was read and when it was read.</summary>
    private sealed record Recent(long Changes, long ReadAtMs, PlayerRecord Player);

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
        _changes = new ChangeCounter(Path + "-changes");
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
    /// instead of one prepared on every call. The row is remembered for <see cref="RecentPlayer"/>.
    /// </summary>
    public override Task<PlayerRecord?> GetPlayerAsync(int id, CancellationToken ct = default)
    {
        var changes = _changes.Read();
        var read = ReadAsync(c => Task.FromResult(((Connection)c).ReadPlayer(id)), ct);
        if (read.IsCompletedSuccessfully) Remember(id, changes, read.Result);
        return read;
    }

    public override PlayerRecord? RecentPlayer(int id) =>
        _recent.TryGetValue(id, out var r) && r.Changes == _changes.Read() && Environment.TickCount64 - r.ReadAtMs < RecentForMs ? r.Player : null;

    private void Remember(int id, long changes, PlayerRecord? player)
    {
        if (player is null) return;
        if (!_recent.ContainsKey(id) && Interlocked.Increment(ref _recentCount) > MaxRecentPlayers)
        {
            _recent.Clear();
            Interlocked.Exchange(ref _recentCount, 0);
        }
        _recent[id] = new Recent(changes, Environment.TickCount64, player);
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        // A write may wait up to the busy timeout for another process's lock on the file (a second server, a backup,
        // a shell): that wait must not hold up a socket thread with the other connections it serves, so the write
        // goes on on a pool thread. Reads never wait for a lock in write-ahead-log mode and stay where they are.
        // The change counter is bumped there too: it is a shared mapping of a file, and the first write to its page
        // after the system has written it back faults into the file system, which can wait seconds for the journal
        // while the disk is busy with other writers' syncs (the test of this hand-over once saw its calling thread
        // held 8 s while other tests synced their files, most likely that way).
        if (!Thread.CurrentThread.IsThreadPoolThread) await Task.Yield();
        _changes.Add();
        return new Gate(_writer, _changes);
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
        _changes.Dispose();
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

    /// <summary>The writer's turn: counts the write as done and lets the next writer in.</summary>
    private sealed class Gate(SemaphoreSlim s, ChangeCounter changes) : IDisposable
    {
        private SemaphoreSlim? _s = s;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _s, null) is not { } gate) return;
            changes.Add();
            gate.Release();
        }
    }
}

/// <summary>
/// A 64-bit count shared by every process that opens the same file: the file's first bytes, mapped into memory and
/// changed with atomic instructions, so a change made in one process is seen at once in all of them.
/// </summary>
internal sealed unsafe class ChangeCounter : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly long* _count;
    private int _disposed;

    public ChangeCounter(string path)
    {
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.OpenOrCreate, null, 64, MemoryMappedFileAccess.ReadWrite);
        try
        {
            _view = _file.CreateViewAccessor(0, 64);
            byte* start = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            _count = (long*)(start + _view.PointerOffset);
        }
        catch
        {
            _view?.Dispose();
            _file.Dispose();
            throw;
        }
    }

    public long Read() => _disposed != 0 ? -1 : Volatile.Read(ref *_count);

    public void Add()
    {
        if (_disposed == 0) Interlocked.Increment(ref *_count);
    }

    /// <summary>
    /// Closes the file. The mapping itself stays until the process ends (a page of address space), so a request
    /// still running while the server stops can never touch memory that is gone.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _file.Dispose();
    }
}
